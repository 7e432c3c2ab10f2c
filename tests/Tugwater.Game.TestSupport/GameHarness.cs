using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.TestSupport;

/// <summary>Starts the real game headless: the first scene with the five level files, at a chosen level.</summary>
public sealed class GameHarness
{
    public readonly HeadlessHost Host;

    /// <param name="developerKeys">as <c>--dev</c>: Space wins, F9 slow motion (F10 needs a screenshot folder too)</param>
    public GameHarness(int level = 1, Action? beforeOpen = null, int seed = 1, int? autoplaySeed = null, int width = 540, int height = 960,
                       AutoplaySkill skill = AutoplaySkill.Expert, bool developerKeys = false)
    {
        Host = new HeadlessHost(width, height);
        GameRandom.Seed(seed);
        GameContent.Register(new GameOptions { Level = level, AutoplaySeed = autoplaySeed, Skill = skill, DeveloperKeys = developerKeys });
        beforeOpen?.Invoke();
        Host.Open(GameScene.BuildIndex);
        Host.Step(); // the first frame: the level is loaded
    }

    /// <summary>The game at <paramref name="level"/> playing <paramref name="layout"/> in place of its layout (made once the templates exist).</summary>
    public static GameHarness Open(int level, Func<LevelLayout> layout, int seed = 1, bool developerKeys = false) =>
        new(level, () => GameContent.RegisterLevel(Layouts.Of(level), layout()), seed, developerKeys: developerKeys);

    /// <summary>
    /// Only the ground, pools, ropes, stations and leaders of layout <paramref name="file"/> (the level's own by
    /// default): no members, spawners, gates or scenery, so a test places exactly what it needs.
    /// </summary>
    public static GameHarness Bare(int level, int? file = null, int seed = 1, bool developerKeys = false) =>
        Open(level, () => Layouts.Shipped(file ?? Layouts.Of(level)).Without(LayoutParts.All), seed, developerKeys);

    /// <summary>
    /// The level's own layout with its neutral members placed by the test, and no spawners or gates to add or
    /// take any. Layout positions are world positions: the level copy sits at the origin.
    /// </summary>
    public static GameHarness WithMembers(int level, params (float X, float Z)[] members) =>
        Open(level, () => Layouts.Shipped(Layouts.Of(level)).Without(LayoutParts.Arrivals) with
        {
            Members = members.Select(m => new MemberLayout("Npc", new Spot(m.X, m.Z), 180)).ToList(),
        });

    /// <summary>The level's own layout with its own members, but nothing dropped in or taken away during play.</summary>
    public static GameHarness OwnMembers(int level) =>
        Open(level, () => Layouts.Shipped(Layouts.Of(level)).Without(LayoutParts.Arrivals));

    /// <summary>The real game at level 1 with the bare one-rope layout in place of layout 1.</summary>
    public static GameHarness OneRope() => Open(1, Layouts.OneRope);

    public LevelManager Levels => LevelManager.instance!;
    public LevelContainer Level => LevelManager.instance!.levelContainer;
    public UIManager Ui => UIManager.instance!;
    public PlayerController Player => Level.player;
    public EnemyAI Enemy => Level.enemy;

    /// <summary>Where the harness presses the play area (window pixels).</summary>
    public static Vector2 PlayPoint => new(Screen.Width / 2f, Screen.Height * 0.75f);

    public void PressStart() => Host.Click(Button("StartButton"));

    public RectTransform Button(string name) => (RectTransform)Host.Find(name)!.Transform;

    /// <summary>Holds a finger down on the play area and drags it by (dx, dy) pixels, the UI way (y up).</summary>
    public void Drag(float dx, float dy)
    {
        var start = PlayPoint;
        Host.PointerDown(start, 7);
        Host.Step();
        Host.PointerMove(start + new Vector2(dx, -dy), 7);
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp(PlayPoint, 7);
        Host.Step();
    }

    /// <summary>Runs until the level's verdict, or fails the test after <paramref name="maxSeconds"/>.</summary>
    public bool? RunToVerdict(float maxSeconds = 120)
    {
        bool? outcome = null;
        Levels.endGameEvent.AddListener(won => outcome ??= won);
        Host.RunUntil(() => outcome is not null, maxSeconds);
        return outcome;
    }
}
