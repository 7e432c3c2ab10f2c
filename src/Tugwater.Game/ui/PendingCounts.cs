using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Beside each side's pull on a gauge, a small "+N" for what is on its way to that rope; it shrinks as the
/// members arrive and goes when the rope is decided, since a member that arrives after that adds nothing.
/// </summary>
public class PendingCounts : Behaviour
{
    readonly List<(int rope, Text ally, Text enemy)> texts = new();
    readonly int[] shown = [-1, -1, -1, -1, -1, -1, -1, -1];
    LevelContainer? level;
    RopeDeliveries? deliveries;

    public void Add(int rope, Text ally, Text enemy) => texts.Add((rope, ally, enemy));

    protected override void Update()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !lm.levelContainer.IsAlive()) return;
        if (!ReferenceEquals(level, lm.levelContainer))
        {
            level = lm.levelContainer;
            deliveries = RopeDeliveries.Of(level);
        }
        if (deliveries is null) return;
        // Each side's count once per rope; the texts change only when it does.
        for (int r = 1; r <= 4; r++)
        {
            bool open = !level.Rope(r).isEnded;
            int ally = open ? deliveries.PendingPull(r, true) : 0, enemy = open ? deliveries.PendingPull(r, false) : 0;
            int a = (r - 1) * 2;
            if (ally == shown[a] && enemy == shown[a + 1]) continue;
            shown[a] = ally;
            shown[a + 1] = enemy;
            for (int i = 0; i < texts.Count; i++)
            {
                if (texts[i].rope != r) continue;
                texts[i].ally.Value = NumberText.Plus(ally);
                texts[i].enemy.Value = NumberText.Plus(enemy);
            }
        }
    }
}
