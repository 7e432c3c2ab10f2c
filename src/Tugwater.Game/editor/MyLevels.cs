using System.Text;

namespace Tugwater.Game;

/// <summary>One layout of one's own in the list: its file, its name, and what is wrong with it (null when it checks out).</summary>
public sealed record LevelEntry(string Path, string Name, string? Problem, int Ropes)
{
    public string FileName => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The layouts in the data folder's levels/: listed with their names and whether they check out, made new (a
/// blank arena or a copy of a shipped layout), renamed and deleted. Nothing here needs a window.
/// </summary>
public static class MyLevels
{
    public static List<LevelEntry> List(string folder)
    {
        var entries = new List<LevelEntry>();
        if (!Directory.Exists(folder)) return entries;
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.OrdinalIgnoreCase))
        {
            try
            {
                var draft = DraftFile.Load(path);
                var check = LiveCheck.Run(draft);
                var name = string.IsNullOrWhiteSpace(draft.Name) ? System.IO.Path.GetFileNameWithoutExtension(path) : draft.Name;
                entries.Add(new LevelEntry(path, name, check.Ok ? null : check.Problems[0].Message, draft.Ropes.Length));
            }
            catch (LevelFileException e)
            {
                // The message starts with the path; the list shows the file name beside it already.
                var problem = e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message;
                entries.Add(new LevelEntry(path, System.IO.Path.GetFileNameWithoutExtension(path), problem, 0));
            }
        }
        return entries;
    }

    /// <summary>A free file name in <paramref name="folder"/> made from <paramref name="name"/>: lower case, words joined by dashes.</summary>
    public static string FreePath(string folder, string name)
    {
        var slug = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) slug.Append(c);
            else if (slug.Length > 0 && slug[^1] != '-') slug.Append('-');
        }
        var stem = slug.ToString().Trim('-');
        if (stem.Length == 0) stem = "my-level";
        return Engine.FileSaving.FreeName(folder, stem, ".json");
    }

    /// <summary>Writes a new layout (a blank arena or a copy) into the folder and returns its path.</summary>
    public static string Create(string folder, Draft draft, string name)
    {
        Directory.CreateDirectory(folder);
        var path = FreePath(folder, name);
        DraftFile.Save(draft with { Name = name }, path);
        return path;
    }

    /// <summary>The shipped layout <paramref name="number"/> as a draft to copy, with its name and all it says.</summary>
    public static Draft Shipped(int number) => DraftFile.Load(System.IO.Path.Combine(EditorScenes.ShippedFolder, $"level-{number}.json"));

    /// <summary>Why <paramref name="stem"/> cannot be a layout's new name; null when it can.</summary>
    public static string? NameProblem(string stem)
    {
        if (string.IsNullOrWhiteSpace(stem)) return "a name needs a letter or a digit";
        if (stem.StartsWith('.')) return "a name cannot start with a dot";
        if (stem.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || stem.Contains('/') || stem.Contains('\\')) return "a name cannot hold / \\ or other characters a file name cannot";
        return stem.Length > 60 ? "a name of at most 60 characters" : null;
    }

    /// <summary>Renames the file (never over another); the new path, or throws <see cref="IOException"/> saying why not.</summary>
    public static string Rename(string path, string stem)
    {
        stem = stem.Trim();
        if (stem.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) stem = stem[..^5];
        if (NameProblem(stem) is { } problem) throw new IOException(problem);
        var target = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, stem + ".json");
        if (string.Equals(target, path, StringComparison.Ordinal)) return path;
        if (File.Exists(target)) throw new IOException($"{stem}.json is there already");
        File.Move(path, target);
        return target;
    }
}
