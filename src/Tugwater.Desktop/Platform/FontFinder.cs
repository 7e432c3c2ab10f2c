/*
 * Finding a font runs in two stages that share no state: Find takes fontconfig's answer when
 * AskFontconfig gives one, and otherwise lets Search walk the folders from FontFolders. Failure at
 * any stage shows up as null or an empty list, so a missing tool or an unreadable folder only
 * moves the search along. Both stages rely on IsUsable, because callers are promised a .ttf path.
 * When bold is asked for and no bold file turns up, the result can be a regular face.
 */
using System.Diagnostics;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// Finds a TrueType font on the system: first by asking fontconfig (fixed arguments, no shell), then by
/// looking through the usual font folders for well-known sans-serif families.
/// </summary>
public static class FontFinder
{
    /// <summary>
    /// Order is preference: Search tries these from first to last, ignoring case.
    /// </summary>
    static readonly string[] BoldNames =
    [
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Roboto-Bold.ttf", "OpenSans-Bold.ttf",
        "FreeSansBold.ttf", "Ubuntu-B.ttf", "arialbd.ttf", "Arial Bold.ttf", "segoeuib.ttf", "verdanab.ttf",
    ];

    static readonly string[] RegularNames =
    [
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Roboto-Regular.ttf", "OpenSans-Regular.ttf",
        "FreeSans.ttf", "Ubuntu-R.ttf", "arial.ttf", "Arial.ttf", "segoeui.ttf", "verdana.ttf",
    ];

    /// <summary>A path to a bold (or regular) sans-serif TrueType font, or null when the system has none.</summary>
    public static string? Find(bool bold)
    {
        var viaFontconfig = AskFontconfig(bold ? "sans-serif:bold" : "sans-serif");
        if (viaFontconfig is not null) return viaFontconfig;
        return Search(bold ? BoldNames : RegularNames, bold);
    }

    static string? AskFontconfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null) return null;
            // Reading comes before waiting: a child blocked on a full output pipe would not exit.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var path = output.Trim();
            // fc-match answers with its nearest match, which may be an .otf or .ttc file; that
            // counts as no answer and sends Find on to the folders.
            return IsUsable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig here
        }
    }

    static string? Search(string[] names, bool bold)
    {
        var folders = FontFolders().Where(Directory.Exists).ToList();
        // Names are the outer loop, so a better name in a later folder beats a lesser name in an
        // earlier one: DejaVuSans.ttf in /usr/share/fonts wins over LiberationSans-Regular.ttf in
        // ~/.fonts.
        foreach (var name in names)
            foreach (var folder in folders)
            {
                var hit = SafeFiles(folder).FirstOrDefault(f => string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase));
                if (hit is not null) return hit;
            }
        // Any TrueType font, a bold one first when bold was asked for.
        var all = folders.SelectMany(SafeFiles).Where(IsUsable).OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (bold)
        {
            var anyBold = all.FirstOrDefault(f => Path.GetFileName(f).Contains("bold", StringComparison.OrdinalIgnoreCase));
            if (anyBold is not null) return anyBold;
        }
        return all.FirstOrDefault();
    }

    /// <summary>
    /// Folders are candidates only and need not exist; Search filters them.
    /// </summary>
    static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield break;
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is skipped, as it would resolve against the current directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) yield return Path.Combine(xdg, "fonts");
        yield return Path.Combine(home, ".local", "share", "fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (OperatingSystem.IsMacOS())
        {
            yield return Path.Combine(home, "Library", "Fonts");
            yield return "/Library/Fonts";
            yield return "/System/Library/Fonts";
        }
    }

    static IEnumerable<string> SafeFiles(string folder)
    {
        try
        {
            // ToList runs the whole walk inside the try; a lazy sequence would throw later, in the
            // caller, past this catch.
            return Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                MatchCasing = MatchCasing.CaseInsensitive,
                MaxRecursionDepth = 6,
            }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    static bool IsUsable(string path) =>
        path.Length > 0 && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path);
}
