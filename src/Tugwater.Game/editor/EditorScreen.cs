/*
 * Draws the level editor and turns clicks, keys and the wheel into calls on an EditorSession,
 * which holds the draft, its selection, tool, history and check. Build takes the session from
 * EditorSession.Current, Construct makes the widgets with placeholder sizes, and Arrange then
 * places them for the window. From there Update runs each frame: it lays out again after a resize,
 * ticks the session, gives the keys to one handler, and ends with Refresh, which copies the
 * session's state into the widgets. The screen itself keeps little more than the typing, panning
 * and quit state. Actions that read or change the draft end any typing first.
 */
using System.Globalization;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The level editor's scene: the map in the middle, the palette on the left, the selected thing's properties
/// and the live check's problems on the right (below, in a tall window), the file and the play-test along the
/// top and what just happened along the bottom. It turns the keys and the wheel into the session's edits; the
/// map takes the presses that land on it.
/// </summary>
public sealed class EditorScreen : Behaviour
{
    /// <summary>
    /// These are the numbers of widgets made, not of entries there can be. A ninth property would
    /// get no row, while problems past the visible ones are counted in a line below. In a wide
    /// window the last property row ends at 36 + 7 * 34 + 30 = 304, inside the panel's 316.
    /// </summary>
    public const int PropertyRows = 8, ProblemRows = 8;

    /// <summary>
    /// Construct fills this and the null! fields below; Build calls it straight after adding the
    /// component, before the first Update needs them.
    /// </summary>
    public EditorSession Session { get; private set; } = null!;
    public MapView map = null!;
    Canvas canvas = null!;
    RectTransform root = null!, top = null!, palette = null!, side = null!, status = null!, props = null!, problems = null!;
    /// <summary>
    /// Kept in the order they were made, which is the order Arrange lets them flow along the bar;
    /// their widths are read back from here too.
    /// </summary>
    readonly List<RectTransform> topItems = new();
    Text fileText = null!, statusText = null!, coordsText = null!, propTitle = null!, propHint = null!, problemTitle = null!, moreProblems = null!, levelText = null!;
    EditorButton autoButton = null!, brushButton = null!, undoButton = null!, redoButton = null!, playButton = null!, viewButton = null!;
    /// <summary>
    /// Palette buttons from top to bottom. A null tool is SELECT, so it lights up when the session
    /// has no tool.
    /// </summary>
    readonly List<(EditorButton Button, Placing? Tool)> tools = new();
    EditorButton levelButton = null!;
    readonly PropertyRow[] rows = new PropertyRow[PropertyRows];
    readonly EditorButton[] problemButtons = new EditorButton[ProblemRows];
    Dialog dialog = null!;
    /// <summary>
    /// The window size at the last Arrange; Update lays out again when the window no longer matches
    /// it.
    /// </summary>
    Vector2 laidOutFor;
    /// <summary>
    /// Where the mouse was at the last step of a right-button drag; null when no drag is under way.
    /// </summary>
    Vector2? panFrom;
    /// <summary>
    /// Set when a quit has been held back once, and cleared by STAY, so that the next quit after
    /// that asks again.
    /// </summary>
    bool quitAsked;

    // Typing a value into the property panel.
    int typingRow = -1;
    /// <summary>
    /// The thing and the label name what is being typed into. The row number alone is not enough,
    /// as an undo or a new selection can put another property in the same row.
    /// </summary>
    Thing typingThing;
    string typingLabel = "";
    string typed = "";
    /// <summary>
    /// True until the first key changes the text. The first character replaces the old value, and
    /// ending while still fresh makes no edit.
    /// </summary>
    bool typedFresh;

    /// <summary>
    /// The widgets of one row, made once and reused for whatever is selected. Action fills the row
    /// by itself; otherwise Field shows, with Minus and Plus when the value can be stepped.
    /// </summary>
    sealed class PropertyRow
    {
        public required RectTransform Root;
        public required Text Label;
        public required EditorButton Minus, Field, Plus, Action;
    }

    /// <summary>The scene's builder: the editor on <see cref="EditorSession.Current"/>.</summary>
    public static void Build()
    {
        // The session has to be set before the scene is loaded, as EditorScenes.Edit does.
        var session = EditorSession.Current ?? throw new InvalidOperationException("the editor opened with no layout to edit");
        Input.SteeringKeys = false; // the arrows pan and the letters are shortcuts here
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = EditorUi.Back;
        // It must be made with a rect, because Construct casts the Transform to a RectTransform.
        var go = new GameObject("Editor", rect: true);
        var canvas = EditorUi.Canvas(go);
        go.AddComponent<EditorScreen>().Construct(session, canvas);
    }

