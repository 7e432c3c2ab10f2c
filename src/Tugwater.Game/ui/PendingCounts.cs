using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Beside each side's pull on a gauge, a small "+N" for what is on its way to that rope; it shrinks as the
/// members arrive and goes when the rope is decided, since a member that arrives after that adds nothing.
/// </summary>
public class PendingCounts : Behaviour
{
    readonly List<(int rope, Text ally, Text enemy)> texts = new();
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
        for (int i = 0; i < texts.Count; i++)
        {
            var (rope, ally, enemy) = texts[i];
            bool open = !level.EndedOf(rope);
            ally.Value = open ? NumberText.Plus(deliveries.PendingPull(rope, true)) : "";
            enemy.Value = open ? NumberText.Plus(deliveries.PendingPull(rope, false)) : "";
        }
    }
}
