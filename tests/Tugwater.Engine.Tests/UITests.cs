/*
 * Checks the UI from layout to pointer events on a 540x960 headless screen. The reference canvas
 * is 1080x1920 units, so one unit is half a pixel; canvas y grows upwards from the bottom and
 * screen y downwards from the top, and the expected numbers below follow from that. Layout tests
 * set anchors and read rectangles back, and hit tests ask which graphic lies on top at a screen
 * point. Dispatch tests queue pointer input on the host, call Step to have it delivered, and then
 * read a recorder's log and the event record it kept.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>Takes presses, releases and clicks and remembers them.</summary>
sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Shared by all recorders, so entries from several objects appear in the order they were
    /// delivered. The test class clears it in its constructor.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Holds the record itself and not a copy of its values, so a test can watch it change while
    /// the pointer moves and is released.
    /// </summary>
    public PointerEventData? Pressed;

    public void OnPointerDown(PointerEventData e) { Pressed = e; Log.Add($"down {Name} {e.PointerId}"); }
    public void OnPointerUp(PointerEventData e) => Log.Add($"up {Name} {e.PointerId}");
    public void OnPointerClick(PointerEventData e) => Log.Add($"click {Name} {e.PointerId}");
}

public class UITests
{
    readonly HeadlessHost host;

    public UITests()
    {
        // Exactly half the reference size in both directions, which makes the canvas scale 0.5 and
        // leaves no spare room on either side.
        host = new HeadlessHost(540, 960);
        PointerRecorder.Log.Clear();
    }

    static Canvas MakeCanvas(string name = "canvas", int order = 0)
    {
        var c = new GameObject(name, rect: true).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// Anchors the element to a single point of its parent, as a fraction of the parent's size. The
    /// pivot stays in the middle unless a test changes it, so the position names the centre.
    /// </summary>
    static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, rect: true);
        ((RectTransform)go.Transform).Place(anchor, position, size);
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Compares position and size separately, each within the tolerance, so an error in one field
    /// cannot hide behind the others.
    /// </summary>
    static void Near(Rect expected, Rect actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps &&
                    MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
                    $"expected {expected}, got {actual}");

    static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // --- layout -----------------------------------------------------------------------------

    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> canvas rect (1080x1920 canvas)
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 100, -50, 200, 100, 540, 860, 200, 100)] // centred point anchor
    [InlineData(0, 1, 0, 1, 0, 1, 20, -30, 300, 200, 20, 1690, 300, 200)]             // top-left corner, top-left pivot
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 50, 60, 1020, 10, 50, 60)]                // lower-right corner
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -80, -80, 40, 40, 1000, 1840)]           // stretched, inset 40
    [InlineData(0, 0, 1, 0, .5f, 0, 0, 60, -100, 150, 50, 60, 980, 150)]             // stretched along the bottom
    [InlineData(.25f, .5f, .75f, 1, 1, 0, 10, 0, 0, -20, 280, 960, 540, 940)]        // stretched with an odd pivot
    public void Anchors_pivot_position_and_size_place_the_rect(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY, float posX, float posY,
        float sdX, float sdY, float x, float y, float w, float h)
    {
        // The last row, worked: the anchors span x 270 to 810 and y 960 to 1920. The width is 540
        // + 0 and the height 960 - 20 = 940. The pivot sits at the right end of the span, moved by
        // 10 to 820, so the left edge is 820 - 540 = 280.
        var canvas = MakeCanvas();
        var r = (RectTransform)new GameObject("e", canvas.Transform, rect: true).Transform;
        r.AnchorMin = new(minX, minY);
        r.AnchorMax = new(maxX, maxY);
        r.Pivot = new(pivX, pivY);
        r.AnchoredPosition = new(posX, posY);
        r.SizeDelta = new(sdX, sdY);

        // The parent is the canvas itself, unscaled, so the rectangle within the parent and the
        // one on the canvas are the same.
        Near(new Rect(x, y, w, h), r.GetLocalRect());
        Near(new Rect(x, y, w, h), r.GetCanvasRect());
        // 540x960 screen: half a pixel per unit, y flipped.
        Near(new Rect(x / 2, 960 - (y + h) / 2, w / 2, h / 2), r.GetScreenRect());
    }

    [Fact]
    public void Scales_compose_about_each_pivot_and_the_mesh_maps_onto_the_rect()
    {
        var canvas = MakeCanvas();
        var parent = Box("parent", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(400, 400)).RectTransform;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = Box("child", parent, new(1, 1), Vector2.Zero, new(100, 50)).RectTransform;
        child.Pivot = new(1, 1);
        child.LocalScale = new Vector3(.5f, .5f, 1);

        // 400 units doubled about the centre (540, 960) gives 800, reaching from 140 to 940 and
        // from 560 to 1360.
        Near(new Rect(140, 560, 800, 800), parent.GetCanvasRect());
        Near(new Rect(300, 350, 100, 50), child.GetLocalRect()); // in the parent's rect, before its own scale
        // The child's own half scale cancels the parent's doubling, so it is 100x50 again. Its
        // right and top edges stay at 940 and 1360, because its pivot lies on that corner.
        Near(new Rect(840, 1310, 100, 50), child.GetCanvasRect()); // pinned to the parent's scaled top-right corner

        // What the painter does: build the mesh, map the vertices with the placement.
        var vh = new VertexHelper();
        // True reports that a mesh was built. A plain box is four corners and two triangles, hence
        // six indices.
        Assert.True(child.GameObject.GetComponent<Image>()!.Rebuild(vh));
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(6, vh.CurrentIndexCount);
        var place = child.GetPlacement();
        var screen = child.GetScreenRect();
        // The bottom of the mesh is the larger y on the screen, so the lower-left vertex lands at
        // YMax.
        Near(new Vector2(screen.X, screen.YMax), place.ToScreen(vh.Vertices[0].Position)); // lower-left
        Near(new Vector2(screen.XMax, screen.Y), place.ToScreen(vh.Vertices[2].Position)); // upper-right

        // A mirrored element still has a proper rectangle.
        child.LocalScale = new Vector3(-.5f, .5f, 1);
        // A negative scale flips the child about its right-hand pivot, so it now extends from 940
        // to 1040. The width must still come out positive.
        Near(new Rect(940, 1310, 100, 50), child.GetCanvasRect());
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1280, 720, 0.375f, 3413.333f, 1920)] // landscape: height fits, the canvas widens
    [InlineData(1080, 2400, 1f, 1080, 2400)]         // taller phone: width fits
    public void The_canvas_fits_the_reference_inside_the_screen_and_covers_it(int sw, int sh, float k, float cw, float ch)
    {
        // Replaces the screen size set in the constructor; the canvas has to be made after it.
        TestWorld.Fresh(sw, sh);
        var canvas = MakeCanvas();
        canvas.RectTransform().Place(new(.5f, .5f), new(300, 300), new(10, 10)); // its own anchors do not matter
        // The scale is the smaller of width / 1080 and height / 1920. For 1280x720 these are 1.185
        // and 0.375, so 0.375 is used and the canvas becomes 1280 / 0.375 = 3413.333 units wide.
        Assert.Equal(k, canvas.ScaleFactor, 4);
        Near(new Vector2(cw, ch), canvas.Size);
        Near(new Rect(0, 0, sw, sh), canvas.RectTransform().GetScreenRect());

        var corner = Box("corner", canvas.Transform, new(1, 1), Vector2.Zero, new(100, 100)).RectTransform;
        corner.Pivot = new(1, 1);
        // Pinned to the top-right corner, so it starts 100 units in from the right edge and at
        // screen y 0, whichever side of the canvas was widened.
        Near(new Rect(sw - 100 * k, 0, 100 * k, 100 * k), corner.GetScreenRect());
    }

    [Fact]
    public void An_element_without_a_canvas_is_laid_out_in_a_default_canvas()
    {
        var r = (RectTransform)new GameObject("loose", rect: true).Transform;
        r.Stretch(10);
        // The default canvas has the reference size: 10 units off each side leave 1060x1900, and
        // the screen halves all of it.
        Near(new Rect(10, 10, 1060, 1900), r.GetCanvasRect());
        Near(new Rect(5, 5, 530, 950), r.GetScreenRect());
    }

    [Fact]
    public void Layout_follows_changes_without_being_told()
    {
        var canvas = MakeCanvas();
        var panel = Box("panel", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(200, 200));
        // Stretch replaces the centre anchor and the zero size given to Box: the fill now follows
        // the panel with a 10 unit inset.
        var fill = Box("fill", panel.Transform, new(.5f, .5f), Vector2.Zero, Vector2.Zero).RectTransform.Stretch(10);
        var vh = new VertexHelper();
        var fillImage = fill.GameObject.GetComponent<Image>()!;
        // The first build uses up the initial dirty state, so the next call finds nothing to do
        // and returns false. Without this the rebuild after the resize would prove nothing.
        fillImage.Rebuild(vh);
        Assert.False(fillImage.Rebuild(vh));

        panel.RectTransform.SizeDelta = new(400, 100);
        panel.RectTransform.AnchoredPosition = new(100, 0);
        // The panel now covers x 440 to 840 and y 910 to 1010; the inset of 10 gives the fill's
        // rectangle.
        Near(new Rect(450, 920, 380, 80), fill.GetCanvasRect());
        // The mesh depends on the size, so a resize rebuilds it though nothing marked it dirty.
        Assert.True(fillImage.Rebuild(vh));
        // Vertices are relative to the pivot in the middle, so a 380x80 fill starts at -190, -40.
        Near(new Vector2(-190, -40), vh.Vertices[0].Position);
    }

    [Fact]
    public void Group_alpha_multiplies_down_to_the_element_and_stops_at_the_canvas()
    {
        var outer = new GameObject("outer", rect: true);
        outer.AddComponent<CanvasGroup>().Alpha = 0.1f; // above the canvas: not part of this UI
        var canvas = new GameObject("canvas", outer.Transform, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = Box("panel", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(100, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        var label = new GameObject("label", panel.Transform, rect: true).AddComponent<Text>();

        // 0.5 from the canvas times 0.4 from the panel. Had the group above the canvas counted,
        // the result would be 0.02.
        Assert.Equal(0.2f, UILayout.GroupAlpha(label.Transform), 5);
        Assert.Equal(0.5f, UILayout.GroupAlpha(canvas.Transform), 5);
        // Held to 1, the panel no longer dims anything and only the canvas's 0.5 remains.
        panel.GetComponent<CanvasGroup>()!.Alpha = 2f; // kept in 0..1
        Assert.Equal(0.5f, UILayout.GroupAlpha(label.Transform), 5);
    }

    // --- hit testing ------------------------------------------------------------------------

    [Fact]
    public void The_topmost_graphic_is_hit_later_siblings_children_and_higher_canvases_first()
    {
        var low = MakeCanvas("low");
        var back = Box("back", low.Transform, new(.5f, .5f), Vector2.Zero, new(1080, 1920));
        // On the screen first covers x 120 to 320 and second 220 to 420, both from y 380 to 580.
        // The inner box is 25 pixels wide around x 320, so the overlap point at x 290 misses it.
        var first = Box("first", low.Transform, new(.5f, .5f), new(-100, 0), new(400, 400));
        var second = Box("second", low.Transform, new(.5f, .5f), new(100, 0), new(400, 400));
        var inner = Box("inner", second.Transform, new(.5f, .5f), Vector2.Zero, new(50, 50));

        Vector2 overlap = new(270 + 20, 480 + 60); // inside both squares, off the inner one
        Assert.Same(second, EventSystem.RaycastTop(overlap));
        Assert.Same(inner, EventSystem.RaycastTop(new(270 + 50, 480))); // a child over its parent
        Assert.Same(first, EventSystem.RaycastTop(new(270 - 120, 480)));
        Assert.Same(back, EventSystem.RaycastTop(new(20, 20)));
        // Drawing order follows sibling order, so making first the last sibling puts it over
        // second without moving either.
        first.Transform.SetAsLastSibling();
        Assert.Same(first, EventSystem.RaycastTop(overlap));

        // Registered after 'low' but drawn below it, then raised above it.
        var high = MakeCanvas("high", order: -1);
        // Centred exactly on the overlap point: canvas (580, 840) is screen (290, 540). From here
        // on only the order of the canvases decides the hit.
        var badge = Box("badge", high.Transform, new(.5f, .5f), new(40, -120), new(100, 100));
        Assert.Same(first, EventSystem.RaycastTop(overlap));
        high.SortingOrder = 5;
        Assert.Same(badge, EventSystem.RaycastTop(overlap));
        high.SortingOrder = 0; // same order: the later registered draws on top
        Assert.Same(badge, EventSystem.RaycastTop(overlap));
        Assert.Equal([low, high], UISystem.Canvases);
    }

    [Theory]
    [InlineData("blocks raycasts off")]
    [InlineData("parent group blocks")]
    [InlineData("inactive")]
    [InlineData("parent inactive")]
    [InlineData("not a raycast target")]
    [InlineData("disabled")]
    [InlineData("scaled to zero")]
    [InlineData("destroyed")]
    public void Elements_that_cannot_take_presses_let_them_through(string how)
    {
        var canvas = MakeCanvas();
        var under = Box("under", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(400, 400));
        // A bare rectangle without a graphic, so it cannot be hit itself. It is there for the
        // cases that switch something off on a parent.
        var holder = new GameObject("holder", canvas.Transform, rect: true).GetComponent<RectTransform>()!.Stretch();
        var over = Box("over", holder, new(.5f, .5f), Vector2.Zero, new(200, 200));
        Vector2 centre = new(270, 480);
        // Makes sure the upper box is hit before the change; otherwise a misplaced box would let
        // the test pass.
        Assert.Same(over, EventSystem.RaycastTop(centre));

        switch (how)
        {
            case "blocks raycasts off": over.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "parent group blocks": holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "inactive": over.GameObject.SetActive(false); break;
            case "parent inactive": holder.GameObject.SetActive(false); break;
            case "not a raycast target": over.RaycastTarget = false; break;
            case "disabled": over.Enabled = false; break;
            case "scaled to zero": over.Transform.LocalScale = Vector3.Zero; break;
            case "destroyed": EngineObject.DestroyImmediate(over.GameObject); break;
        }
        Assert.Same(under, EventSystem.RaycastTop(centre));
    }

    [Fact]
    public void Nothing_is_hit_on_an_inactive_or_destroyed_canvas()
    {
        var canvas = MakeCanvas();
        Box("box", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(400, 400));
        canvas.GameObject.SetActive(false);
        Assert.Null(EventSystem.RaycastTop(new(270, 480)));
        // Switched on again before it is destroyed, so that the second null comes from the
        // destruction and not from the canvas still being inactive.
        canvas.GameObject.SetActive(true);
        EngineObject.DestroyImmediate(canvas.GameObject);
        Assert.Null(EventSystem.RaycastTop(new(270, 480)));
        Assert.Empty(UISystem.Canvases);
    }

    // --- dispatch ---------------------------------------------------------------------------

    [Fact]
    public void A_handler_on_a_parent_gets_the_press_and_its_record_follows_the_pointer_until_release()
    {
        var canvas = MakeCanvas();
        var area = new GameObject("area", canvas.Transform, rect: true);
        ((RectTransform)area.Transform).Stretch();
        var recorder = area.AddComponent<PointerRecorder>();
        var surface = new GameObject("surface", area.Transform, rect: true);
        ((RectTransform)surface.Transform).Stretch();
        // The surface is what the pointer hits, but it has no handler, so the press goes up to the
        // nearest parent that has one.
        surface.AddComponent<NonDrawingGraphic>();

        // Input is only queued here and takes effect in the next Step, which is why the checks
        // follow that call.
        host.PointerDown(new(100, 200));
        host.Step();
        var record = recorder.Pressed!;
        Assert.Same(area, record.PointerPress);
        Assert.True(record.IsHeld);
        // The same press in both directions: 200 pixels down from the top is 760 up from the
        // bottom.
        Assert.Equal(new Vector2(100, 200), record.PressScreenPosition);
        Assert.Equal(new Vector2(100, 960 - 200), record.PressPosition); // the UI way: y up from the bottom

        host.PointerMove(new(130, 260));
        host.PointerMove(new(150, 300)); // several moves in a frame: the last one counts
        host.Step();
        Assert.Equal(new Vector2(150, 300), record.ScreenPosition);
        Assert.Equal(new Vector2(100, 200), record.PressScreenPosition);
        Assert.Equal(1, EventSystem.HeldPointerCount);

        host.PointerUp(new(160, 310));
        host.Step();
        Assert.False(record.IsHeld);
        Assert.Equal(new Vector2(160, 310), record.ScreenPosition);
        // The record belongs to one press. Once released it must not follow later moves of the
        // same pointer.
        host.PointerMove(new(400, 400));
        host.Step();
        Assert.Equal(new Vector2(160, 310), record.ScreenPosition);
        Assert.Equal(0, EventSystem.HeldPointerCount);
        // The release is delivered before the click. Moving within the area does not spoil the
        // click, since the pointer comes up over the object that took the press.
        Assert.Equal(["down area 0", "up area 0", "click area 0"], PointerRecorder.Log);
    }

    [Fact]
    public void Two_pointers_are_held_at_once_each_with_its_own_record()
    {
        var canvas = MakeCanvas();
        // On the screen left covers x 35 to 235 and right 305 to 505, so the two presses cannot
        // land on the same box.
        var left = Box("left", canvas.Transform, new(.25f, .5f), Vector2.Zero, new(400, 1920)).GameObject.AddComponent<PointerRecorder>();
        var right = Box("right", canvas.Transform, new(.75f, .5f), Vector2.Zero, new(400, 1920)).GameObject.AddComponent<PointerRecorder>();

        host.PointerDown(new(135, 480), 1);
        host.PointerDown(new(405, 480), 2);
        host.Step();
        var a = left.Pressed!;
        var b = right.Pressed!;
        Assert.Equal(2, EventSystem.HeldPointerCount);
        Assert.Equal((1, 2), (a.PointerId, b.PointerId));

        host.PointerMove(new(120, 300), 1);
        host.PointerMove(new(500, 700), 2);
        // Still inside the right box after the move, so this release is also a click. Pointer 1
        // stays held and its record must not be touched by it.
        host.PointerUp(new(500, 700), 2);
        host.Step();
        Assert.Equal(new Vector2(120, 300), a.ScreenPosition);
        Assert.True(a.IsHeld);
        Assert.False(b.IsHeld);
        Assert.Equal(1, EventSystem.HeldPointerCount);
        Assert.Same(a, EventSystem.GetHeld(1));
        Assert.Equal(["down left 1", "down right 2", "up right 2", "click right 2"], PointerRecorder.Log);
    }

    [Fact]
    public void A_press_on_nothing_is_tracked_without_a_handler()
    {
        var canvas = MakeCanvas();
        Box("small", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(10, 10)).GameObject.AddComponent<PointerRecorder>();
        host.PointerDown(new(5, 5));
        host.Step();
        var held = EventSystem.GetHeld(0)!;
        // A press that hits nothing still gets a record, with no object to send events to, and
        // counts as held until it is released.
        Assert.Null(held.PointerPress);
        Assert.True(held.IsHeld);
        host.PointerUp(new(270, 480)); // released over the recorder: it never had the press
        host.Step();
        Assert.Empty(PointerRecorder.Log);
    }

    [Fact]
    public void A_new_press_for_a_held_pointer_ends_the_old_one_without_a_click()
    {
        var canvas = MakeCanvas();
        var rec = Box("pad", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(1080, 1920)).GameObject.AddComponent<PointerRecorder>();
        host.PointerDown(new(100, 100));
        host.Step();
        var old = rec.Pressed!;
        host.PointerDown(new(200, 200)); // the release was lost
        host.Step();
        // The old record has to be closed before the new press is delivered, which the log shows
        // as an up with no click between the two downs.
        Assert.False(old.IsHeld);
        Assert.NotSame(old, rec.Pressed);
        Assert.Equal(1, EventSystem.HeldPointerCount);
        Assert.Equal(["down pad 0", "up pad 0", "down pad 0"], PointerRecorder.Log);
    }

    [Fact]
    public void Release_reaches_a_handler_that_went_inactive_but_not_one_that_was_destroyed()
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas.Transform, new(.25f, .5f), Vector2.Zero, new(400, 400)).GameObject;
        var b = Box("b", canvas.Transform, new(.75f, .5f), Vector2.Zero, new(400, 400)).GameObject;
        a.AddComponent<PointerRecorder>();
        b.AddComponent<PointerRecorder>();
        host.PointerDown(new(135, 480), 1);
        host.PointerDown(new(405, 480), 2);
        host.Step();
        // Both targets go away while held, in different ways. The inactive one still gets its
        // release, so it can drop its pressed state, but no click; the destroyed one gets nothing.
        // Neither pointer may stay held.
        a.SetActive(false);
        EngineObject.DestroyImmediate(b);
        host.PointerUp(new(135, 480), 1);
        host.PointerUp(new(405, 480), 2);
        host.Step();
        Assert.Equal(["down a 1", "down b 2", "up a 1"], PointerRecorder.Log);
        Assert.Equal(0, EventSystem.HeldPointerCount);
    }

    [Fact]
    public void A_button_clicks_only_when_pressed_and_released_over_it_and_shows_pressed_while_held()
    {
        var canvas = MakeCanvas();
        var image = Box("button", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(300, 120));
        var button = image.GameObject.AddComponent<Button>();
        // The label covers the whole button and is hit first, so its presses have to reach the
        // button through the parent.
        var label = new GameObject("label", image.Transform, rect: true).AddComponent<Text>(); // presses on the label count
        label.RectTransform.Stretch();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Click(image.RectTransform);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        host.PointerDown(new(270, 480));
        host.Step();
        Assert.True(button.IsPressed);
        // Release away from the button ends the pressed state but is no click: press and release
        // must both land on it.
        host.PointerMove(new(10, 10));
        host.PointerUp(new(10, 10)); // slid off before letting go
        host.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);

        host.PointerDown(new(10, 10));
        host.Step();
        host.PointerUp(new(270, 480)); // pressed elsewhere, released on it
        host.Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.PointerDown(new(270, 480));
        host.Step();
        Assert.False(button.IsPressed);
        // Lets go of the pointer so that the next part starts with nothing held.
        host.PointerUp(new(270, 480));
        host.Step();
        button.Interactable = true;
        // The button itself is interactable again, so only the group on the canvas above it can
        // stop this click.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        host.Click(image.RectTransform);
        Assert.Equal(1, clicks);
    }

    // --- graphics ---------------------------------------------------------------------------

    [Fact]
    public void Graphics_build_the_meshes_the_painter_draws()
    {
        var canvas = MakeCanvas();
        var vh = new VertexHelper();

        var swipe = new GameObject("swipe", canvas.Transform, rect: true).AddComponent<NonDrawingGraphic>();
        // Nothing here added a CanvasRenderer, so it must have come along with the graphic.
        Assert.NotNull(swipe.GetComponent<CanvasRenderer>());
        swipe.Rebuild(vh);
        Assert.Equal(0, vh.CurrentVertCount);
        swipe.RectTransform.Stretch();
        Assert.Same(swipe, EventSystem.RaycastTop(new(270, 480))); // invisible, still hit

        var text = new GameObject("text", canvas.Transform, rect: true).AddComponent<Text>();
        text.Value = "LEVEL 3";
        text.Rebuild(vh);
        Assert.Equal(0, vh.CurrentVertCount); // glyphs are the painter's

        var panel = Box("panel", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(200, 100));
        panel.Color = Color.Red;
        panel.CornerRadius = 20;
        panel.Rebuild(vh);
        // Rounded corners need more points than the four of a plain box. They must still stay
        // within the 200x100 rectangle, which is ±100 by ±50 about the centred pivot.
        Assert.True(vh.CurrentVertCount > 4);
        Assert.All(vh.Vertices, v =>
        {
            Assert.InRange(v.Position.X, -100.001f, 100.001f);
            Assert.InRange(v.Position.Y, -50.001f, 50.001f);
            Assert.Equal(Color.Red, v.Color);
        });
        // Triangles take three indices each, so a remainder would mean a broken list.
        Assert.Equal(0, vh.CurrentIndexCount % 3);

        // A wide slot shows a square sprite at its own aspect, centred.
        panel.Sprite = new Sprite("coin", 8, 8, new byte[8 * 8 * 4]);
        Assert.True(panel.Rebuild(vh));
        Assert.Equal(new Vector2(-50, -50), vh.Vertices[0].Position);
        Assert.Equal(new Vector2(50, 50), vh.Vertices[2].Position);
        // The picture's v runs downwards, so its bottom row is at v = 1 while the vertex lies at
        // the bottom of the mesh.
        Assert.Equal(new Vector2(0, 1), vh.Vertices[0].Uv); // lower-left vertex, bottom row of the picture
    }

    [Fact]
    public void A_slider_moves_its_fill_and_handle_with_the_value()
    {
        var canvas = MakeCanvas();
        var slider = Box("gauge", canvas.Transform, new(.5f, .5f), Vector2.Zero, new(600, 40)).GameObject.AddComponent<Slider>();
        var fill = new GameObject("fill", slider.Transform, rect: true).GetComponent<RectTransform>()!;
        // With no size of its own the fill's rectangle comes from its anchors alone, which are
        // what the slider moves.
        fill.SizeDelta = Vector2.Zero;
        var handle = new GameObject("handle", slider.Transform, rect: true).GetComponent<RectTransform>()!;
        slider.MinValue = -10;
        slider.MaxValue = 10;
        slider.Value = 5;
        // Assigned after the value was set, so the assignment itself has to place the fill and the
        // handle; no later change of value does it for them.
        slider.FillRect = fill;
        slider.HandleRect = handle;

        // The value 5 lies (5 + 10) / 20 = 0.75 along the range. The gauge starts at x 240 and is
        // 600 wide, so the fill is 450 wide.
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
        Near(new Rect(240, 940, 450, 40), fill.GetCanvasRect());
        // Above the maximum the value is held at 10, which puts the handle at the far end.
        slider.Value = 99;
        Assert.Equal(10, slider.Value);
        Assert.Equal(new Vector2(1, 0), handle.AnchorMin);
    }
}

static class UITestExtensions
{
    /// <summary>
    /// The cast throws if the canvas was put on an object without a RectTransform; MakeCanvas
    /// always asks for one.
    /// </summary>
    public static RectTransform RectTransform(this Canvas c) => (RectTransform)c.Transform;
}
