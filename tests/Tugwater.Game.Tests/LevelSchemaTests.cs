using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Json.Schema;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// The JSON Schema of the level files kept in step with the checker: the shipped layouts pass it, and every
/// rule it states, broken on its own in a real layout, is refused by the checker too, at that field.
/// </summary>
public class LevelSchemaTests
{
    static readonly string SchemaPath = Path.Combine(GameContent.DefaultLevelsFolder, "level.schema.json");
    static readonly JsonObject Schema = JsonNode.Parse(File.ReadAllText(SchemaPath))!.AsObject();
    static readonly JsonSchema Validator = JsonSchema.FromText(File.ReadAllText(SchemaPath));

    /// <summary>Keywords that say something to people and editors, and nothing to a validator.</summary>
    static readonly HashSet<string> Annotations = ["$schema", "title", "description", "default"];

    /// <summary>What the schema finds wrong with <paramref name="layout"/>, one line per fault, each naming its place as the checker does ("stations[0].at").</summary>
    static List<string> SchemaErrors(JsonNode? layout)
    {
        var result = Validator.Evaluate(JsonSerializer.SerializeToElement(layout), new EvaluationOptions { OutputFormat = OutputFormat.List });
        var errors = new List<string>();
        foreach (var detail in result.Details ?? [])
            foreach (var (keyword, message) in detail.Errors ?? new Dictionary<string, string>())
                errors.Add($"{FieldPath(detail.InstanceLocation.ToString())}: {keyword}: {message}");
        return errors;
    }

    /// <summary>A JSON pointer ("/stations/0/at") in the checker's way of naming a field ("stations[0].at").</summary>
    static string FieldPath(string pointer) =>
        string.Concat(pointer.Split('/', StringSplitOptions.RemoveEmptyEntries).Select((step, i) =>
            int.TryParse(step, out _) ? $"[{step}]" : i == 0 ? step : "." + step));

    /// <summary>The schema a "#/$defs/name" reference points at.</summary>
    static JsonObject Resolve(string reference)
    {
        if (!reference.StartsWith("#/$defs/", StringComparison.Ordinal)) throw new NotSupportedException($"reference {reference}");
        return Schema["$defs"]![reference["#/$defs/".Length..]]!.AsObject();
    }

    public LevelSchemaTests() => TestWorld.Fresh();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_shipped_layout_passes_the_schema(int file)
    {
        Assert.Empty(SchemaErrors(JsonNode.Parse(File.ReadAllText(Layouts.PathOf(file)))));
    }

    /// <summary>One rule of the schema: where it applies (the checker's way of naming a field, first entry of each list) and what it says.</summary>
    public sealed record Rule(string Path, string Keyword, JsonNode Argument)
    {
        public override string ToString() => $"{(Path.Length == 0 ? "(top)" : Path)} {Keyword} {Argument.ToJsonString()}";
    }

    /// <summary>Every rule of the schema, found by walking it from the top.</summary>
    static List<Rule> Rules()
    {
        var rules = new List<Rule>();
        void Walk(JsonObject schema, string path)
        {
            foreach (var (keyword, argument) in schema)
            {
                switch (keyword)
                {
                    case "$ref": Walk(Resolve(argument!.GetValue<string>()), path); break;
                    case "properties":
                        foreach (var (name, child) in argument!.AsObject()) Walk(child!.AsObject(), path.Length == 0 ? name : $"{path}.{name}");
                        break;
                    case "items": Walk(argument!.AsObject(), $"{path}[0]"); break;
                    case "required":
                        foreach (var name in argument!.AsArray()) rules.Add(new Rule(path, keyword, name!.DeepClone()));
                        break;
                    case "$defs": break; // reached through $ref
                    default:
                        if (!Annotations.Contains(keyword)) rules.Add(new Rule(path, keyword, argument!.DeepClone()));
                        break;
                }
            }
        }
        Walk(Schema, "");
        return rules;
    }

