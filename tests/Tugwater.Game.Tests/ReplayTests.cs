using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// The real game recorded and replayed headless: the replay runs without whoever played (the built-in player
/// or random input), from the recorded input alone, and ends with the same verdicts, positions and saved data.
/// </summary>
public class ReplayTests
{
    sealed record Run(string Verdicts, string End, long Frames, string Saved);

    /// <summary>How the game is set up for a run and for its replay; the replay never has the built-in player.</summary>
    static HeadlessHost Begin(int seed, GameOptions options, int verdictLimit, StringWriter verdicts)
    {
        var host = new HeadlessHost();
        GameRandom.Seed(seed);
        VerdictLog.Reset(verdictLimit, verdicts);
        GameContent.Register(options with { ReportVerdicts = true });
        return host;
    }

    static Run Finish(HeadlessHost host, StringWriter verdicts, long frames)
    {
        var lines = verdicts.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var saved = string.Join(" ", DataManager.SavedKeys.Select(k => $"{k}={Prefs.GetInt(k, -1)}"));
        VerdictLog.Reset(0);
        return new Run(verdicts.ToString(), EndState.Checksum(lines), frames, saved);
    }

    static (byte[] File, Run Run) Record(int seed, GameOptions options, int verdictLimit, int maxFrames, Action<HeadlessHost, Random>? drive = null)
    {
        var verdicts = new StringWriter();
        var host = Begin(seed, options, verdictLimit, verdicts);
        using var file = new MemoryStream();
        var recorder = ReplayRecorder.Start(host.World, file, []);
        host.Open(GameScene.BuildIndex);
        var rng = new Random(seed);
        // The built-in player's run ends at its verdict limit; random input may press QUIT and play on.
        for (int f = 0; f < maxFrames && !(drive is null && Application.QuitRequested); f++)
        {
            if (drive is null) host.Step();
            else
            {
                drive(host, rng);
                // Now and then a frame that took two seconds: the cap keeps what the game simulates of it.
                if (rng.NextDouble() < 0.004) host.StepWithFrameTime(2f);
                else host.Step();
            }
        }
        recorder.Finish([]);
        var run = Finish(host, verdicts, recorder.Frames);
        host.Dispose();
        return (file.ToArray(), run);
    }

    static Run Replayed(byte[] file, int seed, GameOptions options, int verdictLimit)
    {
        var verdicts = new StringWriter();
        var host = Begin(seed, options with { AutoplaySeed = null }, verdictLimit, verdicts);
        var player = Replay.Read(file, "run.replay").Play(host.World);
        host.Open(GameScene.BuildIndex);
        while (player.Next(out float seconds)) host.StepWithFrameTime(seconds);
        var run = Finish(host, verdicts, player.Frame);
        host.Dispose();
        return run;
    }

    [Theory]
    [InlineData(7, 1, 4)]
    [InlineData(3, 4, 3)]
    public void A_built_in_run_of_several_levels_replays_without_the_built_in_player(int seed, int level, int levels)
    {
        var options = new GameOptions { Level = level, AutoplaySeed = seed, CanPause = false };
        var (file, recorded) = Record(seed, options, levels, maxFrames: 60 * 60 * 10);

        Assert.Equal(levels, recorded.Verdicts.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(recorded, Replayed(file, seed, options, levels));
    }

    [Theory]
    [InlineData(4, 2, 2)]
    [InlineData(9, 5, 1)]
    public void A_novice_run_replays_without_the_novice(int seed, int level, int levels)
    {
        var options = new GameOptions { Level = level, AutoplaySeed = seed, Skill = AutoplaySkill.Novice, CanPause = false };
        var (file, recorded) = Record(seed, options, levels, maxFrames: 60 * 60 * 5);

        Assert.Equal(levels, recorded.Verdicts.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(recorded, Replayed(file, seed, options, levels));
    }

    [Theory]
    [InlineData(11, 1)]
    [InlineData(12, 3)]
    [InlineData(13, 5)]
    public void A_run_of_random_input_replays_to_the_same_end(int seed, int level)
    {
        // With the developer keys: the monkey's Space wins levels, so there are verdicts to compare.
        var options = new GameOptions { Level = level, CanPause = true, DeveloperKeys = true };
        var (file, recorded) = Record(seed, options, 0, maxFrames: 60 * 100, Monkey);

        Assert.Contains("verdict level=", recorded.Verdicts);
        Assert.Equal(recorded, Replayed(file, seed, options, 0));
    }

    [Fact]
    public void A_replay_of_a_changed_game_ends_with_another_checksum()
    {
        var options = new GameOptions { Level = 2, AutoplaySeed = 5, CanPause = false };
        var (file, recorded) = Record(5, options, 1, maxFrames: 60 * 60 * 3);
        // Another seed of the shared random source: the enemy and the spawners choose otherwise, the input stays.
        var changed = Replayed(file, 6, options, 1);
        Assert.NotEqual(recorded.End, changed.End);
    }

    static readonly Key[] Keys = [Key.Escape, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.W, Key.D, Key.PadA, Key.PadStart, Key.PadDown];

    /// <summary>Random fingers on the play area and on whatever button shows, keys, the stick, focus and a resize now and then.</summary>
    static void Monkey(HeadlessHost host, Random rng)
    {
        if (rng.NextDouble() < 0.03)
        {
            var buttons = new List<Button>();
            GameObject.FindComponents(buttons);
            buttons.RemoveAll(b => !b.IsInteractable);
            var at = buttons.Count > 0 && rng.Next(2) == 0
                ? ((RectTransform)buttons[rng.Next(buttons.Count)].Transform).GetScreenRect().Center
                : new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height));
            host.PointerDown(at, rng.Next(2));
            if (rng.Next(3) == 0) host.PointerUp(at, 0); // a click inside one frame
        }
        if (rng.NextDouble() < 0.3) host.PointerMove(new Vector2(rng.Next(Screen.Width) + 0.5f, rng.Next(Screen.Height) / 3f), rng.Next(2));
        if (rng.NextDouble() < 0.02) host.PointerUp(new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height)), rng.Next(2));
        if (rng.NextDouble() < 0.02) host.PressKey(Keys[rng.Next(Keys.Length)]);
        if (rng.NextDouble() < 0.01) host.HoldKey(Keys[rng.Next(Keys.Length)], rng.Next(2) == 0);
        if (rng.NextDouble() < 0.01) Input.SetStick(rng.Next(3) == 0 ? Vector2.Zero : new Vector2((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
        if (rng.NextDouble() < 0.0008) host.PressKey(Key.Space); // wins the level at once: verdicts to compare
        if (rng.NextDouble() < 0.001) Application.IsFocused = !Application.IsFocused;
        if (rng.NextDouble() < 0.001) (Screen.Width, Screen.Height) = (rng.Next(300, 1200), rng.Next(400, 1200));
    }
}