    /// <summary>
    /// Makes the widgets once, mostly at placeholder positions. Arrange may run only after the last
    /// of them exists, since it places them together.
    /// </summary>
    void Construct(EditorSession session, Canvas c)
    {
        Session = session;
        canvas = c;
        root = (RectTransform)Transform;

        var mapRect = EditorUi.Rect("Map", root);
        map = mapRect.GameObject.AddComponent<MapView>();
        map.screen = this;

        top = EditorUi.Box("TopBar", root, 0, 0, 10, 10, EditorUi.Panel, catchesPresses: true).RectTransform;
        fileText = EditorUi.Label("File", top, "", 15, 0, 0, 230, 34);
        topItems.Add(fileText.RectTransform);
        TopButton("SAVE", 70, () => Save());
        undoButton = TopButton("UNDO", 70, () => Session.Undo());
        redoButton = TopButton("REDO", 70, () => Session.Redo());
        TopButton("FIT", 56, FitView);
        viewButton = TopButton("VIEW (TAB)", 106, () => Play(PlayMode.Look));
        // The mode is read when the button is pressed, not when it is made, so it follows the
        // PLAYER toggle; F5 chooses in the same way.
        playButton = TopButton("PLAY (F5)", 106, () => Play(Session.Autoplay ? PlayMode.Autoplay : PlayMode.Play), EditorUi.Go);
        TopButton("-", 30, () => StepLevel(-1));
        levelText = EditorUi.Label("PlayLevel", top, "", 14, 0, 0, 104, 34, TextAnchor.MiddleCenter);
        topItems.Add(levelText.RectTransform);
        TopButton("+", 30, () => StepLevel(1));
        autoButton = TopButton("", 160, () => Session.Autoplay = !Session.Autoplay);
        TopButton("BACK", 76, () => Leave("Leave the editor", () => SceneManager.LoadScene(EditorScenes.MyLevelsIndex)));

        palette = EditorUi.Box("Palette", root, 0, 0, 10, 10, EditorUi.Panel, catchesPresses: true).RectTransform;
        Tool("SELECT", null);
        Tool("POOL + 1 ROPE", Placing.PoolOneRope);
        Tool("POOL + 2 ROPES", Placing.PoolTwoRopes);
        Tool("PLAYER STATION", Placing.PlayerStation);
        Tool("ENEMY STATION", Placing.EnemyStation);
        Tool("PLAYER START", Placing.PlayerStart);
        Tool("ENEMY START", Placing.EnemyStart);
        Tool("MEMBER", Placing.Npc);
        Tool("FAT MEMBER", Placing.FatNpc);
        Tool("GIANT", Placing.Giant);
        // A toggle and not a tool, so it stays out of the tools list; Arrange puts it in below
        // GIANT by a case of its own.
        brushButton = EditorUi.Button("Brush", palette, "", 0, 0, 10, 10, () => Session.Brush = !Session.Brush, font: 13);
        Tool("SPAWNER", Placing.Spawner);
        Tool("SPAWNER 2", Placing.Spawner2);
        Tool("GATE", Placing.Gate);
        Tool("PALM", Placing.Palm);
        Tool("ROCK", Placing.Rock);
        Tool("BUSH", Placing.Bush);
        Tool("FOUNTAIN", Placing.Fountain);
        // Selects the arena explicitly. An empty selection shows the same properties, but this
        // button lights only for the explicit one.
        levelButton = EditorUi.Button("Level", palette, "LEVEL & ARENA", 0, 0, 10, 10, () => { Session.Tool = null; Session.Select([Thing.Arena]); }, font: 13);

        side = EditorUi.Box("Side", root, 0, 0, 10, 10, EditorUi.Panel, catchesPresses: true).RectTransform;
        props = EditorUi.Rect("Properties", side);
        propTitle = EditorUi.Label("Title", props, "", 16, 12, 6, 280, 24);
        propHint = EditorUi.Label("Hint", props, "", 13, 12, 34, 290, 120, TextAnchor.UpperLeft, EditorUi.Dim, bold: false);
        for (int i = 0; i < PropertyRows; i++) rows[i] = Row(i);
        problems = EditorUi.Rect("Problems", side);
        problemTitle = EditorUi.Label("Title", problems, "", 15, 12, 4, 290, 26);
        for (int i = 0; i < ProblemRows; i++)
        {
            // The lambda needs a copy of its own: it would otherwise share the loop variable, and
            // each button would ask for problem 8 once the loop had ended.
            int k = i;
            var b = EditorUi.Button("Problem" + i, problems, "", 10, 0, 290, 44, () => ShowProblem(k), EditorUi.Field, font: 12);
            b.Label.Alignment = TextAnchor.MiddleLeft;
            b.Label.Bold = false;
            b.Label.Color = EditorUi.Bad;
            problemButtons[i] = b;
        }
        moreProblems = EditorUi.Label("More", problems, "", 12, 12, 0, 290, 20, TextAnchor.MiddleLeft, EditorUi.Dim, bold: false);

        status = EditorUi.Box("Status", root, 0, 0, 10, 10, EditorUi.Field, catchesPresses: true).RectTransform;
        statusText = EditorUi.Label("Text", status, "", 13, 10, 0, 800, 28, bold: false);
        coordsText = EditorUi.Label("Coords", status, "", 13, 0, 0, 330, 28, TextAnchor.MiddleRight, EditorUi.Dim, bold: false);

        dialog = new Dialog(root);
        Arrange();
        if (Session.Offered is { } offered)
            dialog.Ask($"A recovery copy of {Path.GetFileName(Session.FilePath)} from {offered.Written.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} holds changes that were never saved. Take them back?",
                ("RESTORE", Session.TakeOffered), ("DISCARD", Session.DropOffered));
        if (PlayTest.Result is { } result)
        {
            // Cleared once taken, so the same result is not told again at a later opening. An
            // empty result says nothing, and also keeps the "opened" message away.
            PlayTest.Result = null;
            if (result.Length > 0) Session.Say(result);
        }
        else if (Session.Status.Length == 0)
            Session.Say(Session.FileExists ? $"opened {Session.FilePath}" : $"a new layout: {Session.FilePath} is written at the first save (Ctrl+S)");
    }

