using System.Numerics;
using Raylib_cs;
using Tugwater.Engine;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// Hands the window's input to the engine once a frame: the left mouse button as finger 0, touch points
/// where the platform reports them, arrow keys and WASD as a finger held and dragged to full deflection,
/// and the state of every key the engine knows.
/// </summary>
public sealed class DesktopInput
{
    public const int MousePointer = 0;
    /// <summary>The finger the steering keys pretend to be.</summary>
    public const int KeyboardPointer = 90;
    /// <summary>Touch points get ids from here on, so they never meet the mouse's.</summary>
    public const int FirstTouchPointer = 100;
    public const float SteerDistance = 200f;

    const int MaxTouches = 10;

    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    bool mouseDown;
    Vector2 mousePosition;
    readonly int[] touchIds = new int[MaxTouches];
    readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    int touchCount;
    readonly int[] seenIds = new int[MaxTouches];
    readonly Vector2[] seenPositions = new Vector2[MaxTouches];
    bool steering;
    Vector2 steerAt;

    public void Poll()
    {
        foreach (var (key, rk) in KeyMap) Input.SetKey(key, Raylib.IsKeyDown(rk));
        PollMouse();
        PollTouch();
        PollSteering(
            left: Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A),
            right: Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D),
            up: Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W),
            down: Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S));
    }

    void PollMouse()
    {
        var p = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) Input.PointerDown(MousePointer, p);
        else if (down && p != mousePosition) Input.PointerMove(MousePointer, p);
        else if (!down && mouseDown) Input.PointerUp(MousePointer, p);
        mouseDown = down;
        mousePosition = p;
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
    public void PollSteering(bool left, bool right, bool up, bool down)
    {
        float dx = (right ? 1 : 0) - (left ? 1 : 0);
        float dy = (down ? 1 : 0) - (up ? 1 : 0);
        bool any = left || right || up || down;
        var origin = SteerOrigin(Screen.Width, Screen.Height);
        if (any && !steering)
        {
            steering = true;
            steerAt = origin;
            Input.PointerDown(KeyboardPointer, origin);
        }
        if (steering)
        {
            var target = origin + new Vector2(dx, dy) * SteerDistance;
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

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            map.Add((key, ToRaylib(key)));
        }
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
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no raylib key for it"),
    };
}
