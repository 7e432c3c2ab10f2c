using System.Numerics;

namespace Tugwater.Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // Either Shift or either Ctrl key; Delete; the minus and full-stop keys (typing numbers).
    Shift, Control, Delete, Minus, Period,
    // A gamepad's buttons: A below, B right, X left, Y above; the d-pad's four directions.
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadUp, PadDown, PadLeft, PadRight,
}

public enum PointerAction { Down, Move, Up }

/// <summary>One thing a finger or the mouse did, in screen pixels with y growing downwards.</summary>
public readonly record struct PointerEvent(int PointerId, PointerAction Action, Vector2 Position);

/// <summary>A world's keys and pointer events, read through <see cref="Input"/>.</summary>
internal sealed class InputState
{
    static readonly int keyCount = Enum.GetValues<Key>().Length;
    bool[] held = new bool[keyCount];
    bool[] pressedSinceLastFrame = new bool[keyCount];
    bool[] releasedSinceLastFrame = new bool[keyCount];
    bool[] downThisFrame = new bool[keyCount];
    bool[] upThisFrame = new bool[keyCount];
    List<PointerEvent> incoming = new(16);
    List<PointerEvent> frameEvents = new(16);
    Vector2 stickRaw;
    // The mouse beside the fingers: where it hovers, its wheel and its second button. Only tools read them
    // (the level editor); the game plays by pointers alone, and replays do not carry them.
    Vector2? mousePosition;
    float wheelIncoming, wheelThisFrame;
    bool secondaryHeld;
    readonly System.Text.StringBuilder typedIncoming = new();
    string typedThisFrame = "";

    /// <summary>Deflection below this counts as rest: a pad's stick never quite centres.</summary>
    public const float StickDeadZone = 0.2f;

    public bool GetKey(Key key) => held[(int)key];
    public bool GetKeyDown(Key key) => downThisFrame[(int)key];
    public bool GetKeyUp(Key key) => upThisFrame[(int)key];

    public IReadOnlyList<PointerEvent> PointerEvents => frameEvents;

    /// <summary>
    /// While a replay drives the world the recording is the input: what the host feeds (keys, pointers, the
    /// stick) is ignored, and the replay writes through the <c>Replayed</c> methods below.
    /// </summary>
    internal bool hostMuted;

    public void SetKey(Key key, bool down)
    {
        if (!hostMuted) ReplayedKey(key, down);
    }

    internal void ReplayedKey(Key key, bool down)
    {
        int k = (int)key;
        if (down && !held[k]) pressedSinceLastFrame[k] = true;
        if (!down && held[k]) releasedSinceLastFrame[k] = true;
        held[k] = down;
    }

    public void SetStick(Vector2 raw)
    {
        if (!hostMuted) stickRaw = raw;
    }

    internal void ReplayedStick(Vector2 raw) => stickRaw = raw;

    public Vector2 Stick => StickDirection(stickRaw);

    /// <summary>
    /// A stick's deflection as a steering direction: nothing inside the dead zone, then rising from 0 at its
    /// edge to length 1 at full tilt, so a resting stick never drifts and a full one steers at full speed.
    /// </summary>
    public static Vector2 StickDirection(Vector2 raw)
    {
        float length = raw.Length();
        if (!(length > StickDeadZone)) return Vector2.Zero; // also NaN
        float scaled = MathF.Min((length - StickDeadZone) / (1f - StickDeadZone), 1f);
        return raw / length * scaled;
    }

    public void PointerDown(int id, Vector2 position) => Pointer(new PointerEvent(id, PointerAction.Down, position));
    public void PointerMove(int id, Vector2 position) => Pointer(new PointerEvent(id, PointerAction.Move, position));
    public void PointerUp(int id, Vector2 position) => Pointer(new PointerEvent(id, PointerAction.Up, position));

    void Pointer(PointerEvent e)
    {
        if (!hostMuted) incoming.Add(e);
    }

    internal void ReplayedPointer(PointerEvent e) => incoming.Add(e);

    // What the recorder reads before a frame takes it: the raw stick, the pointer events waiting, and per key
    // whether it went down, went up (both, for a tap between two frames) and whether it is held now.
    internal Vector2 StickRaw => stickRaw;
    internal List<PointerEvent> Incoming => incoming;
    internal static int KeyCount => keyCount;
    internal bool WentDownSinceLastFrame(int k) => pressedSinceLastFrame[k];
    internal bool WentUpSinceLastFrame(int k) => releasedSinceLastFrame[k];
    internal bool Held(int k) => held[k];

    public void SetMouse(Vector2? position, bool secondaryHeld)
    {
        if (hostMuted) return;
        mousePosition = position;
        this.secondaryHeld = secondaryHeld;
    }

    public void AddWheel(float notches)
    {
        if (!hostMuted && float.IsFinite(notches)) wheelIncoming += notches;
    }

    public void AddTyped(string text)
    {
        if (!hostMuted) typedIncoming.Append(text);
    }

    public Vector2? MousePosition => mousePosition;
    public float Wheel => wheelThisFrame;
    public bool SecondaryHeld => secondaryHeld;
    public string Typed => typedThisFrame;

