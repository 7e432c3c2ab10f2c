using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tugwater.Game;

/// <summary>A point on the ground: x and z.</summary>
public readonly record struct Spot(float X, float Z)
{
    public Vector3 At(float y = 0) => new(X, y, Z);
    public Vector2 Flat => new(X, Z);
    public static Spot operator +(Spot a, Spot b) => new(a.X + b.X, a.Z + b.Z);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Z:0.##})");
}

/// <summary>
/// At is the centre of the pool and Size its full width and depth; the rules halve Size to find the
/// edges.
/// </summary>
public sealed record PoolLayout(Spot At, Spot Size);

/// <summary>One rope: its pool, its two ends (ally, enemy), and each side's gathering and pulling point.</summary>
public sealed record RopeLayout(int Number, int Pool, Spot[] Handlers, Spot[] AllyPoints, Spot[] EnemyPoints);

public sealed record StationLayout(string Tag, bool PlayerSide, Spot At)
{
    /// <summary>
    /// Gives 0 when the tag names no rope, which the rules then refuse. The fifth character is the
    /// rope's digit, so a '3' there gives '3' - '0' = 3.
    /// </summary>
    public int Rope => Tag.Length == 5 && Tag.StartsWith(Tags.StationPrefix, StringComparison.Ordinal) && Tag[4] is >= '1' and <= '4' ? Tag[4] - '0' : 0;
}

/// <summary>
/// Yaw is in degrees; an entry without one is read as 180.
/// </summary>
public sealed record MemberLayout(string Template, Spot At, float Yaw);
public sealed record SpawnerLayout(string Kind, Spot At);
public sealed record SceneryLayout(string Template, Spot At, float Yaw);

/// <summary>A level layout as the level files hold it, before it is built into a template.</summary>
public sealed record LevelLayout
{
    public string Source { get; init; } = "";
    /// <summary>
    /// The corner with the smaller x and z; the rules demand that it lie strictly below ArenaMax on
    /// both axes.
    /// </summary>
    public Spot ArenaMin { get; init; }
    public Spot ArenaMax { get; init; }
    public string Ground { get; init; } = "grass";
    public Spot Player { get; init; }
    public Spot Enemy { get; init; }
    /// <summary>
    /// The init accessor fixes only which list is held, not its contents: Parse creates the layout
    /// with empty lists and adds the entries afterwards.
    /// </summary>
    public List<PoolLayout> Pools { get; init; } = new();
    public List<RopeLayout> Ropes { get; init; } = new();
    public List<StationLayout> Stations { get; init; } = new();
    public List<MemberLayout> Members { get; init; } = new();
    public List<SpawnerLayout> Spawners { get; init; } = new();
    public List<Spot> Gates { get; init; } = new();
    public List<SceneryLayout> Scenery { get; init; } = new();

    /// <summary>
    /// Looks up by the rope's own number, not by its place in the list, and gives null when no rope
    /// has it.
    /// </summary>
    public RopeLayout? Rope(int number) => Ropes.Find(r => r.Number == number);
}

