/*
 * Draws the session's draft from above and turns pointer presses on it into selections and edits.
 * OnPointerDown chooses a gesture, Follow advances it while the press is held, and Finish commits
 * it or Cancel drops it. Drags and brush strokes live in Session.Preview until Finish hands them
 * to Session.Apply, so one gesture makes one edit. Screen points become canvas units, then world x
 * and z through Session.Zoom and Session.ViewCentre, and ToLocal goes back the other way for
 * drawing. Update runs each frame to follow the press, place the labels and ask for a new mesh.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The editor's map: the arena seen from above on a half-unit grid, everything the layout places drawn flat in
/// the game's colours, the selection in yellow and whatever the live check names in red. It takes the presses
/// that land on it: a click places what the palette holds or selects, a drag moves the selection (on the grid
/// unless Shift is held) or draws a box round what to select, or lays a brushed group of members.
/// </summary>
public sealed class MapView : Graphic, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Pending is a press on a thing that has not yet moved DragStart, and only it can turn into
    /// Dragging. Boxing and Brushing begin with the press itself.
    /// </summary>
    enum Gesture { None, Pending, Dragging, Boxing, Brushing }

    /// <summary>How far, in canvas units, a press moves before it counts as a drag.</summary>
    const float DragStart = 4;
    /// <summary>
    /// Both the press and Follow pass this same value to DraftEdits.Brush, so the spacing does not
    /// change within a stroke.
    /// </summary>
    const float BrushSpacing = 1.2f;

    /// <summary>
    /// Must be set before the first Update or press, as both go through it to the session; only
    /// OnPopulateMesh copes with null.
    /// </summary>
    public EditorScreen screen = null!;
    readonly List<Text> labels = new();
    /// <summary>
    /// How many entries of labels this frame has taken so far; those from here on are spare and get
    /// hidden.
    /// </summary>
    int labelsUsed;

    Gesture gesture;
    /// <summary>
    /// The id of the press that owns the gesture, or -1 when there is none; while it is 0 or more,
    /// other presses are ignored.
    /// </summary>
    int pointer = -1;
    /// <summary>
    /// The press in canvas units, to measure DragStart the same at any zoom, and in world units, as
    /// the origin of a drag and the fixed corner of a box; boxEnd is the box's moving corner.
    /// </summary>
    Vector2 downCanvas, downWorld, boxEnd;
    /// <summary>
    /// Where the pressed thing stood at the press. Snapping is done on this one position, and the
    /// rest of the selection moves by the same offset.
    /// </summary>
    Spot anchor;
    /// <summary>
    /// Stays set to a pool while Boxing, so that Finish can tell a click on a pool from a click on
    /// open ground.
    /// </summary>
    Thing? pressed;
    bool pressedWasSelected;
    /// <summary>
    /// The selection as it stood once the press had been handled; this is what a drag moves.
    /// </summary>
    readonly List<Thing> dragging = new();

    EditorSession Session => screen.Session;

    /// <summary>Where the mouse hovers over the map, in world x and z; null when it is elsewhere.</summary>
    public Vector2? Hover { get; private set; }

    public bool Busy => gesture != Gesture.None;

    // --- the view ---------------------------------------------------------------------------

    Vector2 CanvasOf(Vector2 screenPoint) => UILayout.ScreenToCanvas(screenPoint, Canvas);

    /// <summary>A screen point (pixels, y down) on the ground: world x and z.</summary>
    public Vector2 ToWorld(Vector2 screenPoint)
    {
        // The pivot is the origin of the map's own space. With zoom 20 and the view centred on (3,
        // 4), a local point (40, -20) is world (5, 3), and ToLocal turns that back into (40, -20).
        var local = CanvasOf(screenPoint) - RectTransform.GetPlacement().Pivot;
        return local / Session.Zoom + Session.ViewCentre;
    }

    /// <summary>A ground point in the map's own space (canvas units from its middle, y up).</summary>
    public Vector2 ToLocal(Vector2 world) => (world - Session.ViewCentre) * Session.Zoom;

    public Vector2 ToLocal(Spot s) => ToLocal(s.Flat);

    public bool Contains(Vector2 screenPoint) => RectTransform.GetScreenRect().Contains(screenPoint);

    /// <summary>Zooms by <paramref name="factor"/> keeping the ground under <paramref name="screenPoint"/> where it is.</summary>
    public void ZoomAt(Vector2 screenPoint, float factor)
    {
        // The ground under the pointer is measured before and after the zoom, and the centre
        // shifts by the difference. At zoom 10 and centre 0, local x 100 is world 10; at zoom 20
        // it is 5, so the centre moves to 5 and the point reads 10 again. At a zoom limit both
        // measures agree and the view stays put.
        var before = ToWorld(screenPoint);
        Session.Zoom = Math.Clamp(Session.Zoom * factor, EditorSession.MinZoom, EditorSession.MaxZoom);
        var after = ToWorld(screenPoint);
        Session.ViewCentre += before - after;
    }

    /// <summary>Moves the view by a distance in canvas units, the way the ground is dragged.</summary>
    public void PanBy(Vector2 canvasDelta) => Session.ViewCentre -= canvasDelta / Session.Zoom;

    public void Centre(Spot at) => Session.ViewCentre = at.Flat;

    // --- presses ----------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData e)
    {
        if (pointer >= 0 || e.PointerId == Input.SteeringPointer) return;
        // Comes before the draft is read below, so that d already holds whatever the commit
        // changes.
        screen.EndTyping(commit: true);
        pointer = e.PointerId;
        downCanvas = CanvasOf(e.ScreenPosition);
        downWorld = ToWorld(e.ScreenPosition);
        bool free = Input.GetKey(Key.Shift);
        var d = Session.Draft;
        if (Session.Tool is { } tool)
        {
            // The Y of a map point is world z, hence the second argument of Spot.
            var at = EditorSession.Snap(new Spot(downWorld.X, downWorld.Y), free);
            // The "or"s belong to the pattern, so Brush must be on for each of the three member
            // kinds; otherwise the tool places a single thing.
            if (Session.Brush && tool is Placing.Npc or Placing.FatNpc or Placing.Giant)
            {
                gesture = Gesture.Brushing;
                // The stroke starts from the committed draft, and the press is its first step, so
                // a click without movement still leaves a preview for Finish.
                Session.Preview = DraftEdits.Brush(Session.History.Current, tool.ToString(), at, BrushSpacing, out _);
                return;
            }
            // A single placement is done at once. Resetting pointer afterwards keeps Update from
            // following the press while it is still held.
            Session.Place(tool, at);
            gesture = Gesture.None;
            pointer = -1;
            return;
        }

        // World units per canvas unit. At zoom 14 the 7 pixel grip of MapShapes reaches 0.5 world
        // units.
        float upp = 1 / Session.Zoom;
        // Corners are tried before Hit, which could return just one edge; the corner's first edge
        // then stands for both as the pressed thing.
        var corner = MapShapes.Corner(d, downWorld, upp);
        pressed = corner.Count > 0 ? corner[0] : MapShapes.Hit(d, downWorld, upp);
        if (pressed is not { } hit || hit.Kind == ThingKind.Pool)
        {
            // A press on a pool starts a box just as open ground does, so a box can be drawn from
            // inside one. A pool therefore moves only as part of a selection dragged by something
            // else.
            gesture = Gesture.Boxing;
            boxEnd = downWorld;
            return;
        }
        // Must be read before the selection changes below, or it would be true for a thing this
        // very press selected.
        pressedWasSelected = Session.Selection.Contains(hit);
        // Without Shift, pressing a thing that is already selected leaves the selection whole, so
        // that a group can be dragged by any of its things; Finish narrows it if the press proves
        // to be a click.
        if (free) Session.Select(corner.Count > 0 ? corner : [hit], add: true);
        else if (!pressedWasSelected) Session.Select(corner.Count > 0 ? corner : [hit]);
        // Filled after the selection is settled, so a thing selected by this press is dragged too.
        dragging.Clear();
        dragging.AddRange(Session.Selection);
        // Where a thing has no position of its own, the press point serves as the anchor.
        anchor = DraftEdits.At(d, hit) ?? new Spot(downWorld.X, downWorld.Y);
        gesture = Gesture.Pending;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != pointer) return;
        // Takes in the release point first, as the pointer may have moved since the last Update; a
        // pending press can even become a drag here.
        Follow(e.ScreenPosition);
        Finish();
    }

    /// <summary>Ends the gesture under way: a drag or a brush stroke becomes one edit, a box selects.</summary>
    void Finish()
    {
        // Shift is read at the release, so for a box it is the key's state at the end that decides
        // whether to add.
        bool shift = Input.GetKey(Key.Shift);
        // A gesture that meets none of the guards, such as a click on a thing the press has just
        // selected, changes nothing more and only falls through to the reset.
        switch (gesture)
        {
            case Gesture.Dragging when Session.Preview is { } moved:
                Session.Apply(moved, $"moved {Plural(dragging.Count, "thing")}");
                break;
            case Gesture.Pending when pressedWasSelected && !shift && pressed is { } hit:
                Session.Select([hit]); // a click on one of several selected keeps that one
                break;
            case Gesture.Boxing:
                // Multiplying by the zoom gives canvas units to compare with DragStart. At zoom 20
                // a box 0.3 units across measures 6 and selects; one of 0.1 measures 2 and counts
                // as a click, which takes the pool or, without Shift, clears the selection.
                if (Vector2.Distance(downWorld, boxEnd) * Session.Zoom >= DragStart)
                    Session.Select(MapShapes.InBox(Session.Draft, downWorld, boxEnd), add: shift);
                else if (pressed is { Kind: ThingKind.Pool } pool) Session.Select([pool], add: shift);
                else if (!shift) Session.Select([]);
                break;
            case Gesture.Brushing when Session.Preview is { } brushed:
                // The stroke is not in the history yet, so the difference in member counts is what
                // it added. This must be worked out before Apply.
                int added = brushed.Members.Length - Session.History.Current.Members.Length;
                Session.Apply(brushed, $"placed a group of {Plural(added, "member")}");
                break;
        }
        Session.Preview = null;
        gesture = Gesture.None;
        pointer = -1;
        pressed = null;
    }

    /// <summary>Drops a gesture under way without an edit (Escape, a dialog opening).</summary>
    public void Cancel()
    {
        // What the press did to the selection stays. With pointer at -1, the release that follows
        // no longer matches a gesture and does nothing.
        Session.Preview = null;
        gesture = Gesture.None;
        pointer = -1;
        pressed = null;
    }

    static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    void Follow(Vector2 screenPoint)
    {
        var world = ToWorld(screenPoint);
        bool free = Input.GetKey(Key.Shift);
        switch (gesture)
        {
            // Once the drag has begun, coming back within DragStart does not undo it. The jump
            // below makes the first move in the same frame.
            case Gesture.Pending when Vector2.Distance(CanvasOf(screenPoint), downCanvas) >= DragStart:
                gesture = Gesture.Dragging;
                goto case Gesture.Dragging;
            case Gesture.Dragging:
            {
                // Snaps where the pressed thing would land, not the distance. An anchor at x 1.3
                // dragged by 1.1 aims for 2.4; if that snaps to 2.5, the whole selection moves by
                // 1.2.
                var target = EditorSession.Snap(anchor + new Spot(world.X - downWorld.X, world.Y - downWorld.Y), free);
                // Each frame starts again from the committed draft with the full offset; building
                // on the preview would add up the offsets of all frames.
                Session.Preview = DraftEdits.Move(Session.History.Current, dragging, new Vector2(target.X - anchor.X, target.Z - anchor.Z));
                break;
            }
            case Gesture.Boxing:
                boxEnd = world;
                break;
            case Gesture.Brushing when Session.Tool is { } tool:
                // Unlike a drag, a stroke builds on its own preview, so members laid in earlier
                // frames are kept.
                Session.Preview = DraftEdits.Brush(Session.Preview ?? Session.History.Current, tool.ToString(), EditorSession.Snap(new Spot(world.X, world.Y), free), BrushSpacing, out _);
                break;
        }
    }

    protected override void Update()
    {
        if (pointer >= 0)
        {
            // When the event system no longer holds the press and no release has ended the
            // gesture, it finishes at the last point followed.
            if (EventSystem.GetHeld(pointer) is { } held) Follow(held.ScreenPosition);
            else Finish();
        }
        Hover = Input.MousePosition is { } m && Contains(m) ? ToWorld(m) : null;
        PlaceLabels();
        SetVerticesDirty();
    }

    // --- drawing ----------------------------------------------------------------------------

    static readonly Color Sea = Color.Hex("#16344F");
    static readonly Color GridFine = new(1, 1, 1, 0.06f), GridUnit = new(1, 1, 1, 0.12f), GridFive = new(1, 1, 1, 0.22f);
    static readonly Color HalfLine = new(1, 0.6f, 0.2f, 0.45f);
    static readonly Color WaterEdge = Color.Hex("#CFC7B8");
    static readonly Color Selected = Color.Hex("#FFE14D");
    static readonly Color Problem = Color.Hex("#FF3B30");
    static readonly Color GateFrame = Color.Hex("#2BB3E6");
    static readonly Color SpawnerColour = Color.Hex("#FFC93C");
    static readonly Color DropArea = new(1, 0.85f, 0.3f, 0.16f);

    /// <summary>
    /// Painted from back to front: what is added later covers what came before, so the order of the
    /// steps matters.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = RectTransform.Rect;
        var pen = new MeshPen(vh);
        pen.Rect(new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.YMax), Sea);
        // The sea is already painted, so the map's area is filled even before there is a session.
        if (screen is null || Session is null) return;
        var d = Session.Draft;
        var check = Session.Check;
        float z = Session.Zoom;
        // The visible part of the ground, so the grid is drawn only where it is seen.
        var seenMin = new Vector2(rect.X, rect.Y) / z + Session.ViewCentre;
        var seenMax = new Vector2(rect.XMax, rect.YMax) / z + Session.ViewCentre;

        var aMin = ToLocal(d.ArenaMin);
        var aMax = ToLocal(d.ArenaMax);
        var ground = Palette.GroundOf(d.GroundOrDefault);
        // Min and Max keep the corners in order even if the draft's arena bounds have crossed.
        pen.Rect(Vector2.Min(aMin, aMax), Vector2.Max(aMin, aMax), Color.Lerp(ground, Sea, 0.35f));
        DrawGrid(pen, seenMin, seenMax, rect);
        // The enemy's half starts at z = 0.
        pen.Line(new Vector2(aMin.X, ToLocal(Vector2.Zero).Y), new Vector2(aMax.X, ToLocal(Vector2.Zero).Y), 2, HalfLine);

        foreach (var p in d.Pools)
        {
            var half = p.Size.Flat / 2;
            // The rim reaches 0.35 units past the water on each side and is drawn first, so only a
            // border of it shows: a pool 4 wide gets a rim 4.7 wide.
            pen.Rect(ToLocal(p.At.Flat - half - new Vector2(0.35f)), ToLocal(p.At.Flat + half + new Vector2(0.35f)), WaterEdge);
            pen.Rect(ToLocal(p.At.Flat - half), ToLocal(p.At.Flat + half), Palette.Water);
        }
        foreach (var s in d.Spawners)
        {
            // The area comes as two offsets from the spawner. It is painted this early so that
            // ropes, stations and members stay visible on top.
            var (lo, hi) = LevelRules.DropArea(s.Kind);
            pen.Rect(ToLocal(s.At + lo), ToLocal(s.At + hi), DropArea);
            pen.RectOutline(ToLocal(s.At + lo), ToLocal(s.At + hi), 1.5f, DropArea.WithAlpha(0.5f));
        }

        float unit = z; // canvas units per world unit
        foreach (var r in d.Ropes)
        {
            // The walks the crowd takes, then the rope itself.
            pen.Line(ToLocal(r.AllyPoints[0]), ToLocal(r.AllyPoints[1]), 2, Palette.AllyLight.WithAlpha(0.8f));
            pen.Line(ToLocal(r.EnemyPoints[0]), ToLocal(r.EnemyPoints[1]), 2, Palette.Enemy.WithAlpha(0.8f));
            pen.Line(ToLocal(r.AllyPoints[1]), ToLocal(r.Handlers[0]), 1.5f, Palette.AllyLight.WithAlpha(0.5f));
            pen.Line(ToLocal(r.EnemyPoints[1]), ToLocal(r.Handlers[1]), 1.5f, Palette.Enemy.WithAlpha(0.5f));
            // 0.18 world units wide but at least 3 canvas units, a floor that takes over below a
            // zoom of about 16.7.
            pen.Line(ToLocal(r.Handlers[0]), ToLocal(r.Handlers[1]), MathF.Max(3, 0.18f * unit), Palette.Rope);
        }
        foreach (var s in d.Stations)
        {
            var c = s.PlayerSide ? Palette.Ally : Palette.Enemy;
            pen.Disc(ToLocal(s.At), LevelRules.StationRadius * unit, c.WithAlpha(0.45f), 28);
            pen.Ring(ToLocal(s.At), LevelRules.StationRadius * unit, 2, c, 28);
        }
        // A second pass over the ropes, so that their points lie on top of the station pads.
        for (int i = 0; i < d.Ropes.Length; i++)
        {
            var r = d.Ropes[i];
            float pr = MathF.Max(MapShapes.PointRadius * unit, 3.5f);
            pen.Rect(ToLocal(r.Handlers[0]) - new Vector2(pr), ToLocal(r.Handlers[0]) + new Vector2(pr), Palette.AllyLight);
            pen.Rect(ToLocal(r.Handlers[1]) - new Vector2(pr), ToLocal(r.Handlers[1]) + new Vector2(pr), Palette.Enemy);
            pen.Ring(ToLocal(r.AllyPoints[0]), pr, 2, Palette.AllyLight, 12);
            pen.Disc(ToLocal(r.AllyPoints[1]), pr, Palette.AllyLight, 12);
            pen.Ring(ToLocal(r.EnemyPoints[0]), pr, 2, Palette.Enemy, 12);
            pen.Disc(ToLocal(r.EnemyPoints[1]), pr, Palette.Enemy, 12);
        }
        foreach (var g in d.Gates)
        {
            var c = ToLocal(g);
            var half = new Vector2(Gates.Width / 2, MapShapes.GateDepth / 2) * unit;
            pen.Rect(c - half, c + half, Palette.Gate.WithAlpha(0.8f));
            // The two posts: bars at the left and right ends over the gate's full depth, never
            // thinner than 2 canvas units.
            pen.Rect(c - half, c - half + new Vector2(MathF.Max(0.22f * unit, 2), half.Y * 2), GateFrame);
            pen.Rect(c + half - new Vector2(MathF.Max(0.22f * unit, 2), half.Y * 2), c + half, GateFrame);
        }
        foreach (var s in d.Spawners)
        {
            float r = MathF.Max(MapShapes.SpawnerMarker * unit, 4);
            var c = ToLocal(s.At);
            pen.Rect(c - new Vector2(r), c + new Vector2(r), SpawnerColour);
            pen.RectOutline(c - new Vector2(r), c + new Vector2(r), 1.5f, new Color(0, 0, 0, 0.6f));
        }
        foreach (var s in d.Scenery) DrawProp(pen, s, unit);
        foreach (var m in d.Members) DrawMember(pen, m, unit);
        DrawLeader(pen, d.Player, Palette.Ally, unit);
        DrawLeader(pen, d.Enemy, Palette.Enemy, unit);

        // What the live check names, then what is selected, over everything.
        foreach (var p in check.Problems)
            foreach (var t in p.Names) Outline(pen, d, t, Problem, 3, grow: 5);
        // Drawn without the extra 5 units the problem outlines get, so a thing that is both
        // selected and at fault shows yellow with red around it.
        foreach (var t in Session.Selection) Outline(pen, d, t, Selected, 2.5f);

        // The same test as in Finish, so the box appears only once a release would select by it.
        if (gesture == Gesture.Boxing && Vector2.Distance(downWorld, boxEnd) * z >= DragStart)
        {
            var a = ToLocal(downWorld);
            var b = ToLocal(boxEnd);
            pen.Rect(Vector2.Min(a, b), Vector2.Max(a, b), Selected.WithAlpha(0.12f));
            pen.RectOutline(Vector2.Min(a, b), Vector2.Max(a, b), 1.5f, Selected);
        }
        // Snapped as OnPointerDown snaps, so the ghost stands where a click would place the thing.
        if (Session.Tool is { } tool && Hover is { } hover && gesture == Gesture.None) DrawGhost(pen, tool, EditorSession.Snap(new Spot(hover.X, hover.Y), Input.GetKey(Key.Shift)), unit);
    }

    /// <summary>The names on the map: each station's rope, each rope's number, the two leaders.</summary>
    void PlaceLabels()
    {
        labelsUsed = 0;
        var d = Session.Draft;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var s in d.Stations) Label(ToLocal(s.At), s.Rope == 0 ? "?" : s.Rope.ToString(inv), 13, Color.White);
        foreach (var r in d.Ropes)
        {
            // Beyond the enemy end: two ropes of a pool cross at its middle.
            var from = ToLocal(r.Handlers[0]);
            var to = ToLocal(r.Handlers[1]);
            var along = to - from;
            float length = along.Length();
            // 22 canvas units past the enemy end: a rope from (0, 0) to (0, 100) has its label at
            // (0, 122). With the ends within 1 unit there is no usable direction, so the label
            // goes 14 above.
            var at = length > 1 ? to + along / length * 22 : to + new Vector2(0, 14);
            Label(at, "ROPE " + r.Number.ToString(inv), 12, Palette.Rope);
        }
        // Uses the radius DrawLeader draws with, floor included, plus 12; at zoom 20 that is 11 +
        // 12 = 23.
        float lift = MathF.Max(MapShapes.LeaderRadius * Session.Zoom, 5) + 12;
        Label(ToLocal(d.Player) + new Vector2(0, lift), "PLAYER", 12, Color.White);
        Label(ToLocal(d.Enemy) + new Vector2(0, lift), "ENEMY", 12, Color.White);
        // Hides labels left over from a frame that needed more; they are kept for reuse.
        for (int i = labelsUsed; i < labels.Count; i++)
            if (labels[i].GameObject.ActiveSelf) labels[i].GameObject.SetActive(false);
    }

    void DrawGrid(MeshPen pen, Vector2 seenMin, Vector2 seenMax, Rect rect)
    {
        float z = Session.Zoom;
        // Coarser steps keep the lines apart when zoomed out: whole units are 5 canvas units apart
        // at zoom 5, and below that only every fifth unit is drawn.
        float step = z >= 14 ? EditorSession.Grid : z >= 5 ? 1 : 5;
        // Rounds down to a multiple of the step, so lines stay fixed to the ground as the view
        // pans. With a step of 0.5, -3.2 starts at -3.5.
        float x0 = MathF.Floor(seenMin.X / step) * step, y0 = MathF.Floor(seenMin.Y / step) * step;
        for (float x = x0; x <= seenMax.X; x += step)
        {
            var c = Grade(x);
            float lx = (x - Session.ViewCentre.X) * z;
            pen.Rect(new Vector2(lx - 0.5f, rect.Y), new Vector2(lx + 0.5f, rect.YMax), c);
        }
        for (float y = y0; y <= seenMax.Y; y += step)
        {
            var c = Grade(y);
            float ly = (y - Session.ViewCentre.Y) * z;
            pen.Rect(new Vector2(rect.X, ly - 0.5f), new Vector2(rect.XMax, ly + 0.5f), c);
        }
        // Multiples of 5 are tested first because they are whole units too. Abs is needed since %
        // keeps the sign: -3.5 % 1 is -0.5.
        static Color Grade(float v) => MathF.Abs(v % 5) < 0.01f ? GridFive : MathF.Abs(v % 1) < 0.01f ? GridUnit : GridFine;
    }

    void DrawMember(MeshPen pen, MemberDraft m, float unit)
    {
        float r = MathF.Max(MapShapes.MemberRadius(m.Template) * unit, 2.5f);
        var c = ToLocal(m.At);
        var tint = m.Template switch { "Giant" => Color.Hex("#D8C7FF"), "FatNpc" => Color.Hex("#FFE2B8"), _ => Palette.Neutral };
        pen.Disc(c, r, tint, 14);
        pen.Ring(c, r, 1.2f, new Color(0, 0, 0, 0.5f), 14);
        Facing(pen, c, m.Facing, r, new Color(0, 0, 0, 0.6f));
    }

    /// <summary>
    /// Yaw 0 points up the map along +z and 90 points right along +x, hence sine for x and cosine
    /// for y. The tick ends a tenth of the radius past the rim.
    /// </summary>
    static void Facing(MeshPen pen, Vector2 c, float yaw, float r, Color color)
    {
        float a = yaw * Rotations.Deg2Rad;
        var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
        pen.Line(c, c + dir * r * 1.1f, MathF.Max(1.5f, r * 0.25f), color);
    }

    void DrawProp(MeshPen pen, PropDraft s, float unit)
    {
        float r = MathF.Max(MapShapes.PropRadius(s.Template) * unit, 3);
        var c = ToLocal(s.At);
        switch (s.Template)
        {
            case "scenery/Palm":
                pen.Disc(c, r, Palette.Leaf.WithAlpha(0.85f), 5);
                pen.Disc(c, r * 0.3f, Palette.Trunk, 8);
                break;
            case "scenery/Rock":
                pen.Disc(c, r, Palette.Stone, 7);
                break;
            case "scenery/Bush":
                pen.Disc(c, r, Color.Hex("#23803C"), 9);
                break;
            // Takes every template not named above, not just the fountain.
            default:
                pen.Disc(c, r, Palette.FoamMat.Color, 12);
                pen.Ring(c, r, 1.5f, Palette.Water, 12);
                break;
        }
        Facing(pen, c, s.Facing, r, new Color(0, 0, 0, 0.35f));
    }

    void DrawLeader(MeshPen pen, Spot at, Color color, float unit)
    {
        float r = MathF.Max(MapShapes.LeaderRadius * unit, 5);
        var c = ToLocal(at);
        // The white disc goes first and shows as a rim; Outline allows for the same factor of
        // 1.25.
        pen.Disc(c, r * 1.25f, Color.White, 20);
        pen.Disc(c, r, color, 20);
    }

    void DrawGhost(MeshPen pen, Placing tool, Spot at, float unit)
    {
        var c = ToLocal(at);
        var ghost = new Color(1, 1, 1, 0.45f);
        float r = tool switch
        {
            Placing.PlayerStation or Placing.EnemyStation => LevelRules.StationRadius,
            Placing.Npc or Placing.FatNpc or Placing.Giant => MapShapes.MemberRadius(tool.ToString()),
            Placing.PlayerStart or Placing.EnemyStart => MapShapes.LeaderRadius,
            Placing.Spawner or Placing.Spawner2 => MapShapes.SpawnerMarker,
            Placing.Gate => Gates.Width / 2,
            _ => 0.6f,
        };
        // The tool's name doubles as the spawner kind that DropArea expects, as it does for the
        // member templates above.
        if (tool is Placing.Spawner or Placing.Spawner2)
        {
            var (lo, hi) = LevelRules.DropArea(tool.ToString());
            pen.RectOutline(ToLocal(at + lo), ToLocal(at + hi), 1.5f, ghost);
        }
        if (tool is not (Placing.PoolOneRope or Placing.PoolTwoRopes)) pen.Ring(c, MathF.Max(r * unit, 4), 2, ghost, 20);
    }

    /// <summary>
    /// Shapes that are not round are outlined and return inside the switch; everything else, a
    /// single rope point included, goes on to a ring around its position. The Exists guards keep an
    /// index the draft does not have from reaching the arrays.
    /// </summary>
    void Outline(MeshPen pen, Draft d, Thing t, Color color, float width, float grow = 0)
    {
        switch (t.Kind)
        {
            case ThingKind.Arena when t.Part == 0:
                pen.RectOutline(ToLocal(d.ArenaMin) - new Vector2(grow), ToLocal(d.ArenaMax) + new Vector2(grow), width + 1, color);
                return;
            case ThingKind.Arena:
            {
                var (a, b) = t.Part switch
                {
                    Thing.LeftEdge => (d.ArenaMin, new Spot(d.ArenaMin.X, d.ArenaMax.Z)),
                    Thing.RightEdge => (new Spot(d.ArenaMax.X, d.ArenaMin.Z), d.ArenaMax),
                    Thing.NearEdge => (d.ArenaMin, new Spot(d.ArenaMax.X, d.ArenaMin.Z)),
                    _ => (new Spot(d.ArenaMin.X, d.ArenaMax.Z), d.ArenaMax),
                };
                pen.Line(ToLocal(a), ToLocal(b), width + 2, color);
                return;
            }
            case ThingKind.Pool when DraftEdits.Exists(d, t):
            {
                var p = d.Pools[t.Index];
                pen.RectOutline(ToLocal(p.At.Flat - p.Size.Flat / 2) - new Vector2(grow), ToLocal(p.At.Flat + p.Size.Flat / 2) + new Vector2(grow), width, color);
                return;
            }
            case ThingKind.Rope when t.Part == Thing.WholeRope && DraftEdits.Exists(d, t):
            {
                var r = d.Ropes[t.Index];
                // Wider than the rope as drawn, so the half-transparent line shows on both sides
                // of it.
                pen.Line(ToLocal(r.Handlers[0]), ToLocal(r.Handlers[1]), width + MathF.Max(3, 0.18f * Session.Zoom) + 3 + grow, color.WithAlpha(0.55f));
                return;
            }
            case ThingKind.Gate when DraftEdits.Exists(d, t):
            {
                var c = ToLocal(d.Gates[t.Index]);
                var half = new Vector2(Gates.Width / 2 + 0.2f, MapShapes.GateDepth / 2 + 0.2f) * Session.Zoom + new Vector2(grow);
                pen.RectOutline(c - half, c + half, width, color);
                return;
            }
        }
        // A thing without a position gets no ring, and the lookups by index below are not reached.
        if (DraftEdits.At(d, t) is not { } at) return;
        float radius = t.Kind switch
        {
            ThingKind.Station => LevelRules.StationRadius + 0.15f,
            ThingKind.Member => MapShapes.MemberRadius(d.Members[t.Index].Template) + 0.15f,
            ThingKind.Prop => MapShapes.PropRadius(d.Scenery[t.Index].Template) + 0.15f,
            ThingKind.Player or ThingKind.Enemy => MapShapes.LeaderRadius * 1.25f + 0.15f,
            ThingKind.Spawner => MapShapes.SpawnerMarker + 0.2f,
            _ => MapShapes.PointRadius + 0.2f,
        };
        // The ring is at least 7 canvas units in radius before grow, so small things stay easy to
        // spot when zoomed out.
        pen.Ring(ToLocal(at), MathF.Max(radius * Session.Zoom, 7) + grow, width, color, 20);
        if (t.Kind == ThingKind.Spawner)
        {
            var (lo, hi) = LevelRules.DropArea(d.Spawners[t.Index].Kind);
            pen.RectOutline(ToLocal(at + lo), ToLocal(at + hi), width, color.WithAlpha(0.6f));
        }
    }

    void Label(Vector2 local, string text, float size, Color color)
    {
        // A new label is made only when all existing ones are taken this frame, so the list grows
        // to the largest number ever needed at once.
        if (labelsUsed == labels.Count)
        {
            var t = EditorUi.Label("Label", Transform, "", size, 0, 0, 120, 20, TextAnchor.MiddleCenter);
            t.OutlineWidth = 2;
            t.OutlineColor = new Color(0, 0, 0, 0.7f);
            // Anchored to the middle of the map so that AnchoredPosition can take ToLocal's
            // coordinates as they are.
            t.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 20));
            labels.Add(t);
        }
        var label = labels[labelsUsed++];
        if (!label.GameObject.ActiveSelf) label.GameObject.SetActive(true);
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.RectTransform.AnchoredPosition = local;
    }

    /// <summary>
    /// The whole rectangle takes presses, since open ground has a use too: boxing, placing and
    /// clearing the selection.
    /// </summary>
    public override bool Raycast(Vector2 screenPoint) => Contains(screenPoint);
}
