/*
 * Opens the real game window and judges it from outside, by screenshots, exit code and the files
 * saved. Game builds the start command around the path that Executable finds, Xdotool sends the
 * clicks and keys, and Shot presses F12 and hands the new file to ReadPng, which returns plain
 * RGBA bytes to compare. The tests that drive the window must find its id before they send input,
 * and each game is started with --quit-after. WindowFactAttribute skips the tests on Linux when
 * DISPLAY is not set.
 */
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
            // Both streams are read while the game runs, since a full pipe would stop it before it
            // could close its window.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the window did not close within 60 s");
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stderr.Result}\n{stdout.Result}");
            Assert.True(File.Exists(shot), "no screenshot\n" + stderr.Result);

            var (width, height, pixels) = ReadPng(File.ReadAllBytes(shot));
            Assert.True(width >= 100 && height >= 100, $"{width}x{height}");
            var colours = new HashSet<uint>();
            // Packs each RGBA pixel into one number and collects the different ones. A window
            // filled with a single colour gives 1, far below the 64 that must be exceeded.
            for (int i = 0; i + 3 < pixels.Length; i += 4) colours.Add(BinaryPrimitives.ReadUInt32LittleEndian(pixels.AsSpan(i)));
            Assert.True(colours.Count > 64, $"the screenshot looks blank: {colours.Count} colours");
        }
    }

    /// <summary>
    /// The window driven as a player drives it, with xdotool: a quick click (no hold) on PLAY starts the level,
    /// Escape pauses it and the game stands still, F12 saves what the window shows into the data folder and
    /// nothing into the working folder, and Ctrl+Q quits at once with exit code 0.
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
        var info = Game("--level", "1", "--data-dir", data, "--quit-after", "60");
        // The working folder is kept apart from the data folder, so that a screenshot saved to the
        // wrong place is found by the check that this folder is empty.
        info.WorkingDirectory = cwd;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // With --sync xdotool waits until a window of this process exists, so the test need
            // not guess how long starting takes.
            var search = Xdotool("search", "--sync", "--pid", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(search.Code == 0, "no window: " + search.Output);
            var window = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Thread.Sleep(1500);
            var start = Shot(window, data, 1);
            // The window is 540 by 960, so this point is half way across and lies in the area, x
            // 180 to 359 and y 760 to 799, that BlueShare samples.
            Xdotool("mousemove", "--window", window, "270", "780", "click", "1");
            Thread.Sleep(1500);
            var playing = Shot(window, data, 2);
            Xdotool("key", "--window", window, "Escape");
            Thread.Sleep(1500); // a loaded machine with software GL may draw only a few frames a second
            var paused = Shot(window, data, 3);
            Thread.Sleep(2000);
            // Taken at least two seconds after the previous picture, so anything still moving
            // would have changed pixels.
            var stillPaused = Shot(window, data, 4);

            var sw = Stopwatch.StartNew();
            Xdotool("key", "--window", window, "ctrl+q");
            Assert.True(p.WaitForExit(2000), "Ctrl+Q did not quit within 2 s");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stderr.Result}");

            Assert.True(BlueShare(start) > 0.4, "PLAY is not on the start screen"); // about half: the rest is its white label
            Assert.True(BlueShare(playing) < 0.1, "the quick click on PLAY did not start the level");
            // The arrays are compared byte by byte. Escape must change the picture, and after that
            // nothing may change it.
            Assert.NotEqual(playing.Pixels, paused.Pixels);
            Assert.Equal(paused.Pixels, stillPaused.Pixels); // nothing moves while paused
            Assert.All(new[] { start, playing, paused, stillPaused }, s => Assert.Equal((540, 960), (s.Width, s.Height)));
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
            Assert.Equal(4, Regex.Matches(stdout.Result, "^screenshot saved to .+\\.png$", RegexOptions.Multiline).Count);
        }
        finally
        {
            // A failed assertion leaves the game running, and it must be gone before the temp
            // folder is disposed.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        // The share of PLAY's middle that is its blue (the player's colour).
        static double BlueShare((int Width, int Height, byte[] Pixels) shot)
        {
            var ally = Tugwater.Game.Palette.Ally;
            // The palette's parts are scaled by 255 to compare with the bytes of the picture; the
            // cast drops the fraction.
            int r = (int)(ally.R * 255), g = (int)(ally.G * 255), b = (int)(ally.B * 255);
            int blue = 0, all = 0;
            // Looks at 40 rows of 180 pixels, 7200 in all. A pixel counts as blue when red, green
            // and blue are each less than 30 away from the palette's value, which allows for small
            // differences in drawing.
            for (int y = 760; y < 800; y++)
                for (int x = 180; x < 360; x++, all++)
                {
                    int i = (y * shot.Width + x) * 4;
                    if (Math.Abs(shot.Pixels[i] - r) < 30 && Math.Abs(shot.Pixels[i + 1] - g) < 30 && Math.Abs(shot.Pixels[i + 2] - b) < 30) blue++;
                }
            return (double)blue / all;
        }
    }

    /// <summary>A window destroyed from outside (not a close request: the X window is simply gone) ends the game with 0.</summary>
    [WindowFact]
    [Trait("Category", "WindowSmoke")]
    public void A_window_destroyed_from_outside_ends_the_game_cleanly()
    {
        Assert.True(Xdotool("version").Code == 0, "xdotool is needed for this test (apt-get install xdotool)");
        using var temp = new TempFolder("tugwater-destroyed-");
        using var p = Process.Start(Game("--data-dir", temp.Combine("data"), "--quit-after", "60"))!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var search = Xdotool("search", "--sync", "--pid", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(search.Code == 0, "no window: " + search.Output);
            Thread.Sleep(1000);
            // windowclose destroys the window, whereas a polite request would give the game a
            // chance to end by its usual way.
            Xdotool("windowclose", search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
            // Ten seconds is well short of the 60 given to --quit-after, so an exit in this time
            // is not the timer's doing.
            Assert.True(p.WaitForExit(10_000), "the game went on without its window");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stderr.Result}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>How to start the game with these options, its output captured: the built dll through dotnet, or a published executable.</summary>
    static ProcessStartInfo Game(params string[] args)
    {
        var exe = Executable();
        bool dll = exe.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // For a dll the program started is dotnet, and the dll's path must come before the game's
        // own options.
        if (dll) info.ArgumentList.Add(exe);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Presses F12 and reads the screenshot it adds to the data folder (the <paramref name="count"/>th).</summary>
    static (int Width, int Height, byte[] Pixels) Shot(string window, string data, int count)
    {
        Xdotool("key", "--window", window, "F12");
        var folder = Path.Combine(data, "screenshots");
        // Polls up to 100 times with 50 ms between, about five seconds, because the key press
        // returns before the game has saved its picture.
        for (int i = 0; i < 100; i++)
        {
            var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order().ToArray() : [];
            if (files.Length >= count)
            {
                Thread.Sleep(200); // written in one call, but give the file system its moment
                // Takes the last file by name as the newest, which relies on names that sort in
                // the order of saving. The caller raises count by one for each call, so an earlier
                // picture is not taken for the new one.
                return ReadPng(File.ReadAllBytes(files[^1]));
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"F12 saved no screenshot number {count} in {folder}");
        return default;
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

    /// <summary>The built executable: as TUGWATER_EXECUTABLE names it, beside the tests, or in the desktop project's own output.</summary>
    static string Executable()
    {
        // Made absolute against the test's own folder, because the game may be given another
        // working folder.
        if (Environment.GetEnvironmentVariable("TUGWATER_EXECUTABLE") is { Length: > 0 } published) return Path.GetFullPath(published);
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "tugwater.runtimeconfig.json"))) return Path.Combine(here, "tugwater.dll");
        var config = new DirectoryInfo(here).Parent!.Name; // bin/<config>/<framework>/
        var framework = new DirectoryInfo(here).Name;
        // Five steps up from tests/<project>/bin/<config>/<framework> lead to the root: config,
        // bin, project, tests, root. The game is then taken from the same configuration and
        // framework as the tests.
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Tugwater.Desktop", "bin", config, framework, "tugwater.dll");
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
