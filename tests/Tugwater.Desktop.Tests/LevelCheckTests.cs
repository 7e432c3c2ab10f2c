using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tugwater.Game;

namespace Tugwater.Desktop.Tests;

/// <summary>
/// --check-level on layouts and schemas, and docs/LEVELS.md's walk-through done as written: its copy, its
/// edits and its commands, each printing the lines it documents.
/// </summary>
public sealed class LevelCheckTests : IDisposable
{
    readonly TempFolder temp = new("tugwater-check-");

    public void Dispose() => temp.Dispose();

    static string Shipped(string file) => Path.Combine(GameContent.DefaultLevelsFolder, file);

    static (int Code, string[] Lines) Check(params string[] files)
    {
        var output = new StringWriter();
        int code = RunSetup.CheckLevels(files, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("https://json-schema.org/draft/2020-12/schema")]
    [InlineData("content/levels/level.schema.json")]
    [InlineData("")]
    public void A_layout_is_checked_whatever_it_names_as_its_schema(string schema)
    {
        var layout = JsonNode.Parse(File.ReadAllText(Shipped("level-3.json")))!.AsObject();
        layout.Insert(0, "$schema", schema);
        layout["leaders"]!["player"] = new JsonArray(-5.5, 7); // in the middle of pool 1
        var file = temp.Combine("wet leader.json");
        File.WriteAllText(file, layout.ToJsonString());

        var (code, lines) = Check(file);
        Assert.Equal(2, code);
        Assert.Equal([$"{file}: leaders.player: stands in the water"], lines);
    }

    [Fact]
    public void Only_a_file_that_is_a_schema_is_skipped()
    {
        // A schema of one's own, naming no meta-schema: skipped for what it holds.
        var own = temp.Combine("own.schema.json");
        File.WriteAllText(own, """{"type": "object", "properties": {"arena": {"type": "object"}}, "required": ["arena"]}""");
        // Schema words at the top of a layout do not make it a schema: it is checked, and refused by name.
        var mixed = temp.Combine("mixed.json");
        var layout = JsonNode.Parse(File.ReadAllText(Shipped("level-2.json")))!.AsObject();
        layout["type"] = "object";
        layout["properties"] = new JsonObject();
        File.WriteAllText(mixed, layout.ToJsonString());

        var (code, lines) = Check(Shipped("level.schema.json"), own, mixed, Shipped("level-2.json"));
        Assert.Equal(2, code);
        Assert.Equal(4, lines.Length);
        Assert.Equal($"skipped {Shipped("level.schema.json")}: a JSON Schema, not a level layout", lines[0]);
        Assert.Equal($"skipped {own}: a JSON Schema, not a level layout", lines[1]);
        Assert.StartsWith($"{mixed}: type: is not a field of a level file", lines[2]);
        Assert.Equal($"ok {Shipped("level-2.json")}", lines[3]);

        // Skipped files alone are no fault.
        Assert.Equal(0, Check(Shipped("level.schema.json"), own).Code);
    }

    /// <summary>The repository's root: where docs/LEVELS.md is, above the tests' build folder.</summary>
    static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "docs", "LEVELS.md"))) return dir.FullName;
        throw new InvalidOperationException($"no docs/LEVELS.md above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void The_walk_through_of_the_level_docs_runs_as_written()
    {
        var repo = Repository();
        var doc = File.ReadAllText(Path.Combine(repo, "docs", "LEVELS.md")).Replace("\r\n", "\n", StringComparison.Ordinal);
        int start = doc.IndexOf("## Walk-through", StringComparison.Ordinal);
        Assert.True(start >= 0, "LEVELS.md has no walk-through");
        var walk = doc[start..];
        int end = walk.IndexOf("\n## ", 4, StringComparison.Ordinal);
        if (end > 0) walk = walk[..end];

        string? layoutFile = null;
        int commandsWithLines = 0, lastEnd = 0;
        var lastLines = new List<string>();
        foreach (Match block in Regex.Matches(walk, @"```(\w*)\n(.*?)```", RegexOptions.Singleline))
        {
            var prose = walk[lastEnd..block.Index];
            lastEnd = block.Index + block.Length;
            // "Move the gate to `[x, z]`": the gate the last check named.
            if (Regex.Match(prose, @"Move\s+the\s+gate\s+to\s+`(\[[^`]+\])`") is { Success: true } move)
            {
                var named = lastLines.Select(l => Regex.Match(l, @"gates\[(\d+)\]")).FirstOrDefault(m => m.Success);
                Assert.True(named is not null, "the walk-through moves a gate no check named");
                var root = JsonNode.Parse(File.ReadAllText(temp.Combine(layoutFile!)))!;
                root["gates"]![int.Parse(named.Groups[1].Value)] = JsonNode.Parse(move.Groups[1].Value);
                File.WriteAllText(temp.Combine(layoutFile!), root.ToJsonString());
            }

            var body = block.Groups[2].Value;
            if (block.Groups[1].Value == "json")
            {
                Assert.NotNull(layoutFile);
                File.WriteAllText(temp.Combine(layoutFile), Edited(File.ReadAllText(temp.Combine(layoutFile)), body));
                continue;
            }
            var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 1 && Regex.Match(lines[0], @"^cp (\S+) (\S+)$") is { Success: true } cp)
            {
                layoutFile = cp.Groups[2].Value;
                File.Copy(Path.Combine(repo, cp.Groups[1].Value), temp.Combine(layoutFile));
                continue;
            }
            Assert.True(lines.Length > 0 && lines[0].StartsWith("$ tugwater ", StringComparison.Ordinal), $"a block the test cannot follow:\n{body}");
            for (int i = 0; i < lines.Length; i++)
            {
                var args = lines[i]["$ tugwater ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
                var documented = lines.Skip(i + 1).TakeWhile(l => !l.StartsWith("$ ", StringComparison.Ordinal)).ToList();
                i += documented.Count;
                if (documented.Count == 0 && !args.Contains("--headless"))
                {
                    // A window of its own: played headless by the built-in player instead, which must end well.
                    // A replay needs no copy of the layout: the recording holds it.
                    if (args.Contains("--replay")) File.Delete(temp.Combine(layoutFile!));
                    args.AddRange(args.Contains("--replay") ? ["--headless"] : ["--headless", "--autoplay", "--seed", "1", "--levels", "1"]);
                }
                var run = Tugwater(args);
                var printed = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.True(documented.Count == 0 || documented.SequenceEqual(printed),
                    $"tugwater {string.Join(' ', args)} printed:\n{run.Stdout}{run.Stderr}\nLEVELS.md says:\n{string.Join('\n', documented)}");
                Assert.True(run.ExitCode == (documented.Any(l => !l.StartsWith("ok ", StringComparison.Ordinal) && !l.StartsWith("verdict ", StringComparison.Ordinal)) ? 2 : 0),
                    $"tugwater {string.Join(' ', args)} exit code {run.ExitCode}\n{run.Stderr}");
                if (documented.Count > 0) commandsWithLines++;
                lastLines = documented;
            }
        }
        // The two checks and the built-in player's verdict.
        Assert.True(commandsWithLines >= 3, $"only {commandsWithLines} commands with documented lines");
    }

    /// <summary>
    /// The layout with the walk-through's snippet put in: each field it shows replaces the file's, but a list
    /// whose shown entries follow "..." keeps the file's entries and gains those it lacks.
    /// </summary>
    static string Edited(string layout, string snippet)
    {
        var extended = Regex.Matches(snippet, @"""([$\w]+)"":\s*\[\s*\n\s*\.\.\.\s*\n").Select(m => m.Groups[1].Value).ToHashSet();
        var text = string.Join('\n', snippet.Split('\n').Where(l => l.Trim() != "..."));
        if (text.Count(c => c == '{') > text.Count(c => c == '}')) text += "\n}";
        var shown = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true })!.AsObject();
        var root = JsonNode.Parse(layout)!.AsObject();
        foreach (var (name, value) in shown)
        {
            if (extended.Contains(name))
            {
                var list = root[name]!.AsArray();
                foreach (var entry in value!.AsArray())
                    if (!list.Any(e => JsonNode.DeepEquals(e, entry))) list.Add(entry!.DeepClone());
            }
            else root[name] = value?.DeepClone();
        }
        Assert.True(extended.IsSubsetOf(shown.Select(p => p.Key)), "a list the snippet extends is not in it");
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The game run as the walk-through runs it: in the folder of the layout, with a home of its own and no display.</summary>
    ExecutableFaultTests.Result Tugwater(IEnumerable<string> args)
    {
        var home = temp.Combine("home");
        Directory.CreateDirectory(home);
        return ExecutableFaultTests.Run(ExecutableFaultTests.Executable(), args, environment: new Dictionary<string, string?>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"), ["DISPLAY"] = null,
        }, workingDirectory: temp.Path);
    }
}
