using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Recovery copies of layouts being edited, kept in a folder of the data folder: one per layout file (named
/// after it and a hash of its full path), written whole every so often while there are unsaved changes, and
/// dropped once the layout is saved or its changes are given up. One left behind means the editor did not get
/// to either: it is offered the next time that file is opened.
/// </summary>
public sealed class Recovery(string folder)
{
    /// <summary>Seconds between two recovery copies while there are unsaved changes.</summary>
    public const double Interval = 30;

    public string Folder { get; } = folder;

    public string PathFor(string file)
    {
        var full = Path.GetFullPath(file);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..10].ToLowerInvariant();
        return Path.Combine(Folder, $"{Path.GetFileNameWithoutExtension(full)}-{hash}.json");
    }

    /// <summary>Writes the copy; false when it cannot (the editor says so, and goes on).</summary>
    public bool Write(string file, Draft draft, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var text = $"{{\n\"file\": {JsonSerializer.Serialize(Path.GetFullPath(file))},\n\"layout\": {DraftFile.Write(draft)}}}\n";
            FileSaving.WriteWhole(PathFor(file), Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The recovery copy of <paramref name="file"/> and when it was written; null when there is none or it cannot be read.</summary>
    public (Draft Draft, DateTime Written)? Find(string file)
    {
        var path = PathFor(file);
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("file", out var f) || f.GetString() != Path.GetFullPath(file)) return null;
            var draft = DraftFile.Read(doc.RootElement.GetProperty("layout").GetRawText(), path);
            return (draft, File.GetLastWriteTime(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or LevelFileException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Forget(string file)
    {
        try { File.Delete(PathFor(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
