/*
 * Checks a parsed JSON value against a schema and collects the faults as text. Errors starts Check
 * at the root with an empty path; Check applies the keywords that suit the value's kind and calls
 * itself for references, properties and array entries, adding to one shared list. Faults in the
 * data become lines in that list, while an unsupported keyword, reference form or type name throws
 * NotSupportedException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tugwater.Game.Tests;

/// <summary>
/// A JSON Schema (draft 2020-12) validator for the keywords the level schema uses, and no more: a schema with
/// any other keyword is refused, so the schema cannot grow a rule these tests do not understand.
/// </summary>
internal sealed class JsonSchemaSubset
{
    /// <summary>Keywords that say something to people and editors, and nothing to a validator.</summary>
    public static readonly IReadOnlySet<string> Annotations = new HashSet<string> { "$schema", "title", "description", "default" };

    /// <summary>The keywords that are rules, or lead to rules.</summary>
    public static readonly IReadOnlySet<string> Keywords = new HashSet<string>
    {
        "type", "properties", "required", "additionalProperties", "items", "minItems", "maxItems",
        "enum", "minimum", "maximum", "pattern", "$ref", "$defs",
    };

    /// <summary>
    /// Kept whole because references are looked up in the root's $defs, however deep the schema
    /// that holds them.
    /// </summary>
    readonly JsonObject root;

    public JsonSchemaSubset(JsonObject root) => this.root = root;

    /// <summary>What is wrong with <paramref name="instance"/>, one line per fault, each naming its place as the checker does.</summary>
    public List<string> Errors(JsonNode? instance)
    {
        var errors = new List<string>();
        Check(root, instance, "", errors);
        return errors;
    }

    /// <summary>The schema a "#/$defs/name" reference points at.</summary>
    public JsonObject Resolve(string reference)
    {
        if (!reference.StartsWith("#/$defs/", StringComparison.Ordinal)) throw new NotSupportedException($"reference {reference}");
        return root["$defs"]![reference["#/$defs/".Length..]]!.AsObject();
    }

    /// <summary>
    /// The path grows with the descent, by a name for a property and by an index for an array
    /// entry, as in ropes[1].handlers.
    /// </summary>
    void Check(JsonObject schema, JsonNode? value, string path, List<string> errors)
    {
        // Looks at this schema object alone; a nested one is vetted when Check reaches it with a
        // value.
        foreach (var (keyword, _) in schema)
            if (!Annotations.Contains(keyword) && !Keywords.Contains(keyword)) throw new NotSupportedException($"the keyword {keyword} at {path}");

        // A reference does not replace its neighbours: keywords beside $ref are still applied
        // below.
        if (schema["$ref"] is { } reference) Check(Resolve(reference.GetValue<string>()), value, path, errors);
        if (schema["type"] is { } type && !IsType(value, type.GetValue<string>()))
        {
            // Stops here, since the remaining rules presume a value of the right type.
            errors.Add($"{path}: not of type {type}");
            return;
        }
        if (schema["enum"] is JsonArray choices && !choices.Any(c => JsonNode.DeepEquals(c, value)))
            errors.Add($"{path}: not one of {choices.ToJsonString()}");
        // Both bounds are inclusive: with a minimum of 1, the value 1 passes and 0.5 is a fault.
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            double n = v.GetValue<double>();
            if (schema["minimum"] is { } min && n < min.GetValue<double>()) errors.Add($"{path}: below {min}");
            if (schema["maximum"] is { } max && n > max.GetValue<double>()) errors.Add($"{path}: above {max}");
        }
        // IsMatch finds a match anywhere in the text, so a pattern that must cover the whole of it
        // needs its own ^ and $.
        if (value is JsonValue s && s.GetValueKind() == JsonValueKind.String && schema["pattern"] is { } pattern &&
            !Regex.IsMatch(s.GetValue<string>(), pattern.GetValue<string>()))
            errors.Add($"{path}: does not match {pattern}");
        if (value is JsonObject obj)
        {
            // Presence goes by key: a required property holding null counts as present, and its
            // type rule decides about the null.
            if (schema["required"] is JsonArray required)
                foreach (var name in required)
                    if (!obj.ContainsKey(name!.GetValue<string>())) errors.Add($"{Join(path, name.GetValue<string>())}: missing");
            var properties = schema["properties"]?.AsObject();
            foreach (var (name, child) in obj)
            {
                // A name without a schema of its own is a fault only where additionalProperties is
                // false; with that keyword absent it passes.
                if (properties?[name] is JsonObject childSchema) Check(childSchema, child, Join(path, name), errors);
                else if (schema["additionalProperties"] is JsonValue extra && !extra.GetValue<bool>()) errors.Add($"{Join(path, name)}: not allowed");
            }
        }
        if (value is JsonArray list)
        {
            if (schema["minItems"] is { } fewest && list.Count < fewest.GetValue<int>()) errors.Add($"{path}: fewer than {fewest} entries");
            if (schema["maxItems"] is { } most && list.Count > most.GetValue<int>()) errors.Add($"{path}: more than {most} entries");
            if (schema["items"] is JsonObject items)
                for (int i = 0; i < list.Count; i++) Check(items, list[i], $"{path}[{i}]", errors);
        }
    }

    /// <summary>
    /// Leaves out the dot at the top: an empty path and "ropes" give "ropes", while "ropes[1]" and
    /// "handlers" give "ropes[1].handlers".
    /// </summary>
    static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>
    /// JSON null arrives as a C# null and so fits none of these types. "integer" goes by value: 3.0
    /// passes and 1.5 does not.
    /// </summary>
    static bool IsType(JsonNode? value, string type) => type switch
    {
        "object" => value is JsonObject,
        "array" => value is JsonArray,
        "string" => value is JsonValue v && v.GetValueKind() == JsonValueKind.String,
        "number" => value is JsonValue n && n.GetValueKind() == JsonValueKind.Number,
        "integer" => value is JsonValue i && i.GetValueKind() == JsonValueKind.Number && double.IsInteger(i.GetValue<double>()),
        _ => throw new NotSupportedException($"the type {type}"),
    };
}
