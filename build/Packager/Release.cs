/*
 * Turns a published build into one archive per call, starting from Release.Write. Write picks the
 * platform from the runtime identifier, has GameFiles check and list the build, adds texts and
 * icons as entries, and hands the list to WriteTarGz or WriteZip. An entry holds a function that
 * opens its content, not the content's stream, because it is opened twice: once for the archive
 * and once to add up the sizes. Missing inputs surface as PackagingException.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace Tugwater.Packager;

public enum Platform { Linux, Windows, MacOS }

/// <summary>One file of the download: where it goes, its content, and whether it is run.</summary>
sealed record Entry(string Path, Func<Stream> Open, bool Executable);

/// <summary>Lays out one published build as a player gets it and writes its archive into the output folder.</summary>
public static class Release
{
    const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Plain is 0644 in octal and this is 0755. Folders get it too, since on Unix a folder needs
    /// the execute bit to be entered.
    /// </summary>
    const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Writes tugwater-VERSION-RID.tar.gz (Linux) or .zip; returns its path and the size of what it unpacks to.</summary>
    public static (string Path, long Unpacked) Write(string rid, string publish, string icons, string version, string repo, string outDir)
    {
        // The dash is part of the match: "linux-x64" is Linux, while a bare "linux" throws, before
        // anything is written.
        var platform = rid.StartsWith("linux-", StringComparison.Ordinal) ? Platform.Linux
                     : rid.StartsWith("win-", StringComparison.Ordinal) ? Platform.Windows
                     : rid.StartsWith("osx-", StringComparison.Ordinal) ? Platform.MacOS
                     : throw new PackagingException($"no layout for the platform '{rid}'");
        string root = $"tugwater-{version}-{rid}";
        var game = GameFiles(publish, platform);
        var entries = new List<Entry>();

        // The Mac gets an app bundle; elsewhere the game's files sit at the top of the folder.
        string gameDir = platform == Platform.MacOS ? $"{root}/Tugwater.app/Contents/MacOS" : root;
        entries.AddRange(game.Select(f => new Entry($"{gameDir}/{f.Relative}", () => File.OpenRead(f.Full), f.Executable)));

        // The licence is read at once, so a missing one stops the run before the output folder is
        // made.
        var license = Path.Combine(repo, "LICENSE");
        entries.Add(Text($"{root}/README.txt", PlayerText.Readme(platform, version), platform));
        entries.Add(Text($"{root}/LICENSE.txt", Read(license), platform));
        switch (platform)
        {
            case Platform.Linux:
                // Need runs inside the function, so a missing icon is noticed only while the
                // archive is being written; the finally block below then removes the part file.
                entries.Add(new Entry($"{root}/tugwater.png", () => File.OpenRead(Need(Path.Combine(icons, "tugwater.png"))), false));
                entries.Add(Text($"{root}/tugwater.desktop", PlayerText.DesktopEntry, platform));
                break;
            case Platform.MacOS:
                entries.Add(Text($"{root}/Tugwater.app/Contents/Info.plist", PlayerText.InfoPlist(version), platform));
                // The first four characters repeat the CFBundlePackageType given in Info.plist.
                entries.Add(Text($"{root}/Tugwater.app/Contents/PkgInfo", "APPL????", platform));
                entries.Add(new Entry($"{root}/Tugwater.app/Contents/Resources/tugwater.icns", () => File.OpenRead(Need(Path.Combine(icons, "tugwater.icns"))), false));
                break;
        }

        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, root + (platform == Platform.Linux ? ".tar.gz" : ".zip"));
        // Written aside and moved into place, so a failed run never leaves a half archive that looks whole.
        var part = path + ".part";
        try
        {
            if (platform == Platform.Linux) WriteTarGz(part, entries);
            else WriteZip(part, entries);
            // Both writers have closed the file by the time they return. An earlier archive of the
            // same version and platform is replaced.
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            // After a successful move there is nothing left under this name, and File.Delete
            // accepts that.
            File.Delete(part);
        }
        // Counts uncompressed file content only, without folders or headers. Length needs seekable
        // streams, which file and memory streams are.
        long unpacked = 0;
        foreach (var e in entries)
        {
            using var data = e.Open();
            unpacked += data.Length;
        }
        return (path, unpacked);
    }

    sealed record GameFile(string Relative, string Full, bool Executable);

    /// <summary>The published files (no debug symbols), checked for what the game cannot start without.</summary>
    static List<GameFile> GameFiles(string publish, Platform platform)
    {
        if (!Directory.Exists(publish)) throw new PackagingException($"no published build in '{publish}'");
        string exe = platform == Platform.Windows ? "tugwater.exe" : "tugwater";
        string native = platform switch { Platform.Windows => "raylib.dll", Platform.MacOS => "libraylib.dylib", _ => "libraylib.so" };
        foreach (var needed in new[] { exe, native })
            Need(Path.Combine(publish, needed));
        var levels = Path.Combine(publish, "content", "levels");
        if (!Directory.Exists(levels) || Directory.GetFiles(levels, "level-*.json").Length == 0)
            throw new PackagingException($"the published build in '{publish}' has no level files in content/levels");

        var files = new List<GameFile>();
        // Ordinal order keeps the entries' order independent of culture and of how the file system
        // lists them.
        foreach (var full in Directory.GetFiles(publish, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (full.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || full.EndsWith(".dbg", StringComparison.OrdinalIgnoreCase)) continue;
            var relative = Path.GetRelativePath(publish, full).Replace('\\', '/');
            // Compared by relative path, so only the two files at the top of the build are marked
            // to run, not a namesake in a subfolder.
            files.Add(new GameFile(relative, full, relative == exe || relative == native));
        }
        return files;
    }

    static string Need(string file) =>
        File.Exists(file) ? file : throw new PackagingException($"'{file}' is missing");

    static string Read(string file) => File.ReadAllText(Need(file));

    /// <summary>A text file; Windows players get Windows line ends, for any editor they open it in.</summary>
    static Entry Text(string path, string text, Platform platform)
    {
        // Encoded once, without a byte order mark; each opening then gets a fresh stream over the
        // same bytes, starting at 0.
        var bytes = Encoding.UTF8.GetBytes(platform == Platform.Windows ? text.ReplaceLineEndings("\r\n") : text.ReplaceLineEndings("\n"));
        return new Entry(path, () => new MemoryStream(bytes, writable: false), false);
    }

    /// <summary>Every folder above the entries, each once, parents first.</summary>
    static IEnumerable<string> Folders(List<Entry> entries)
    {
        // A parent's path is a prefix of its children's, so ordinal sorting puts it first:
        // "r/content/a.json" yields "r", then "r/content".
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            for (int cut = e.Path.IndexOf('/'); cut >= 0; cut = e.Path.IndexOf('/', cut + 1))
                seen.Add(e.Path[..cut]);
        return seen;
    }

    static DateTimeOffset Now()
    {
        // Whole seconds in UTC: 12:30:45.678 becomes 12:30:45. Zip dates record no zone, so they
        // show the UTC clock.
        var now = DateTimeOffset.UtcNow;
        return new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, TimeSpan.Zero);
    }

    static void WriteTarGz(string path, List<Entry> entries)
    {
        var time = Now();
        using var file = File.Create(path);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        // Disposal runs in reverse order: the tar end is written into the gzip stream, then the
        // gzip end into the file.
        using var tar = new TarWriter(gz, TarEntryFormat.Ustar);
        foreach (var folder in Folders(entries))
            tar.WriteEntry(new UstarTarEntry(TarEntryType.Directory, folder + "/") { Mode = Runnable, ModificationTime = time });
        foreach (var e in entries)
        {
            // Must stay open until WriteEntry has copied it.
            using var data = e.Open();
            tar.WriteEntry(new UstarTarEntry(TarEntryType.RegularFile, e.Path)
            {
                Mode = e.Executable ? Runnable : Plain,
                ModificationTime = time,
                DataStream = data,
            });
        }
    }

    /// <summary>A zip whose entries carry Unix modes (the Mac's unzip keeps the executable bit from them).</summary>
    static void WriteZip(string path, List<Entry> entries)
    {
        const int directory = 0x4000, regular = 0x8000, dosDirectory = 0x10;
        var time = Now();
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var folder in Folders(entries))
        {
            var d = zip.CreateEntry(folder + "/", CompressionLevel.NoCompression);
            // The Unix mode sits in the upper 16 bits, the DOS attributes in the lower: 0x4000
            // with 0755 (0x1ED) gives 0x41ED0010.
            d.ExternalAttributes = ((directory | (int)Runnable) << 16) | dosDirectory;
            d.LastWriteTime = time;
        }
        foreach (var e in entries)
        {
            var z = zip.CreateEntry(e.Path, CompressionLevel.SmallestSize);
            // A runnable file gives 0x81ED0000, which is negative as an int; only the bits matter.
            z.ExternalAttributes = (regular | (int)(e.Executable ? Runnable : Plain)) << 16;
            // Set before Open, as a zip in Create mode refuses a new time once the entry has been
            // opened.
            z.LastWriteTime = time;
            // Create mode allows one open entry at a time, so this stream has to close before the
            // next CreateEntry.
            using var to = z.Open();
            using var from = e.Open();
            from.CopyTo(to);
        }
    }
}
