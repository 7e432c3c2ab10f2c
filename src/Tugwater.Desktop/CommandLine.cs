/*
 * Turns the executable's arguments into a DesktopOptions record, or into one error message.
 * TryParse walks the arguments once, taking each option's value through Value and checking numbers
 * and sizes with Whole, Size and Seconds. After the walk it checks which options may go together,
 * first in RunProblem and then in its own tests, so the order on the command line does not matter.
 * The first problem found ends the parse, and the caller then gets an empty record instead of a
 * half-filled one. Nothing here opens a file or acts on an option.
 */
using System.Globalization;

namespace Tugwater.Desktop;

/// <summary>What the command line asked for. The game's integration reads the options it wires up.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties, so the
    /// reader can tell a default from an explicit choice.
    /// </summary>
    public int? Level { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Any 32-bit value is a valid seed, 0 and negative ones included, so only null can stand for
    /// "not given".
    /// </summary>
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: stop after that many verdicts.</summary>
    public int? Levels { get; init; }
    /// <summary>With <see cref="Autoplay"/>: which built-in player plays (the expert when not given).</summary>
    public Game.AutoplaySkill? Skill { get; init; }
    /// <summary>
    /// TryParse accepts this only together with Autoplay, QuitAfter or ReplayPath, so that the run
    /// has an end.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Set exactly when ScreenshotAt is set; TryParse refuses one without the other.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Game time in seconds at which the screenshot is taken.</summary>
    public float? ScreenshotAt { get; init; }
    /// <summary>Game time in seconds after which the program leaves.</summary>
    public float? QuitAfter { get; init; }
    public bool Stats { get; init; }
    /// <summary>The window's size in pixels, when given.</summary>
    public WindowSize? Window { get; init; }
    /// <summary>How many figures the demo scene runs (to try the renderer with a big crowd).</summary>
    public int? DemoFigures { get; init; }
    /// <summary>
    /// Does not cut the parse short: a mistake elsewhere on the command line still makes TryParse
    /// fail.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Write a replay of the run to this file.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this replay back instead of a new run.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Play the layout in this file in place of the shipped ones.</summary>
    public string? LevelFile { get; init; }
    /// <summary>Check these layout files and leave.</summary>
    public IReadOnlyList<string>? CheckLevels { get; init; }
    /// <summary>Write every effect and music piece as WAV files into this folder and leave.</summary>
    public string? ExportAudio { get; init; }
    /// <summary>Open the level editor on this layout file (a new layout when there is no such file).</summary>
    public string? EditFile { get; init; }
    /// <summary>The developer keys: Space wins, F9 slow motion, F10 the store capture.</summary>
    public bool Dev { get; init; }
}

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>The smallest side the game is laid out for, and the largest a screen has (8K).</summary>
    public const int MinSide = 320, MaxWidth = 7680, MaxHeight = 4320;
}

