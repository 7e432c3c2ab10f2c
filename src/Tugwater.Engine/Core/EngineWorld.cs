namespace Tugwater.Engine;

/// <summary>
/// Everything the engine holds for one run of a game: the scene objects, scenes, clock, input, screen, timed
/// sequences, tweens, physics, navigation, sound, drawables, canvases, held pointers, resources, application flags,
/// device services, the random source, the key-value store and the log. The static facades the game calls
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Tweens"/>...) forward to
/// <see cref="Current"/>. One world is live at a time: making a world current retires the one before it, whose
/// objects then count as destroyed, and a reset is a new world. Single-threaded by design, like the rest of the engine.
/// </summary>
public sealed class EngineWorld
{
    // A plain static, read by every facade call: one world is current for the whole process.
    static EngineWorld current = new();

    /// <summary>The world the facades read and write.</summary>
    public static EngineWorld Current => current;

    internal readonly GameClock time = new();
    internal readonly InputState input = new();
    internal readonly ObjectRegistry objects;
    internal readonly SceneRegistry scenes;
    internal readonly SequenceRunner sequences;
    internal readonly TweenRunner tweens;
    internal readonly NavigationSystem navigation;
    internal readonly AudioRegistry audio = new();
    internal readonly RenderRegistry rendering = new();
    internal readonly CanvasRegistry canvases = new();
    internal readonly PointerDispatcher pointers;
    internal readonly PadFocus padFocus;
    internal readonly ResourceStore resources = new();
    internal readonly PhysicsWorld physics = new();

    // Single values: the screen, the application's flags, the device services and the drawing step.
    internal int screenWidth = 540, screenHeight = 960;
    internal RuntimePlatform platform = RuntimePlatform.Desktop;
    internal bool isHeadless, quitRequested, focusLost, fullScreen;
    internal Func<bool>? wantsToQuit;
    internal IVibrator vibrator = new NoVibrator();
    internal int analyticsStarts;
    internal Action? draw;
    internal ReplayRecorder? recorder;

    bool retired;

    /// <summary>A fresh, empty world. It is not current until <see cref="MakeCurrent"/>.</summary>
    public EngineWorld()
    {
        objects = new ObjectRegistry(time);
        scenes = new SceneRegistry(objects);
        sequences = new SequenceRunner(time);
        tweens = new TweenRunner(time);
        navigation = new NavigationSystem(time);
        pointers = new PointerDispatcher(input, canvases);
        padFocus = new PadFocus(input, pointers, canvases);
        // Where warnings go is the process's choice: a new world keeps the sink of the one it follows.
        LogSink = current?.LogSink ?? DefaultLogSink;
    }

    static void DefaultLogSink(string line) => Console.Error.WriteLine(line);

    /// <summary>The shared random source (<see cref="GameRandom"/>), seeded from the clock until a host seeds it.</summary>
    public RandomSource Random { get; } = new(Environment.TickCount);

    /// <summary>The game's key-value store (<see cref="Prefs"/>); in memory until a host opens a real one.</summary>
    public KeyValueStore Store { get; set; } = KeyValueStore.InMemory();

    /// <summary>Where <see cref="EngineLog"/> writes (standard error unless a host or a test says otherwise).</summary>
    public Action<string> LogSink { get; set; }

    /// <summary>True while the facades read and write this world.</summary>
    public bool IsCurrent => current == this;

    /// <summary>Retired worlds are done: their objects count as destroyed and they never run again.</summary>
    public bool IsRetired => retired;

    /// <summary>Live objects in the loaded scenes.</summary>
    public int ObjectCount => objects.ObjectCount;

    /// <summary>Behaviours with a per-frame or late step.</summary>
    public int BehaviourCount => objects.BehaviourCount;

    /// <summary>
    /// Makes the facades read and write this world and retires the world that was current: the game's managers
    /// are process-wide statics, so two live worlds would reach each other's objects through them. Once retired,
    /// the old world's objects read as dead, and changing one fails loudly.
    /// </summary>
    public void MakeCurrent()
    {
        if (retired) throw new InvalidOperationException("a retired world cannot become current again");
        if (current == this) return;
        var old = current;
        current = this;
        old.Retire();
    }

    /// <summary>Starts a fresh world in place of the current one, which is retired: the engine's reset.</summary>
    public static EngineWorld StartNew()
    {
        var fresh = new EngineWorld();
        fresh.MakeCurrent();
        return fresh;
    }

    /// <summary>
    /// Ends this world: every object in it counts as destroyed and every tween as ended, so references kept
    /// from it read as dead. Retiring the current world puts a fresh one in its place.
    /// </summary>
    public void Retire()
    {
        if (retired) return;
        retired = true;
        objects.Retire();
        tweens.Retire();
        physics.Detach();
        if (current == this) current = new EngineWorld();
    }

    /// <summary>Runs one frame of this world (see <see cref="GameLoop"/> for the order of its steps).</summary>
    public void RunFrame(float realSeconds)
    {
        // Behaviours reach the engine through the facades, which read the current world.
        if (current != this)
            throw new InvalidOperationException(retired ? "this world is retired: a newer one took its place"
                                                        : "only the current world runs frames");
        GameLoop.Run(this, realSeconds);
    }
}