    /// <summary>Whether the host turns the steering keys and the stick into a finger (off where the keys mean something else).</summary>
    public bool SteeringKeys = true;

    internal void BeginFrame()
    {
        wheelThisFrame = wheelIncoming;
        wheelIncoming = 0;
        typedThisFrame = typedIncoming.Length == 0 ? "" : typedIncoming.ToString();
        typedIncoming.Clear();
        (downThisFrame, pressedSinceLastFrame) = (pressedSinceLastFrame, downThisFrame);
        (upThisFrame, releasedSinceLastFrame) = (releasedSinceLastFrame, upThisFrame);
        Array.Clear(pressedSinceLastFrame);
        Array.Clear(releasedSinceLastFrame);
        (frameEvents, incoming) = (incoming, frameEvents);
        incoming.Clear();
    }
}

/// <summary>
/// Keyboard state and the pointer events of this frame. Hosts feed it between frames; a key pressed and
/// released between two frames still counts as went-down in the next one.
/// </summary>
public static class Input
{
    public static bool GetKey(Key key) => EngineWorld.Current.input.GetKey(key);
    public static bool GetKeyDown(Key key) => EngineWorld.Current.input.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => EngineWorld.Current.input.GetKeyUp(key);

    /// <summary>The pointer events handed over for this frame, in the order they happened.</summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => EngineWorld.Current.input.PointerEvents;

    /// <summary>The gamepad's left stick as a direction (screen axes: y grows downwards), dead zone applied; length 0 to 1.</summary>
    public static Vector2 Stick => EngineWorld.Current.input.Stick;

    /// <summary>Deflection below this counts as rest.</summary>
    public const float StickDeadZone = InputState.StickDeadZone;

    /// <summary>How a stick's raw deflection becomes <see cref="Stick"/>: the dead zone, then a rise to length 1 at full tilt.</summary>
    public static Vector2 StickDirection(Vector2 raw) => InputState.StickDirection(raw);

    /// <summary>The finger hosts make for the steering keys and the stick: it is no sign of a mouse or touch.</summary>
    public const int SteeringPointer = 90;

    /// <summary>Where the mouse is over the window (pixels, y down), held or not; null when the host has no mouse or it is outside.</summary>
    public static Vector2? MousePosition => EngineWorld.Current.input.MousePosition;

    /// <summary>Notches the mouse wheel turned since the last frame: positive away from the user.</summary>
    public static float Wheel => EngineWorld.Current.input.Wheel;

    /// <summary>Whether the mouse's second (right) button is held; it never makes a pointer event.</summary>
    public static bool SecondaryHeld => EngineWorld.Current.input.SecondaryHeld;

    /// <summary>The characters typed since the last frame, as the keyboard layout makes them.</summary>
    public static string Typed => EngineWorld.Current.input.Typed;

    /// <summary>
    /// Whether the host turns the arrow keys, WASD and a pad's stick into the steering finger (true unless a screen
    /// whose keys mean something else turns it off, as the level editor does).
    /// </summary>
    public static bool SteeringKeys
    {
        get => EngineWorld.Current.input.SteeringKeys;
        set => EngineWorld.Current.input.SteeringKeys = value;
    }

    // --- host side --------------------------------------------------------------------------

    public static void SetKey(Key key, bool down) => EngineWorld.Current.input.SetKey(key, down);

    /// <summary>The left stick as the pad reports it, each axis -1 to 1, y growing downwards.</summary>
    public static void SetStick(Vector2 raw) => EngineWorld.Current.input.SetStick(raw);

    /// <summary>The mouse as the host sees it between frames: where it hovers and whether its second button is held.</summary>
    public static void SetMouse(Vector2? position, bool secondaryHeld) => EngineWorld.Current.input.SetMouse(position, secondaryHeld);

    public static void AddWheel(float notches) => EngineWorld.Current.input.AddWheel(notches);

    public static void AddTyped(string text) => EngineWorld.Current.input.AddTyped(text);

    public static void PointerDown(int id, Vector2 position) => EngineWorld.Current.input.PointerDown(id, position);
    public static void PointerMove(int id, Vector2 position) => EngineWorld.Current.input.PointerMove(id, position);
    public static void PointerUp(int id, Vector2 position) => EngineWorld.Current.input.PointerUp(id, position);

    internal static void BeginFrame() => EngineWorld.Current.input.BeginFrame();
}

/// <summary>The size of the window (or of the pretended screen, headless) in pixels.</summary>
public static class Screen
{
    public static int Width
    {
        get => EngineWorld.Current.screenWidth;
        set => EngineWorld.Current.screenWidth = value;
    }

    public static int Height
    {
        get => EngineWorld.Current.screenHeight;
        set => EngineWorld.Current.screenHeight = value;
    }

    /// <summary>Asks for the window over the whole screen; a window's host follows it after each frame, headless it is only kept.</summary>
    public static bool FullScreen
    {
        get => EngineWorld.Current.fullScreen;
        set => EngineWorld.Current.fullScreen = value;
    }
}