/// <summary>A level file that does not check out: the message names the file and the field.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>Reads a level file into a layout, naming the file and the field of anything that is wrong.</summary>
public static class LevelFile
{
    public static LevelLayout Load(string path)
    {
        string text;
        // A missing file or folder also lands here, since those exceptions derive from
        // IOException.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a layout and checks it by the level rules: the first fault of either is thrown.</summary>
    public static LevelLayout Parse(string json, string source)
    {
        var layout = Read(json, source);
        LevelRules.Check(layout);
        return layout;
    }

    /// <summary>
    /// Reads a layout's fields, refusing a file whose shape is wrong (not JSON, a field the format does not have, a
    /// position that is not two numbers...), but not checking the level rules: the editor opens such a layout to
    /// show what is wrong with it.
    /// </summary>
    public static LevelLayout Read(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new LevelFileException($"{source}: not valid JSON: {e.Message}"); }
        using (doc)
        {
            var r = new Reader(source);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "the top level must be an object");
            r.Known(root, "", TopFields);
            foreach (var text in new[] { "name", "$schema" })
                if (root.TryGetProperty(text, out var t)) r.String(t, text);
            var arena = r.Object(root, "arena", "arena");
            var leaders = r.Object(root, "leaders", "leaders");
            r.Known(arena, "arena", "min", "max", "ground");
            r.Known(leaders, "leaders", "player", "enemy");
            var layout = new LevelLayout
            {
                Source = source,
                ArenaMin = r.Spot(r.Required(arena, "min", "arena.min"), "arena.min", -LevelRules.MaxArenaExtent, LevelRules.MaxArenaExtent),
                ArenaMax = r.Spot(r.Required(arena, "max", "arena.max"), "arena.max", -LevelRules.MaxArenaExtent, LevelRules.MaxArenaExtent),
                Ground = arena.TryGetProperty("ground", out var g) ? r.String(g, "arena.ground") : "grass",
                Player = r.Spot(r.Required(leaders, "player", "leaders.player"), "leaders.player"),
                Enemy = r.Spot(r.Required(leaders, "enemy", "leaders.enemy"), "leaders.enemy"),
            };
            r.Each(root, "pools", true, (e, f) => r.Known(e, f, "at", "size"));
            r.Each(root, "ropes", true, (e, f) => r.Known(e, f, "rope", "pool", "handlers", "allyPoints", "enemyPoints"));
            r.Each(root, "stations", true, (e, f) => r.Known(e, f, "tag", "side", "at"));
            r.Each(root, "members", false, (e, f) => r.Known(e, f, "template", "at", "yaw"));
            r.Each(root, "spawners", false, (e, f) => r.Known(e, f, "kind", "at"));
            r.Each(root, "scenery", false, (e, f) => r.Known(e, f, "template", "at", "yaw"));
            r.Each(root, "pools", true, (e, f) => layout.Pools.Add(new PoolLayout(r.Spot(r.Required(e, "at", f + ".at"), f + ".at"), r.Spot(r.Required(e, "size", f + ".size"), f + ".size", LevelRules.MinPoolSize))));
            r.Each(root, "ropes", true, (e, f) => layout.Ropes.Add(new RopeLayout(
                r.Int(r.Required(e, "rope", f + ".rope"), f + ".rope"),
                r.Int(r.Required(e, "pool", f + ".pool"), f + ".pool"),
                r.Pair(r.Required(e, "handlers", f + ".handlers"), f + ".handlers"),
                r.Pair(r.Required(e, "allyPoints", f + ".allyPoints"), f + ".allyPoints"),
                r.Pair(r.Required(e, "enemyPoints", f + ".enemyPoints"), f + ".enemyPoints"))));
            r.Each(root, "stations", true, (e, f) =>
            {
                var side = r.String(r.Required(e, "side", f + ".side"), f + ".side");
                if (side is not ("player" or "enemy")) throw r.Fail(f + ".side", $"must be \"player\" or \"enemy\", not \"{side}\"");
                layout.Stations.Add(new StationLayout(r.String(r.Required(e, "tag", f + ".tag"), f + ".tag"), side == "player", r.Spot(r.Required(e, "at", f + ".at"), f + ".at")));
            });
            r.Each(root, "members", false, (e, f) => layout.Members.Add(new MemberLayout(
                r.String(r.Required(e, "template", f + ".template"), f + ".template"),
                r.Spot(r.Required(e, "at", f + ".at"), f + ".at"),
                e.TryGetProperty("yaw", out var y) ? r.Float(y, f + ".yaw", -LevelRules.MaxYaw, LevelRules.MaxYaw) : 180)));
            r.Each(root, "spawners", false, (e, f) => layout.Spawners.Add(new SpawnerLayout(
                r.String(r.Required(e, "kind", f + ".kind"), f + ".kind"),
                r.Spot(r.Required(e, "at", f + ".at"), f + ".at"))));
            r.Each(root, "gates", false, (e, f) => layout.Gates.Add(r.Spot(e, f)));
            r.Each(root, "scenery", false, (e, f) => layout.Scenery.Add(new SceneryLayout(
                r.String(r.Required(e, "template", f + ".template"), f + ".template"),
                r.Spot(r.Required(e, "at", f + ".at"), f + ".at"),
                e.TryGetProperty("yaw", out var y) ? r.Float(y, f + ".yaw", -LevelRules.MaxYaw, LevelRules.MaxYaw) : 0)));
            return layout;
        }
    }

    /// <summary>The fields a level file may have at its top; "name" and "$schema" are for people and editors.</summary>
    public static readonly IReadOnlyList<string> TopFields = ["$schema", "name", "arena", "leaders", "pools", "ropes", "stations", "members", "spawners", "gates", "scenery"];

    sealed class Reader(string source)
    {
        /// <summary>A misspelt field would be passed over silently and its default played: it is refused, by name.</summary>
        public void Known(JsonElement obj, string field, params IReadOnlyList<string> names)
        {
            if (obj.ValueKind != JsonValueKind.Object) return; // the reading of its fields says what it should be
            foreach (var p in obj.EnumerateObject())
                if (!names.Contains(p.Name))
                {
                    string at = field.Length == 0 ? p.Name : $"{field}.{p.Name}";
                    throw Fail(at, $"is not a field of a level file (the fields here are {string.Join(", ", names)})");
                }
        }

        public LevelFileException Fail(string field, string problem) =>
            new(field.Length == 0 ? $"{source}: {problem}" : $"{source}: {field}: {problem}");

        public JsonElement Required(JsonElement obj, string name, string field)
        {
            // An entry of a list may be anything: name the entry itself when it is not an object.
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(field[..Math.Max(field.LastIndexOf('.'), 0)], $"must be an object, not {Describe(obj)}");
            return obj.TryGetProperty(name, out var v) ? v : throw Fail(field, "is missing");
        }

        public JsonElement Object(JsonElement obj, string name, string field)
        {
            var v = Required(obj, name, field);
            return v.ValueKind == JsonValueKind.Object ? v : throw Fail(field, "must be an object");
        }

        public void Each(JsonElement obj, string name, bool required, Action<JsonElement, string> read)
        {
            if (!obj.TryGetProperty(name, out var arr))
            {
                if (required) throw Fail(name, "is missing");
                return;
            }
            if (arr.ValueKind != JsonValueKind.Array) throw Fail(name, "must be a list");
            int i = 0;
            foreach (var e in arr.EnumerateArray()) read(e, $"{name}[{i++}]");
        }

        /// <summary>
        /// A number a 32-bit float holds: up to <see cref="float.MaxValue"/> each way as written, as the schema
        /// says (3.4028235e38 is past it, though a float would round it down to it).
        /// </summary>
        public float Float(JsonElement e, string field, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var written) || !(Math.Abs(written) <= float.MaxValue))
                throw Fail(field, $"must be a number, not {Describe(e)}");
            float v = (float)written;
            // The rules compare floats, the schema the number as written: one just past a bound must stay past it,
            // or 4.5999999 would read as 4.6f and pass a minimum of 4.6.
            if (written < AsWritten(min) && v >= min) v = MathF.BitDecrement(min);
            if (written > AsWritten(max) && v <= max) v = MathF.BitIncrement(max);
            return v;
        }

        /// <summary>The number a bound's float stands for, as the schema writes it: 4.6, not 4.599999904632568.</summary>
        static double AsWritten(float bound) => float.IsFinite(bound) ? double.Parse(bound.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : bound;

        /// <summary>A whole number however it is written: 4, 4.0 and 4e0 are one number, as they are to the schema.</summary>
        public int Int(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsInteger(v) || v < int.MinValue || v > int.MaxValue)
                throw Fail(field, $"must be a whole number, not {Describe(e)}");
            return (int)v;
        }

        public string String(JsonElement e, string field) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(field, $"must be text, not {Describe(e)}");

        public Spot Spot(JsonElement e, string field, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Fail(field, "must be a position [x, z]");
            return new Spot(Float(e[0], field + "[0]", min, max), Float(e[1], field + "[1]", min, max));
        }

        public Spot[] Pair(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(field, "must be a list of two positions");
            int n = e.GetArrayLength();
            if (n != 2) throw Fail(field, $"needs exactly 2 entries, found {n}");
            return [Spot(e[0], field + "[0]"), Spot(e[1], field + "[1]")];
        }

        static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";

        static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"\"{Short(e.GetString()!)}\"",
            JsonValueKind.Number => Short(e.GetRawText()),
            _ => e.ValueKind.ToString().ToLowerInvariant(),
        };
    }
}
