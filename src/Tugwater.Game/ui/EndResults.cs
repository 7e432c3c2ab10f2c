using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// An end screen explains itself: one row per rope of the level, "1  12 : 9  WON" (the rope, the player's pull
/// and the enemy's as the decision compared them, and how the rope was judged), the player's numbers in blue
/// and the enemy's in orange. A rope not decided when the verdict came (a developer's win) shows its pulls
/// now, with no word.
/// </summary>
public class EndResults : Behaviour
{
    public const string Won = "WON", Lost = "LOST";

    /// <summary>Rope N's row at index N - 1; a row's texts are its number, the two pulls and the word.</summary>
    public Row[] rows = [];

    public struct Row
    {
        public GameObject self;
        public Text number, ally, enemy, word;
    }


    protected override void LateUpdate()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm!.levelContainer.IsAlive()) return;
        var lc = lm.levelContainer;
        for (int r = 1; r <= rows.Length; r++)
        {
            ref var rope = ref lc.Rope(r);
            bool present = rope.allyPoints[1].IsAlive();
            rows[r - 1].self.SetActive(present);
            if (!present) continue;
            bool judged = rope.outcome != 0;
            float ally = judged ? rope.allyFinal : rope.AllyPull, enemy = judged ? rope.enemyFinal : rope.EnemyPull;
            var row = rows[r - 1];
            row.ally.Value = NumberText.Of(ally);
            row.enemy.Value = NumberText.Of(enemy);
            row.word.Value = rope.outcome > 0 ? Won : rope.outcome < 0 ? Lost : "";
            row.word.Color = rope.outcome > 0 ? Palette.Gold : Palette.Enemy;
        }
    }

    /// <summary>
    /// What an end screen covers (pixels, y down), as it stands once its entrance is over: the band from the top
    /// down to its last result row, and its button and reward at full size. The lens keeps the pool clear of them.
    /// </summary>
    public static void CoveredRects(EndPanel panel, List<Rect> into)
    {
        into.Clear();
        foreach (var container in new[] { panel.success, panel.fail })
        {
            if (!container.self.GameObject.ActiveSelf) continue;
            float bottom = 0;
            if (container.self.GameObject.GetComponent<EndResults>() is { } results)
                foreach (var row in results.rows)
                    if (row.self.ActiveSelf) bottom = MathF.Max(bottom, ((RectTransform)row.self.Transform).GetScreenRect().YMax);
            into.Add(new Rect(0, 0, Screen.Width, bottom));
            into.Add(FullSize(container.continueButton));
            // The win's reward shows a moment after the screen: it counts from the start.
            if (container.self.Find("Reward") is { } reward) into.Add(FullSize((RectTransform)reward));
        }
    }

    /// <summary>A piece's rectangle at its full size, also while its entrance still grows it from nothing.</summary>
    static Rect FullSize(RectTransform piece)
    {
        var r = piece.GetScreenRect();
        float k = UILayout.ScaleFactorOf(piece.GameObject.GetComponentInParent<Canvas>());
        var size = piece.SizeDelta * k;
        return new Rect(r.Center.X - size.X / 2, r.Center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>The row's words as a player reads them, e.g. "1  12 : 9  WON".</summary>
    public string Line(int rope)
    {
        var row = rows[rope - 1];
        var line = $"{row.number.Value}  {row.ally.Value} : {row.enemy.Value}";
        return row.word.Value.Length > 0 ? line + "  " + row.word.Value : line;
    }
}

/// <summary>Every "LEVEL N" of the HUD, written on the first frame: the level being played, also after a win raised it.</summary>
public class LevelTexts : Behaviour
{
    public Text[] texts = [];

    protected override void Start()
    {
        string label = "LEVEL " + NumberText.Of(GameManager.instance!.level);
        foreach (var t in texts) t.Value = label;
    }
}

/// <summary>The HUD's coin counter: the money, written again whenever it changes.</summary>
public class CoinCounter : Behaviour
{
    public Text text = null!;
    int shown = int.MinValue;

    protected override void LateUpdate()
    {
        var gm = GameManager.instance;
        if (!gm.IsAlive() || gm!.money == shown) return;
        shown = gm.money;
        text.Value = NumberText.Of(shown);
    }
}
