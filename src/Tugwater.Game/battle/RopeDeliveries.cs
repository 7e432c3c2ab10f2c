using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The members on their way to a rope: sent off by a station and not yet at their slot. The HUD shows what
/// they will add to each side's pull, so a late delivery is seen for what it is before it arrives.
/// </summary>
public class RopeDeliveries : Behaviour
{
    // Index (rope - 1) * 2 + (enemy side ? 1 : 0).
    readonly List<Npc>[] onTheWay = [new(), new(), new(), new(), new(), new(), new(), new()];

    static int Slot(int rope, bool allySide) => (Math.Clamp(rope, 1, 4) - 1) * 2 + (allySide ? 0 : 1);

    /// <summary>The level's deliveries, or null when the level has none.</summary>
    public static RopeDeliveries? Of(LevelContainer lc) => lc.GetComponent<RopeDeliveries>();

    public void Sent(Npc member, int rope, bool allySide) => onTheWay[Slot(rope, allySide)].Add(member);

    /// <summary>The member is no longer on its way: it reached its slot, or its walk was stopped.</summary>
    public void Done(Npc member)
    {
        foreach (var list in onTheWay) list.Remove(member);
    }

    /// <summary>What the members on their way will add to that side's pull when they arrive (fat 3, giant 5, others 1).</summary>
    public int PendingPull(int rope, bool allySide)
    {
        var list = onTheWay[Slot(rope, allySide)];
        int pull = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var m = list[i];
            if (!m.IsAlive()) { list.RemoveAt(i); continue; }
            pull += RopeStrength.Of(m.GameObject);
        }
        return pull;
    }
}

/// <summary>What a member pulls on a rope: fat members ("FatNpc(Clone)") 2 more, giants ("Giant(Clone)") 4 more, told by name.</summary>
public static class RopeStrength
{
    public static int Extra(GameObject member) => member.Name switch
    {
        "FatNpc(Clone)" => 2,
        "Giant(Clone)" => 4,
        _ => 0,
    };

    public static int Of(GameObject member) => 1 + Extra(member);
}
