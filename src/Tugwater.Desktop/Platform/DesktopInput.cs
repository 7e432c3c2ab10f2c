using System.Numerics;
using Raylib_cs;
using Tugwater.Engine;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// Hands the window's input to the engine once a frame: the left mouse button as finger 0, touch points
/// where the platform reports them, arrow keys, WASD, a gamepad's d-pad and left stick as a finger held and
/// dragged towards full deflection, and every key and pad button the engine knows. No press between two
/// frames is lost: keys come from raylib's queue of presses, and on X11 the mouse buttons from the server's
/// raw events (raylib only samples whether a button is down, so a quick click would vanish).
/// </summary>
public sealed class DesktopInput : IDisposable
{
    public const int MousePointer = 0;
    /// <summary>The finger the steering keys and the stick pretend to be.</summary>
    public const int KeyboardPointer = Input.SteeringPointer;
    /// <summary>Touch points get ids from here on, so they never meet the mouse's.</summary>
    public const int FirstTouchPointer = 100;
    public const float SteerDistance = 200f;

    const int MaxTouches = 10;

    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<int, Key> KeyOfRaylib = KeyMap.ToDictionary(m => (int)m.Raylib, m => m.Key);
    /// <summary>The engine keys that stand for two raylib keys (left and right): their held state is either's.</summary>
    static readonly (Key Key, KeyboardKey Left, KeyboardKey Right)[] EitherSide =
    [
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
    ];
    static readonly (Key Key, GamepadButton Raylib)[] PadMap =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadBack, GamepadButton.MiddleLeft),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
    ];
    const int MaxPads = 4;

    readonly X11Buttons? rawButtons = X11Buttons.TryOpen();
    readonly Action<int, bool> onRawButton;
    bool rawThisFrame;
    readonly List<KeyboardKey> pressedThisFrame = new(8);
    int pad = -1;
    bool ctrlWasDown, ctrlSeen;

    bool mouseDown;
    Vector2 mousePosition;
    readonly int[] touchIds = new int[MaxTouches];
    readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    int touchCount;
    readonly int[] seenIds = new int[MaxTouches];
    readonly Vector2[] seenPositions = new Vector2[MaxTouches];
    bool steering;
    Vector2 steerAt;

    public DesktopInput() => onRawButton = OnRawButton;

    /// <summary>Whether that key went down since the last poll, however briefly (the host's own keys: F11, F12, Ctrl+Q).</summary>
    public bool WasPressed(KeyboardKey key) => pressedThisFrame.Contains(key);

    /// <summary>
    /// Whether Ctrl was down at any moment since the last poll: held then or now, or pressed between. A
    /// shortcut typed quickly (Ctrl, Q, and both let go) often falls between two polls.
    /// </summary>
    public bool CtrlHeld => ctrlWasDown || CtrlDown || WasPressed(KeyboardKey.LeftControl) || WasPressed(KeyboardKey.RightControl);

    static bool CtrlDown => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    public void Poll()
    {
        PollKeys();
        PollMouse();
        PollTouch();
        var stick = PollPad();
        if (!Input.SteeringKeys)
        {
            // The keys mean something else on this screen: no steering finger, and one held is let go.
            PollSteering(Vector2.Zero, false);
            return;
        }
        var keys = new Vector2(
            (Held(KeyboardKey.Right, KeyboardKey.D, Key.PadRight) ? 1 : 0) - (Held(KeyboardKey.Left, KeyboardKey.A, Key.PadLeft) ? 1 : 0),
            (Held(KeyboardKey.Down, KeyboardKey.S, Key.PadDown) ? 1 : 0) - (Held(KeyboardKey.Up, KeyboardKey.W, Key.PadUp) ? 1 : 0));
        PollSteering(keys != Vector2.Zero ? keys : stick);
    }

    static bool Held(KeyboardKey a, KeyboardKey b, Key padKey) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) || Input.GetKey(padKey);

    /// <summary>Every press in the queue first, then every key's state: a key tapped inside one frame still went down.</summary>
    void PollKeys()
    {
        // Ctrl as the previous frame saw it: raylib's events arrive when a frame ends, so "now" is this poll's.
        ctrlWasDown = ctrlSeen;
        ctrlSeen = CtrlDown;
        pressedThisFrame.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressedThisFrame.Add((KeyboardKey)k);
            if (KeyOfRaylib.TryGetValue(k, out var key)) Input.SetKey(key, true);
        }
        foreach (var (key, rk) in KeyMap)
            if (key is not (Key.Shift or Key.Control)) Input.SetKey(key, Raylib.IsKeyDown(rk));
        foreach (var (key, left, right) in EitherSide) Input.SetKey(key, Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and < 0x110000 && !(c is >= 0xD800 and <= 0xDFFF)) Input.AddTyped(char.ConvertFromUtf32(c));
    }

    void PollMouse()
    {
        var p = Raylib.GetMousePosition();
        if (mouseDown && p != mousePosition) Input.PointerMove(MousePointer, p);
        mousePosition = p;
        Input.SetMouse(Raylib.IsCursorOnScreen() ? p : null, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.AddWheel(Raylib.GetMouseWheelMove());
        rawThisFrame = false;
        rawButtons?.Drain(onRawButton);
        // Raw events say what happened; the sampled state mends the rare frame they miss (or all of them where there are none).
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!rawThisFrame && down != mouseDown) OnButton(down);
    }

    void OnRawButton(int button, bool down)
    {
        if (button != 1) return;
        rawThisFrame = true;
        // Presses count on our window only; a release counts wherever it happens, as a drag may leave the window.
        if (down && !Raylib.IsCursorOnScreen()) return;
        OnButton(down);
    }

    void OnButton(bool down)
    {
        if (down == mouseDown) return;
        mouseDown = down;
        if (down) Input.PointerDown(MousePointer, mousePosition);
        else Input.PointerUp(MousePointer, mousePosition);
    }

    /// <summary>The first pad plugged in: its buttons as the engine's pad keys and its stick; returns the stick's steering direction.</summary>
    Vector2 PollPad()
    {
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (int i = 0; i < MaxPads && pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) pad = i;
        }
        if (pad < 0)
        {
            // Unplugged: let go of everything it held.
            foreach (var (key, _) in PadMap) Input.SetKey(key, false);
            Input.SetStick(Vector2.Zero);
            return Vector2.Zero;
        }
        foreach (var (key, button) in PadMap) Input.SetKey(key, Raylib.IsGamepadButtonDown(pad, button));
        Input.SetStick(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        return Input.Stick;
    }

    /// <summary>
    /// Real touch points. On the desktop raylib also reports the held mouse as touch 0; while the mouse
    /// button is down touches are left alone, so one press is never two fingers.
    /// </summary>
    void PollTouch()
    {
        int n = mouseDown ? 0 : Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < n; i++)
        {
            seenIds[i] = Raylib.GetTouchPointId(i);
            seenPositions[i] = Raylib.GetTouchPosition(i);
        }
        // Fingers that left.
        for (int k = 0; k < touchCount; k++)
            if (Array.IndexOf(seenIds, touchIds[k], 0, n) < 0) Input.PointerUp(FirstTouchPointer + touchIds[k], touchPositions[k]);
        // Fingers that came or moved.
        for (int i = 0; i < n; i++)
        {
            int k = Array.IndexOf(touchIds, seenIds[i], 0, touchCount);
            if (k < 0) Input.PointerDown(FirstTouchPointer + seenIds[i], seenPositions[i]);
            else if (touchPositions[k] != seenPositions[i]) Input.PointerMove(FirstTouchPointer + seenIds[i], seenPositions[i]);
        }
        Array.Copy(seenIds, touchIds, n);
        Array.Copy(seenPositions, touchPositions, n);
        touchCount = n;
    }

    /// <summary>Where the steering finger goes down: the lower middle of the screen.</summary>
    public static Vector2 SteerOrigin(int screenWidth, int screenHeight) => new(screenWidth * 0.5f, screenHeight * 0.72f);

    /// <summary>The steering keys as a finger: down on the first key, dragged 200 px towards the held directions, up when none is held.</summary>
    public void PollSteering(bool left, bool right, bool up, bool down) =>
        PollSteering(new Vector2((right ? 1 : 0) - (left ? 1 : 0), (down ? 1 : 0) - (up ? 1 : 0)), left || right || up || down);

    /// <summary>
    /// A steering direction (screen axes, length up to 1; the keys give whole steps) as a finger: down when it
    /// leaves rest, dragged that far towards full deflection, up when it comes back to rest.
    /// </summary>
    public void PollSteering(Vector2 direction) => PollSteering(direction, direction != Vector2.Zero);

    void PollSteering(Vector2 direction, bool any)
    {
        var origin = SteerOrigin(Screen.Width, Screen.Height);
        if (any && !steering)
        {
            steering = true;
            steerAt = origin;
            Input.PointerDown(KeyboardPointer, origin);
        }
        if (steering)
        {
            var target = origin + direction * SteerDistance;
            if (!any)
            {
                steering = false;
                Input.PointerUp(KeyboardPointer, steerAt);
            }
            else if (target != steerAt)
            {
                steerAt = target;
                Input.PointerMove(KeyboardPointer, target);
            }
        }
    }

    /// <summary>Lets go of every finger, as when the window closes.</summary>
    public void ReleaseAll()
    {
        if (mouseDown) Input.PointerUp(MousePointer, mousePosition);
        for (int k = 0; k < touchCount; k++) Input.PointerUp(FirstTouchPointer + touchIds[k], touchPositions[k]);
        if (steering) Input.PointerUp(KeyboardPointer, steerAt);
        mouseDown = steering = false;
        touchCount = 0;
    }

    public void Dispose() => rawButtons?.Dispose();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or >= Key.PadA) continue; // pad buttons come from the pad
            map.Add((key, ToRaylib(key)));
        }
        // A press of the right-hand Shift or Ctrl counts as the key's too; their held state is polled apart.
        map.Add((Key.Shift, KeyboardKey.RightShift));
        map.Add((Key.Control, KeyboardKey.RightControl));
        return map.ToArray();
    }

    /// <summary>The raylib key of an engine key; every key but None has one.</summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Shift => KeyboardKey.LeftShift,
        Key.Control => KeyboardKey.LeftControl,
        Key.Delete => KeyboardKey.Delete,
        Key.Minus => KeyboardKey.Minus,
        Key.Period => KeyboardKey.Period,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no raylib key for it"),
    };
}
