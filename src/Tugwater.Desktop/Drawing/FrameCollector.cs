using Tugwater.Desktop.UI;
using Tugwater.Engine;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// The renderer's own work for a whole frame, without a graphics context: the particles moved on, the main
/// camera's view into batches and labels, the UI into its draw list and the vignette's strength.
/// <see cref="FrameRenderer"/> submits the result; the benchmark runs this half alone.
/// </summary>
public sealed class FrameCollector
{
    public SceneCollector Scene { get; } = new();
    public UICollector UI { get; } = new();

    /// <summary>Whether the last frame collected had a main camera (else the screen is cleared to black).</summary>
    public bool HasView { get; private set; }

    /// <summary>The strongest vignette of the active global volumes in the last frame collected; 0 for none.</summary>
    public float Vignette { get; private set; }

    /// <summary>Moves the particles on; once per frame, before collecting.</summary>
    public void Advance(float dt) => Scene.Particles.Advance(dt, Time.ElapsedAsDouble);

    /// <summary>Collects the frame for a target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Collect(int width, int height)
    {
        var camera = Camera.Main;
        HasView = camera is not null;
        if (camera is not null) Scene.Collect(camera, width, height);
        UI.Collect();
        Vignette = StrongestVignette();
    }

    static float StrongestVignette()
    {
        float intensity = 0f;
        var volumes = Rendering.Volumes;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!v.IsAlive() || !v.IsGlobal || !v.GameObject.ActiveInHierarchy) continue;
            if (v.Profile.TryGet<Vignette>(out var vig) && vig.Active) intensity = MathF.Max(intensity, vig.Intensity.Value);
        }
        return intensity;
    }
}