    /// <summary>
    /// Takes only a width, as Arrange decides the place. Calling order is the order along the bar.
    /// </summary>
    EditorButton TopButton(string label, float width, Action onClick, Color? color = null)
    {
        var b = EditorUi.Button(label, top, label, 0, 0, width, 34, onClick, color, font: 13);
        topItems.Add(b.Rect);
        return b;
    }

    void Tool(string label, Placing? tool)
    {
        var b = EditorUi.Button(label, palette, label, 0, 0, 10, 10, () =>
        {
            // A value still being typed is set first, so picking a tool does not lose it.
            EndTyping(commit: true);
            Session.Tool = tool;
            if (tool is not null) Session.Say($"click the map to place: {label.ToLowerInvariant()} (Shift: off the grid; Escape: done)");
        }, font: 13);
        tools.Add((b, tool));
    }

    /// <summary>
    /// The index is a parameter, so each row's lambdas hold their own. They look the property up
    /// when clicked, since the row's content changes with the selection.
    /// </summary>
    PropertyRow Row(int i)
    {
        var r = EditorUi.Rect("Row" + i, props);
        var label = EditorUi.Label("Label", r, "", 13, 0, 0, 96, 30);
        return new PropertyRow
        {
            Root = r,
            Label = label,
            Minus = EditorUi.Button("Minus", r, "-", 98, 0, 30, 30, () => StepProperty(i, -1), font: 14),
            Field = EditorUi.Button("Field", r, "", 132, 0, 120, 30, () => ClickField(i), EditorUi.Field, font: 14),
            Plus = EditorUi.Button("Plus", r, "+", 256, 0, 30, 30, () => StepProperty(i, 1), font: 14),
            Action = EditorUi.Button("Action", r, "", 0, 0, 286, 30, () => ApplyAction(i), font: 13),
        };
    }

    // --- layout -----------------------------------------------------------------------------