/// <summary>Strict parsing of the executable's options: anything wrong or incomplete is an error, nothing is guessed.</summary>
public static class CommandLine
{
    /// <summary>
    /// The limits are typed into this text by hand, while the checks read Game.DataManager.MaxLevel
    /// and the WindowSize constants. Changing a limit means changing both.
    /// </summary>
    public const string Usage =
        """
        usage: tugwater [options]

          (no options)                    open the window and play, from the saved level
          --level N                       start at level N (1 to 1000000)
          --data-dir DIR                  keep saved data in DIR instead of the user's data folder
          --seed S                        seed the shared random source (a 32-bit whole number)
          --autoplay                      a built-in player plays through the same pointer events as a person
          --levels K                      with --autoplay: stop after K verdicts (K >= 1)
          --skill novice|expert           with --autoplay: a newcomer who plays only from what the screen
                                          shows, or the expert who knows the level (the default)
          --headless                      no window: fixed 1/60 s frames, as fast as the machine goes
                                          (with --autoplay, --quit-after or --replay, so that it ends)
          --screenshot FILE --at SECONDS  save a PNG of the window at that game time (the folder must exist)
          --quit-after SECONDS            leave after that much game time
          --window WIDTHxHEIGHT           open the window at that size (each side from 320, at most
                                          7680 x 4320, and no larger than the screen)
          --stats                         print fps, frame time, draw calls, objects and memory once a second
          --demo-figures N                instead of the game, a demo scene of the renderer with N figures
          --version                       print the game's version
          --record FILE                   write a replay of the run to FILE: every input the game takes with its
                                          frame, the seed, the starting level and saved data, the frame times
          --replay FILE                   play a replay back exactly, at its pace (as fast as it goes with
                                          --headless), print its verdicts; exit 1 if it ends otherwise
          --level-file FILE               play the layout in FILE, checked like the shipped ones, as level
                                          --level (default 2); saves nothing unless --data-dir
          --check-level FILE...           check layout files: "ok FILE" or the error for each; exit 0 if all are ok
          --export-audio DIR              write every effect and music piece as a 16-bit WAV file into DIR
                                          (made if missing) with its length, peak and RMS, and leave
          --edit FILE                     open the level editor on the layout in FILE (a new one when there is
                                          no such file yet); saved with Ctrl+S
          --dev                           the developer keys: Space wins the level at once, F9 toggles slow
                                          motion, F10 saves a camera-only capture into the data folder
          --help                          show this text

        Game time counts frame time before the game's time scale, so a paused game still reaches it.
        Keys: arrows, WASD or a pad's stick steer like a finger dragged from the lower middle of the screen;
        Escape (a pad's Start) pauses; Ctrl+Q quits; F11 toggles fullscreen; F12 saves a screenshot.
        Level editor: click the palette, then the map, to place; drag to move (on a 0.5 grid, Shift: free);
        drag open ground to select a box (Shift+click adds); wheel zooms, right button or arrows pan, F fits;
        Q/E or Ctrl+wheel turn; Ctrl+D duplicates; Delete deletes; Ctrl+Z undoes, Ctrl+Y or Ctrl+Shift+Z
        redoes; Ctrl+S saves; Tab shows the game's view; F5 plays (Escape comes back); Ctrl+Q asks first
        when there are unsaved changes.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Assigned up front because every failing return needs the out parameters set. The options
        // are collected in o and handed over only at the very end.
        options = new DesktopOptions();
        error = "";
        // Holds the option names as typed, not their values, so "--level 3 --seed 3" is no repeat.
        // RunProblem uses the same set to see what was given.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var o = new DesktopOptions();

        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!seen.Add(name))
            {
                error = $"{name} is given twice";
                return false;
            }

            string? Value()
            {
                // A following "--" word is the next option, not a value, so "--seed --stats"
                // reports a missing number. A single dash passes, which lets "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Advances the loop's own index, so the value is not read again as an option.
                return args[++i];
            }

            switch (name)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--dev":
                    o = o with { Dev = true };
                    break;
                case "--level":
                    // Whole resets error to empty on success, as Size and Seconds do, so a
                    // successful parse ends with no message.
                    if (!Whole(name, Value(), 1, Game.DataManager.MaxLevel, out var level, out error)) return false;
                    o = o with { Level = level };
                    break;
                case "--levels":
                    if (!Whole(name, Value(), 1, int.MaxValue, out var levels, out error)) return false;
                    o = o with { Levels = levels };
                    break;
                case "--skill":
                {
                    var text = Value();
                    if (text is null) { error = "--skill needs novice or expert"; return false; }
                    if (!Game.AutoplaySkills.TryParse(text, out var skill)) { error = $"--skill: '{text}' is not a skill: novice or expert"; return false; }
                    o = o with { Skill = skill };
                    break;
                }
                case "--demo-figures":
                    // Zero figures are allowed here, unlike the other counts, which start at 1.
                    if (!Whole(name, Value(), 0, 100_000, out var figures, out error)) return false;
                    o = o with { DemoFigures = figures };
                    break;
                case "--seed":
                    if (!Whole(name, Value(), int.MinValue, int.MaxValue, out var seed, out error)) return false;
                    o = o with { Seed = seed };
                    break;
                case "--window":
                    if (!Size(name, Value(), out var size, out error)) return false;
                    o = o with { Window = size };
                    break;
                case "--data-dir":
                {
                    var dir = Value();
                    // Catches a missing value as well as an empty or blank one, which a shell
                    // passes on when a quoted variable is unset.
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return false; }
                    o = o with { DataDir = dir };
                    break;
                }
                case "--screenshot":
                {
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return false; }
                    o = o with { ScreenshotPath = file };
                    break;
                }
                case "--at":
                    if (!Seconds(name, Value(), out var at, out error)) return false;
                    o = o with { ScreenshotAt = at };
                    break;
                case "--quit-after":
                    if (!Seconds(name, Value(), out var quit, out error)) return false;
                    o = o with { QuitAfter = quit };
                    break;
                case "--record" or "--replay" or "--level-file" or "--edit":
                {
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = $"{name} needs a file name"; return false; }
                    // The last arm stands for --level-file. An option added to the case label
                    // above needs its own arm here, or its file would end up in LevelFile.
                    o = name switch
                    {
                        "--record" => o with { RecordPath = file },
                        "--replay" => o with { ReplayPath = file },
                        "--edit" => o with { EditFile = file },
                        _ => o with { LevelFile = file },
                    };
                    break;
                }
                case "--export-audio":
                {
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--export-audio needs a folder"; return false; }
                    o = o with { ExportAudio = dir };
                    break;
                }
                case "--check-level":
                {
                    var files = new List<string>();
                    // Takes every argument up to the next "--" word or the end, so "--check-level
                    // a.json b.json" gives two files. The loop leaves i on the last one taken.
                    for (var file = Value(); file is not null; file = Value()) files.Add(file);
                    if (files.Count == 0) { error = "--check-level needs one or more layout files"; return false; }
                    o = o with { CheckLevels = files };
                    break;
                }
                default:
                    // A value too many also ends here: in "--level 3 4" the 3 is consumed and the
                    // 4 is reported as unexpected.
                    error = name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{name}'";
                    return false;
            }
        }

        // Runs before the pair checks below, so its message wins: "--replay FILE --levels 3" is
        // told that a replay sets its own run, not that --autoplay is missing.
        if (RunProblem(o, seen) is { } problem) { error = problem; return false; }
        if (o.Levels is not null && !o.Autoplay) { error = "--levels goes only with --autoplay"; return false; }
        if (o.Skill is not null && !o.Autoplay) { error = "--skill goes only with --autoplay"; return false; }
        // True when exactly one of the two is missing; both or neither is fine.
        if ((o.ScreenshotPath is null) != (o.ScreenshotAt is null)) { error = "--screenshot and --at go together"; return false; }
        if (o.ScreenshotPath is not null && o.Headless) { error = "--screenshot needs the window; it cannot go with --headless"; return false; }
        if (o.Headless && !o.Autoplay && o.QuitAfter is null && o.ReplayPath is null)
        {
            error = "--headless needs --autoplay, --quit-after or --replay: with no one playing and no end it would run forever";
            return false;
        }
        // Compared only when both times are given. Equal times pass: --at 5 goes with --quit-after
        // 5, but --at 6 does not.
        if (o.ScreenshotAt is { } shotAt && o.QuitAfter is { } quitAfter && shotAt > quitAfter)
        {
            error = "--at is later than --quit-after: the screenshot would never be taken";
            return false;
        }

        options = o;
        return true;
    }

    /// <summary>What cannot go with --check-level, --replay, --record or --level-file; null when nothing.</summary>
    static string? RunProblem(DesktopOptions o, HashSet<string> given)
    {
        // Gives the first of the listed names that was on the command line, or null. The order of
        // the list, not of the arguments, decides which one the message names.
        string? Other(params string[] names) => names.FirstOrDefault(given.Contains);
        // The file names are values and not in the set, so a count of 1 means the option stands
        // alone however many files follow it. Above 1 there is surely another name for First to
        // find.
        if (o.CheckLevels is not null && given.Count > 1)
            return $"--check-level goes alone: it checks the files and leaves ({given.First(g => g != "--check-level")} was given too)";
        if (o.ExportAudio is not null && given.Count > 1)
            return $"--export-audio goes alone: it writes the sound files and leaves ({given.First(g => g != "--export-audio")} was given too)";
        // The list holds the options that would change the recorded run or replace it. Those about
        // how it is shown, such as --headless, --stats and --window, are left out and may be
        // combined with it.
        if (o.ReplayPath is not null && Other("--level", "--seed", "--autoplay", "--levels", "--skill", "--quit-after", "--level-file", "--record", "--demo-figures", "--edit", "--dev") is { } taken)
            return $"--replay takes the run from the recording: it cannot go with {taken}";
        if (o.DemoFigures is not null && Other("--record", "--level-file", "--edit") is { } game)
            return $"{game} needs the game: it cannot go with --demo-figures";
        if (o.EditFile is not null && Other("--headless", "--autoplay", "--levels", "--level", "--level-file", "--record", "--replay") is { } other)
            return $"--edit opens the level editor in the window: it cannot go with {other}";
        return null;
    }

    /// <summary>
    /// Reads a whole number from min to max, both included. A null text means Value found nothing
    /// to take; on every failure value is 0 and error names the option.
    /// </summary>
    static bool Whole(string name, string? text, int min, int max, out int value, out string error)
    {
        error = "";
        value = 0;
        if (text is null) { error = $"{name} needs a whole number"; return false; }
        // Read wider than the range, so a number too large is told apart from one that is not a number.
        if (!System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var wide))
        {
            error = $"{name}: '{text}' is not a whole number";
            return false;
        }
        // With --levels, 3000000000 does not fit an int but still parses above, so the user is
        // told the range, 1 to 2147483647, and not that it is no number.
        if (wide < min || wide > max)
        {
            error = $"{name}: {text} is out of range: it must be at least {min} and at most {max}";
            return false;
        }
        // Cannot overflow, since both bounds are ints and the number lies between them.
        value = (int)wide;
        return true;
    }

    /// <summary>
    /// Splits at the x, in either case, and needs exactly two parts: "540x960" passes, "540" and
    /// "540x960x2" do not. Only digits are allowed, so a sign or a space makes it "not a size"
    /// before any range is looked at.
    /// </summary>
    static bool Size(string name, string? text, out WindowSize size, out string error)
    {
        error = "";
        size = default;
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            error = text is null ? $"{name} needs a size such as 540x960" : $"{name}: '{text}' is not a size such as 540x960";
            return false;
        }
        // The upper limits differ by side: 4000x5000 is refused because its height is above 4320,
        // although 5000 would do as a width.
        if (w < WindowSize.MinSide || h < WindowSize.MinSide || w > WindowSize.MaxWidth || h > WindowSize.MaxHeight)
        {
            error = $"{name}: {w}x{h} is out of range: each side must be at least {WindowSize.MinSide}, and at most {WindowSize.MaxWidth}x{WindowSize.MaxHeight}";
            return false;
        }
        size = new WindowSize(w, h);
        return true;
    }

    static bool Seconds(string name, string? text, out float value, out string error)
    {
        error = "";
        if (text is null) { value = 0; error = $"{name} needs a number of seconds"; return false; }
        // Only digits and a decimal point are allowed, so "1.5" and "0" pass while "-1" and "1e3"
        // fail; a time can therefore not be negative. The finite test refuses numbers too large
        // for a float, which parse as infinity, and the word NaN.
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
        {
            error = $"{name}: '{text}' is not a number of seconds";
            return false;
        }
        return true;
    }
}
