using System.Globalization;
using Tugwater.Desktop.Platform;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Packager;

/// <summary>
/// build/package's helper. "icons DIR" draws the game's mark into the icon files the platforms want;
/// "archive ..." lays one published build out as a player gets it and writes its archive.
/// </summary>
public static class Program
{
    const string Usage =
        """
        usage: packager icons DIR
               packager archive --rid RID --publish DIR --icons DIR --version V --repo ROOT --out DIR
        """;

    public static int Main(string[] args)
    {
        try
        {
            switch (args.FirstOrDefault())
            {
                case "icons" when args.Length == 2:
                    WriteIcons(args[1]);
                    return 0;
                case "archive":
                    var o = Options(args.AsSpan(1));
                    var (path, unpacked) = Release.Write(o["rid"], o["publish"], o["icons"], o["version"], o["repo"], o["out"]);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{Path.GetFileName(path),-34} {new FileInfo(path).Length / 1e6,6:0.0} MB  ({unpacked / 1e6:0.0} MB unpacked)"));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is PackagingException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"packager: {e.Message}");
            return 1;
        }
    }

    static Dictionary<string, string> Options(ReadOnlySpan<string> args)
    {
        string[] names = ["rid", "publish", "icons", "version", "repo", "out"];
        var o = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i += 2)
        {
            var name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : "";
            if (!names.Contains(name) || i + 1 >= args.Length) throw new PackagingException($"bad argument '{args[i]}'\n{Usage}");
            o[name] = args[i + 1];
        }
        foreach (var name in names)
            if (!o.ContainsKey(name)) throw new PackagingException($"--{name} is missing\n{Usage}");
        return o;
    }

    /// <summary>The .ico (Windows), .icns (macOS) and a 256-pixel PNG (Linux), all drawn by the game's own code.</summary>
    static void WriteIcons(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "tugwater.ico"), IconFiles.Ico(Sprites.Mark));
        File.WriteAllBytes(Path.Combine(dir, "tugwater.icns"), IconFiles.Icns(Sprites.Mark));
        var png = Sprites.Mark(256);
        File.WriteAllBytes(Path.Combine(dir, "tugwater.png"), Png.Encode(png.Pixels, png.Width, png.Height));
    }
}

/// <summary>A step of packaging that cannot be done; its message says which and why.</summary>
public sealed class PackagingException(string message) : Exception(message);
