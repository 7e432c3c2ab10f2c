using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// A real level with its neutral members placed by the test, and no spawners or gates to add or take any.
/// Layout positions are world positions: the level copy sits at the origin.
/// </summary>
internal static class CrowdFixture
{
    // Read once the templates are registered: the level rules check the names against them.
    static LevelLayout Layout(int n) =>
        LevelFile.Load(Path.Combine(GameContent.DefaultLevelsFolder, $"level-{n}.json"));

    public static GameHarness Open(int level, params (float X, float Z)[] members) =>
        Open(level, l => l with { Members = members.Select(m => new MemberLayout("Npc", new Spot(m.X, m.Z), 180)).ToList() });

    /// <summary>The real level with its own members, but nothing dropped in or taken away during play.</summary>
    public static GameHarness Quiet(int level) => Open(level, l => l);

    static GameHarness Open(int level, Func<LevelLayout, LevelLayout> change)
    {
        int layout = LevelCycle.LayoutOf(level);
        return new(level, () => GameContent.RegisterLevel(layout, change(Layout(layout)) with { Spawners = new(), Gates = new() }));
    }

    public static Npc Neutral(this GameHarness g, int index) =>
        g.Level.npcList.Transform.GetChild(index).GameObject.GetComponent<Npc>()!;

    public static List<Npc> Neutrals(this GameHarness g)
    {
        var t = g.Level.npcList.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject.GetComponent<Npc>()!).ToList();
    }

    /// <summary>Puts the leader on the member and runs long enough for a physics step to see the contact.</summary>
    public static void Touch(this GameHarness g, Component leader, Npc member)
    {
        leader.Transform.Position = member.Transform.Position;
        g.Host.Step(3);
    }

    /// <summary>Makes <paramref name="count"/> stand-ins for followers: the enemy counts the children of its group.</summary>
    public static void AddEnemyFollowers(this GameHarness g, int count)
    {
        for (int i = 0; i < count; i++) new GameObject("Follower", g.Level.enemies.Transform);
    }

    public static GameObject? ChildNamed(this Component c, string name) => c.Transform.Find(name)?.GameObject;

    public static Vector3 At(float x, float z) => new(x, 0, z);
}
