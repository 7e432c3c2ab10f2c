/*
 * Runs the scene that lists the layouts in the data folder. Build makes the camera and canvas and
 * hands over to Construct, which makes the widgets once, then lets Reload read the folder and
 * Arrange fit the column to the window. Update rewrites the row, page and copy texts in each frame
 * from entries, page and copyOf, so a handler changes those fields or calls Reload and leaves the
 * widgets alone. File work goes through MyLevels and the loaders, and what fails there ends up in
 * the status line by way of Say.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// MY LEVELS: the layouts of one's own, each with its name, its file and whether it checks out, and what can be
/// done to it: EDIT, PLAY, RENAME, DELETE (asked once); NEW from a blank arena or from a copy of a shipped
/// layout; BACK to the start screen.
/// </summary>
public sealed class MyLevelsScreen : Behaviour
{
    /// <summary>
    /// The widgets are made once for this many rows of 66 units, starting at 140; with 7 the paging
    /// buttons stand at 140 + 7 * 66 = 602. The footer and the column height follow from it.
    /// </summary>
    const int RowsPerPage = 7;
    const float Width = 680;

    Canvas canvas = null!;
    RectTransform column = null!;
    Text folderText = null!, statusText = null!, pageText = null!, copyText = null!;
    readonly Row[] rows = new Row[RowsPerPage];
    Dialog dialog = null!;
    List<LevelEntry> entries = new();
    /// <summary>
    /// page counts from 0, copyOf from 1 like the shipped layouts' numbers.
    /// </summary>
    int page, copyOf = 2;
    /// <summary>
    /// Null when the run has no data folder: the list then stays empty and Create refuses.
    /// </summary>
    string? folder;
    /// <summary>
    /// The window size Arrange last worked for; Update compares it to notice a resize.
    /// </summary>
    Vector2 laidOutFor;

    sealed class Row
    {
        public required RectTransform Root;
        public required Text Name, Detail;
        public required EditorButton Edit, Play, Rename, Delete;
    }

    public static void Build()
    {
        // PlayTest.Start turns these on, and a play-test can return here.
        Input.SteeringKeys = false;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = EditorUi.Back;
        var go = new GameObject("MyLevels", rect: true);
        var canvas = EditorUi.Canvas(go);
        // Update uses the canvas, rows and dialog without null checks, so Construct has to finish
        // before the first frame.
        go.AddComponent<MyLevelsScreen>().Construct(canvas);
    }

    void Construct(Canvas c)
    {
        canvas = c;
        folder = EditorScenes.LevelsFolder;
        column = EditorUi.Rect("Column", Transform);
        EditorUi.Label("Title", column, "MY LEVELS", 34, 0, 0, Width, 50, TextAnchor.MiddleLeft);
        folderText = EditorUi.Label("Folder", column, "", 13, 0, 50, Width, 22, TextAnchor.MiddleLeft, EditorUi.Dim, bold: false);
        EditorUi.Button("NewBlank", column, "NEW: BLANK ARENA", 0, 82, 200, 40, NewBlank, EditorUi.Go, font: 14);
        EditorUi.Button("CopyPrev", column, "<", 214, 82, 36, 40, () => StepCopy(-1), font: 16);
        copyText = EditorUi.Label("CopyOf", column, "", 14, 254, 82, 190, 40, TextAnchor.MiddleCenter);
        EditorUi.Button("CopyNext", column, ">", 448, 82, 36, 40, () => StepCopy(1), font: 16);
        EditorUi.Button("NewCopy", column, "NEW: COPY", 490, 82, 190, 40, NewCopy, EditorUi.Go, font: 14);
        for (int i = 0; i < RowsPerPage; i++) rows[i] = MakeRow(i);
        EditorUi.Button("Prev", column, "< PAGE", 0, 140 + RowsPerPage * 66, 110, 36, () => Page(-1), font: 13);
        pageText = EditorUi.Label("Page", column, "", 13, 120, 140 + RowsPerPage * 66, 200, 36, TextAnchor.MiddleCenter, EditorUi.Dim);
        EditorUi.Button("Next", column, "PAGE >", 330, 140 + RowsPerPage * 66, 110, 36, () => Page(1), font: 13);
        EditorUi.Button("Back", column, "BACK", 560, 140 + RowsPerPage * 66, 120, 36, EditorScenes.ToStartScreen, font: 14);
        statusText = EditorUi.Label("Status", column, "", 13, 0, 186 + RowsPerPage * 66, Width, 40, TextAnchor.UpperLeft, Color.White, bold: false);
        dialog = new Dialog(Transform);
        if (PlayTest.Result is { } result)
        {
            // Cleared once taken, or the same verdict would show again on the next visit.
            PlayTest.Result = null;
            Say(result);
        }
        Reload();
        Arrange();
    }

    /// <summary>
    /// Makes the widgets for one place on the page, empty until Update fills them. The buttons
    /// remember the place and not an entry, so one row serves whichever page is shown.
    /// </summary>
    Row MakeRow(int i)
    {
        var r = EditorUi.Box("Row" + i, column, 0, 140 + i * 66, Width, 60, EditorUi.Panel, 8).RectTransform;
        int k = i;
        return new Row
        {
            Root = r,
            Name = EditorUi.Label("Name", r, "", 17, 14, 4, 380, 26),
            Detail = EditorUi.Label("Detail", r, "", 12, 14, 30, 384, 30, TextAnchor.UpperLeft, EditorUi.Dim, bold: false),
            Edit = EditorUi.Button("Edit", r, "EDIT", 404, 12, 64, 36, () => Edit(k), EditorUi.Chosen, font: 13),
            Play = EditorUi.Button("Play", r, "PLAY", 472, 12, 64, 36, () => Play(k), EditorUi.Go, font: 13),
            Rename = EditorUi.Button("Rename", r, "RENAME", 540, 12, 70, 36, () => Rename(k), font: 12),
            Delete = EditorUi.Button("Delete", r, "DELETE", 614, 12, 60, 36, () => Delete(k), EditorUi.Danger, font: 12),
        };
    }

    void Arrange()
    {
        canvas.ReferenceResolution = EditorUi.ReferenceFor(Screen.Width, Screen.Height);
        laidOutFor = new Vector2(Screen.Width, Screen.Height);
        var size = canvas.Size;
        float h = 240 + RowsPerPage * 66;
        // A third of the spare height goes above the column, but at least 10: with h = 702, a
        // canvas 1080 high leaves (1080 - 702) / 3 = 126.
        column.Place(new Vector2(0.5f, 1), new Vector2(0, -MathF.Max(10, (size.Y - h) / 3)), new Vector2(Width, h), new Vector2(0.5f, 1));
    }

    void Reload()
    {
        entries = folder is null ? new() : MyLevels.List(folder);
        // Deleting can empty the last page: with 15 entries the last page is 14 / 7 = 2, with 14
        // it is 13 / 7 = 1. The inner Max covers an empty list.
        page = Math.Clamp(page, 0, Math.Max(0, (entries.Count - 1) / RowsPerPage));
        folderText.Value = folder is null ? "this run keeps no data folder, so it has no levels of its own (--data-dir DIR gives one)" : folder;
    }

    void Say(string text, bool problem = false)
    {
        statusText.Value = EditorUi.Wrap(text, 100);
        statusText.Color = problem ? EditorUi.Bad : Color.White;
    }

    protected override void Update()
    {
        if (laidOutFor != new Vector2(Screen.Width, Screen.Height)) Arrange();
        // While a dialog is open it gets the keys, so Escape does not leave the screen as well.
        if (dialog.Open) dialog.Keys();
        else if (Input.GetKeyDown(Key.Escape)) EditorScenes.ToStartScreen();
        copyText.Value = "COPY OF LEVEL " + copyOf.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Rounds up, so 15 entries make (15 + 6) / 7 = 3 pages; an empty list still counts as one.
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        pageText.Value = entries.Count == 0 ? "no levels yet" : $"page {page + 1} of {pages}";
        for (int i = 0; i < RowsPerPage; i++)
        {
            int n = page * RowsPerPage + i;
            var row = rows[i];
            bool on = n < entries.Count;
            if (row.Root.GameObject.ActiveSelf != on) row.Root.GameObject.SetActive(on);
            if (!on) continue;
            var e = entries[n];
            row.Name.Value = e.Name;
            // The limit of two ropes is the one Play uses to pick the level, so the two must
            // change together.
            row.Detail.Value = EditorUi.Wrap(e.FileName + "   " + (e.Problem is null ? e.Ropes >= 2 ? "checks out" : "checks out, plays as level 1 only" : e.Problem), 62);
            row.Detail.Color = e.Problem is null ? EditorUi.Good : EditorUi.Bad;
        }
    }

    /// <summary>
    /// Rows are hidden only at the next Update, so a click can still name a place past the end of
    /// the list. That gives null, on which the handlers return.
    /// </summary>
    LevelEntry? EntryAt(int row)
    {
        int n = page * RowsPerPage + row;
        return n < entries.Count ? entries[n] : null;
    }

    void Page(int by)
    {
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page + by, 0, pages - 1);
    }

    /// <summary>
    /// Wraps round at both ends. Adding the count keeps the remainder from going negative: with 4
    /// layouts, one back from 1 is (0 - 1 + 4) % 4 + 1 = 4.
    /// </summary>
    void StepCopy(int by) => copyOf = (copyOf - 1 + by + LevelCycle.LayoutCount) % LevelCycle.LayoutCount + 1;

    void NewBlank() => Create(RopeLaying.Blank(null), "My level");

    void NewCopy()
    {
        Draft copy;
        try { copy = MyLevels.Shipped(copyOf); }
        catch (LevelFileException e) { Say(e.Message, problem: true); return; }
        // A layout without a name is called by its number, so copying 2 gives "Level 2 copy", from
        // which MyLevels.FreePath makes the stem level-2-copy.
        Create(copy, (copy.Name ?? $"Level {copyOf}") + " copy");
    }

    /// <summary>
    /// The file is written first, because the editor is opened on a path.
    /// </summary>
    void Create(Draft draft, string name)
    {
        if (folder is null) { Say("no data folder to keep levels in (--data-dir DIR gives one)", problem: true); return; }
        string path;
        try { path = MyLevels.Create(folder, draft, name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"cannot make a new level in {folder}: {e.Message}", problem: true);
            return;
        }
        if (EditorScenes.Edit(path) is { } problem) Say(problem, problem: true);
    }

    void Edit(int row)
    {
        if (EntryAt(row) is not { } e) return;
        if (EditorScenes.Edit(e.Path) is { } problem) Say($"cannot edit: {problem}", problem: true);
    }

    void Play(int row)
    {
        if (EntryAt(row) is not { } e) return;
        LevelLayout layout;
        // Reads the file anew, since the entry's Problem dates from the last Reload and the file
        // may have changed.
        try { layout = LevelFile.Load(e.Path); }
        catch (LevelFileException ex) { Say($"PLAY needs a layout that checks out: {ex.Message}", problem: true); return; }
        int level = layout.Ropes.Count >= 2 ? CustomLayouts.DefaultLevel : 1;
        PlayTest.Start(layout, level, PlayMode.Play, EditorScenes.MyLevelsIndex);
    }

    void Rename(int row)
    {
        if (EntryAt(row) is not { } e) return;
        // The answer comes in a later frame, so the handlers hold on to the entry found at the
        // click and do not look the row up again.
        dialog.AskText($"A new file name for {e.FileName}:", Path.GetFileNameWithoutExtension(e.Path),
            ("RENAME", () =>
            {
                try
                {
                    // A name that NameProblem refuses also arrives as an IOException, so the catch
                    // below reports it like a failed move.
                    var to = MyLevels.Rename(e.Path, dialog.Typed);
                    EditorScenes.Recovery?.Forget(e.Path);
                    Say($"renamed to {Path.GetFileName(to)}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Say($"cannot rename {e.FileName}: {ex.Message}", problem: true); }
                // Runs after a failure too, so the list shows what the folder really holds.
                Reload();
            }),
            ("KEEP THE NAME", null));
    }

    void Delete(int row)
    {
        if (EntryAt(row) is not { } e) return;
        dialog.Ask($"Delete {e.Name} ({e.FileName})? It cannot be brought back.",
            ("DELETE", () =>
            {
                try
                {
                    // File.Delete does not throw for a file that is already gone, so that counts
                    // as deleted.
                    File.Delete(e.Path);
                    // Reached only when the delete went through; after a failure the recovery
                    // entry stays with the file.
                    EditorScenes.Recovery?.Forget(e.Path);
                    Say($"deleted {e.FileName}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Say($"cannot delete {e.FileName}: {ex.Message}", problem: true); }
                Reload();
            }),
            ("KEEP IT", null));
    }
}
