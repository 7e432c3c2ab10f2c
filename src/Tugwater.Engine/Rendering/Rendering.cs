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

/// <summary>The registry of everything drawable, read by the drawing backend each frame.</summary>
public static class Rendering
{
    static readonly List<Renderer> renderers = new(1024);
    static readonly List<TextMesh> texts = new();
    static readonly List<ParticleEmitter> emitters = new();
    static readonly List<Camera> cameras = new();
    static readonly List<PostProcessVolume> volumes = new();
    static bool dirty;

    public static IRenderBackend Backend { get; set; } = new HeadlessRenderBackend();

    public static IReadOnlyList<Renderer> Renderers { get { Clean(); return renderers; } }
    public static IReadOnlyList<TextMesh> Texts { get { Clean(); return texts; } }
    public static IReadOnlyList<ParticleEmitter> Emitters { get { Clean(); return emitters; } }
    public static IReadOnlyList<PostProcessVolume> Volumes { get { Clean(); return volumes; } }

    public static Camera? MainCamera
    {
        get
        {
            Clean();
            foreach (var c in cameras)
                if (c.GameObject.ActiveInHierarchy && c.TargetTexture is null) return c;
            return null;
        }
    }

    internal static void RenderCamera(Camera camera)
    {
        if (camera.TargetTexture is { } rt) Backend.RenderToTexture(camera, rt);
    }

    internal static void Add(Renderer r) => renderers.Add(r);
    internal static void Add(TextMesh t) => texts.Add(t);
    internal static void Add(ParticleEmitter e) => emitters.Add(e);
    internal static void Add(Camera c) => cameras.Add(c);
    internal static void Add(PostProcessVolume v) => volumes.Add(v);
    internal static void Remove(Component c) => dirty = true;

    /// <summary>Forgets destroyed drawables; the frame loop calls it once a frame, so nothing piles up without a window.</summary>
    internal static void Clean()
    {
        if (!dirty) return;
        dirty = false;
        renderers.RemoveAll(static r => r.destroyed);
        texts.RemoveAll(static t => t.destroyed);
        emitters.RemoveAll(static e => e.destroyed);
        cameras.RemoveAll(static c => c.destroyed);
        volumes.RemoveAll(static v => v.destroyed);
    }

    internal static void Reset()
    {
        renderers.Clear(); texts.Clear(); emitters.Clear(); cameras.Clear(); volumes.Clear();
        dirty = false;
        Backend = new HeadlessRenderBackend();
        RenderTexture.Active = null;
    }
}
