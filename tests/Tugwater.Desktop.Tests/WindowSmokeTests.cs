using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Tugwater.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, and says why, when there is no display to open one on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose Skip is not null and shows the text as the reason. The variable is
    /// looked at on Linux only; elsewhere the tests run.
    /// </summary>
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: set DISPLAY to run the window smoke test";
    }
}

public class WindowSmokeTests
{
    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void The_window_opens_draws_and_saves_a_screenshot()
    {
        using (var temp = new TempFolder("tugwater-smoke-"))
        {
            var dir = temp.Path;
            var shot = Path.Combine(dir, "shot.png");
            using var p = Process.Start(Game("--screenshot", shot, "--at", "2", "--quit-after", "3", "--data-dir", Path.Combine(dir, "data")))!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the window did not close within 180 s");
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stderr.Result}\n{stdout.Result}");
            Assert.True(File.Exists(shot), "no screenshot\n" + stderr.Result);

            var (width, height, pixels) = ReadPng(File.ReadAllBytes(shot));
            Assert.True(width >= 100 && height >= 100, $"{width}x{height}");
            var colours = new HashSet<uint>();
            for (int i = 0; i + 3 < pixels.Length; i += 4) colours.Add(BinaryPrimitives.ReadUInt32LittleEndian(pixels.AsSpan(i)));
            Assert.True(colours.Count > 64, $"the screenshot looks blank: {colours.Count} colours");
        }
    }

    /// <summary>
    /// The window driven as a player drives it, with xdotool: a quick click (no hold) on PLAY starts the level,
    /// Escape pauses it and the game stands still, F12 saves what the window shows into the data folder and
    /// nothing into the working folder, F10's store capture (a developer key: the game runs with --dev) goes
    /// there too, F9's slow motion shows its mark, and Ctrl+Q quits at once with exit code 0. Every wait is for something the game does (a line, a picture), with a generous deadline:
    /// software GL on a loaded machine may draw only a few frames a second.
    /// </summary>
    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void Quick_clicks_pause_screenshots_and_quit_work_as_a_player_expects()
    {
        Assert.True(Xdotool("version").Code == 0, "xdotool is needed for this test (apt-get install xdotool)");
        using var temp = new TempFolder("tugwater-controls-");
        var data = temp.Combine("data");
        var cwd = temp.Combine("cwd");
        Directory.CreateDirectory(cwd);
        var info = Game("--level", "1", "--data-dir", data, "--quit-after", "600", "--dev");
        info.WorkingDirectory = cwd;
        using var game = new Running(info);
        var window = game.Window();

        var start = game.ShotUntil(window, s => BlueShare(s) > 0.4, "PLAY is not on the start screen"); // about half: the rest is its white label
        Xdotool("mousemove", "--window", window, "270", PlayY, "click", "1");
        var playing = game.ShotUntil(window, s => BlueShare(s) < 0.1, "the quick click on PLAY did not start the level");
        Xdotool("key", "--window", window, "Escape");
        var paused = game.ShotUntil(window, (before, now) => before.Pixels.AsSpan().SequenceEqual(now.Pixels), "the game did not stand still after Escape");
        Thread.Sleep(2000); // a stretch of time in which a running game would move
        var stillPaused = game.Shot(window);

        Xdotool("key", "--window", window, "F10");
        var capture = game.WaitForLine(CapturePattern, 1, "F10 saved no store capture");
        Xdotool("key", "--window", window, "Escape");
        game.ShotUntil(window, (before, now) => !before.Pixels.AsSpan().SequenceEqual(now.Pixels), "Escape did not resume the game");
        Xdotool("key", "--window", window, "F9");
        game.ShotUntil(window, s => SlowMarkShows(s), "F9 showed no slow-motion mark");

        Xdotool("key", "--window", window, "ctrl+q");
        var code = game.Exit(TimeSpan.FromSeconds(20), "Ctrl+Q did not quit");
        Assert.True(code == 0, $"exit code {code}\n{game.Stderr}");

        Assert.NotEqual(playing.Pixels, paused.Pixels);
        Assert.Equal(paused.Pixels, stillPaused.Pixels); // nothing moves while paused
        Assert.All(new[] { start, playing, paused, stillPaused }, s => Assert.Equal((540, 960), (s.Width, s.Height)));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        var screenshots = Path.Combine(data, "screenshots");
        Assert.Equal(Path.Combine(screenshots, Path.GetFileName(capture)), capture);
        Assert.True(File.Exists(capture), capture);
        Assert.Equal(game.Lines("^screenshot saved to ").Count, Directory.GetFiles(screenshots, "*.png").Length);
        Assert.Empty(Directory.GetFiles(screenshots, "*.tmp"));

    }

    /// <summary>
    /// A player's game (no --dev): Space, F9 and F10 in play do nothing that shows: no verdict, no slow-motion
    /// mark, no store capture; then, as the game goes on, the level is still in play.
    /// </summary>
    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void Without_dev_the_developer_keys_do_nothing()
    {
        Assert.True(Xdotool("version").Code == 0, "xdotool is needed for this test (apt-get install xdotool)");
        using var temp = new TempFolder("tugwater-nodev-");
        var data = temp.Combine("data");
        using var game = new Running(Game("--level", "1", "--data-dir", data, "--quit-after", "600"));
        var window = game.Window();
        game.ShotUntil(window, s => BlueShare(s) > 0.4, "PLAY is not on the start screen");
        Xdotool("mousemove", "--window", window, "270", PlayY, "click", "1");
        game.ShotUntil(window, s => BlueShare(s) < 0.1, "the click on PLAY did not start the level");
        Thread.Sleep(1500); // the opening tour hands over
        foreach (var key in new[] { "space", "F9", "F10", "space" }) Xdotool("key", "--window", window, key);
        Thread.Sleep(2500);
        var after = game.Shot(window);

        Xdotool("key", "--window", window, "ctrl+q");
        Assert.Equal(0, game.Exit(TimeSpan.FromSeconds(20), "Ctrl+Q did not quit"));
        Assert.Empty(game.Lines("^verdict "));
        Assert.Empty(game.Lines(CapturePattern));
        Assert.False(SlowMarkShows(after), "a slow-motion mark shows");
        // F12's own pictures, and nothing else.
        Assert.Equal(game.Lines("^screenshot saved to ").Count, Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png").Length);
    }

    /// <summary>The middle of the start screen's PLAY button in a 540 x 960 window.</summary>
    const string PlayY = "835";

    /// <summary>What F10's store capture prints: its file is named by the time of day.</summary>
    const string CapturePattern = @"^screenshot saved to (.+[/\\]\d\d-\d\d-\d\d(_\d+)?\.png)$";

    // The share of PLAY's middle that is its blue (the player's colour).
    static double BlueShare(Picture shot) => Share(shot, Tugwater.Game.Palette.Ally, 180, 360, 815, 855);

    // The slow-motion mark, gold in the lower left corner (darkened a little there by the vignette).
    static bool SlowMarkShows(Picture shot)
    {
        int gold = 0;
        for (int y = 878; y < 912; y++)
            for (int x = 10; x < 160; x++)
            {
                int i = (y * shot.Width + x) * 4, r = shot.Pixels[i], g = shot.Pixels[i + 1], b = shot.Pixels[i + 2];
                if (r > 140 && g > 100 && b < 100 && r - b > 90) gold++;
            }
        return gold > 150;
    }

    static double Share(Picture shot, Tugwater.Engine.Color colour, int x0, int x1, int y0, int y1)
    {
        int r = (int)(colour.R * 255), g = (int)(colour.G * 255), b = (int)(colour.B * 255);
        int near = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                int i = (y * shot.Width + x) * 4;
                if (Math.Abs(shot.Pixels[i] - r) < 30 && Math.Abs(shot.Pixels[i + 1] - g) < 30 && Math.Abs(shot.Pixels[i + 2] - b) < 30) near++;
            }
        return (double)near / all;
    }

    /// <summary>
    /// The level editor in the window on a file not there yet: it draws, Ctrl+S writes the file, Ctrl+Q quits
    /// with 0, and the file is a layout the checker takes and the built-in player plays to a verdict.
    /// </summary>
    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void The_editor_on_a_new_file_saves_a_layout_that_checks_out_and_plays()
    {
        Assert.True(Xdotool("version").Code == 0, "xdotool is needed for this test (apt-get install xdotool)");
        using var temp = new TempFolder("tugwater-editor-");
        var file = temp.Combine("new.json");
        using var game = new Running(Game("--window", "1280x720", "--edit", file, "--data-dir", temp.Combine("data"), "--quit-after", "600"));
        var window = game.Window();
        var first = game.Shot(window);
        Assert.Equal((1280, 720), (first.Width, first.Height));
        Assert.False(File.Exists(file), "nothing is written before the first save");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(file) && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            Xdotool("key", "--window", window, "ctrl+s");
            Thread.Sleep(500);
        }
        Assert.True(File.Exists(file), "Ctrl+S wrote no file\n" + game.Stderr);
        Xdotool("key", "--window", window, "ctrl+q");
        var code = game.Exit(TimeSpan.FromSeconds(20), "Ctrl+Q did not quit");
        Assert.True(code == 0, $"exit code {code}\n{game.Stderr}");

        var check = ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), ["--check-level", file]);
        Assert.Equal((0, $"ok {file}\n"), (check.ExitCode, check.Stdout));
        var play = ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), ["--level-file", file, "--headless", "--autoplay", "--seed", "1", "--levels", "1"]);
        Assert.True(play.ExitCode == 0, play.Stderr);
        Assert.Matches("^verdict level=2 outcome=(won|lost)\n$", play.Stdout);
    }

    /// <summary>A window destroyed from outside (not a close request: the X window is simply gone) ends the game with 0.</summary>
    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void A_window_destroyed_from_outside_ends_the_game_cleanly()
    {
        Assert.True(Xdotool("version").Code == 0, "xdotool is needed for this test (apt-get install xdotool)");
        using var temp = new TempFolder("tugwater-destroyed-");
        using var game = new Running(Game("--data-dir", temp.Combine("data"), "--quit-after", "600"));
        var window = game.Window();
        game.Shot(window); // it draws
        Xdotool("windowclose", window);
        var code = game.Exit(TimeSpan.FromSeconds(30), "the game went on without its window");
        Assert.True(code == 0, $"exit code {code}\n{game.Stderr}");
    }

    /// <summary>
    /// The window opens on every start, also on an X server that resets whenever its last client leaves (a
    /// fresh Xvfb, a bare X server) and with every core but one busy, which is when a start-up race shows.
    /// </summary>
    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void The_window_opens_on_every_start_on_a_resetting_server_of_a_busy_machine()
    {
        using var temp = new TempFolder("tugwater-starts-");
        int display = 180;
        while (File.Exists($"/tmp/.X11-unix/X{display}") || File.Exists($"/tmp/.X{display}-lock")) display++;
        var xvfb = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) xvfb.ArgumentList.Add(a);
        using var server = Process.Start(xvfb)!;
        var busy = new List<Process>();
        try
        {
            var ready = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{display}") && ready.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            Assert.True(File.Exists($"/tmp/.X11-unix/X{display}"), "Xvfb did not start");
            for (int i = 1; i < Environment.ProcessorCount; i++) busy.Add(Process.Start("sh", ["-c", "while :; do :; done"]));

            var failures = new List<string>();
            for (int run = 1; run <= 30; run++)
            {
                var info = Game("--quit-after", "0.2", "--data-dir", temp.Combine("data"));
                info.Environment["DISPLAY"] = $":{display}";
                using var game = new Running(info);
                int code = game.Exit(TimeSpan.FromSeconds(120), $"start {run} did not end");
                if (code != 0) failures.Add($"start {run}: exit {code}: {game.Stderr.Trim()}");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            foreach (var p in busy) { try { p.Kill(); } catch (InvalidOperationException) { } p.Dispose(); }
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit();
        }
    }

    /// <summary>How to start the game with these options, its output captured: the built dll through dotnet, or a published executable.</summary>
    static ProcessStartInfo Game(params string[] args)
    {
        var exe = ExecutableFaultTests.Executable();
        bool dll = exe.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) info.ArgumentList.Add(exe);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    internal sealed record Picture(int Width, int Height, byte[] Pixels);

    /// <summary>A started game whose output lines are kept as they come, so a test waits for what the game says.</summary>
    sealed class Running : IDisposable
    {
        static readonly TimeSpan Deadline = TimeSpan.FromSeconds(90);
        readonly Process process;
        readonly List<string> stdout = new();
        readonly System.Text.StringBuilder stderr = new();
        int shots;

        public Running(ProcessStartInfo info)
        {
            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (stdout) stdout.Add(line); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (stderr) stderr.AppendLine(line); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Stderr { get { lock (stderr) return stderr.ToString(); } }

        public List<string> Lines(string pattern)
        {
            lock (stdout) return stdout.Where(l => Regex.IsMatch(l, pattern)).ToList();
        }

        /// <summary>The game's window, once it has one.</summary>
        public string Window()
        {
            var search = Xdotool("search", "--sync", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(search.Code == 0, $"no window: {search.Output}\n{Stderr}");
            return search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        }

        /// <summary>Waits for the <paramref name="count"/>th line matching <paramref name="pattern"/> and gives its first group (or the line).</summary>
        public string WaitForLine(string pattern, int count, string failure)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < Deadline)
            {
                var found = Lines(pattern);
                if (found.Count >= count)
                {
                    var m = Regex.Match(found[count - 1], pattern);
                    return m.Groups.Count > 1 && m.Groups[1].Success ? m.Groups[1].Value : m.Value;
                }
                if (process.HasExited) break;
                Thread.Sleep(25);
            }
            Assert.Fail($"{failure} (waited {sw.Elapsed.TotalSeconds:0} s)\n{Stderr}");
            return "";
        }

        /// <summary>Presses F12 and reads the picture it saved, once the game says where (the file is renamed into place whole).</summary>
        public Picture Shot(string window)
        {
            Xdotool("key", "--window", window, "F12");
            var file = WaitForLine(@"^screenshot saved to (.+tugwater_.+\.png)$", ++shots, $"F12 saved no screenshot number {shots}");
            var (w, h, pixels) = ReadPng(File.ReadAllBytes(file));
            return new Picture(w, h, pixels);
        }

        public Picture ShotUntil(string window, Func<Picture, bool> done, string failure) => ShotUntil(window, (_, now) => done(now), failure);

        /// <summary>Takes pictures until one, beside the one before it, shows what <paramref name="done"/> waits for.</summary>
        public Picture ShotUntil(string window, Func<Picture, Picture, bool> done, string failure)
        {
            var sw = Stopwatch.StartNew();
            var before = Shot(window);
            while (sw.Elapsed < Deadline)
            {
                var now = Shot(window);
                if (done(before, now)) return now;
                before = now;
                Thread.Sleep(100);
            }
            Assert.Fail($"{failure} (waited {sw.Elapsed.TotalSeconds:0} s)\n{Stderr}");
            return before;
        }

        /// <summary>The exit code, once the game has ended within <paramref name="within"/>.</summary>
        public int Exit(TimeSpan within, string failure)
        {
            if (!process.WaitForExit(within))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"{failure} within {within.TotalSeconds:0} s\n{Stderr}");
            }
            process.WaitForExit(); // the output's last lines
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    static (int Code, string Output) Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            // A negative code stands for a tool that could not do its work, so callers that check
            // for 0 need no separate case for it.
            if (!p.WaitForExit(30_000)) { p.Kill(); return (-1, "xdotool hung"); }
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when xdotool cannot be started, for instance because it is
            // not installed. The test's version check then fails with its hint on installing it.
            return (-1, e.Message);
        }
    }

    /// <summary>Just enough PNG: 8-bit RGBA or RGB, not interlaced, any row filter.</summary>
    static (int Width, int Height, byte[] Rgba) ReadPng(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        int width = 0, height = 0, channels = 0;
        // The compressed pixels may be spread over several IDAT chunks, which form one zlib stream
        // and can be unpacked only when joined in order.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                // Colour type 6 is RGBA and 2 is RGB. Palette and grey pictures are refused, as
                // the code below needs three or four bytes a pixel.
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {data[9]}") };
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is its data plus 12 bytes: length, type and a checksum, which is not checked
            // here.
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // An unpacked row is one filter byte and then stride bytes of pixels. At 540 pixels of
        // RGBA that is 1 + 2160, so row y starts at y * 2161.
        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = bytes[y * (stride + 1) + 1 + x];
                // The neighbours come from rows, which holds bytes already restored, so the loops
                // must go from top to bottom and left to right. Left means the same channel one
                // pixel back, and neighbours outside the picture count as 0.
                int left = x >= channels ? rows[y * stride + x - channels] : 0;
                int up = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int upLeft = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"row filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 = 300
                // becomes 44.
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            // RGB has no alpha, so its pixels are made opaque and callers can count on four bytes
            // a pixel.
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, and on a tie prefers
    /// them in that order. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and
    /// the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
