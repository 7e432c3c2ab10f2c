namespace Tugwater.Engine;

/// <summary>
/// Writing a whole file so that a reader never sees half of it: the bytes go to a temporary file beside
/// it, are flushed, and the temporary file is renamed into place. The saved data uses it, so a crash never
/// leaves half a save, and so do screenshots, so a tool that waits for a new file reads it complete.
/// </summary>
public static class FileSaving
{
    /// <summary>Writes <paramref name="bytes"/> as <paramref name="path"/>; with <paramref name="overwrite"/> false an existing file is an <see cref="IOException"/>.</summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes, bool overwrite = true)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// <paramref name="stem"/> plus <paramref name="extension"/> in <paramref name="folder"/>, or, when that is
    /// taken, the first free of stem_2, stem_3...: a second file made in the same second keeps the first.
    /// </summary>
    public static string FreeName(string folder, string stem, string extension)
    {
        var path = Path.Combine(folder, stem + extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}_{n}{extension}");
        return path;
    }
}
