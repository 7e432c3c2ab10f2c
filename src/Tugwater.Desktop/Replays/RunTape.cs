using System.Reflection;
using System.Text;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Desktop.Replays;

/// <summary>
/// What --record and --replay add to a run. The host calls it at fixed points: the saved data it opens, the
/// world before the first frame, each frame's time while a replay drives, and the end.
/// </summary>
public abstract class RunTape : IDisposable
{
    // Header fields: what a replay needs to start the same run.
    internal const string VersionField = "version", SeedField = "seed", LevelField = "level", SavedField = "saved",
        PauseField = "pause", VerdictLimitField = "verdict-limit", LayoutField = "layout", LayoutNameField = "layout-file",
        ModeField = "mode", PlayerField = "player", SkillField = "skill", RecordedField = "recorded", DevField = "dev";
    // End fields: what the run ended as.
    internal const string VerdictField = "verdict", ChecksumField = "checksum", StoppedField = "stopped";

    readonly VerdictTee verdicts = new(Console.Out);

    /// <summary>Where the verdict lines go: standard output, and kept for the end.</summary>
    public TextWriter VerdictOutput => verdicts;

    protected IReadOnlyList<string> VerdictLines => verdicts.Lines;

    /// <summary>The game's options and verdict limit for this run, from those the command line gave.</summary>
    public abstract (GameOptions Game, int VerdictLimit) Adjust(GameOptions game, int verdictLimit);

    /// <summary>The saved data the run plays on, or null for the host's usual choice.</summary>
    public virtual KeyValueStore? OpenStore(DesktopOptions options) => null;

    /// <summary>The world is made, seeded and registered, and has not run a frame.</summary>
    public abstract void Begin(EngineWorld world);

    /// <summary>True when a replay drives the frames (their times, and the end).</summary>
    public virtual bool Replaying => false;

    /// <summary>With <see cref="Replaying"/>: every recorded frame has run.</summary>
    public virtual bool ReplayDone => false;

    /// <summary>With <see cref="Replaying"/>: hands the next frame's input over and gives its real seconds.</summary>
    public virtual float NextFrame() => throw new InvalidOperationException("only a replay drives frames");

    /// <summary>The run ended with <paramref name="exitCode"/>; returns the exit code to leave with.</summary>
    public abstract int End(int exitCode);

    /// <summary>The run stopped by an error.</summary>
    public virtual void Failed(Exception error) { }

    public virtual void Dispose() { }

    /// <summary>The game's version, as the build stamps it (the release, and the commit after a '+').</summary>
    public static string GameVersion => Game.GameVersion.Build;

    protected static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message}";

    /// <summary>Writes through to the console and keeps each line, for the checksum of the verdicts.</summary>
    sealed class VerdictTee(TextWriter to) : TextWriter
    {
        public readonly List<string> Lines = new();
        public override Encoding Encoding => to.Encoding;
        public override void Write(char value) => to.Write(value);
        public override void Write(string? value) => to.Write(value);

        public override void WriteLine(string? value)
        {
            Lines.Add(value ?? "");
            to.WriteLine(value);
        }

        public override void Flush() => to.Flush();
    }
}
