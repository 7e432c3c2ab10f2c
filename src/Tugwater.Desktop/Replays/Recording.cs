using System.Globalization;
using System.Runtime.InteropServices;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Replays;

/// <summary>
/// --record FILE: the file is made before the window opens, the recorder writes the run in batches, and the
/// end (or an error) closes it with the verdicts and the end state's checksum. Ctrl+C in the terminal (or
/// a polite kill) ends the run as a quit does, so the file is whole; a second one stops at once.
/// </summary>
public sealed class Recording : RunTape
{
    readonly string path;
    readonly DesktopOptions options;
    readonly string? layoutText;
    FileStream? file;
    ReplayRecorder? recorder;
    GameOptions? game;
    int verdictLimit;
    EngineWorld? world;
    PosixSignalRegistration[] signals = [];

    Recording(string path, DesktopOptions options, string? layoutText, FileStream file)
    {
        this.path = path;
        this.options = options;
        this.layoutText = layoutText;
        this.file = file;
    }

    /// <summary>Makes the file now, so a path that cannot be written is said before anything starts.</summary>
    public static Recording Create(string path, DesktopOptions options, string? layoutText)
    {
        if (Directory.Exists(path)) throw new IOException("that is a folder");
        // Unbuffered: the recorder hands over whole batches, and nothing is copied on the way.
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        return new Recording(path, options, layoutText, file);
    }

    public override (GameOptions Game, int VerdictLimit) Adjust(GameOptions game, int verdictLimit)
    {
        this.game = game;
        this.verdictLimit = verdictLimit;
        return (game, verdictLimit);
    }

    public override void Begin(EngineWorld world)
    {
        this.world = world;
        var g = game ?? new GameOptions();
        var saved = string.Join(' ', DataManager.SavedKeys.Where(world.Store.HasKey).Select(k => $"{k}={world.Store.GetInt(k).ToString(CultureInfo.InvariantCulture)}"));
        var header = new List<KeyValuePair<string, string>>
        {
            new(VersionField, GameVersion),
            new(SeedField, world.Random.LastSeed.ToString(CultureInfo.InvariantCulture)),
            new(LevelField, g.Level.ToString(CultureInfo.InvariantCulture)),
            new(SavedField, saved),
            new(PauseField, g.CanPause ? "on" : "off"),
            new(DevField, g.DeveloperKeys ? "on" : "off"),
            new(VerdictLimitField, verdictLimit.ToString(CultureInfo.InvariantCulture)),
            new(ModeField, options.Headless ? "headless" : "window"),
            new(PlayerField, g.AutoplaySeed is null ? "person" : "built-in"),
            new(RecordedField, DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)),
        };
        // Which built-in player made the input, for the reader: the replay plays that input and needs no player.
        if (g.AutoplaySeed is not null) header.Add(new(SkillField, g.Skill.Name()));
        if (layoutText is not null)
        {
            header.Add(new(LayoutNameField, Path.GetFileName(options.LevelFile ?? "")));
            header.Add(new(LayoutField, layoutText));
        }
        recorder = ReplayRecorder.Start(world, file!, header);
        signals = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop)];
    }

    static void Stop(PosixSignalContext signal)
    {
        if (Application.QuitRequested) return; // asked twice: stop at once
        signal.Cancel = true;
        Application.Quit();
    }

    public override int End(int exitCode)
    {
        if (recorder is null) return exitCode;
        var end = EndFields();
        try { end.Add(new(ChecksumField, EndState.Checksum(VerdictLines))); }
        catch (Exception e) { end.Add(new(StoppedField, Describe(e))); }
        Close(end);
        return exitCode;
    }

    public override void Failed(Exception error)
    {
        if (recorder is null) return;
        var end = EndFields();
        end.Add(new(StoppedField, Describe(error)));
        Close(end);
    }

    List<KeyValuePair<string, string>> EndFields() => VerdictLines.Select(l => new KeyValuePair<string, string>(VerdictField, l)).ToList();

    void Close(List<KeyValuePair<string, string>> end)
    {
        var r = recorder!;
        recorder = null;
        try
        {
            r.Finish(end);
            Console.Error.WriteLine(FormattableString.Invariant(
                $"tugwater: recorded {r.Frames} frames ({Time.UnscaledElapsed:0.0} s of play) to '{path}', {r.BytesWritten} bytes"));
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"tugwater: cannot finish the recording '{path}': {e.Message}");
        }
    }

    public override void Dispose()
    {
        foreach (var s in signals) s.Dispose();
        recorder?.Abandon();
        bool empty = world is null; // the run never began (no display, say): leave no empty file behind
        file?.Dispose();
        file = null;
        if (empty)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
