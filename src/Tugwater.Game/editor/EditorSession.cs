using System.Numerics;

namespace Tugwater.Game;

/// <summary>
/// One layout being edited: its file, the history of its drafts, what is selected, the tool in hand, the view of
/// the map and the live check of what is shown. It is plain data that outlives the editor's scene, so a
/// play-test returns to the same layout, view and undo history. Nothing here needs a window.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The grid the editor places on, unless Shift is held.</summary>
    public const float Grid = 0.5f;

    /// <summary>The session the editor's scene shows; it lives across scene loads.</summary>
    public static EditorSession? Current { get; set; }

    public string FilePath { get; private set; }
    public EditHistory History { get; }
    Draft saved;
    CheckResult? check;
    Draft? checkedDraft;
    double lastRecovery = double.NaN;
    Draft? recovered;

    EditorSession(string path, Draft start, bool fileExists)
    {
        FilePath = path;
        History = new EditHistory(start);
        saved = start;
        FileExists = fileExists;
        PlayLevel = start.Ropes.Length >= 2 ? CustomLayouts.DefaultLevel : 1;
    }

    /// <summary>Opens <paramref name="path"/>: its layout, broken rules and all, or a blank arena when there is no such file.</summary>
    public static EditorSession Open(string path, Recovery? recovery = null)
    {
        var session = File.Exists(path)
            ? new EditorSession(path, DraftFile.Load(path), fileExists: true)
            : new EditorSession(path, RopeLaying.Blank(Path.GetFileNameWithoutExtension(path)), fileExists: false);
        session.Recovery = recovery;
        if (recovery?.Find(path) is { } found) session.Offered = found;
        return session;
    }

    /// <summary>A session on a layout not read from its file (a new one made from a blank arena or a copy).</summary>
    public static EditorSession Start(string path, Draft start, Recovery? recovery = null) =>
        new(path, start, File.Exists(path)) { Recovery = recovery };

    public Recovery? Recovery { get; private set; }

    /// <summary>A recovery copy found when the file was opened, until it is taken or given up.</summary>
    public (Draft Draft, DateTime Written)? Offered { get; private set; }

    public bool FileExists { get; private set; }

    /// <summary>The draft shown: a drag's on its way, or the current one of the history.</summary>
    public Draft Draft => Preview ?? History.Current;

    /// <summary>What a drag in progress would make; null when nothing is being dragged.</summary>
    public Draft? Preview { get; set; }

    public bool Dirty => !ReferenceEquals(History.Current, saved);

    public List<Thing> Selection { get; } = new();

    /// <summary>What a click on the map places; null selects.</summary>
    public Placing? Tool { get; set; }

    /// <summary>With a member in hand: a drag lays a group of them.</summary>
    public bool Brush { get; set; }

    /// <summary>The point of the arena at the middle of the map, and pixels (canvas units) per world unit.</summary>
    public Vector2 ViewCentre { get; set; }
    public float Zoom { get; set; } = 20;
    public bool ViewFitted { get; set; }

    /// <summary>The level number a play-test plays the layout as, and whether the built-in player plays it.</summary>
    public int PlayLevel { get; set; }
    public bool Autoplay { get; set; }

    /// <summary>The line under the map: what the last action did, or why it did nothing.</summary>
    public string Status { get; private set; } = "";
    public bool StatusIsProblem { get; private set; }

    public void Say(string status, bool problem = false)
    {
        Status = status;
        StatusIsProblem = problem;
    }

    /// <summary>The live check of the draft shown, run again whenever it changes.</summary>
    public CheckResult Check
    {
        get
        {
            var d = Draft;
            if (!ReferenceEquals(d, checkedDraft))
            {
                check = LiveCheck.Run(d);
                checkedDraft = d;
            }
            return check!;
        }
    }

    public static float Snap(float v) => MathF.Round(v / Grid) * Grid;
    public static Spot Snap(Spot s, bool free) => free ? s : new Spot(Snap(s.X), Snap(s.Z));

    // --- edits ------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="next"/> the current draft (one undo step); false when it changes nothing.</summary>
    public bool Apply(Draft next, string? status = null)
    {
        Preview = null;
        if (!History.Do(next))
        {
            if (status is not null) Say(status);
            return false;
        }
        PruneSelection();
        Say(status ?? "");
        return true;
    }

    public bool Undo()
    {
        Preview = null;
        if (!History.Undo()) { Say("nothing to undo"); return false; }
        PruneSelection();
        Say($"undone ({History.UndoCount} more)");
        return true;
    }

    public bool Redo()
    {
        Preview = null;
        if (!History.Redo()) { Say("nothing to redo"); return false; }
        PruneSelection();
        Say($"redone ({History.RedoCount} more)");
        return true;
    }

    public void Select(IEnumerable<Thing> things, bool add = false)
    {
        if (!add) Selection.Clear();
        foreach (var t in things)
        {
            if (add && Selection.Remove(t)) continue; // Shift on a selected thing takes it out
            Selection.Add(t);
        }
        PruneSelection();
    }

    void PruneSelection() => Selection.RemoveAll(t => !DraftEdits.Exists(Draft, t));

    public Draft Place(Placing what, Spot at)
    {
        var next = DraftEdits.Place(History.Current, what, at, out var placed, out var refusal);
        if (refusal is not null) { Say(refusal, problem: true); return History.Current; }
        if (Apply(next, $"placed {Describe(what)}")) Select(placed);
        return next;
    }

    static string Describe(Placing p) => p switch
    {
        Placing.PoolOneRope => "a pool with one rope",
        Placing.PoolTwoRopes => "a pool with two ropes",
        Placing.PlayerStation => "a player station",
        Placing.EnemyStation => "an enemy station",
        Placing.PlayerStart => "the player's start",
        Placing.EnemyStart => "the enemy's start",
        _ => p.ToString(),
    };

    public void Delete()
    {
        if (Selection.Count == 0) { Say("nothing selected to delete"); return; }
        var next = DraftEdits.Delete(History.Current, Selection);
        if (!Apply(next, "deleted")) Say("the leaders, the arena and a rope's points stay: move them instead", problem: true);
        else Selection.Clear();
    }

    public void Duplicate()
    {
        var next = DraftEdits.Duplicate(History.Current, Selection, out var copies);
        if (copies.Count == 0) { Say("only members, props, gates and spawners can be duplicated", problem: true); return; }
        Apply(next, $"duplicated {copies.Count}");
        Select(copies);
    }

    public void Rotate(float degrees)
    {
        if (!Apply(DraftEdits.Rotate(History.Current, Selection, degrees), $"turned {degrees:+0;-0}°"))
            Say("only members and props turn", problem: true);
    }

    public void Nudge(Vector2 delta) => Apply(DraftEdits.Move(History.Current, Selection, delta), "moved");

    /// <summary>Sets a property of <paramref name="thing"/> from text; false (and said why) when the value does not fit.</summary>
    public bool SetProperty(Thing thing, Property property, string text)
    {
        if (property.Set is null) return false;
        var next = property.Set(History.Current, text);
        if (next is null)
        {
            Say(property.Kind == PropertyKind.Action ? $"{property.Label.ToLowerInvariant()}: nothing to do" : $"{property.Label}: \"{text}\" is {Property.Refusal}", problem: true);
            return false;
        }
        Apply(next, property.Kind == PropertyKind.Action ? property.Label.ToLowerInvariant() : $"{property.Label} set");
        if (!Selection.Contains(thing) && DraftEdits.Exists(History.Current, thing)) Select([thing]);
        return true;
    }

    // --- files ------------------------------------------------------------------------------

    /// <summary>Saves the current draft to the file, whole; false (and said why) when it cannot.</summary>
    public bool Save()
    {
        var d = History.Current;
        try
        {
            DraftFile.Save(d, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say($"cannot save {FilePath}: {e.Message}", problem: true);
            return false;
        }
        saved = d;
        FileExists = true;
        Recovery?.Forget(FilePath);
        Say(Check.Ok ? $"saved {Path.GetFileName(FilePath)}" : $"saved {Path.GetFileName(FilePath)}, with {Problems(LiveCheck.Run(d).Problems.Count)}");
        return true;
    }

    static string Problems(int n) => n == 1 ? "1 problem" : $"{n} problems";

    /// <summary>The session points at another file from now on (the layout was renamed).</summary>
    public void MoveTo(string path)
    {
        Recovery?.Forget(FilePath);
        FilePath = path;
    }

    /// <summary>Writes a recovery copy when <see cref="Recovery.Interval"/> has passed and there are changes it does not hold yet.</summary>
    public void Tick(double now)
    {
        if (double.IsNaN(lastRecovery)) lastRecovery = now; // the first tick starts the clock
        if (Recovery is null || !Dirty) return;
        if (now - lastRecovery < Recovery.Interval || ReferenceEquals(recovered, History.Current)) return;
        KeepRecoveryCopy(now);
    }

    /// <summary>Writes the recovery copy now (as the editor is left with unsaved changes).</summary>
    public void KeepRecoveryCopy(double now)
    {
        lastRecovery = now;
        if (Recovery is null || !Dirty) return;
        if (Recovery.Write(FilePath, History.Current, out var problem)) recovered = History.Current;
        else Say($"cannot keep a recovery copy: {problem}", problem: true);
    }

    /// <summary>Takes the recovery copy offered at opening as an edit (so undo goes back to the file as saved).</summary>
    public void TakeOffered()
    {
        if (Offered is not { } o) return;
        Offered = null;
        Apply(o.Draft, "recovered the unsaved changes");
    }

    /// <summary>Gives up the recovery copy offered at opening.</summary>
    public void DropOffered()
    {
        Offered = null;
        Recovery?.Forget(FilePath);
        Say("the recovery copy is gone");
    }

    /// <summary>Gives up the unsaved changes: the recovery copy goes too.</summary>
    public void Discard() => Recovery?.Forget(FilePath);

    /// <summary>Why the draft cannot play as <paramref name="level"/>: the first problem, or the level rule; null when it can.</summary>
    public string? PlayProblem(int level)
    {
        var c = Check;
        if (!c.Ok) return $"it does not check out yet: {c.Problems[0].Message}";
        return CustomLayouts.LevelProblem(Draft.ToLayout(), level);
    }

    /// <summary>The view fitted round the arena for a map of <paramref name="size"/> canvas units.</summary>
    public void FitView(Vector2 size)
    {
        var d = Draft;
        var min = d.ArenaMin.Flat;
        var max = d.ArenaMax.Flat;
        ViewCentre = (min + max) / 2;
        var extent = Vector2.Max(max - min, new Vector2(4));
        Zoom = Math.Clamp(MathF.Min(size.X / (extent.X + 4), size.Y / (extent.Y + 4)), MinZoom, MaxZoom);
        ViewFitted = true;
    }

    public const float MinZoom = 2, MaxZoom = 200;
}
