using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>Starts the real game headless: the first scene with the five level files, at a chosen level.</summary>
internal sealed class GameHarness
{
    public readonly HeadlessHost Host;

    public GameHarness(int level = 1, Action? beforeOpen = null, int seed = 1, int? autoplaySeed = null)
    {
        Host = new HeadlessHost();
        GameRandom.Seed(seed);
        GameContent.Register(new GameOptions { Level = level, AutoplaySeed = autoplaySeed });
        beforeOpen?.Invoke();
        Host.Open(GameScene.BuildIndex);
        Host.Step(); // the first frame: the level is loaded
    }

    public LevelManager Levels => LevelManager.instance!;
    public LevelContainer Level => LevelManager.instance!.levelContainer;
    public UIManager Ui => UIManager.instance!;
    public PlayerController Player => Level.player;
    public EnemyAI Enemy => Level.enemy;

    public void PressStart() => Host.Click(Button("StartButton"));

    public RectTransform Button(string name) => (RectTransform)Host.Find(name)!.Transform;

    /// <summary>Holds a finger down on the play area and drags it by (dx, dy) pixels, the UI way (y up).</summary>
    public void Drag(float dx, float dy)
    {
        var start = new Vector2(Screen.Width / 2f, Screen.Height * 0.75f);
        Host.PointerDown(start, 7);
        Host.Step();
        Host.PointerMove(start + new Vector2(dx, -dy), 7);
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp(new Vector2(Screen.Width / 2f, Screen.Height * 0.75f), 7);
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
