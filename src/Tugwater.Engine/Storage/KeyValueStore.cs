using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tugwater.Engine;

/// <summary>
/// A persistent store of 32-bit integers by key, kept as prefs.json in a data folder. A save writes a
/// temporary file, flushes it to the disk and renames it over the old one, so a crash never leaves a
/// half-written file. What it can read is never lost: keys it was not told about are kept as they were
/// written (any JSON value) and written back unchanged. A file is kept aside only when the document or a
/// known key cannot be read; a new file is then written at once, holding what could be read (nothing, when
/// the document could not be read at all: every key at its default), so the folder always holds a readable one.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    // Keys nobody told us about, holding something other than a plain whole number: their JSON text as read.
    readonly Dictionary<string, string> kept = new(StringComparer.Ordinal);
    readonly HashSet<string> knownKeys;
    readonly string? directory;
    bool warnedWrite;

    KeyValueStore(string? directory, IEnumerable<string> knownKeys)
    {
        this.directory = directory;
        this.knownKeys = new HashSet<string>(knownKeys, StringComparer.Ordinal);
    }

    /// <summary>A store that lives in memory only (tests, or no usable data folder).</summary>
    public static KeyValueStore InMemory() => new(null, []);

    /// <summary>
    /// Opens (and reads) the store of a data folder, creating the folder when first needed.
    /// <paramref name="knownKeys"/> must hold whole numbers: one that does not is a damaged file.
    /// </summary>
    public static KeyValueStore Open(string directory, params IEnumerable<string> knownKeys)
    {
        var store = new KeyValueStore(Path.GetFullPath(directory), knownKeys);
        store.Read();
        return store;
    }

    public string? Directory => directory;
    public string? FilePath => directory is null ? null : Path.Combine(directory, FileName);

    /// <summary>Set when the file could not be read and was moved to this path.</summary>
    public string? KeptAsidePath { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key) || kept.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        kept.Remove(key);
        values[key] = value;
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        kept.Remove(key);
    }

    /// <summary>The whole numbers held.</summary>
    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>Unknown keys holding other JSON values, with their text exactly as read.</summary>
    public IReadOnlyDictionary<string, string> KeptValues => kept;

    /// <summary>
    /// How many saves this store has made: each one a single write of the whole file (in memory, a save that would
    /// have written). Changes meant to reach the disk together are made first and saved once.
    /// </summary>
    public int Saves { get; private set; }

    /// <summary>Writes every key to the data folder now. Returns false (and says so once) when it cannot.</summary>
    public bool Save()
    {
        Saves++;
        if (directory is null) return true;
        var path = FilePath!;
        try
        {
            EnsureDirectory(directory);
            FileSaving.WriteWhole(path, Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warnedWrite)
            {
                warnedWrite = true;
                EngineLog.Warning($"cannot save settings to {path} ({e.Message}); the game goes on without saving");
            }
            return false;
        }
    }

    byte[] Serialize()
    {
        var entries = values.Select(p => (p.Key, Text: p.Value.ToString(CultureInfo.InvariantCulture)))
            .Concat(kept.Select(p => (p.Key, Text: p.Value)))
            .OrderBy(p => p.Key, StringComparer.Ordinal)
            .ToList();
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < entries.Count; i++)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(entries[i].Key)).Append(": ").Append(entries[i].Text);
            sb.Append(i + 1 < entries.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    void Read()
    {
        var path = FilePath!;
        string? problem = null;
        try
        {
            if (System.IO.Directory.Exists(path)) problem = "a folder stands where the file should be";
            else if (!File.Exists(path)) return;
            else problem = Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;
        KeepAside(path);
        EngineLog.Warning($"could not read {path}: {problem}; " +
                          (KeptAsidePath is null ? "it was left in place" : $"it was kept as {KeptAsidePath}") +
                          "; starting from the defaults for what it held");
        // What was read must not wait for a later save that may never come (a lost level saves nothing), and
        // the next start must find a readable file even when nothing could be read.
        if (KeptAsidePath is not null) Save();
    }

    /// <summary>Reads what it can; returns what was wrong, or null when the file was sound.</summary>
    string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return "not valid JSON (" + e.Message + ")"; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            var bad = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values.Remove(p.Name);
                kept.Remove(p.Name);
                bad.Remove(p.Name);
                bool known = knownKeys.Contains(p.Name);
                int v = 0;
                bool whole = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out v);
                // An unknown key keeps its exact text unless writing the number back gives the same text.
                if (whole && (known || p.Value.GetRawText() == v.ToString(CultureInfo.InvariantCulture))) values[p.Name] = v;
                else if (!known) kept[p.Name] = p.Value.GetRawText();
                else bad.Add(p.Name);
            }
            return bad.Count == 0 ? null : $"no 32-bit whole number under {string.Join(", ", bad.Select(b => $"\"{b}\""))}";
        }
    }

    void KeepAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 1; File.Exists(aside) || System.IO.Directory.Exists(aside); n++) aside = $"{path}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            if (System.IO.Directory.Exists(path)) System.IO.Directory.Move(path, aside);
            else File.Move(path, aside);
            KeptAsidePath = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeptAsidePath = null;
        }
    }

    static void EnsureDirectory(string dir)
    {
        if (System.IO.Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) System.IO.Directory.CreateDirectory(dir);
        else System.IO.Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The user's data folder for the game: XDG data home on Linux, the platform's own elsewhere.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tugwater");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Tugwater");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "tugwater");
    }
}

/// <summary>The game's key-value store; hosts open the real one, tests get one in memory.</summary>
public static class Prefs
{
    public static KeyValueStore Store
    {
        get => EngineWorld.Current.Store;
        set => EngineWorld.Current.Store = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void Save() => Store.Save();
}
