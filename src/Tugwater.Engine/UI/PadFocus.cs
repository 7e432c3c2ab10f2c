using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// The gamepad's (and the keyboard's) way through the buttons on screen: the d-pad, the stick or (once the
/// focus shows) the arrow keys move the focus to the nearest button that way, Tab walks them in reading
/// order, the A button or Enter presses it. Only buttons a finger could press count (the topmost thing at
/// their centre), so a panel over the game scopes the focus to itself. The focus shows while the pad is in
/// use and hides as soon as a pointer goes down.
/// </summary>
internal sealed class PadFocus(InputState input, PointerDispatcher pointers, CanvasRegistry canvases)
{
    // The stick moves the focus once per push past this, like a d-pad press.
    const float StickPush = 0.5f;

    readonly List<Button> candidates = new(8);
    readonly List<Transform> roots = new(4);
    Button? focused;
    bool padInUse;
    Vector2 stickWas;

    public Button? Focused => padInUse && EngineObject.IsAlive(focused) ? focused : null;

    public void Process()
    {
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Action == PointerAction.Down && events[i].PointerId != Input.SteeringPointer) padInUse = false;
        // A focus whose button went with its screen (a scene load) is hidden until it is asked for again.
        if (padInUse && focused is not null && !EngineObject.IsAlive(focused)) padInUse = false;

        var stick = input.Stick;
        var push = Vector2.Zero;
        if (input.GetKeyDown(Key.PadUp)) push = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.PadDown)) push = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.PadLeft)) push = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.PadRight)) push = new Vector2(1, 0);
        else if (stick.Length() >= StickPush && stickWas.Length() < StickPush) push = stick;
        // The arrow keys steer the leader too (on the start screen they start the level), so they move the
        // focus only once it shows; Tab (Shift+Tab back) shows it and walks the buttons in reading order.
        else if (padInUse && input.GetKeyDown(Key.Up)) push = new Vector2(0, -1);
        else if (padInUse && input.GetKeyDown(Key.Down)) push = new Vector2(0, 1);
        else if (padInUse && input.GetKeyDown(Key.Left)) push = new Vector2(-1, 0);
        else if (padInUse && input.GetKeyDown(Key.Right)) push = new Vector2(1, 0);
        stickWas = stick;
        int step = input.GetKeyDown(Key.Tab) ? (input.GetKey(Key.Shift) ? -1 : 1) : 0;
        // A or Enter with no focus showing presses the screen's main button, the one the focus would show on first.
        bool submit = input.GetKeyDown(Key.PadA) || input.GetKeyDown(Key.Enter);
        if (push == Vector2.Zero && step == 0 && !submit && !padInUse) return;

        // A hidden focus shows on the screen's main button; a shown one moves.
        bool shown = padInUse && Pressable(focused);
        padInUse = true;
        if (!shown) focused = First();
        else if (step != 0) focused = Next(focused!, step);
        if (push != Vector2.Zero && focused is not null) focused = Toward(focused, push) ?? focused;
        if (submit && focused is not null && focused.IsInteractable && focused.IsActiveAndEnabled) focused.OnClick.Invoke();
    }

    /// <summary>The button <paramref name="step"/> places after <paramref name="from"/> in reading order (rows top down, then left to right), round the end.</summary>
    Button? Next(Button from, int step)
    {
        Collect();
        if (candidates.Count == 0) return from;
        // Insertion sort: a screen has a handful of buttons, and a sort with a comparer would allocate.
        for (int i = 1; i < candidates.Count; i++)
            for (int j = i; j > 0 && ReadsBefore(candidates[j], candidates[j - 1]); j--)
                (candidates[j], candidates[j - 1]) = (candidates[j - 1], candidates[j]);
        int at = candidates.IndexOf(from);
        if (at < 0) return First();
        return candidates[((at + step) % candidates.Count + candidates.Count) % candidates.Count];
    }

    static bool ReadsBefore(Button a, Button b)
    {
        var ra = ((RectTransform)a.Transform).GetScreenRect();
        var rb = ((RectTransform)b.Transform).GetScreenRect();
        // One row while their heights overlap by half the smaller one.
        float overlap = MathF.Min(ra.Y + ra.Height, rb.Y + rb.Height) - MathF.Max(ra.Y, rb.Y);
        if (overlap < 0.5f * MathF.Min(ra.Height, rb.Height)) return ra.Center.Y < rb.Center.Y;
        return ra.Center.X < rb.Center.X;
    }

    /// <summary>Whether a finger at the button's centre would press it.</summary>
    bool Pressable(Button? b)
    {
        if (!EngineObject.IsAlive(b) || !b.IsActiveAndEnabled || b.Transform is not RectTransform rect) return false;
        for (var t = pointers.RaycastTop(rect.GetScreenRect().Center)?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() is { } hit) return hit == b;
        return false;
    }

    /// <summary>The button a player looks at first: the largest, the highest of equals.</summary>
    Button? First()
    {
        Collect();
        Button? best = null;
        float bestArea = 0, bestY = 0;
        foreach (var b in candidates)
        {
            var r = ((RectTransform)b.Transform).GetScreenRect();
            float area = r.Width * r.Height;
            if (best is null || area > bestArea + 1 || (MathF.Abs(area - bestArea) <= 1 && r.Center.Y < bestY))
                (best, bestArea, bestY) = (b, area, r.Center.Y);
        }
        return best;
    }

    /// <summary>The nearest pressable button whose centre lies within 45 degrees of <paramref name="direction"/> (screen axes).</summary>
    Button? Toward(Button from, Vector2 direction)
    {
        Collect();
        var origin = ((RectTransform)from.Transform).GetScreenRect().Center;
        var dir = Vector2.Normalize(direction);
        Button? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var offset = ((RectTransform)b.Transform).GetScreenRect().Center - origin;
            float along = Vector2.Dot(offset, dir);
            if (along <= 0 || along < offset.Length() * 0.7071f) continue;
            float distance = offset.Length();
            if (distance < bestDistance) (best, bestDistance) = (b, distance);
        }
        return best;
    }

    void Collect()
    {
        candidates.Clear();
        // The roots first: a raycast may put the canvases in order again while we walk them.
        roots.Clear();
        foreach (var c in canvases.Canvases)
            if (EngineObject.IsAlive(c) && c.GameObject.ActiveInHierarchy) roots.Add(c.Transform);
        foreach (var root in roots) Collect(root);
    }

    void Collect(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.GetComponent<Button>() is { } b && Pressable(b)) candidates.Add(b);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}
