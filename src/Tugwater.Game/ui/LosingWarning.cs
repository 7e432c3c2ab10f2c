using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// In the last ten seconds, a rope the player would lose at the present pulls says so while there is time to
/// act: its gauge card glows red and beats. It stops the moment the pulls turn, time runs out or the rope is
/// decided.
/// </summary>
public class LosingWarning : Behaviour
{
    public const float From = 10f;
    public const float Beat = 2f; // beats a second
    public static readonly Color Glow = Palette.EnemyDark with { A = 0.85f };

    public GamePanel panel = null!;
    readonly bool[] warned = new bool[4];

    /// <summary>Whether rope <paramref name="rope"/>'s gauge warns now.</summary>
    public bool Warns(int rope) => warned[rope - 1];

    protected override void LateUpdate()
    {
        var lm = LevelManager.instance;
        var ui = UIManager.instance;
        if (!lm.IsAlive() || !lm!.levelContainer.IsAlive() || !ui.IsAlive()) return;
        var lc = lm.levelContainer;
        bool lastSeconds = ui!.timerReady && ui.time > 0 && ui.time <= From && !lc.timesUp;
        float pulse = 1 + 0.07f * MathF.Max(0, MathF.Sin(Time.Elapsed * MathF.PI * 2 * Beat));
        for (int r = 1; r <= 4; r++)
        {
            ref var rope = ref lc.Rope(r);
            // Equal pulls go to the player: only a stronger enemy throws it.
            bool losing = lastSeconds && !rope.isEnded && rope.allyPoints[1].IsAlive() && rope.EnemyPull > rope.AllyPull;
            if (!losing && !warned[r - 1]) continue;
            warned[r - 1] = losing;
            ref var cards = ref panel.ropes[r - 1];
            Mark(cards.one.card, losing, pulse);
            Mark(cards.two.card, losing, pulse);
            Mark(cards.four.card, losing, pulse);
        }
    }

    static void Mark(GameObject? card, bool losing, float pulse)
    {
        if (card is null || card.GetComponent<Image>() is not { } fill) return;
        fill.Color = losing ? Glow : Palette.HudDark;
        card.Transform.LocalScale = losing ? new Vector3(pulse, pulse, 1) : Vector3.One;
    }
}