    [Fact]
    public void Each_rule_of_the_schema_is_one_the_checker_enforces()
    {
        var rules = Rules();
        // The walk did reach the rules, deep ones among them.
        Assert.Contains(rules, r => r.ToString() == "ropes[0].handlers[0][0] type \"number\"");
        Assert.Contains(rules, r => r.ToString() == "members[0].yaw maximum 360");
        Assert.Contains(rules, r => r.ToString() == "stations[0].tag pattern \"^Rein[1-4]$\"");
        Assert.True(rules.Count > 80, $"{rules.Count} rules");

        var level3 = File.ReadAllText(Layouts.PathOf(3)); // every list of it has entries
        var failures = new List<string>();
        foreach (var rule in rules)
        {
            var broken = Broken(level3, rule);
            // The break does break the schema's rule, or this proves nothing.
            if (SchemaErrors(JsonNode.Parse(broken)).Count == 0) { failures.Add($"{rule}: the broken layout still passes the schema"); continue; }
            try
            {
                LevelFile.Parse(broken, "mutant.json");
                failures.Add($"{rule}: the checker accepts the layout");
            }
            catch (LevelFileException e)
            {
                var field = FieldOf(e.Message);
                // The message names the field, a field around it (a position for its number) or one inside it (an entry of a list).
                if (!(field == rule.Path || rule.Path.StartsWith(field, StringComparison.Ordinal) || field.StartsWith(rule.Path, StringComparison.Ordinal)))
                    failures.Add($"{rule}: the checker names another field: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Numbers at the edge of what the checker reads (32-bit floats, whole numbers) put into level 3: the schema
    /// and the checker say the same of each, and name the same field when they refuse it.
    /// </summary>
    [Theory]
    [InlineData("scenery[0].at[0]", "1e39", false)]                   // beyond a float
    [InlineData("scenery[0].at[0]", "-1e39", false)]
    [InlineData("scenery[0].at[0]", "3.4028235e38", false)]           // a float rounds it to its largest, but it is past it
    [InlineData("scenery[0].at[0]", "3.4028234663852886e38", true)]   // a float's largest
    [InlineData("pools[0].size[0]", "1e39", false)]
    [InlineData("pools[0].size[0]", "4.5999999", false)]              // below 4.6, though a float reads it as 4.6
    [InlineData("pools[0].size[0]", "4.6", true)]
    [InlineData("pools[0].size[0]", "4.60", true)]
    [InlineData("arena.max[0]", "100.000001", false)]                 // past 100, though a float reads it as 100
    [InlineData("arena.max[0]", "100", true)]
    [InlineData("arena.min[1]", "-100.000001", false)]
    [InlineData("members[0].yaw", "360.00001", false)]
    [InlineData("members[0].yaw", "-360", true)]
    [InlineData("ropes[0].rope", "1.0", true)]                        // a whole number however written
    [InlineData("ropes[2].rope", "3e0", true)]
    [InlineData("ropes[0].rope", "1.5", false)]
    [InlineData("ropes[0].rope", "1e39", false)]
    [InlineData("ropes[0].pool", "1.0", true)]
    public void The_schema_and_the_checker_read_a_number_alike(string field, string number, bool accepted)
    {
        var root = JsonNode.Parse(File.ReadAllText(Layouts.PathOf(3)))!;
        var (parent, last) = Locate(root, field);
        Set(parent, last, JsonNode.Parse(number));
        var text = root.ToJsonString();
        Assert.Contains(number, text); // written as given, not as a double would print it

        var schemaErrors = SchemaErrors(JsonNode.Parse(text));
        string? checkerError = null;
        try { LevelFile.Parse(text, "mutant.json"); }
        catch (LevelFileException e) { checkerError = e.Message; }

        Assert.True(accepted == (schemaErrors.Count == 0), $"the schema: {(schemaErrors.Count == 0 ? "accepted" : string.Join("; ", schemaErrors))}");
        Assert.True(accepted == (checkerError is null), $"the checker: {checkerError ?? "accepted"}");
        if (!accepted)
        {
            Assert.StartsWith(field + ":", Assert.Single(schemaErrors));
            // The checker names the number, or the position it is in.
            var named = FieldOf(checkerError!);
            Assert.True(named.Length > 0 && field.StartsWith(named, StringComparison.Ordinal), checkerError);
        }
    }

    /// <summary>The field a checker's message names: "mutant.json: stations[0].at: ..." gives "stations[0].at"; none gives "".</summary>
    static string FieldOf(string message)
    {
        Assert.StartsWith("mutant.json: ", message);
        var rest = message["mutant.json: ".Length..];
        int colon = rest.IndexOf(": ", StringComparison.Ordinal);
        var first = colon < 0 ? "" : rest[..colon];
        return Regex.IsMatch(first, @"^[$\w]+(\[\d+\]|\.[$\w]+)*$") ? first : "";
    }

    /// <summary>The layout with <paramref name="rule"/> broken at its place, and nothing else.</summary>
    static string Broken(string layout, Rule rule)
    {
        if (rule.Path.Length == 0 && rule.Keyword == "type") return "[1]"; // the top itself of another kind
        var root = JsonNode.Parse(layout)!;
        Break(root, rule);
        return root.ToJsonString();
    }

    static void Break(JsonNode root, Rule rule)
    {
        var (parent, last) = Locate(root, rule.Path);
        var current = parent is null ? root : Get(parent, last);
        switch (rule.Keyword)
        {
            case "type":
                Set(parent, last, rule.Argument.GetValue<string>() switch
                {
                    "object" => new JsonArray(1),
                    "array" => "x",
                    "string" => 3,
                    "integer" => 1.5,
                    _ => "x",
                });
                break;
            case "required":
                current!.AsObject().Remove(rule.Argument.GetValue<string>());
                break;
            case "additionalProperties":
                current!.AsObject()["zzz"] = 1;
                break;
            case "enum":
            {
                var choices = rule.Argument.AsArray();
                Set(parent, last, choices.All(c => c!.GetValueKind() == System.Text.Json.JsonValueKind.Number)
                    ? choices.Max(c => c!.GetValue<double>()) + 1
                    : "nothing");
                break;
            }
            case "minimum": Set(parent, last, Past(rule.Argument.GetValue<double>(), -1)); break;
            case "maximum": Set(parent, last, Past(rule.Argument.GetValue<double>(), +1)); break;
            case "pattern":
                Set(parent, last, new[] { "Rein5", "rein1", "x" }.First(t => !Regex.IsMatch(t, rule.Argument.GetValue<string>())));
                break;
            case "minItems":
            {
                var list = current!.AsArray();
                while (list.Count >= rule.Argument.GetValue<int>()) list.RemoveAt(list.Count - 1);
                break;
            }
            case "maxItems":
            {
                var list = current!.AsArray();
                for (int i = 0; list.Count <= rule.Argument.GetValue<int>(); i++) list.Add(list[i]!.DeepClone());
                break;
            }
            default:
                throw new NotSupportedException($"no way to break {rule.Keyword}");
        }
    }

    /// <summary>A number past <paramref name="bound"/> on the side <paramref name="way"/>: 1 past it, or more where 1 is lost in rounding (3.4e38 + 1 is 3.4e38).</summary>
    static double Past(double bound, int way) => bound + way * Math.Max(1, Math.Abs(bound) * 1e-9);

    /// <summary>The node holding the field at <paramref name="path"/> and the field's last step (a name or an index); the top has no holder.</summary>
    static (JsonNode? Parent, object Last) Locate(JsonNode root, string path)
    {
        if (path.Length == 0) return (null, "");
        var steps = Regex.Matches(path, @"[$\w]+|\[(\d+)\]").Select(m => m.Groups[1].Success ? (object)int.Parse(m.Groups[1].Value) : m.Value).ToList();
        JsonNode node = root;
        for (int i = 0; i < steps.Count - 1; i++) node = Get(node, steps[i])!;
        return (node, steps[^1]);
    }

    static JsonNode? Get(JsonNode node, object step) => step is int i ? node.AsArray()[i] : node.AsObject()[(string)step];

    static void Set(JsonNode? parent, object last, JsonNode? value)
    {
        if (parent is null) throw new NotSupportedException($"no rule of that kind for the top ({value})");
        if (last is int i) parent.AsArray()[i] = value;
        else parent.AsObject()[(string)last] = value;
    }
}