    /// <summary>Places the regions for the canvas's shape: side panel on the right of a wide window, below the map in a tall one.</summary>
    void Arrange()
    {
        canvas.ReferenceResolution = EditorUi.ReferenceFor(Screen.Width, Screen.Height);
        var size = canvas.Size;
        // Window pixels, unlike the sizes around it, because Update compares it with Screen.
        laidOutFor = new Vector2(Screen.Width, Screen.Height);
        // A square counts as wide.
        bool wide = size.X >= size.Y;
        const float statusH = 28, paletteW = 156;
        // The top bar flows into as many rows as it needs.
        float x = 8, y = 5, rowH = 34, gap = 6;
        foreach (var item in topItems)
        {
            float w = item.SizeDelta.X;
            // Wraps when the item would pass the right margin; x > 8 keeps an item wider than the
            // bar from leaving an empty row above itself. At a width of 800 the "-" button ends at
            // 788 and still fits within 792, but the level text does not, so there are two rows
            // and topH is 45 + 34 + 5 = 84.
            if (x + w > size.X - 8 && x > 8) { x = 8; y += rowH + gap; }
            item.At(x, y, w, rowH);
            x += w + gap;
        }
        float topH = y + rowH + 5;
        top.At(0, 0, size.X, topH);
        status.At(0, size.Y - statusH, size.X, statusH);
        statusText.RectTransform.At(10, 0, size.X * 0.68f, statusH);
        coordsText.RectTransform.At(size.X * 0.68f, 0, size.X * 0.32f - 10, statusH);
        float sideW = wide ? 320 : size.X, sideH = wide ? size.Y - topH - statusH : 440;
        // The height left for the palette and the map. At 1280 by 720 the bar takes one row (44),
        // so this is 720 - 44 - 28 = 648; in a tall window the 440 of the side panel comes off as
        // well.
        float bodyH = size.Y - topH - statusH - (wide ? 0 : sideH);
        palette.At(0, topH, paletteW, bodyH);
        side.At(wide ? size.X - sideW : 0, wide ? topH : topH + bodyH, sideW, sideH);
        // The map turns about its middle: the view's centre is the map's.
        float mapW = size.X - paletteW - (wide ? sideW : 0);
        // Measured from the top left corner with y upwards, hence the minus. At 1280 by 720 the
        // map is 804 wide and its middle lies at (558, -368).
        map.RectTransform.Place(new Vector2(0, 1), new Vector2(paletteW + mapW / 2, -(topH + bodyH / 2)), new Vector2(mapW, bodyH));

        // The two extra are BRUSH and LEVEL & ARENA, which are not in tools.
        int n = tools.Count + 2;
        // Buttons shrink so the whole palette fits. With 19 of them a body of 648 gives the full
        // 30, and one of 500 gives 492 / 19 - 3, about 22.9.
        float buttonH = MathF.Min(30, (bodyH - 8) / n - 3);
        float py = 6;
        foreach (var (b, tool) in tools)
        {
            b.Rect.At(6, py, paletteW - 12, buttonH);
            b.Label.RectTransform.At(0, 0, paletteW - 12, buttonH);
            py += buttonH + 3;
            if (tool == Placing.Giant)
            {
                brushButton.Rect.At(6, py, paletteW - 12, buttonH);
                brushButton.Label.RectTransform.At(0, 0, paletteW - 12, buttonH);
                py += buttonH + 3;
            }
        }
        levelButton.Rect.At(6, py, paletteW - 12, buttonH);
        levelButton.Label.RectTransform.At(0, 0, paletteW - 12, buttonH);

        float propsH = wide ? 316 : sideH, colW = wide ? sideW : sideW / 2;
        props.At(0, 0, colW, propsH);
        // Below the properties in a wide window, beside them in a tall one, where the two share
        // the width.
        problems.At(wide ? 0 : colW, wide ? propsH : 0, colW, wide ? sideH - propsH : sideH);
        for (int i = 0; i < PropertyRows; i++) rows[i].Root.At(12, 36 + i * 34, 290, 30);
        float problemsH = wide ? sideH - propsH : sideH;
        // Each problem takes 48, and 56 is held back for the title and the "more" line. A wide
        // window 720 high leaves 332, so (332 - 56) / 48 gives 5; the tall one's 440 gives all 8.
        // At least one is kept however low the window.
        int fit = Math.Clamp((int)((problemsH - 56) / 48), 1, ProblemRows);
        for (int i = 0; i < ProblemRows; i++)
        {
            problemButtons[i].Rect.At(10, 34 + i * 48, colW - 22, 44);
            problemButtons[i].Label.RectTransform.At(8, 0, colW - 38, 44);
            // Hidden here because RefreshProblems touches only the first visibleProblems buttons;
            // after the window shrinks, the others would stay on show.
            if (i >= fit) problemButtons[i].Show(false);
        }
        visibleProblems = fit;
        moreProblems.RectTransform.At(12, 34 + fit * 48, colW - 24, 20);
        // Comes last, because FitView measures the map placed above. A view already fitted is left
        // alone, so a resize does not throw away the user's zoom.
        if (!Session.ViewFitted) FitView();
    }

    /// <summary>
    /// How many problem buttons the present layout has room for, from 1 to ProblemRows; set by
    /// Arrange.
    /// </summary>
    int visibleProblems = ProblemRows;

    void FitView()
    {
        var r = map.RectTransform.GetLocalRect();
        Session.FitView(new Vector2(r.Width, r.Height));
    }

    // --- every frame ------------------------------------------------------------------------

    protected override void Start() => Application.WantsToQuit = MayQuit;

