using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// A question over a whole screen: a veil that takes every press, a message, up to three answers and, when asked
/// for, a line of text to type (a new name). Escape takes the last answer, Enter the first.
/// </summary>
public sealed class Dialog
{
    readonly RectTransform veil;
    readonly Text message;
    readonly Image field;
    readonly Text fieldText;
    readonly EditorButton[] answers = new EditorButton[3];
    readonly Action?[] actions = new Action?[3];
    int count;

    public Dialog(Transform canvas)
    {
        veil = EditorUi.Rect("Dialog", canvas).Stretch();
        EditorUi.Fill(veil, new Color(0.02f, 0.03f, 0.08f, 0.72f), catchesPresses: true);
        var box = EditorUi.Rect("Box", veil).Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(620, 220));
        EditorUi.Fill(box, EditorUi.Panel, 14, catchesPresses: true);
        message = EditorUi.Label("Message", box, "", 17, 24, 18, 572, 84, TextAnchor.UpperLeft);
        field = EditorUi.Box("Field", box, 24, 104, 572, 40, EditorUi.Field, 6);
        fieldText = EditorUi.Label("Text", field.Transform, "", 18, 10, 0, 552, 40);
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            answers[i] = EditorUi.Button("Answer" + i, box, "", 24 + i * 196, 160, 180, 42, () => Answer(k), font: 14);
        }
        veil.GameObject.SetActive(false);
    }

    public bool Open => veil.GameObject.ActiveSelf;

    /// <summary>The text typed into the line, while it shows.</summary>
    public string Typed { get; private set; } = "";
    bool typing;

    /// <summary>Asks <paramref name="text"/> with answers (label, what it does); the last is also Escape's.</summary>
    public void Ask(string text, params (string Label, Action? Do)[] choices) => Show(text, null, choices);

    /// <summary>As <see cref="Ask"/>, with a line of text that starts as <paramref name="start"/>.</summary>
    public void AskText(string text, string start, params (string Label, Action? Do)[] choices) => Show(text, start, choices);

    void Show(string text, string? start, (string Label, Action? Do)[] choices)
    {
        message.Value = EditorUi.Wrap(text, 60);
        typing = start is not null;
        Typed = start ?? "";
        field.GameObject.SetActive(typing);
        fieldText.Value = Typed + "_";
        count = Math.Min(choices.Length, 3);
        for (int i = 0; i < 3; i++)
        {
            answers[i].Show(i < count);
            actions[i] = i < count ? choices[i].Do : null;
            if (i < count)
            {
                answers[i].Label.Value = choices[i].Label;
                answers[i].Normal = i == 0 ? EditorUi.Chosen : EditorUi.Key;
                answers[i].Lit(false);
            }
        }
        veil.GameObject.SetActive(true);
        veil.SetAsLastSibling();
    }

    public void Close() => veil.GameObject.SetActive(false);

    void Answer(int i)
    {
        var act = actions[i];
        Close();
        act?.Invoke();
    }

    /// <summary>Keys while it shows: typing into the line, Enter for the first answer, Escape for the last.</summary>
    public void Keys()
    {
        if (!Open) return;
        if (typing)
        {
            foreach (char c in Input.Typed)
                if (Typed.Length < 60 && !char.IsControl(c)) Typed += c;
            if (Input.GetKeyDown(Key.Backspace) && Typed.Length > 0) Typed = Typed[..^1];
            fieldText.Value = Typed + "_";
        }
        if (Input.GetKeyDown(Key.Enter) && count > 0) Answer(0);
        else if (Input.GetKeyDown(Key.Escape) && count > 0) Answer(count - 1);
    }
}
