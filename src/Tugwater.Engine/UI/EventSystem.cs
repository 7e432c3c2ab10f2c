using System.Numerics;

namespace Tugwater.Engine;

/// <summary>A world's held pointers and the presses they made, reached through <see cref="EventSystem"/>.</summary>
internal sealed class PointerDispatcher(InputState input, CanvasRegistry canvasRegistry)
{
    struct Press
    {
        public PointerEventData Data;
        public GameObject? Down, Up, Click;
    }

    readonly List<Press> presses = new(4);

    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        var canvases = canvasRegistry.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!EngineObject.IsAlive(c) || !c.GameObject.ActiveInHierarchy) continue;
            var hit = HitIn(c.Transform, screenPoint, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    public int HeldPointerCount => presses.Count;

    public PointerEventData? GetHeld(int pointerId)
    {
        int i = IndexOf(pointerId);
        return i < 0 ? null : presses[i].Data;
    }

    internal void Process()
    {
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Action)
            {
                case PointerAction.Down: Down(e.PointerId, e.Position); break;
                case PointerAction.Move: Move(e.PointerId, e.Position); break;
                case PointerAction.Up: Up(e.PointerId, e.Position); break;
            }
        }
    }

    void Down(int id, Vector2 position)
    {
        int old = IndexOf(id);
        if (old >= 0) Release(old, presses[old].Data.ScreenPosition, allowClick: false);

        var hit = RaycastTop(position)?.GameObject;
        var down = FindHandler<IPointerDownHandler>(hit);
        var press = new Press
        {
            Data = new PointerEventData { PointerId = id, ScreenPosition = position, PressScreenPosition = position, IsHeld = true },
            Down = down,
            Up = FindHandler<IPointerUpHandler>(hit),
            Click = FindHandler<IPointerClickHandler>(hit),
        };
        press.Data.PointerPress = down ?? press.Click;
        presses.Add(press); // recorded before the handlers run, so one that throws leaves no stale state

        if (down is null) return;
        for (int i = 0; i < down.ComponentCount; i++)
            if (down.GetComponentAt(i) is IPointerDownHandler h && Usable(down.GetComponentAt(i)))
                h.OnPointerDown(press.Data);
    }

    void Move(int id, Vector2 position)
    {
        int i = IndexOf(id);
        if (i >= 0) presses[i].Data.ScreenPosition = position;
    }

    void Up(int id, Vector2 position)
    {
        int i = IndexOf(id);
        if (i >= 0) Release(i, position, allowClick: true);
    }

    void Release(int index, Vector2 position, bool allowClick)
    {
        var press = presses[index];
        presses.RemoveAt(index);
        var data = press.Data;
        data.ScreenPosition = position;
        data.IsHeld = false;

        if (EngineObject.IsAlive(press.Up))
        {
            var up = press.Up;
            for (int i = 0; i < up.ComponentCount; i++)
                if (up.GetComponentAt(i) is IPointerUpHandler h && EngineObject.IsAlive(up.GetComponentAt(i)))
                    h.OnPointerUp(data);
        }

        if (!allowClick || !EngineObject.IsAlive(press.Click)) return;
        var click = FindHandler<IPointerClickHandler>(RaycastTop(position)?.GameObject);
        if (click != press.Click) return;
        for (int i = 0; i < click.ComponentCount; i++)
            if (click.GetComponentAt(i) is IPointerClickHandler h && Usable(click.GetComponentAt(i)))
                h.OnPointerClick(data);
    }

    int IndexOf(int id)
    {
        for (int i = 0; i < presses.Count; i++)
            if (presses[i].Data.PointerId == id) return i;
        return -1;
    }

    static bool Usable(Component c) => EngineObject.IsAlive(c) && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The first object from <paramref name="start"/> up that carries a usable handler of that kind.</summary>
    static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is T && Usable(go.GetComponentAt(i))) return go;
        }
        return null;
    }

    // Walks back to front: later children first, then the node itself.
    static Graphic? HitIn(Transform t, Vector2 p, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.destroyed) return null;
        if (!isRoot && go.GetComponent<Canvas>() is not null) return null; // a nested canvas is hit in its own turn
        if (go.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitIn(t.GetChild(i), p, false);
            if (hit is not null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        return g is { RaycastTarget: true, Enabled: true } && g.Raycast(p) ? g : null;
    }
}

/// <summary>
/// Sends pointer-down to the topmost hit element under the pointer (the handler found on it or its
/// parents), keeps the pointer's record up to date while it is held, and sends pointer-up and click.
/// <para>
/// Hits: a graphic with its raycast flag on, enabled, active, under a canvas, with no canvas group up to
/// that canvas blocking raycasts, whose <see cref="Graphic.Raycast"/> says yes. The topmost is the one drawn
/// last: canvases by sorting order then registration, inside a canvas later siblings and children over
/// earlier ones and their parents.
/// </para>
/// <para>
/// Handlers bubble: from the hit object up, the first object with an enabled handler of each kind takes
/// that kind (every such handler on it is called). Down, up and click objects are chosen at the press.
/// Pointer-up goes to the up object whether or not the pointer is still over it, as long as its handlers are
/// alive. A click follows when the release point hits the same click object. A press for a pointer that
/// is already held first ends the old press (pointer-up, no click), since its release was never seen.
/// </para>
/// </summary>
public static class EventSystem
{
    /// <summary>The topmost graphic hit at a screen point (pixels, y down), or none.</summary>
    public static Graphic? RaycastTop(Vector2 screenPoint) => EngineWorld.Current.pointers.RaycastTop(screenPoint);

    /// <summary>Pointers currently held down (on an element or on nothing).</summary>
    public static int HeldPointerCount => EngineWorld.Current.pointers.HeldPointerCount;

    /// <summary>The record of a held pointer, or none.</summary>
    public static PointerEventData? GetHeld(int pointerId) => EngineWorld.Current.pointers.GetHeld(pointerId);

    /// <summary>The button the gamepad would press, while the pad is in use; none otherwise.</summary>
    public static Button? FocusedButton => EngineWorld.Current.padFocus.Focused;

    internal static void Process() => EngineWorld.Current.pointers.Process();
}
