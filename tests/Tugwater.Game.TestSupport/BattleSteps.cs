using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.TestSupport;

/// <summary>Rope-battle steps: members made and recruited by hand, sent to ropes, station visits, steering.</summary>
public static class BattleSteps
{
    public const float Frame = 1f / 60f;

    /// <summary>A crowd member made from <paramref name="template"/>, standing at <paramref name="at"/> in the neutral group.</summary>
    public static Npc Neutral(GameHarness g, string template, Vector3 at)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!, g.Level.npcList.Transform);
        go.Transform.Position = at;
        return go.GetComponent<Npc>()!;
    }

    /// <summary>A member that touches the leader of that side and joins its crowd, the way the game recruits.</summary>
    public static Npc Recruit(GameHarness g, bool forPlayer, string template = "Npc")
    {
        var leader = forPlayer ? g.Player.Transform : g.Enemy.Transform;
        var npc = Neutral(g, template, leader.Position + new Vector3(0.2f, 0, 0.2f));
        string tag = forPlayer ? "AllyNpc" : "EnemyNpc";
        Assert.True(g.Host.RunUntil(() => npc.GameObject.CompareTag(tag), 0.5f), "the member was not recruited");
        return npc;
    }

    /// <summary>
    /// A member taken to a rope by hand: it leaves the crowd groups, is driven only by tweens (as a station leaves
    /// it) and the lineup operation of that rope and side is called on it.
    /// </summary>
    public static Npc Send(GameHarness g, int rope, bool ally, string template = "Npc", string? name = null)
    {
        var npc = Neutral(g, template, new Vector3(0, 0, ally ? -3 : 15));
        g.Host.Step(); // its first frame
        npc.Transform.SetParent(null, true);
        npc.GameObject.Tag = ally ? "AllyNpc" : "EnemyNpc";
        if (name is not null) npc.GameObject.Name = name;
        npc.rb.IsKinematic = true;
        npc.rb.UseGravity = false;
        npc.capsule.IsTrigger = true;
        Lineup(npc, rope, ally)();
        return npc;
    }

    public static Action Lineup(Npc npc, int rope, bool ally) => (rope, ally) switch
    {
        (1, true) => npc.GetPosition,
        (1, false) => npc.GetEnemyPosition,
        (2, true) => npc.GetPosition2,
        (2, false) => npc.GetEnemyPosition2,
        (3, true) => npc.GetPosition3,
        (3, false) => npc.GetEnemyPosition3,
        (4, true) => npc.GetPosition4,
        _ => npc.GetEnemyPosition4,
    };

    /// <summary>Sends members made from <paramref name="templates"/> to a rope side and waits until they all pull in their slots.</summary>
    public static Npc[] Deliver(GameHarness g, int rope, bool ally, params string[] templates)
    {
        var sent = templates.Select(t => Send(g, rope, ally, t)).ToArray();
        var point = PullingPoint(g, rope, ally);
        Assert.True(g.Host.RunUntil(() => sent.All(n => n.Transform.Parent == point), 6f), "the members did not reach the rope");
        g.Host.Advance(1.05f); // the slot moves
        return sent;
    }

    /// <summary>Where a side's members pull on a rope (the second point of that side).</summary>
    public static Transform PullingPoint(GameHarness g, int rope, bool ally) => g.Level.Rope(rope).Points(ally)[1].Transform;

    public static GameObject Station(GameHarness g, int rope, bool player) => g.Level.Rope(rope).Station(player);

    /// <summary>Puts a leader on a station and runs the frames its trigger needs.</summary>
    public static void Visit(GameHarness g, bool player, GameObject station)
    {
        var at = station.Transform.Position;
        Place(g, player, new Vector3(at.X, 0, at.Z));
    }

    public static void Place(GameHarness g, bool player, Vector3 at)
    {
        if (player) g.Player.Transform.Position = at;
        else g.Enemy.agent.Warp(at);
        g.Host.Step(3);
    }

    /// <summary>Steers the player's leader to <paramref name="goal"/> with a finger dragged on the play area, frame by frame.</summary>
    public static void SteerTo(GameHarness g, Vector3 goal, float maxSeconds = 10)
    {
        var start = GameHarness.PlayPoint;
        g.Host.PointerDown(start, 7);
        g.Host.Step();
        bool reached = g.Host.RunUntil(() =>
        {
            var d = goal - g.Player.Transform.Position;
            var flat = new Vector2(d.X, d.Z);
            float len = flat.Length();
            if (len < 0.25f) return true;
            var push = flat / len * MathF.Min(100f, len * 60f);
            g.Host.PointerMove(start + new Vector2(push.X, -push.Y), 7);
            return false;
        }, maxSeconds);
        g.Host.PointerUp(start, 7);
        g.Host.Step();
        Assert.True(reached, $"the leader did not reach {goal}");
    }

    /// <summary>Runs until the opening tour has started the level timer.</summary>
    public static void StartAndTour(GameHarness g)
    {
        g.PressStart();
        Assert.True(g.Host.RunUntil(() => g.Ui.timerReady, 10f));
    }

    public static bool Near(Vector3 a, Vector3 b, float eps = 1e-3f) => Vector3.Distance(a, b) <= eps;

    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }

    public static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f;
}
