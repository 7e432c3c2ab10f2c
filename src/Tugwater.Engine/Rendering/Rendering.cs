namespace Tugwater.Engine;

/// <summary>What a drawing backend does for the engine: draw a camera into a target, read the screen back.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the scene as <paramref name="camera"/> sees it into <paramref name="target"/>'s pixels.</summary>
    void RenderToTexture(Camera camera, RenderTexture target);

    /// <summary>The last drawn screen as RGBA rows from the top.</summary>
    (byte[] Pixels, int Width, int Height) ReadScreen();
}

/// <summary>No window: a camera "renders" its background colour, so the off-screen path works end to end.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    public int RenderCount { get; private set; }

    public void RenderToTexture(Camera camera, RenderTexture target)
    {
        RenderCount++;
        var c = camera.BackgroundColor;
        var px = target.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
        }
    }

    public (byte[] Pixels, int Width, int Height) ReadScreen() => (new byte[Screen.Width * Screen.Height * 4], Screen.Width, Screen.Height);
}

/// <summary>A world's drawables, cameras and drawing backend, reached through <see cref="Rendering"/>.</summary>
internal sealed class RenderRegistry
{
    readonly List<Renderer> renderers = new(1024);
    readonly List<TextMesh> texts = new();
    readonly List<ParticleEmitter> emitters = new();
    readonly List<Camera> cameras = new();
    readonly List<PostProcessVolume> volumes = new();
    bool dirty;

    public IRenderBackend Backend { get; set; } = new HeadlessRenderBackend();

    /// <summary>The render target that reads copy from (<see cref="RenderTexture.Active"/>); null is the screen.</summary>
    public RenderTexture? ActiveTexture { get; set; }

    public IReadOnlyList<Renderer> Renderers { get { Clean(); return renderers; } }
    public IReadOnlyList<TextMesh> Texts { get { Clean(); return texts; } }
    public IReadOnlyList<ParticleEmitter> Emitters { get { Clean(); return emitters; } }
    public IReadOnlyList<PostProcessVolume> Volumes { get { Clean(); return volumes; } }

    public Camera? MainCamera
    {
        get
        {
            Clean();
            foreach (var c in cameras)
                if (c.GameObject.ActiveInHierarchy && c.TargetTexture is null) return c;
            return null;
        }
    }

    internal void RenderCamera(Camera camera)
    {
        if (camera.TargetTexture is { } rt) Backend.RenderToTexture(camera, rt);
    }

    /// <summary>Room for <paramref name="more"/> renderers and emitters, so a burst of copies does not grow the lists.</summary>
    internal void Reserve(int more)
    {
        renderers.EnsureCapacity(renderers.Count + more);
        emitters.EnsureCapacity(emitters.Count + more);
    }

    internal void Add(Renderer r) => renderers.Add(r);
    internal void Add(TextMesh t) => texts.Add(t);
    internal void Add(ParticleEmitter e) => emitters.Add(e);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Add(PostProcessVolume v) => volumes.Add(v);
    internal void Remove(Component c) => dirty = true;

    /// <summary>Forgets destroyed drawables; the frame loop calls it once a frame, so nothing piles up without a window.</summary>
    internal void Clean()
    {
        if (!dirty) return;
        dirty = false;
        renderers.RemoveAll(static r => r.destroyed);
        texts.RemoveAll(static t => t.destroyed);
        emitters.RemoveAll(static e => e.destroyed);
        cameras.RemoveAll(static c => c.destroyed);
        volumes.RemoveAll(static v => v.destroyed);
    }
}

/// <summary>The registry of everything drawable, read by the drawing backend each frame.</summary>
public static class Rendering
{
    public static IRenderBackend Backend
    {
        get => EngineWorld.Current.rendering.Backend;
        set => EngineWorld.Current.rendering.Backend = value;
    }

    public static IReadOnlyList<Renderer> Renderers => EngineWorld.Current.rendering.Renderers;
    public static IReadOnlyList<TextMesh> Texts => EngineWorld.Current.rendering.Texts;
    public static IReadOnlyList<ParticleEmitter> Emitters => EngineWorld.Current.rendering.Emitters;
    public static IReadOnlyList<PostProcessVolume> Volumes => EngineWorld.Current.rendering.Volumes;

    public static Camera? MainCamera => EngineWorld.Current.rendering.MainCamera;

    internal static void RenderCamera(Camera camera) => EngineWorld.Current.rendering.RenderCamera(camera);

    internal static void Add(Renderer r) => EngineWorld.Current.rendering.Add(r);
    internal static void Add(TextMesh t) => EngineWorld.Current.rendering.Add(t);
    internal static void Add(ParticleEmitter e) => EngineWorld.Current.rendering.Add(e);
    internal static void Add(Camera c) => EngineWorld.Current.rendering.Add(c);
    internal static void Add(PostProcessVolume v) => EngineWorld.Current.rendering.Add(v);
    internal static void Remove(Component c) => EngineWorld.Current.rendering.Remove(c);

    internal static void Clean() => EngineWorld.Current.rendering.Clean();
}
