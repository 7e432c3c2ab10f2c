/*
 * Damages the JSON text of the five level files and holds LevelFile.Parse to two outcomes: a
 * LevelFileException whose message opens with the source name, or a layout that can be played. The
 * fuzz test works in two passes, first sorting 400 texts from Mutate into refused and accepted,
 * then parsing each accepted text again and playing it in a GameHarness. The two theories instead
 * make one chosen edit to level 1 and pin the message. Templates have to be registered in the
 * fresh world before any Parse, since the names in a layout are checked against them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>
/// The shipped layouts mutated at random: each mutation is either refused with a message that names the file,
/// or it checks out and then plays without a fault.
/// </summary>
public class LevelFileFuzzTests
{
    /// <summary>
    /// Values at the edges of the number types sit beside wrong kinds: 2147483648 is one above
    /// int.MaxValue, and 1e300 is finite as a double but too large for a float. The nodes are
    /// shared by all cases and a JsonNode can have one parent at most, so clone an entry before
    /// putting it into a tree.
    /// </summary>
    static readonly JsonNode?[] Replacements =
    [
        null, true, false, 0, -1, 0.5, 7, 2147483648L, -2147483649L, 1e300, -1e300, 1e-300, 99999999999999999999m,
        "", "x", "Rein1", "Npc", new JsonArray(), new JsonObject(), new JsonArray(1, 2), new JsonArray(1e30, -1e30),
        new JsonArray(new JsonArray(0, 0), new JsonArray(0, 0)), new JsonObject { ["at"] = new JsonArray(0, 0) },
    ];

    [Fact]
    public void Every_mutation_of_a_shipped_layout_is_refused_clearly_or_plays()
    {
        TestWorld.Fresh(); // the rules check names against registered templates
        GameContent.RegisterTemplates();
        var texts = Enumerable.Range(1, 5)
            .Select(n => File.ReadAllText(Path.Combine(GameContent.DefaultLevelsFolder, $"level-{n}.json"))).ToArray();
        // The fixed seed repeats the same cases on each run, so a reported case number can be
        // replayed. One generator serves the whole loop, so an extra draw inside Mutate changes
        // the cases after it.
        var random = new Random(20261223);
        var played = new List<(int Level, string Text, string Mutation)>();
        int refused = 0;

        for (int i = 0; i < 400; i++)
        {
            // Levels take turns: i = 0 gives level 1, i = 4 level 5, i = 5 level 1 again, 80 cases
            // each.
            int level = 1 + i % 5;
            var (text, mutation) = Mutate(texts[level - 1], random);
            string source = $"fuzz-{i}/level-{level}.json";
            try
            {
                LevelFile.Parse(text, source);
                played.Add((level, text, mutation));
            }
            catch (LevelFileException e)
            {
                Assert.True(e.Message.StartsWith(source + ": ", StringComparison.Ordinal), $"{mutation}: {e.Message}");
                Assert.True(e.Message.Length < 400, $"{mutation}: a message of {e.Message.Length} characters");
                refused++;
            }
            catch (Exception e)
            {
                // Any other exception type leaving Parse is a failure. The assertions in the catch
                // above do not land here, because sibling catch clauses do not guard each other.
                Assert.Fail($"case {i}, {mutation}: {e.GetType().Name}: {e.Message}");
            }
        }

        // Both kinds occur, or the mutations prove nothing.
        Assert.True(refused > 100, $"only {refused} refused");
        Assert.True(played.Count > 20, $"only {played.Count} checked out");

        // What checks out plays: the built-in player plays it to its verdict without a fault.
        foreach (var (level, text, mutation) in played)
        {
            var layout = LevelFile.Parse(text, $"level-{level}.json");
            // The mutated layout is registered under the level's own number before the scene
            // opens, so the harness plays it in place of the shipped one.
            var g = new GameHarness(level, beforeOpen: () => GameContent.RegisterLevel(level, layout), autoplaySeed: 3);
            // Null means that no verdict came within 90 seconds; a win and a loss are equally good
            // here.
            Assert.True(g.RunToVerdict(maxSeconds: 90) is not null, $"{mutation}: no verdict");
        }
    }

    /// <summary>One mutation of a level file's text, and what it was.</summary>
    static (string Text, string Mutation) Mutate(string json, Random random)
    {
        int kind = random.Next(6);
        if (kind == 0)
        {
            // The cut lies between 0 and Length - 1, so at least the last character is lost and 0
            // leaves an empty text.
            int cut = random.Next(json.Length);
            return (json[..cut], $"cut at {cut}");
        }
        var root = JsonNode.Parse(json)!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[random.Next(nodes.Count)];
        // Path and parent are read before the edit, because a node taken out of the tree no longer
        // knows either.
        string path = target.GetPath();
        var parent = target.Parent;
        // A kind whose guard does not fit the target falls to the default: kind 5 on a plain
        // number, for example, puts another number there.
        switch (kind)
        {
            case 1 when parent is JsonObject o:
                o.Remove(target.GetPropertyName());
                return (root.ToJsonString(), $"delete {path}");
            case 1 when parent is JsonArray a:
                a.RemoveAt(target.GetElementIndex());
                return (root.ToJsonString(), $"delete {path}");
            case 2 or 3:
            {
                var with = Replacements[random.Next(Replacements.Length)];
                Replace(root, target, with?.DeepClone());
                return (root.ToJsonString(), $"{path} = {with?.ToJsonString() ?? "null"}");
            }
            case 4 when parent is JsonArray a:
                // The copy takes the target's index and pushes the target one place on, leaving
                // two equal neighbours.
                a.Insert(target.GetElementIndex(), target.DeepClone());
                return (root.ToJsonString(), $"duplicate {path}");
            case 4 when target is JsonArray list && list.Count > 0:
                int n = list.Count;
                // Copies cycle through the first n entries until the list has grown by 200 times n
                // or reached 2000: 3 entries become 603, while 12 stop at 2000.
                for (int k = 0; k < n * 200 && list.Count < 2000; k++) list.Add(list[k % n]!.DeepClone());
                return (root.ToJsonString(), $"repeat {path} to {list.Count}");
            case 5 when target is JsonArray or JsonObject:
                Replace(root, target, target is JsonArray ? new JsonArray() : new JsonObject());
                return (root.ToJsonString(), $"empty {path}");
            default:
            {
                var number = random.Next(3) switch { 0 => -1e9, 1 => 1e9, _ => random.NextDouble() * 200 - 100 };
                Replace(root, target, number);
                return (root.ToJsonString(), $"{path} = {number}");
            }
        }
    }

    static void Collect(JsonNode node, List<JsonNode> into)
    {
        // The root has no parent to edit it through, so it is left out. JSON nulls are C# nulls
        // without a node of their own and are skipped below for that reason.
        if (node.Parent is not null) into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v is not null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v is not null) Collect(v, into); }
    }

    /// <summary>
    /// Edits through the target's parent, so a target without one is left as it is. The new value
    /// must not belong to a tree already, or the assignment throws.
    /// </summary>
    static void Replace(JsonNode root, JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = with; break;
            case JsonArray a: a[target.GetElementIndex()] = with; break;
        }
    }

    [Theory]
    [InlineData("scenery", 1, "null")]
    [InlineData("scenery", 1, "5")]
    [InlineData("members", 0, "\"Npc\"")]
    [InlineData("stations", 1, "[1, 2]")]
    [InlineData("pools", 0, "true")]
    public void A_list_entry_that_is_not_an_object_is_named(string list, int index, string with)
    {
        TestWorld.Fresh(); // the rules check names against registered templates
        GameContent.RegisterTemplates();
        var path = Path.Combine(GameContent.DefaultLevelsFolder, "level-1.json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // The text "null" parses to a C# null, which the indexer stores as a JSON null. The list
        // must already have an entry at this index.
        root[list]![index] = JsonNode.Parse(with);
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(root.ToJsonString(), path));
        Assert.StartsWith($"{path}: {list}[{index}]: must be an object", e.Message);
    }

    [Theory]
    [InlineData("arena.max", "[9, 500]", "arena.max: (9, 500) is too far out: the arena must lie within 100")]
    [InlineData("members", "many", "members: 600 entries, but a level holds at most 500")]
    [InlineData("members.0.yaw", "1e9", "members[0].yaw: 1E+09 is not a turn between -360 and 360 degrees")]
    [InlineData("pools.0.size", "[6, 30]", "pools[0].size: the pool reaches outside the arena")]
    public void The_checker_names_its_limits(string field, string with, string expected)
    {
        TestWorld.Fresh(); // the rules check names against registered templates
        GameContent.RegisterTemplates();
        var path = Path.Combine(GameContent.DefaultLevelsFolder, "level-1.json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var parts = field.Split('.');
        JsonNode node = root;
        // Stops one step before the end, at the node that holds the field: "members.0.yaw" goes to
        // members, then to entry 0, and leaves "yaw" for the assignment. A single name stays at
        // the root.
        for (int i = 0; i < parts.Length - 1; i++) node = int.TryParse(parts[i], out var k) ? node[k]! : node[parts[i]]!;
        var last = parts[^1];
        // "many" is a marker and not JSON: it fills the list with clones of its first entry up to
        // 600, past the limit of 500.
        if (with == "many")
        {
            var members = root["members"]!.AsArray();
            while (members.Count < 600) members.Add(members[0]!.DeepClone());
        }
        else node[last] = JsonNode.Parse(with);
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(root.ToJsonString(), path));
        Assert.Contains(expected, e.Message);
    }
}
