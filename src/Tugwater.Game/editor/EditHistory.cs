namespace Tugwater.Game;

/// <summary>
/// The drafts an editing session went through: undo steps back, redo forward, without limit while the editor is
/// open. A new edit after some undos drops what could have been redone. Each entry is a whole draft; drafts share
/// the lists an edit left alone, so a long history of small edits stays small.
/// </summary>
public sealed class EditHistory(Draft start)
{
    readonly List<Draft> undo = new();
    readonly List<Draft> redo = new();

    public Draft Current { get; private set; } = start;
    public int UndoCount => undo.Count;
    public int RedoCount => redo.Count;

    /// <summary>Makes <paramref name="next"/> current; false (and nothing kept) when it is the current draft itself.</summary>
    public bool Do(Draft next)
    {
        if (ReferenceEquals(next, Current)) return false;
        undo.Add(Current);
        redo.Clear();
        Current = next;
        return true;
    }

    public bool Undo()
    {
        if (undo.Count == 0) return false;
        redo.Add(Current);
        Current = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        undo.Add(Current);
        Current = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        return true;
    }
}
