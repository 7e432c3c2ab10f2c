/*
 * Starts the game as a separate process with something wrong in its content, its save, its display
 * or its data folder, and checks the exit code, both output streams and the files left on disk. A
 * test prepares files under its own temporary root, calls Run and reads the Result. Tests that
 * break shipped content first take a copy through CopyOfTheGame; the others start the build output
 * from Executable directly and leave it unchanged. Two exit codes are expected: 2 when the start
 * is refused, 0 when the game carries on with a warning.
 */
using System.Diagnostics;

namespace Tugwater.Desktop.Tests;

/// <summary>The built executable run as a player would run it, with a fault put in its files or its data folder.</summary>
public sealed class ExecutableFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so no two cases share this
    /// folder, and Dispose removes it after the case.
    /// </summary>
    readonly TempFolder temp = new("tugwater-exe-");
    readonly string root;

    public ExecutableFaultTests() => root = temp.Path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The first text picks the fault, the second is the message it must bring, the third the way
    /// the game is started. The middle row starts without --autoplay, so the levels have to be
    /// checked on that path as well.
    /// </summary>
    [Theory]
    [InlineData("cut off", "level-3.json: not valid JSON", "--headless --autoplay --levels 1 --seed 1")]
    [InlineData("station for rope 4", "level-3.json: stations[5].tag: \"Rein4\" names no rope of this level", "--headless --quit-after 30")]
    [InlineData("scenery entry null", "level-3.json: scenery[1]: must be an object, not null", "--headless --autoplay --levels 1 --seed 1")]
    public void A_broken_level_file_stops_the_game_before_the_first_frame_and_touches_nothing_saved(string fault, string expected, string options)
    {
        var game = CopyOfTheGame();
        var level3 = Path.Combine(game, "content", "levels", "level-3.json");
        var text = File.ReadAllText(level3);
        // The fault's name selects the edit. "cut off" keeps the first half of the text; the last
        // arm serves "station for rope 4" and renames the enemy station's tag from Rein3 to Rein4,
        // a rope the level does not have. A new row with another name would fall into that last
        // arm, so it needs an arm of its own.
        File.WriteAllText(level3, fault switch
        {
            "cut off" => text[..(text.Length / 2)],
            "scenery entry null" => Replaced(text, "{\"template\": \"scenery/Palm\", \"at\": [11.5, -8]}", "null"),
            _ => Replaced(text, "{\"tag\": \"Rein3\", \"side\": \"enemy\"", "{\"tag\": \"Rein4\", \"side\": \"enemy\""),
        });
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        var saved = "{\n  \"level\": 4,\n  \"money\": 120,\n  \"sound\": 0,\n  \"vibration\": 1\n}\n"u8.ToArray();
        File.WriteAllBytes(prefs, saved);
        // Equal bytes would not show that the save had been rewritten with the same content; the
        // write time does.
        var before = File.GetLastWriteTimeUtc(prefs);

        // The executable's file name is joined to the copy's folder, so the process reads the
        // broken content and not the build output's.
        var run = Run(Path.Combine(game, Path.GetFileName(Executable())), [.. options.Split(' '), "--data-dir", data]);

        // Assert.True with a message is used instead of Assert.Equal so that a wrong exit code
        // comes with what the process wrote to standard error.
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Equal("", run.Stdout);
        Assert.Contains(level3 + ": ", run.Stderr);
        Assert.Contains(expected, run.Stderr);
        // One line in all: a stack trace or a second complaint would fail here.
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        Assert.Equal(before, File.GetLastWriteTimeUtc(prefs));
        // The save must be the folder's sole entry, which rules out a backup, a lock or a
        // temporary file left behind.
        Assert.Equal([prefs], Directory.GetFileSystemEntries(data));
    }

    /// <summary>
    /// The second and third texts are what to look for in shop.json and what to put in its place;
    /// the first is a label for the failure message.
    /// </summary>
    [Theory]
    [InlineData("a price in words", "\"price\": 150,", "\"price\": \"cheap\",", "looks[2].price: must be a whole number of coins, not \"cheap\"")]
    [InlineData("an unknown colour", "\"colour\": \"mint\"", "\"colour\": \"teal\"", "looks[3].draws.colour: \"teal\" is not a colour of the shop")]
    public void A_broken_catalogue_stops_the_game_before_the_first_frame_and_touches_nothing_saved(string fault, string what, string with, string expected)
    {
        var game = CopyOfTheGame();
        var shop = Path.Combine(game, "content", "shop.json");
        File.WriteAllText(shop, Replaced(File.ReadAllText(shop), what, with));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        var saved = "{\n  \"level\": 4,\n  \"look.hat-horns\": 2,\n  \"money\": 120\n}\n"u8.ToArray();
        File.WriteAllBytes(prefs, saved);

        var run = Run(Path.Combine(game, Path.GetFileName(Executable())), ["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", data]);

        Assert.True(run.ExitCode == 2, $"{fault}: exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Equal("", run.Stdout);
        // Cuts the line to the length of the expected text and compares the two, so the program
        // name, path and message must match from the first character while anything may follow. A
        // line shorter than that makes the cut throw, which fails the test as well.
        Assert.Equal($"tugwater: {shop}: {expected}", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries))[..$"tugwater: {shop}: {expected}".Length]);
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        Assert.Equal([prefs], Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void A_save_naming_a_look_the_shop_no_longer_has_loads_with_one_warning_and_keeps_level_and_money()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // One look the shop lacks and one it has, so the test can tell dropping a single entry
        // from dropping them all.
        File.WriteAllText(prefs, "{\"level\": 3, \"money\": 250, \"look.hat-top-hat\": 2, \"look.crew-red-caps\": 2}");

        var run = Run(Executable(), ["--headless", "--quit-after", "0.2", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var warning = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"look.hat-top-hat\" (no such look in the shop)", warning);
        // An unknown look does not count as damage, so no copy of the save is set aside.
        Assert.Empty(Directory.GetFiles(data, "prefs.json.damaged-*"));
        // The save is written back without the unknown look. The whole text is compared, which
        // also fixes the key order, the two-space indent and the final newline.
        Assert.Equal("{\n  \"level\": 3,\n  \"look.crew-red-caps\": 2,\n  \"money\": 250\n}\n", File.ReadAllText(prefs));
    }

    /// <summary>
    /// The number is the level the game must start from: 1 where nothing could be read, 3 where the
    /// level survived although the money beside it was bad.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 3, \"money\": 12", 1)]                      // cut off: nothing can be read
    [InlineData("{\"level\": 3, \"money\": \"twelve\", \"sound\": 0}", 3)] // one bad value: the rest is kept
    [InlineData("not json", 1)]
    public void A_damaged_save_is_kept_aside_the_game_starts_from_the_defaults_for_it_and_says_so_once_on_standard_error(string content, int level)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, content);

        var run = Run(Executable(), ["--headless", "--autoplay", "--seed", "3", "--levels", "1", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        // The space after the number matters: without it, level 1 would also match level 10.
        Assert.StartsWith($"verdict level={level} ", run.Stdout);
        var warning = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(prefs, warning);
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
        Assert.Contains(aside, warning);
        // The copy set aside must hold the player's text unchanged, including what could not be
        // read.
        Assert.Equal(content, File.ReadAllText(aside));
        // Won or lost, the folder holds a readable save again.
        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(prefs)))
            Assert.Equal(System.Text.Json.JsonValueKind.Object, saved.RootElement.ValueKind);
        // A win saves the next level in a sound file again; a loss saves nothing, yet the level read is not lost.
        if (run.Stdout.Contains("outcome=won", StringComparison.Ordinal))
            Assert.Contains($"\"level\": {level + 1}", File.ReadAllText(prefs));
        else if (level > 1)
            Assert.Contains($"\"level\": {level}", File.ReadAllText(prefs));
    }

    [Fact]
    public void A_save_that_is_not_json_is_replaced_at_the_start_by_one_holding_the_defaults()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "not json");

        // A start that plays nothing and so saves nothing of its own.
        var run = Run(Executable(), ["--headless", "--quit-after", "0.2", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("not json", File.ReadAllText(Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"))));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(prefs));
        // The new save is an object with no properties: defaults are not written out as values.
        Assert.Empty(saved.RootElement.EnumerateObject());
    }

    [Theory]
    [InlineData(":54321")] // a display that does not exist
    [InlineData(null)]     // no display at all
    public void Without_a_display_the_game_says_so_in_one_line_names_headless_and_exits_2(string? display)
    {
        if (!OperatingSystem.IsLinux()) return; // the check is X11's; elsewhere the platform always has a desktop
        var data = Path.Combine(root, "data");
        // Without --headless the game wants a window. WAYLAND_DISPLAY is removed in both rows so
        // that a developer's own desktop cannot supply one.
        var run = Run(Executable(), ["--data-dir", data], environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Stderr}");
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("display", line);
        Assert.Contains("--headless", line);
        Assert.Equal("", run.Stdout);
        // The refusal must come before the data folder is created, though its path was given.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_leaves_the_game_playing_and_says_so_once()
    {
        // A file where the folder should be: permissions would not stop root, this does.
        var blocked = Path.Combine(root, "blocked");
        File.WriteAllText(blocked, "not a folder");

        var run = Run(Executable(), ["--headless", "--autoplay", "--seed", "2", "--levels", "3", "--data-dir", blocked]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        // All three levels must be played to a verdict even though nothing can be saved.
        Assert.Equal(3, run.Stdout.Split('\n').Count(l => l.StartsWith("verdict level=", StringComparison.Ordinal)));
        // Three levels are played in the run, yet the trouble with saving may be reported once
        // only.
        var warning = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot save", warning);
        Assert.Contains(blocked, warning);
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }

    /// <summary>
    /// Fails when the text to replace is absent. Otherwise a change in the shipped content would
    /// leave the file whole, and the test would run an unbroken game.
    /// </summary>
    static string Replaced(string text, string what, string with)
    {
        Assert.Contains(what, text);
        return text.Replace(what, with, StringComparison.Ordinal);
    }

    /// <summary>The desktop project's build output, copied whole, so its level files can be broken.</summary>
    string CopyOfTheGame()
    {
        var from = Path.GetDirectoryName(Executable())!;
        var to = Path.Combine(root, "game");
        // Folders come first because File.Copy does not create them. The root is created
        // separately below, for a build output that has no subfolders; doing so again is harmless.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        // File.Copy without the overwrite flag throws when the target exists, so a test may take
        // one copy under its root.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    /// <summary>
    /// The first text is written to the file as its content, except for "folder" and "no folder",
    /// which choose a situation instead.
    /// </summary>
    [Theory]
    [InlineData("{\"arena\": 3}", "arena: must be an object")]
    [InlineData("[1, 2]", "the top level must be an object")]
    [InlineData("folder", "is a folder, not a layout file")]
    [InlineData("no folder", "does not exist, so the layout could not be saved there")]
    public void The_editor_refuses_a_file_it_cannot_open_before_a_window_opens_and_changes_nothing(string content, string expected)
    {
        var data = Path.Combine(root, "data");
        var file = Path.Combine(root, "mine.json");
        if (content == "folder") Directory.CreateDirectory(file);
        else if (content == "no folder") file = Path.Combine(root, "nowhere", "mine.json");
        else File.WriteAllText(file, content);

        // Both display variables are removed, so where a display is needed no window could open;
        // the message about the file shows that the file is checked first.
        var run = Run(Executable(), ["--edit", file, "--data-dir", data], environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Stderr}");
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tugwater: --edit: ", line);
        Assert.Contains(expected, line);
        // In the two folder rows there is no file at this path, so there is no content to compare.
        if (File.Exists(file)) Assert.Equal(content, File.ReadAllText(file));
        Assert.False(Directory.Exists(data), "nothing saved is touched");
    }

    internal sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs <c>dotnet DLL args</c> to its end, or a published executable itself; a null in <paramref name="environment"/> unsets the variable.</summary>
    internal static Result Run(string dll, IEnumerable<string> args, int timeoutSeconds = 180, IReadOnlyDictionary<string, string?>? environment = null,
                               string? workingDirectory = null)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for processes it starts; using it runs the
        // game on the same host as the tests. Otherwise dotnet is found through PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        // A .dll becomes the host's first argument; anything else replaces the host and is started
        // by itself.
        if (dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) info.ArgumentList.Add(dll);
        else info.FileName = dll;
        foreach (var a in args) info.ArgumentList.Add(a);
        // The process starts with a copy of this process's environment, so variables that are not
        // named here are inherited.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left until the end, its pipe
        // could fill, the game would block on writing, and the wait below would run into the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree is killed, so that nothing the process started outlives the test and
            // holds its files.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"tugwater {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The desktop project's own build output, same configuration as these tests; or, when
    /// TUGWATER_EXECUTABLE names one, a published executable (to try a release build with the same tests).
    /// </summary>
    internal static string Executable()
    {
        // The path is made absolute, so it still holds when Run is given another working
        // directory.
        if (Environment.GetEnvironmentVariable("TUGWATER_EXECUTABLE") is { Length: > 0 } published) return Path.GetFullPath(published);
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, config = here.Parent!.Name;
        // Five steps up: configuration, bin, project, tests, repository. Another output layout for
        // the tests would break this count.
        var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName; // tests/<project>/bin/<config>/<framework>
        var dll = Path.Combine(repo, "src", "Tugwater.Desktop", "bin", config, framework, "tugwater.dll");
        Assert.True(File.Exists(dll), $"build the solution first: {dll} is missing");
        return dll;
    }
}
