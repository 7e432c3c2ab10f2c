using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Replays;

/// <summary>
/// --replay FILE: the recording, checked whole before anything starts, sets up the same run (seed, level,
/// saved data, pausing, verdict limit, layout) on saved data of its own, hands every frame its recorded input
/// and time, and at the end compares the verdicts and the end state with the recorded ones.
/// </summary>
public sealed class Playback : RunTape
{
    /// <summary>The longest a window waits for one recorded frame: a stall of many seconds is shown shorter.</summary>
    const double LongestWait = 0.5;

    readonly string path;
    readonly Replay replay;
    readonly int seed, level, verdictLimit;
    readonly bool canPause, developerKeys;
    readonly List<KeyValuePair<string, int>> saved;
    bool windowed;
    ReplayPlayer? player;
    long due;

    Playback(string path, Replay replay, int seed, int level, int verdictLimit, bool canPause, bool developerKeys, List<KeyValuePair<string, int>> saved)
    {
        this.developerKeys = developerKeys;
        this.path = path;
        this.replay = replay;
        this.seed = seed;
        this.level = level;
        this.verdictLimit = verdictLimit;
        this.canPause = canPause;
        this.saved = saved;
    }

    /// <summary>The seed the recording ran on.</summary>
    public int Seed => seed;

    /// <summary>The layout the recording played in place of the shipped ones (its file's text), or null.</summary>
    public string? LayoutText => replay.HeaderField(LayoutField);

    /// <summary>Reads and checks the replay; throws <see cref="ReplayFileException"/> naming the file and the fault.</summary>
    public static Playback Open(string path)
    {
        var replay = Replay.Load(path);
        ReplayFileException Bad(string field) => new($"{path}: damaged: its header has no usable '{field}'");
        int Whole(string field) =>
            int.TryParse(replay.HeaderField(field), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad(field);

        var saved = new List<KeyValuePair<string, int>>();
        foreach (var pair in (replay.HeaderField(SavedField) ?? throw Bad(SavedField)).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            if (parts.Length != 2 || !DataManager.SavedKeys.Contains(parts[0]) ||
                !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) throw Bad(SavedField);
            saved.Add(new(parts[0], value));
        }
        bool canPause = replay.HeaderField(PauseField) switch { "on" => true, "off" => false, _ => throw Bad(PauseField) };
        // A recording from before the option had the developer keys on, whether it used them or not.
        bool developerKeys = replay.HeaderField(DevField) switch { "on" or null => true, "off" => false, _ => throw Bad(DevField) };
        int level = Whole(LevelField);
        if (level != -1 && level is < 1 or > DataManager.MaxLevel) throw Bad(LevelField);
        return new Playback(path, replay, Whole(SeedField), level, Whole(VerdictLimitField), canPause, developerKeys, saved);
    }

    public override (GameOptions Game, int VerdictLimit) Adjust(GameOptions game, int verdictLimit) =>
        // The recorded input holds what the built-in player did: it does not play again.
        (game with { Level = level, AutoplaySeed = null, CanPause = canPause, DeveloperKeys = developerKeys }, this.verdictLimit);

    /// <summary>The recorded saved data, in memory, or in --data-dir (which then keeps what the replay saves).</summary>
    public override KeyValueStore? OpenStore(DesktopOptions options)
    {
        var store = options.DataDir is { } dir ? KeyValueStore.Open(dir, DataManager.SavedKeys) : KeyValueStore.InMemory();
        foreach (var key in DataManager.SavedKeys) store.DeleteKey(key);
        foreach (var (key, value) in saved) store.SetInt(key, value);
        return store;
    }

    public override void Begin(EngineWorld world)
    {
        player = replay.Play(world);
        windowed = !Application.IsHeadless && Raylib.IsWindowReady();
        // The window takes the recorded size: the game's layout and every pointer position depend on it.
        if (windowed) player.ScreenChanged += (w, h) => { if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h); };
        due = Stopwatch.GetTimestamp();
    }

    public override bool Replaying => true;

    public override bool ReplayDone => player!.Finished;

    public override float NextFrame()
    {
        player!.Next(out float seconds);
        if (windowed) Pace(seconds);
        return seconds;
    }

    /// <summary>Waits until the frame is due by the recorded frame times; a replay that falls behind does not rush to catch up.</summary>
    void Pace(float seconds)
    {
        double wait = float.IsFinite(seconds) ? Math.Clamp(seconds, 0, LongestWait) : 0;
        due += (long)(wait * Stopwatch.Frequency);
        long now = Stopwatch.GetTimestamp();
        if (due > now) Thread.Sleep(TimeSpan.FromSeconds((double)(due - now) / Stopwatch.Frequency));
        else if (now - due > Stopwatch.Frequency / 4) due = now;
    }

    public override int End(int exitCode)
    {
        var p = player;
        if (p is null) return exitCode;
        if (!p.Finished)
        {
            Console.Error.WriteLine($"tugwater: '{path}': stopped at frame {p.Frame} of {p.Frames}; the end was not compared");
            return exitCode;
        }
        if (Difference() is { } difference)
        {
            // Another version may play otherwise on purpose: worth saying, but only when it did.
            var version = replay.HeaderField(VersionField) is { } v && v != GameVersion ? $" (it was recorded by version {v}, and this is {GameVersion})" : "";
            Console.Error.WriteLine($"tugwater: '{path}': the replay ended otherwise than the recording: {difference}{version}");
            return exitCode == 0 ? 1 : exitCode;
        }
        Console.Error.WriteLine($"tugwater: '{path}': replayed {p.Frames} frames; the end matches the recording");
        return exitCode;
    }

    /// <summary>The first way this run's end differs from the recorded one, or null.</summary>
    string? Difference()
    {
        var recorded = replay.EndFields(VerdictField).ToList();
        var now = VerdictLines;
        for (int i = 0; i < Math.Max(recorded.Count, now.Count); i++)
        {
            string Line(IReadOnlyList<string> lines) => i < lines.Count ? $"'{lines[i]}'" : "none";
            if (i >= recorded.Count || i >= now.Count || recorded[i] != now[i])
                return $"verdict {i + 1} was {Line(recorded)}, now {Line(now)}";
        }
        var stopped = replay.EndField(StoppedField);
        if (stopped is not null) return $"the recording stopped by an error ({stopped}), the replay did not";
        var checksum = EndState.Checksum(now);
        if (replay.EndField(ChecksumField) is { } expected && expected != checksum)
            return $"the verdicts agree, but the figures end elsewhere (end state {checksum}, recorded {expected})";
        return null;
    }

    public override void Failed(Exception error)
    {
        if (replay.EndField(StoppedField) == Describe(error))
            Console.Error.WriteLine($"tugwater: '{path}': the recording stopped by the same error, after {replay.Frames} frames");
    }

    public override void Dispose() => player?.Stop();
}
