using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.TestSupport;

/// <summary>Crowd steps on a running game: the neutral members, touching and recruiting them, counting groups.</summary>
public static class CrowdSteps
{
    public static Npc Neutral(this GameHarness g, int index) =>
        g.Level.npcList.Transform.GetChild(index).GameObject.GetComponent<Npc>()!;

    public static List<Npc> Neutrals(this GameHarness g)
    {
        var t = g.Level.npcList.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject.GetComponent<Npc>()!).ToList();
    }

    /// <summary>A neutral member from a template, standing at a world spot.</summary>
    public static GameObject Member(this GameHarness g, string template, Vector3 at) =>
        Characters.PlacedMember(template, g.Level.npcList.Transform, at, 0);

    /// <summary>Puts the leader on the member and runs long enough for a physics step to see the contact.</summary>
    public static void Touch(this GameHarness g, Component leader, Npc member)
    {
        leader.Transform.Position = member.Transform.Position;
        g.Host.Step(3);
    }

    /// <summary>Walks the player's leader onto the member (a teleport, then physics steps) and back home.</summary>
    public static void Recruit(this GameHarness g, GameObject member)
    {
        var home = g.Player.Transform.Position;
        g.Player.Transform.Position = member.Transform.Position;
        Assert.True(g.Host.RunUntil(() => member.CompareTag("AllyNpc"), 0.5f), $"{member.Name} was not recruited");
        g.Player.Transform.Position = home;
        g.Host.Step(3);
    }

    /// <summary>Makes <paramref name="count"/> stand-ins for followers: the enemy counts the children of its group.</summary>
    public static void AddEnemyFollowers(this GameHarness g, int count)
    {
        for (int i = 0; i < count; i++) new GameObject("Follower", g.Level.enemies.Transform);
    }

    public static GameObject? ChildNamed(this Component c, string name) => c.Transform.Find(name)?.GameObject;

    public static List<Transform> Children(this GameObject group)
    {
        var list = new List<Transform>();
        for (int i = 0; i < group.Transform.ChildCount; i++) list.Add(group.Transform.GetChild(i));
        return list;
    }

    public static Vector3 At(float x, float z) => new(x, 0, z);
}
