/*
 * Runs the game's executable with --export-audio and checks the WAV files it leaves on disk.
 * ExportedOnce is a class fixture: its constructor does one export, and the tests that only read
 * samples share that folder. The tests about the export itself, such as its repeatability and its
 * failures, call Export on paths in a temporary folder of their own. Both go through
 * ExecutableFaultTests.Run and judge the exit code and the captured output.
 */
using Tugwater.Game;

namespace Tugwater.Desktop.Tests;

/// <summary>One export for the checks that only read its files.</summary>
public sealed class ExportedOnce : IDisposable
{
    readonly TempFolder temp = new("tugwater-audio-once-");
    public readonly string Folder;

    public ExportedOnce()
    {
        Folder = temp.Combine("sounds");
        var run = ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), ["--export-audio", Folder]);
        // Standard error is the failure message, so a failed export shows its own reason instead
        // of a bare exit code.
        Assert.True(run.ExitCode == 0, run.Stderr);
    }

    public float[] Samples(string file) => Wav.Decode(File.ReadAllBytes(Path.Combine(Folder, file)));

    public void Dispose() => temp.Dispose();
}

/// <summary>--export-audio run as a player would run it: the files it writes are checked as files.</summary>
public sealed class AudioExportTests(ExportedOnce exported) : IDisposable, IClassFixture<ExportedOnce>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so this folder is fresh each time,
    /// unlike the fixture's.
    /// </summary>
    readonly TempFolder temp = new("tugwater-audio-");

    public void Dispose() => temp.Dispose();

    static readonly string[] Files =
    [
        "music-title.wav", "music-play.wav", "music-final.wav", "music-tug.wav", "music-win.wav", "music-lose.wav",
        "effect-click.wav", "effect-tick.wav", "effect-pop.wav", "effect-whoosh.wav", "effect-splash.wav",
        "effect-chime.wav", "effect-win.wav", "effect-lose.wav",
    ];

    ExecutableFaultTests.Result Export(string folder) => ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), ["--export-audio", folder]);

    [Fact]
    public void It_writes_every_piece_and_effect_as_16_bit_wav_the_same_bytes_every_time_and_exits_0()
    {
        var first = temp.Combine("a", "sounds"); // made, parents and all
        var second = temp.Combine("b");
        var run = Export(first);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("", run.Stderr);
        // Directory listings come in no promised order, so both sides are sorted; equality also
        // rules out extra files.
        Assert.Equal(Files.Order(StringComparer.Ordinal), Directory.GetFiles(first).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var f in Files) Assert.Contains("wrote " + f, run.Stdout);
        Assert.Equal(0, Export(second).ExitCode);
        foreach (var f in Files) Assert.Equal(File.ReadAllBytes(Path.Combine(first, f)), File.ReadAllBytes(Path.Combine(second, f)));

        // In the plain 44-byte WAV header the channel count is at byte 22, the sample rate at 24
        // and the bits per sample at 34.
        var header = File.ReadAllBytes(Path.Combine(first, "music-win.wav"))[..44];
        Assert.Equal((short)1, BitConverter.ToInt16(header, 22)); // mono
        Assert.Equal(44100, BitConverter.ToInt32(header, 24));
        Assert.Equal((short)16, BitConverter.ToInt16(header, 34));
    }

    /// <summary>
    /// Beats follow from the tempo at 44100 samples a second: 25200 is 105 beats a minute (44100 *
    /// 60 / 105), 18900 is 140 and 17640 is 150.
    /// </summary>
    public static TheoryData<string, float, int> Loops => new()
    {
        // file, at least (seconds), samples in a beat
        { "music-title.wav", 30f, 25200 },
        { "music-play.wav", 45f, 18900 },
        { "music-final.wav", 45f, 18900 },
        { "music-tug.wav", 8f, 17640 },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_s_file_is_one_whole_turn_whose_end_runs_into_its_start(string file, float seconds, int beat)
    {
        var s = exported.Samples(file);
        Assert.True(s.Length >= seconds * 44100, $"{file} holds {s.Length / 44100f:0.0} s");
        Assert.Equal(0, s.Length % beat);
        float largest = 0f;
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        // The step from the last sample back to the first may be no larger than the largest step
        // inside the piece, or the loop would click as it turns.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest);
        Assert.True(Music.Decibels(Music.RmsOf(s)) > -30f);
    }

    [Fact]
    public void No_file_peaks_over_minus_1_dBFS()
    {
        foreach (var f in Files)
        {
            var peak = Music.PeakOf(exported.Samples(f));
            Assert.True(Music.Decibels(peak) <= -1f, $"{f} peaks at {Music.Decibels(peak):0.00} dBFS");
        }
    }

    [Fact]
    public void A_file_where_the_folder_should_be_or_a_folder_under_a_file_ends_with_2_and_says_why()
    {
        var file = temp.Combine("not-a-folder");
        File.WriteAllText(file, "x");
        var run = Export(file);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is a file, not a folder", run.Stderr);
        Assert.Equal("x", File.ReadAllText(file));

        run = Export(Path.Combine(file, "inside"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot write into", run.Stderr);
        // Exactly one line that isn't empty: a message, with no stack trace after it.
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
