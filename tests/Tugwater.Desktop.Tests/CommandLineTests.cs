/*
 * Checks how a line of arguments becomes a DesktopOptions and what the host then does with one.
 * The parsing tests cut the line with Split, hand the pieces to CommandLine.TryParse and look at
 * its result, its error text or the options it gives out. The last two tests skip the parser: they
 * build the options by hand, call DesktopHost.Run in this process, and read the exit code, the
 * file system and the static state the run leaves behind.
 */
using Tugwater.Engine;

namespace Tugwater.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows include the edges of what is accepted: 1000000 is the highest level, the two long
    /// seeds are the ends of the 32-bit range, and 320x320 and 7680X4320 are the smallest and
    /// largest windows, the latter with a capital X. Values beyond these edges stand among the bad
    /// lists, so a changed limit needs a change in both tables.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--level 3")]
    [InlineData("--data-dir /tmp/x --seed -42")]
    [InlineData("--autoplay --levels 5 --headless --stats")]
    [InlineData("--screenshot shot.png --at 2 --quit-after 3")]
    [InlineData("--at 0.5 --screenshot shot.png")]
    [InlineData("--demo-figures 2000 --quit-after 1.5")]
    [InlineData("--level 1000000 --seed 2147483647")]
    [InlineData("--seed -2147483648 --headless --quit-after 3")]
    [InlineData("--version")]
    [InlineData("--headless --autoplay --seed 7 --levels 4 --record r.bin")]
    [InlineData("--record r.bin --level 3")]
    [InlineData("--headless --replay r.bin")]
    [InlineData("--replay r.bin --data-dir d --stats --screenshot s.png --at 3")]
    [InlineData("--level-file my.json --level 5 --autoplay --headless --record r.bin")]
    [InlineData("--check-level a.json b.json content/levels/level-1.json")]
    [InlineData("--window 540x960")]
    [InlineData("--window 320x320 --autoplay")]
    [InlineData("--window 7680X4320")]
    [InlineData("--export-audio out")]
    [InlineData("--headless --autoplay --skill novice --seed 3 --level 2 --levels 1")]
    [InlineData("--skill expert --autoplay --record r.bin")]
    [InlineData("--edit my.json")]
    [InlineData("--edit my.json --data-dir d --window 1280x720 --seed 3")]
    [InlineData("--dev --level 3 --window 540x960")]
    [InlineData("--dev --record r.bin")]
    public void Good_argument_lists_parse(string line)
    {
        // The parser's error is passed as the assertion's message, so a failing row shows which
        // rule turned the list down.
        Assert.True(CommandLine.TryParse(Split(line), out _, out var error), error);
    }

    /// <summary>
    /// Pairs a list with a piece of the message it must bring. Where a list breaks two rules, the
    /// piece also fixes which one speaks: --edit with --replay must give the replay message, and
    /// --replay --headless must complain of a missing file name, as an option is not taken for a
    /// value. 99999999999x960 is "not a size", while 7681x960 is a size out of range.
    /// </summary>
    [Theory]
    [InlineData("--level", "--level needs")]
    [InlineData("--level 0", "at least 1")]
    [InlineData("--level two", "not a whole number")]
    [InlineData("--level 1000001", "out of range: it must be at least 1 and at most 1000000")]
    [InlineData("--level 2147483648", "out of range")]
    [InlineData("--seed 99999999999", "out of range: it must be at least -2147483648 and at most 2147483647")]
    [InlineData("--seed -2147483649", "out of range")]
    [InlineData("--headless", "--headless needs --autoplay, --quit-after or --replay")]
    [InlineData("--headless --stats --seed 3", "--headless needs --autoplay, --quit-after or --replay")]
    [InlineData("--level 2 --level 3", "twice")]
    [InlineData("--version --version", "twice")]
    [InlineData("--seed 1.5", "not a whole number")]
    [InlineData("--levels 3", "only with --autoplay")]
    [InlineData("--skill novice", "--skill goes only with --autoplay")]
    [InlineData("--headless --quit-after 3 --skill expert", "--skill goes only with --autoplay")]
    [InlineData("--autoplay --skill", "--skill needs novice or expert")]
    [InlineData("--autoplay --skill master", "--skill: 'master' is not a skill: novice or expert")]
    [InlineData("--autoplay --skill Novice", "'Novice' is not a skill")]
    [InlineData("--autoplay --skill novice --skill expert", "twice")]
    [InlineData("--replay r.bin --skill novice", "it cannot go with --skill")]
    [InlineData("--screenshot shot.png", "go together")]
    [InlineData("--at 2", "go together")]
    [InlineData("--screenshot --at 2", "needs a file name")]
    [InlineData("--screenshot s.png --at 2 --headless", "cannot go with --headless")]
    [InlineData("--screenshot s.png --at 5 --quit-after 3", "never be taken")]
    [InlineData("--quit-after -1", "not a number of seconds")]
    [InlineData("--quit-after soon", "not a number of seconds")]
    [InlineData("--data-dir", "needs a folder")]
    [InlineData("--window", "needs a size such as 540x960")]
    [InlineData("--window 540", "'540' is not a size")]
    [InlineData("--window 540x", "not a size")]
    [InlineData("--window -540x960", "not a size")]
    [InlineData("--window 540x960x2", "not a size")]
    [InlineData("--window 319x960", "out of range: each side must be at least 320")]
    [InlineData("--window 540x319", "out of range")]
    [InlineData("--window 7681x960", "at most 7680x4320")]
    [InlineData("--window 540x4321", "out of range")]
    [InlineData("--window 99999999999x960", "not a size")]
    [InlineData("--fullscreen", "unknown option")]
    [InlineData("level 3", "unexpected argument")]
    [InlineData("--record", "--record needs a file name")]
    [InlineData("--replay --headless", "--replay needs a file name")]
    [InlineData("--level-file", "--level-file needs a file name")]
    [InlineData("--check-level", "--check-level needs one or more layout files")]
    [InlineData("--check-level --headless", "--check-level needs one or more layout files")]
    [InlineData("--check-level a.json --level 2", "--check-level goes alone")]
    [InlineData("--replay r.bin --seed 3", "--replay takes the run from the recording: it cannot go with --seed")]
    [InlineData("--replay r.bin --autoplay", "it cannot go with --autoplay")]
    [InlineData("--replay r.bin --level 4", "it cannot go with --level")]
    [InlineData("--replay r.bin --record s.bin", "it cannot go with --record")]
    [InlineData("--replay r.bin --level-file my.json", "it cannot go with --level-file")]
    [InlineData("--replay r.bin --headless --quit-after 3", "it cannot go with --quit-after")]
    [InlineData("--record r.bin --demo-figures 20", "--record needs the game")]
    [InlineData("--edit", "--edit needs a file name")]
    [InlineData("--edit my.json --headless", "--edit opens the level editor in the window: it cannot go with --headless")]
    [InlineData("--edit my.json --autoplay", "it cannot go with --autoplay")]
    [InlineData("--edit my.json --level 3", "it cannot go with --level")]
    [InlineData("--edit my.json --level-file b.json", "it cannot go with --level-file")]
    [InlineData("--edit my.json --replay r.bin", "--replay takes the run from the recording")]
    [InlineData("--edit my.json --demo-figures 5", "--edit needs the game")]
    [InlineData("--record r.bin --headless", "--headless needs --autoplay, --quit-after or --replay")]
    [InlineData("--replay r.bin --headless --screenshot s.png --at 2", "cannot go with --headless")]
    [InlineData("--export-audio", "--export-audio needs a folder")]
    [InlineData("--export-audio --headless", "--export-audio needs a folder")]
    [InlineData("--export-audio out --seed 3", "--export-audio goes alone: it writes the sound files and leaves (--seed was given too)")]
    [InlineData("--headless --export-audio out", "--export-audio goes alone")]
    [InlineData("--replay r.bin --dev", "it cannot go with --dev")]
    [InlineData("--dev --dev", "twice")]
    public void Bad_argument_lists_say_what_is_wrong(string line, string expected)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out var error));
        // A substring is enough, compared with case, so the wording around the piece may change
        // without breaking the row.
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Sets many options in one line and compares the whole object, so a value that lands in the
    /// wrong member fails too.
    /// </summary>
    [Fact]
    public void Values_reach_the_options()
    {
        Assert.True(CommandLine.TryParse(
            Split("--level 4 --data-dir d --seed 7 --autoplay --levels 2 --screenshot s.png --at 1.25 --quit-after 2 --stats --window 1280x720 --dev"),
            out var o, out _));
        // 1.25 is exact in binary, so the parsed time can be compared with 1.25f without a
        // tolerance.
        Assert.Equal(new DesktopOptions
        {
            Level = 4, DataDir = "d", Seed = 7, Autoplay = true, Levels = 2,
            ScreenshotPath = "s.png", ScreenshotAt = 1.25f, QuitAfter = 2f, Stats = true, Window = new WindowSize(1280, 720), Dev = true,
        }, o);
        // The variable is reused: this second parse must give fresh options, with nothing left of
        // the --dev above.
        Assert.True(CommandLine.TryParse(Split("--level 4"), out o, out _));
        Assert.False(o.Dev); // a player's game has no developer keys
    }

    /// <summary>
    /// The first row expects null: the parser records that no skill was named and leaves the choice
    /// to whoever reads the options.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", null)]
    [InlineData("--autoplay --skill expert", Game.AutoplaySkill.Expert)]
    [InlineData("--autoplay --skill novice", Game.AutoplaySkill.Novice)]
    public void The_skill_reaches_the_options_and_none_given_leaves_the_expert(string line, Game.AutoplaySkill? skill)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var o, out _));
        Assert.Equal(skill, o.Skill);
    }

    [Fact]
    public void The_files_of_the_new_options_reach_the_options()
    {
        // Two options in one line, compared as a tuple, so a failure shows both values together.
        Assert.True(CommandLine.TryParse(Split("--record r.bin --level-file my.json"), out var o, out _));
        Assert.Equal(("r.bin", "my.json"), (o.RecordPath, o.LevelFile));
        Assert.True(CommandLine.TryParse(Split("--headless --replay r.bin"), out o, out _));
        Assert.Equal("r.bin", o.ReplayPath);
        Assert.True(CommandLine.TryParse(Split("--check-level a.json b.json"), out o, out _));
        // Both names after the one option must arrive, in the order given; the comparison goes
        // element by element.
        Assert.Equal(["a.json", "b.json"], o.CheckLevels!);
        Assert.True(CommandLine.TryParse(Split("--export-audio sounds"), out o, out _));
        Assert.Equal("sounds", o.ExportAudio);
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_is_refused_before_anything_opens()
    {
        using var temp = new TempFolder();
        // The folder is named but not created, which is what makes the path unusable for a
        // picture.
        var missing = temp.Combine("no-such-folder", "shot.png");
        // Options built by hand have not been through the parser, so the refusal has to come from
        // the host itself. Exit code 2 is also what the tests of the built executable expect when
        // a start is refused.
        int code = DesktopHost.Run(new DesktopOptions { ScreenshotPath = missing, ScreenshotAt = 1 });
        Assert.Equal(2, code);
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void Headless_runs_the_demo_with_the_seed_and_the_data_folder_and_stops_on_time()
    {
        using var temp = new TempFolder("tugwater-headless-");
        var dir = temp.Combine("data"); // not there yet
        // Runs the loop inside the test process, which is what lets the asserts below read its
        // statics. Another run of the host between this call and the asserts could overwrite them.
        int code = DesktopHost.Run(new DesktopOptions { Headless = true, QuitAfter = 0.5f, Seed = 1234, DataDir = dir, DemoFigures = 30 });
        Assert.Equal(0, code);
        Assert.Equal(1234, GameRandom.LastSeed);
        // The option may be a relative path, so it is made absolute before it is compared with the
        // folder the store reports.
        Assert.Equal(Path.GetFullPath(dir), Prefs.Store.Directory);
        // Half a second was asked for. The clock may not stop short of it and may pass it by 0.05
        // s at most, which leaves room for the frame that crosses the limit.
        Assert.InRange(Time.UnscaledElapsed, 0.5, 0.55);
        // A count above the 30 figures asked for shows that the demo scene was really built, not
        // just that the loop ran.
        Assert.True(GameLoop.ObjectCount > 30);
    }

    /// <summary>
    /// Cuts at spaces and drops empty pieces, so "" gives an empty array, the same as a start
    /// without arguments. There is no quoting: a row cannot hold a value with a space in it.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