    protected override void OnDestroy()
    {
        // Delegates to the same method of the same object compare equal, so this tells whether the
        // handler is still this screen's. One that something else has put in its place is not
        // touched.
        if (Application.WantsToQuit != MayQuit) return;
        // Off to a play-test with the layout still open: a quit from there keeps its unsaved changes as a
        // recovery copy, offered when the file is next opened.
        var session = Session;
        // Leave clears Current before it loads the next scene, so a layout that was left gets no
        // handler. The lambda holds the session and not this screen, which is going away.
        Application.WantsToQuit = EditorSession.Current == session && session.Dirty ? () => { session.KeepRecoveryCopy(Time.UnscaledElapsed); return true; } : null;
    }

    protected override void Update()
    {
        if (laidOutFor != new Vector2(Screen.Width, Screen.Height)) Arrange();
        Session.Tick(Time.UnscaledElapsed);
        // One handler gets the keys in a frame, so a letter typed into a field or pressed in a
        // dialog does not also act as a shortcut.
        if (dialog.Open) dialog.Keys();
        else if (typingRow >= 0) TypingKeys();
        else Shortcuts();
        if (!dialog.Open) Mouse();
        // Last, so that what the keys and the mouse changed shows in the same frame.
        Refresh();
    }

    void Shortcuts()
    {
        // Held, or gone down since the last frame: a shortcut typed quickly can fall between two frames whole.
        bool ctrl = Input.GetKey(Key.Control) || Input.GetKeyDown(Key.Control), shift = Input.GetKey(Key.Shift) || Input.GetKeyDown(Key.Shift);
        if (ctrl)
        {
            // Redo is tested before plain Ctrl+Z, which would otherwise catch Ctrl+Shift+Z too.
            // Undo and redo first cancel what the map is busy with, so the draft does not change
            // beneath it.
            if (Input.GetKeyDown(Key.S)) Save();
            else if (Input.GetKeyDown(Key.Z) && shift || Input.GetKeyDown(Key.Y)) { map.Cancel(); Session.Redo(); }
            else if (Input.GetKeyDown(Key.Z)) { map.Cancel(); Session.Undo(); }
            else if (Input.GetKeyDown(Key.D)) Session.Duplicate();
            // With Ctrl held none of the plain keys below act, the panning arrows included.
            return;
        }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) Session.Delete();
        if (Input.GetKeyDown(Key.Q)) Session.Rotate(-DraftEdits.TurnStep);
        if (Input.GetKeyDown(Key.E)) Session.Rotate(DraftEdits.TurnStep);
        if (Input.GetKeyDown(Key.F)) FitView();
        if (Input.GetKeyDown(Key.F5)) Play(Session.Autoplay ? PlayMode.Autoplay : PlayMode.Play);
        if (Input.GetKeyDown(Key.Tab)) Play(PlayMode.Look);
        // One press undoes one layer: first what the map is doing, then the tool, then the
        // selection.
        if (Input.GetKeyDown(Key.Escape))
        {
            if (map.Busy) map.Cancel();
            else if (Session.Tool is not null) { Session.Tool = null; Session.Say("select"); }
            else Session.Select([]);
        }
        // Opposite arrows cancel out. PanBy moves the picture, so the direction is negated to move
        // the view towards the arrow: 600 units a second, or 10 a frame at 60 frames a second.
        var pan = new Vector2((Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0), (Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.Down) ? 1 : 0));
        if (pan != Vector2.Zero) map.PanBy(-pan * 600 * Time.UnscaledDeltaTime);
    }

    /// <summary>The wheel zooms about the mouse (with Ctrl it turns the selection); the right button drags the view.</summary>
    void Mouse()
    {
        var mouse = Input.MousePosition;
        // Being inside the map's rectangle is not enough: the map must also be the topmost thing
        // under the mouse, so a dialog or panel in front keeps the wheel from it.
        bool overMap = mouse is { } m && map.Contains(m) && EventSystem.RaycastTop(m) is MapView;
        float wheel = Input.Wheel;
        if (wheel != 0 && overMap)
        {
            // Only the wheel's sign counts for turning, so a fast spin still gives one step a
            // frame. Zooming uses the amount: 2 gives 1.15 squared, about 1.32, and -1 gives about
            // 0.87.
            if (Input.GetKey(Key.Control) || Input.GetKeyDown(Key.Control)) Session.Rotate(MathF.Sign(wheel) * DraftEdits.TurnStep);
            else map.ZoomAt(mouse!.Value, MathF.Pow(1.15f, wheel));
        }
        // A drag has to begin over the map but may go on outside it; letting go of the button ends
        // it.
        if (Input.SecondaryHeld && mouse is { } p)
        {
            if (panFrom is { } from)
            {
                // Turns mouse distance into canvas units, so the map keeps pace with the mouse: at
                // a scale of 2, a drag of 30 pans by 15. The y is flipped, and a scale of 0 is
                // skipped to avoid dividing by it.
                float k = canvas.ScaleFactor;
                if (k > 0) map.PanBy(new Vector2(p.X - from.X, from.Y - p.Y) / k);
                panFrom = p;
            }
            else if (overMap) panFrom = p;
        }
        else panFrom = null;
    }

    /// <summary>
    /// Pulls everything from the session each frame, so actions change the session and need not
    /// touch a label themselves.
    /// </summary>
    void Refresh()
    {
        var d = Session.Draft;
        fileText.Value = Path.GetFileName(Session.FilePath) + (Session.Dirty ? " *" : "");
        levelText.Value = "AS LEVEL " + Session.PlayLevel.ToString(CultureInfo.InvariantCulture);
        autoButton.Label.Value = Session.Autoplay ? "PLAYER: BUILT-IN" : "PLAYER: YOU";
        undoButton.Back.Color = Session.History.UndoCount > 0 ? EditorUi.Key : EditorUi.Key.WithAlpha(0.45f);
        redoButton.Back.Color = Session.History.RedoCount > 0 ? EditorUi.Key : EditorUi.Key.WithAlpha(0.45f);
        var check = Session.Check;
        // Faded does not mean dead: the button still works, and Play answers with the problem.
        playButton.Back.Color = check.Ok ? EditorUi.Go : EditorUi.Go.WithAlpha(0.4f);
        viewButton.Back.Color = check.Ok ? EditorUi.Key : EditorUi.Key.WithAlpha(0.45f);
        foreach (var (b, tool) in tools) b.Lit(Session.Tool == tool);
        brushButton.Label.Value = Session.Brush ? "BRUSH: ON" : "BRUSH: OFF";
        brushButton.Lit(Session.Brush);
        levelButton.Lit(Session.Tool is null && Session.Selection.Count == 1 && Session.Selection[0] == Thing.Arena);

        statusText.Value = Session.Status;
        statusText.Color = Session.StatusIsProblem ? EditorUi.Bad : Color.White;
        coordsText.Value = map.Hover is { } h
            ? $"x {DraftFile.N(MathF.Round(h.X, 2))}   z {DraftFile.N(MathF.Round(h.Y, 2))}   grid {DraftFile.N(EditorSession.Grid)} (Shift: free)"
            : $"zoom {Session.Zoom:0} px/unit";

        RefreshProperties(d);
        RefreshProblems(check);
    }

    /// <summary>The thing the property panel shows: the one selected, or the level when nothing is; null for several.</summary>
    Thing? Shown => Session.Selection.Count switch { 0 => Thing.Arena, 1 => Session.Selection[0], _ => null };

    void RefreshProperties(Draft d)
    {
        if (Shown is not { } thing)
        {
            propTitle.Value = $"{Session.Selection.Count} SELECTED";
            propHint.Value = "Drag one of them to move them all.\nQ / E or Ctrl + wheel: turn the members and props.\nCtrl+D: duplicate.   Delete: delete.\nShift + click: add to or take from the selection.";
            foreach (var r in rows) r.Root.GameObject.SetActive(false);
            return;
        }
        propTitle.Value = Properties.Title(d, thing);
        var list = Properties.Of(d, thing);
        propHint.Value = "";
        // Drops the typing when its row no longer shows the same property of the same thing, for
        // instance after a change of selection. The text is not set, as it could land in the wrong
        // property.
        if (typingRow >= 0 && (thing != typingThing || typingRow >= list.Count || list[typingRow].Label != typingLabel)) EndTyping(commit: false);
        for (int i = 0; i < PropertyRows; i++)
        {
            var row = rows[i];
            bool on = i < list.Count;
            if (row.Root.GameObject.ActiveSelf != on) row.Root.GameObject.SetActive(on);
            if (!on) continue;
            var p = list[i];
            bool action = p.Kind == PropertyKind.Action;
            row.Label.Value = action ? "" : p.Label;
            row.Action.Show(action);
            row.Field.Show(!action);
            bool steps = p.Kind is PropertyKind.Number or PropertyKind.Choice;
            row.Minus.Show(steps);
            row.Plus.Show(steps);
            row.Minus.Label.Value = p.Kind == PropertyKind.Choice ? "<" : "-";
            row.Plus.Label.Value = p.Kind == PropertyKind.Choice ? ">" : "+";
            if (action) row.Action.Label.Value = p.Label;
            bool typing = typingRow == i;
            row.Field.Label.Value = typing ? typed + "_" : p.Value;
            row.Field.Back.Color = typing ? EditorUi.Chosen.WithAlpha(0.6f) : p.Kind == PropertyKind.Info ? EditorUi.Panel : EditorUi.Field;
            // Without step buttons the field takes their room as well: 98 + 188 ends at 286, just
            // where Plus ends with 256 + 30.
            float fieldX = steps ? 132 : 98, fieldW = steps ? 120 : 188;
            row.Field.Rect.At(fieldX, 0, fieldW, 30);
            row.Field.Label.RectTransform.At(0, 0, fieldW, 30);
        }
    }

    void RefreshProblems(CheckResult check)
    {
        var list = check.Problems;
        if (list.Count == 0)
        {
            // The same rule StepLevel keeps: fewer than two ropes play only as level 1.
            string plays = Session.Draft.Ropes.Length >= 2 ? "1 AND UP" : "1 ONLY";
            problemTitle.Value = $"CHECKS OUT: PLAYS AS LEVEL {plays}";
            problemTitle.Color = EditorUi.Good;
        }
        else
        {
            problemTitle.Value = list.Count == 1 ? "1 PROBLEM" : $"{list.Count} PROBLEMS";
            problemTitle.Color = EditorUi.Bad;
        }
        // Reckons 6.4 units to a character: a button 298 wide, as in a wide window, wraps at 46
        // columns.
        int columns = (int)(problemButtons[0].Rect.SizeDelta.X / 6.4f);
        for (int i = 0; i < visibleProblems; i++)
        {
            bool on = i < list.Count;
            problemButtons[i].Show(on);
            if (on) problemButtons[i].Label.Value = EditorUi.Wrap(list[i].Message, columns);
        }
        // With 12 problems and room for 5 it reads "... and 7 more".
        moreProblems.Value = list.Count > visibleProblems ? $"... and {list.Count - visibleProblems} more" : "";
    }

    // --- actions ----------------------------------------------------------------------------

    void Save()
    {
        // Sets a value still being typed so that the file gets it, then cancels what the map is in
        // the middle of.
        EndTyping(commit: true);
        map.Cancel();
        Session.Save();
    }

    void StepLevel(int by)
    {
        int level = Math.Clamp(Session.PlayLevel + by, 1, DataManager.MaxLevel);
        // This guards only the step. Ropes can be deleted after a level is chosen, so Play asks
        // PlayProblem about the level again.
        if (level > 1 && Session.Draft.Ropes.Length < 2)
        {
            Session.Say("a layout of one rope plays only as level 1", problem: true);
            level = 1;
        }
        Session.PlayLevel = level;
    }

    /// <summary>PLAY, the built-in player's play or a look through the game's camera: only a layout that checks out.</summary>
    void Play(PlayMode mode)
    {
        EndTyping(commit: true);
        map.Cancel();
        string what = mode == PlayMode.Look ? "VIEW" : "PLAY";
        if (Session.PlayProblem(Session.PlayLevel) is { } problem)
        {
            Session.Say($"{what} needs a layout that checks out: {problem}", problem: true);
            return;
        }
        // Plays the draft as it stands, so nothing has to be saved first. The seed follows the
        // undo depth: after 4 edits it is 5, and playing again without an edit uses the same one.
        PlayTest.Start(Session.Draft.ToLayout(Session.FilePath), Session.PlayLevel, mode, EditorScenes.EditorIndex, seed: 1 + Session.History.UndoCount);
    }

    void ShowProblem(int i)
    {
        var list = Session.Check.Problems;
        // The button's text dates from the last Refresh, and the list may have become shorter
        // since.
        if (i >= list.Count) return;
        var p = list[i];
        Session.Tool = null;
        // Leaves out a rope's part 0 when the problem also names another part of that rope: rope 1
        // part 0 with rope 1 part 2 selects just part 2. A part 0 named alone stays.
        Session.Select(p.Names.Where(t => !(t.Kind == ThingKind.Rope && t.Part == 0 && p.Names.Any(o => o.Kind == ThingKind.Rope && o.Index == t.Index && o.Part != 0))));
        // Centres on the first thing selected, if it has a position.
        if (Session.Selection.Count > 0 && DraftEdits.At(Session.Draft, Session.Selection[0]) is { } at) map.Centre(at);
        Session.Say(p.Message, problem: true);
    }

    /// <summary>Leaves with <paramref name="leave"/>, asking first (once) when there are unsaved changes.</summary>
    void Leave(string title, Action leave)
    {
        EndTyping(commit: true);
        map.Cancel();
        void Go()
        {
            // Must come before leave(): OnDestroy takes a session still in Current to be open, and
            // would keep a quit handler for it.
            EditorSession.Current = null;
            leave();
        }
        if (!Session.Dirty) { Go(); return; }
        // SAVE AND LEAVE goes only if the save succeeded; otherwise the editor stays open with the
        // changes.
        dialog.Ask($"{title}? {Path.GetFileName(Session.FilePath)} has changes that are not saved.",
            ("SAVE AND LEAVE", () => { if (Session.Save()) Go(); }),
            ("LEAVE WITHOUT SAVING", () => { Session.Discard(); Go(); }),
            ("STAY", null));
    }

    /// <summary>
    /// Ctrl+Q or the window's close button: at once when all is saved, else asked once. A second time leaves
    /// without saving, but the recovery copy written at the first stays and is offered at the next opening: a
    /// close request may come again before anyone could answer, and nothing is lost that way.
    /// </summary>
    bool MayQuit()
    {
        // True lets the program quit. The dialog's own buttons pass if they come back here: the
        // layout is then saved, or quitAsked is still set.
        if (!Session.Dirty) return true;
        if (quitAsked) return true;
        quitAsked = true;
        // Written before the question is put, so the copy exists even if no answer ever comes.
        Session.KeepRecoveryCopy(Time.UnscaledElapsed);
        dialog.Ask($"Quit? {Path.GetFileName(Session.FilePath)} has changes that are not saved (Ctrl+Q again quits without them).",
            ("SAVE AND QUIT", () => { if (Session.Save()) Application.Quit(); }),
            ("QUIT WITHOUT SAVING", () => { Session.Discard(); Application.Quit(); }),
            ("STAY", () => quitAsked = false));
        return false;
    }

    // --- the property panel -----------------------------------------------------------------

    Property? RowProperty(int i)
    {
        if (Shown is not { } thing) return null;
        var list = Properties.Of(Session.Draft, thing);
        return i < list.Count ? list[i] : null;
    }

    void StepProperty(int i, int steps)
    {
        // Must come before RowProperty reads the draft, so that the step starts from the value
        // just typed and not from the old one.
        EndTyping(commit: true);
        if (Shown is { } thing && RowProperty(i) is { } p) Session.SetProperty(thing, p, p.Stepped(steps));
    }

    void ApplyAction(int i)
    {
        EndTyping(commit: true);
        // The kind is checked again after the typing is set, as that edit may have changed what
        // this row holds.
        if (Shown is { } thing && RowProperty(i) is { Kind: PropertyKind.Action } p) Session.SetProperty(thing, p, "");
    }

    void ClickField(int i)
    {
        if (Shown is not { } thing || RowProperty(i) is not { } p) return;
        // A second click on the field being typed into changes nothing, so the text so far is
        // kept.
        if (typingRow == i) return;
        EndTyping(commit: true);
        // A choice moves on to its next value, numbers and texts start typing, and other kinds
        // ignore the click.
        switch (p.Kind)
        {
            case PropertyKind.Choice:
                Session.SetProperty(thing, p, p.Stepped(1));
                break;
            case PropertyKind.Number or PropertyKind.Text:
                typingRow = i;
                typingThing = thing;
                typingLabel = p.Label;
                typed = p.Value;
                typedFresh = true;
                Session.Say($"type the {p.Label.ToLowerInvariant()}, Enter to set it, Escape to leave it");
                break;
        }
    }

    void TypingKeys()
    {
        // Control characters are skipped because Enter, Backspace and Escape are handled as keys
        // below. Characters past the 60th are dropped.
        foreach (char c in Input.Typed)
        {
            if (char.IsControl(c)) continue;
            if (typedFresh) { typed = ""; typedFresh = false; }
            if (typed.Length < 60) typed += c;
        }
        // On a fresh value Backspace edits the old text instead of replacing it: "12.5" becomes
        // "12.", and what is typed next is added to that.
        if (Input.GetKeyDown(Key.Backspace) && typed.Length > 0) { typed = typed[..^1]; typedFresh = false; }
        if (Input.GetKeyDown(Key.Enter)) EndTyping(commit: true);
        else if (Input.GetKeyDown(Key.Escape)) EndTyping(commit: false);
    }

    /// <summary>Ends typing into a field: with <paramref name="commit"/> the value is set (one edit), else it is left as it was.</summary>
    public void EndTyping(bool commit)
    {
        if (typingRow < 0) return;
        int row = typingRow;
        // Typing is over before the value is set, so a call back into this method returns at once.
        typingRow = -1;
        // Clicking a field and pressing Enter without typing makes no edit, and so adds no undo
        // step.
        if (!commit || typedFresh) return;
        var list = Properties.Of(Session.Draft, typingThing);
        // The properties are looked up afresh, and the value is dropped if the row now holds one
        // with another label.
        if (row < list.Count && list[row].Label == typingLabel) Session.SetProperty(typingThing, list[row], typed);
    }
}
