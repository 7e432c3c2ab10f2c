using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// The real scene at a level whose layout file is read as usual and then emptied of what it places
/// (members, spawners, gates and scenery), so a test places exactly what it needs.
/// </summary>
internal static class EmptyArena
{
    public static GameHarness Open(int level = 3, List<SpawnerLayout>? spawners = null, int seed = 1) =>
        new(level: level, seed: seed, beforeOpen: () =>
        {
            var file = LevelFile.Load(Path.Combine(GameContent.DefaultLevelsFolder, $"level-{level}.json"));
            GameContent.RegisterLevel(level, file with
            {
                Members = new(),
                Spawners = spawners ?? new(),
                Gates = new(),
                Scenery = new(),
            });
        });

    /// <summary>A neutral member from a template, standing at a world spot.</summary>
    public static GameObject Member(this GameHarness g, string template, Vector3 at) =>
        Characters.PlacedMember(template, g.Level.npcList.Transform, at, 0);

    /// <summary>Walks the player's leader onto the member (a teleport, then physics steps) and back home.</summary>
    public static void Recruit(this GameHarness g, GameObject member)
    {
        var home = g.Player.Transform.Position;
        g.Player.Transform.Position = member.Transform.Position;
        Assert.True(g.Host.RunUntil(() => member.CompareTag("AllyNpc"), 0.5f), $"{member.Name} was not recruited");
        g.Player.Transform.Position = home;
        g.Host.Step(3);
    }

    public static List<Transform> Children(this GameObject group)
    {
        var list = new List<Transform>();
        for (int i = 0; i < group.Transform.ChildCount; i++) list.Add(group.Transform.GetChild(i));
        return list;
    }
}
