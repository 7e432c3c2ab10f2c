using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Level files to drafts and back. Reading takes what the game's reader takes (a file of the wrong shape is
/// refused with its message) but not the level rules, so a layout the checker refuses opens to be mended.
/// Writing lays the file out as the shipped layouts are: one line per object, one entry per line in the lists,
/// numbers as short as they read back, and only what the file said (a yaw left out stays left out).
/// </summary>
public static class DraftFile
{
    public static Draft Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelFileException($"{path}: cannot be read: {e.Message}");
        }
        return Read(text, path);
    }

    public static Draft Read(string json, string source)
    {
        var layout = LevelFile.Read(json, source);
        // The shape is known good now: what remains is what the file wrote and what it left to the defaults.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string? Text(string name) => root.TryGetProperty(name, out var v) ? v.GetString() : null;
        var written = WrittenLists.None;
        foreach (var (name, flag) in new[] { ("members", WrittenLists.Members), ("spawners", WrittenLists.Spawners), ("gates", WrittenLists.Gates), ("scenery", WrittenLists.Scenery) })
            if (root.TryGetProperty(name, out _)) written |= flag;
        bool[] YawsGiven(string list) =>
            root.TryGetProperty(list, out var a) ? a.EnumerateArray().Select(e => e.TryGetProperty("yaw", out _)).ToArray() : [];
        var memberYaws = YawsGiven("members");
        var propYaws = YawsGiven("scenery");
        return new Draft
        {
            Schema = Text("$schema"),
            Name = Text("name"),
            ArenaMin = layout.ArenaMin,
            ArenaMax = layout.ArenaMax,
            Ground = root.GetProperty("arena").TryGetProperty("ground", out _) ? layout.Ground : null,
            Player = layout.Player,
            Enemy = layout.Enemy,
            Pools = [.. layout.Pools],
            Ropes = [.. layout.Ropes],
            Stations = [.. layout.Stations],
            Members = [.. layout.Members.Select((m, i) => new MemberDraft(m.Template, m.At, memberYaws[i] ? m.Yaw : null))],
            Spawners = [.. layout.Spawners],
            Gates = [.. layout.Gates],
            Scenery = [.. layout.Scenery.Select((s, i) => new PropDraft(s.Template, s.At, propYaws[i] ? s.Yaw : null))],
            Written = written,
        };
    }

    /// <summary>Writes the draft as a whole file, atomically: a reader never finds half of it.</summary>
    public static void Save(Draft draft, string path) => FileSaving.WriteWhole(path, Encoding.UTF8.GetBytes(Write(draft)));

    public static string Write(Draft d)
    {
        var w = new StringBuilder(4096);
        w.Append("{\n");
        var fields = new List<string>();
        if (d.Schema is { } schema) fields.Add($"  \"$schema\": {Str(schema)}");
        if (d.Name is { } name) fields.Add($"  \"name\": {Str(name)}");
        string ground = d.Ground is null ? "" : ", \"ground\": " + Str(d.Ground);
        fields.Add($"  \"arena\": {{\"min\": {P(d.ArenaMin)}, \"max\": {P(d.ArenaMax)}{ground}}}");
        fields.Add($"  \"leaders\": {{\"player\": {P(d.Player)}, \"enemy\": {P(d.Enemy)}}}");
        fields.Add(List("pools", d.Pools.Select(p => $"{{\"at\": {P(p.At)}, \"size\": {P(p.Size)}}}")));
        fields.Add(List("ropes", d.Ropes.Select(r =>
            $"{{\"rope\": {r.Number}, \"pool\": {r.Pool}, \"handlers\": {Pair(r.Handlers)}, \"allyPoints\": {Pair(r.AllyPoints)}, \"enemyPoints\": {Pair(r.EnemyPoints)}}}")));
        fields.Add(List("stations", d.Stations.Select(s => $"{{\"tag\": {Str(s.Tag)}, \"side\": \"{(s.PlayerSide ? "player" : "enemy")}\", \"at\": {P(s.At)}}}")));
        if (d.Written.HasFlag(WrittenLists.Members) || d.Members.Length > 0)
            fields.Add(List("members", d.Members.Select(m => $"{{\"template\": {Str(m.Template)}, \"at\": {P(m.At)}{Yaw(m.Yaw)}}}")));
        if (d.Written.HasFlag(WrittenLists.Spawners) || d.Spawners.Length > 0)
            fields.Add(List("spawners", d.Spawners.Select(s => $"{{\"kind\": {Str(s.Kind)}, \"at\": {P(s.At)}}}")));
        if (d.Written.HasFlag(WrittenLists.Gates) || d.Gates.Length > 0)
            fields.Add(List("gates", d.Gates.Select(P)));
        if (d.Written.HasFlag(WrittenLists.Scenery) || d.Scenery.Length > 0)
            fields.Add(List("scenery", d.Scenery.Select(s => $"{{\"template\": {Str(s.Template)}, \"at\": {P(s.At)}{Yaw(s.Yaw)}}}")));
        w.AppendJoin(",\n", fields);
        w.Append("\n}\n");
        return w.ToString();
    }

    static string List(string name, IEnumerable<string> entries)
    {
        var all = entries.ToList();
        return all.Count == 0 ? $"  \"{name}\": []" : $"  \"{name}\": [\n    {string.Join(",\n    ", all)}\n  ]";
    }

    static string Yaw(float? yaw) => yaw is { } y ? $", \"yaw\": {N(y)}" : "";

    static string Pair(Spot[] pair) => $"[{P(pair[0])}, {P(pair[1])}]";

    static string P(Spot s) => $"[{N(s.X)}, {N(s.Z)}]";

    /// <summary>The shortest text that reads back as the same 32-bit float ("2.6", not "2.5999999").</summary>
    public static string N(float v) => v == 0 ? "0" : v.ToString("R", CultureInfo.InvariantCulture);

    static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static string Str(string s) => JsonSerializer.Serialize(s, Strings);
}
