using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Tugwater.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, and says why, when there is no display to open one on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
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
            var exe = Executable();
            var info = new ProcessStartInfo(exe.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (exe.EndsWith(".dll", StringComparison.Ordinal)) info.ArgumentList.Add(exe);
            foreach (var a in new[] { "--screenshot", shot, "--at", "2", "--quit-after", "3", "--data-dir", Path.Combine(dir, "data") })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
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
            for (int i = 0; i + 3 < pixels.Length; i += 4) colours.Add(BinaryPrimitives.ReadUInt32LittleEndian(pixels.AsSpan(i)));
            Assert.True(colours.Count > 64, $"the screenshot looks blank: {colours.Count} colours");
        }
    }

    /// <summary>The built executable: as TUGWATER_EXECUTABLE names it, beside the tests, or in the desktop project's own output.</summary>
    static string Executable()
    {
        if (Environment.GetEnvironmentVariable("TUGWATER_EXECUTABLE") is { Length: > 0 } published) return Path.GetFullPath(published);
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "tugwater.runtimeconfig.json"))) return Path.Combine(here, "tugwater.dll");
        var config = new DirectoryInfo(here).Parent!.Name; // bin/<config>/<framework>/
        var framework = new DirectoryInfo(here).Name;
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Tugwater.Desktop", "bin", config, framework, "tugwater.dll");
    }

    /// <summary>Just enough PNG: 8-bit RGBA or RGB, not interlaced, any row filter.</summary>
    static (int Width, int Height, byte[] Rgba) ReadPng(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        int width = 0, height = 0, channels = 0;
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
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {data[9]}") };
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = bytes[y * (stride + 1) + 1 + x];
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
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return (width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
