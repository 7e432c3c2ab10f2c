using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Runs the engine's frame loop without a window, with a fixed frame time. Tests, the benchmark and
/// the command line's --headless drive it: step frames or seconds, press, move and release pointers
/// at screen positions, press keys, and find objects.
/// </summary>
/// <remarks>
/// A host drives one <see cref="EngineWorld"/>, which it makes current. Disposing of the host retires
/// that world (its objects count as destroyed); a fresh one becomes current in its place.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    readonly List<Key> releaseAfterFrame = new();

    /// <summary>Starts a fresh world in place of the current one (which is retired) and drives it.</summary>
    public HeadlessHost(int screenWidth = 540, int screenHeight = 960, float frameTime = 1f / 60f)
        : this(EngineWorld.StartNew(), screenWidth, screenHeight, frameTime) { }

    /// <summary>Drives <paramref name="world"/>, made current now; the world that was current is retired.</summary>
    public HeadlessHost(EngineWorld world, int screenWidth = 540, int screenHeight = 960, float frameTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.MakeCurrent();
        World = world;
        world.isHeadless = true;
        world.screenWidth = screenWidth;
        world.screenHeight = screenHeight;
        FrameTime = frameTime;
    }

    /// <summary>The world this host runs.</summary>
    public EngineWorld World { get; }

    public float FrameTime { get; set; }

    public long Frames { get; private set; }

    /// <summary>Registers and opens the first scene now.</summary>
    public void Open(int buildIndex) => World.scenes.LoadNow(buildIndex);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(FrameTime);
    }

    /// <summary>Runs one frame that took <paramref name="seconds"/> of real time (a stall, a slow machine).</summary>
    public void StepWithFrameTime(float seconds) => StepOnce(seconds);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            StepOnce(FrameTime);
        }
        return condition();
    }

    void StepOnce(float seconds)
    {
        World.RunFrame(seconds);
        Frames++;
        foreach (var k in releaseAfterFrame) World.input.SetKey(k, false);
        releaseAfterFrame.Clear();
    }

    // --- input ------------------------------------------------------------------------------

    public void PointerDown(Vector2 screen, int pointerId = 0) => World.input.PointerDown(pointerId, screen);
    public void PointerMove(Vector2 screen, int pointerId = 0) => World.input.PointerMove(pointerId, screen);
    public void PointerUp(Vector2 screen, int pointerId = 0) => World.input.PointerUp(pointerId, screen);

    /// <summary>The key goes down for the next frame and up after it.</summary>
    public void PressKey(Key key)
    {
        World.input.SetKey(key, true);
        releaseAfterFrame.Add(key);
    }

    public void HoldKey(Key key, bool down) => World.input.SetKey(key, down);

    /// <summary>The mouse hovering at <paramref name="screen"/> (null: off the window), its second button held or not.</summary>
    public void MouseAt(Vector2? screen, bool secondaryHeld = false) => World.input.SetMouse(screen, secondaryHeld);

    /// <summary>The wheel turned by that many notches before the next frame (positive away from the user).</summary>
    public void Wheel(float notches) => World.input.AddWheel(notches);

    /// <summary>Characters typed before the next frame.</summary>
    public void Type(string text) => World.input.AddTyped(text);

    /// <summary>Presses and releases the pointer on the centre of a UI element, one frame apart.</summary>
    public void Click(RectTransform element, int pointerId = 0)
    {
        var c = element.GetScreenRect().Center;
        PointerDown(c, pointerId);
        Step();
        PointerUp(c, pointerId);
        Step();
    }

    // --- finding ----------------------------------------------------------------------------

    public GameObject? Find(string name) => World.objects.Find(o => o.Name == name);
    public GameObject? FindWithTag(string tag) => World.objects.Find(o => o.CompareTag(tag));

    /// <summary>The first live component of that type on an active object, or none.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in World.objects.objects)
            if (!o.destroyed && o.ActiveInHierarchy && o.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// Each live object's first live component of that type, over the loaded scenes, active objects or not
    /// (unlike <see cref="GameObject.FindComponents{T}"/>, which leaves inactive objects out).
    /// </summary>
    public List<T> FindComponentsIncludingInactive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in World.objects.objects)
            if (!o.destroyed && o.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    /// <summary>Retires the host's world; a fresh world becomes current in its place.</summary>
    public void Dispose() => World.Retire();
}
