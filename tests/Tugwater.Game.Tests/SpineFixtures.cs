using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>Small things the spine tests share: a bare one-rope level and the shipped layouts.</summary>
internal static class SpineFixtures
{
    /// <summary>
    /// One rope over one pool, a station per side, the two leaders and nothing else: no crowd, no spawners,
    /// no gates, and an arena wide enough that the leader never meets its edge in a test.
    /// </summary>
    public static LevelLayout OneRope() => new()
    {
        Source = "fixture one rope",
        ArenaMin = new Spot(-30, -30),
        ArenaMax = new Spot(30, 40),
        Player = new Spot(0, -5),
        Enemy = new Spot(0, 17),
        Pools = { new PoolLayout(new Spot(0, 7), new Spot(6, 6)) },
        Ropes = { new RopeLayout(1, 1, [new(2.6f, 4.81f), new(-2.6f, 9.19f)], [new(5.36f, 2.5f), new(3.68f, 3.91f)], [new(-5.36f, 11.5f), new(-3.68f, 10.09f)]) },
        Stations = { new StationLayout("Rein1", true, new Spot(6.59f, 1.47f)), new StationLayout("Rein1", false, new Spot(-5.36f, 11.5f)) },
    };

    /// <summary>The level file of a real layout, read as it ships.</summary>
    public static LevelLayout RealLayout(int n) =>
        LevelFile.Load(Path.Combine(GameContent.DefaultLevelsFolder, $"level-{n}.json"));

    /// <summary>The real game at <paramref name="level"/> with the bare one-rope level in place of layout 1.</summary>
    public static GameHarness OneRopeGame(Action? alsoBeforeOpen = null) =>
        new(level: 1, beforeOpen: () =>
        {
            GameContent.RegisterLevel(1, OneRope());
            alsoBeforeOpen?.Invoke();
        });

    /// <summary>Where the harness presses the play area (window pixels).</summary>
    public static Vector2 PlayPoint => new(Screen.Width / 2f, Screen.Height * 0.75f);
}
