/*
 * Compares the messages the level checker gives with the rule tables of docs/LEVELS.md. Documented
 * turns the first cell of each table row into a pattern, while Said runs the checker on the faults
 * and refused water cases that two other test classes hold as inline data, so a case added there
 * is looked up in the docs as well. Both sides pass through Problem, which takes off the leading
 * field, before they are matched. A separate theory holds the distances written in the docs to the
 * constants of the water tests.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>docs/LEVELS.md's tables of rules against what the checker says: no message of the checker goes undocumented.</summary>
public class LevelDocsTests
{
    public LevelDocsTests()
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates();
    }

    static string Docs()
    {
        // Climbs from the folder of the test binaries, so the depth of the build output does not
        // matter; the nearest folder above that has the document wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "docs", "LEVELS.md"))) return File.ReadAllText(Path.Combine(dir.FullName, "docs", "LEVELS.md"));
        throw new InvalidOperationException($"no docs/LEVELS.md above {AppContext.BaseDirectory}");
    }

    /// <summary>"stations[0].at: the station ..." gives "the station ...": what follows a field that leads a message.</summary>
    static string Problem(string message, string fieldPattern)
    {
        // fieldPattern is the form an index takes: a letter in the docs, digits in a real message.
        // It must hold no capturing group of its own, or group 2 would no longer be the problem.
        // "ropes[1].handlers: needs exactly 2 entries, found 1" gives "needs exactly 2 entries,
        // found 1"; a message with no field in front comes back whole.
        var m = Regex.Match(message, $@"^[$\w]+({fieldPattern}|\.[$\w]+)*: (.*)$", RegexOptions.Singleline);
        return m.Success ? m.Groups[2].Value : message;
    }

    /// <summary>The messages of the rule tables, each as a pattern of what follows its field: N, (x, z), "X", ... stand for anything.</summary>
    static List<(string Message, Regex Pattern)> Documented()
    {
        var doc = Docs();
        int start = doc.IndexOf("## The rules and their messages", StringComparison.Ordinal), end = doc.IndexOf("## Walk-through", StringComparison.Ordinal);
        Assert.True(start > 0 && end > start, "LEVELS.md has no rules section before its walk-through");
        var rows = Regex.Matches(doc[start..end], @"^\| `([^`]+)` \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        return rows.Select(row =>
        {
            // Escaping comes first, so the steps below look for placeholders in their escaped
            // form, and the regex syntax they put in is not escaped itself.
            var p = Regex.Escape(Problem(row, @"\[[a-z]\]"));
            p = p.Replace(@"\(x,\ z\)", @"\(-?[\d.]+,\ -?[\d.]+\)", StringComparison.Ordinal).Replace(@"\.\.\.", ".*", StringComparison.Ordinal);
            // Must run before the single letters are replaced: a quoted X may stand for text with
            // spaces, which \S+ would not match.
            p = p.Replace("\"X\"", "\"[^\"]*\"", StringComparison.Ordinal);
            // "within 4 of rope M" now matches "within 4 of rope 2".
            p = Regex.Replace(p, @"\b[NPQKMXYZ]\b", @"\S+");
            p = p.Replace("Spawner's", "Spawner2?'s", StringComparison.Ordinal); // "likewise Spawner2"
            return (row, new Regex($"^{p}$", RegexOptions.Singleline));
        }).ToList();
    }

    /// <summary>What the checker says to each fault of the fault table and each refused case of the water table.</summary>
    static IEnumerable<string> Said()
    {
        var level3 = File.ReadAllText(Layouts.PathOf(3));
        foreach (var row in Rows<LevelFileFaultTests>(nameof(LevelFileFaultTests.A_broken_level_file_names_itself_and_the_field)))
            yield return Assert.Throws<LevelFileException>(() => LevelFile.Parse(LevelFileFaultTests.Break(level3, (string)row[0]), "mutant.json")).Message;
        // Only rows whose fourth value is true are refused by the checker. The distance is boxed
        // as a double, so it must be unboxed as one before it is narrowed to float.
        foreach (var row in Rows<LevelWaterTests>(nameof(LevelWaterTests.Each_thing_keeps_its_margin_from_the_water_round_about_the_corners)).Where(r => (bool)r[3]))
            yield return Assert.Throws<LevelFileException>(() => LevelRules.Check(LevelWaterTests.Placed((string)row[0], (string)row[1], (float)(double)row[2]) with { Source = "mutant.json" })).Message;
    }

    static IEnumerable<object[]> Rows<T>(string theory) =>
        typeof(T).GetMethod(theory)!.GetCustomAttributes<InlineDataAttribute>().SelectMany(a => a.GetData(null!));

    [Theory]
    [InlineData("`leaders.player: stands in the water`", LevelWaterTests.Leader)]
    [InlineData("`ropes[i].allyPoints[k]: lies in the water`", LevelWaterTests.StandPoint)]
    [InlineData("`ropes[i].allyPoints: the walk from the gathering point to the pulling point crosses the water`", LevelWaterTests.Walk)]
    [InlineData("`stations[i].at: the station reaches into the water`", LevelWaterTests.Pad)]
    [InlineData("`stations[i].at: the walk from the station to its rope crosses the water`", LevelWaterTests.Walk)]
    [InlineData("`gates[i]: stands in the water`", LevelWaterTests.Gate)]
    [InlineData("`spawners[i].at: the Spawner's drop area reaches into the water of the pool at (x, z)`", LevelWaterTests.Drop)]
    [InlineData("`stations[i].at: the station stands within 4 of rope M", LevelWaterTests.StationToLane)]
    [InlineData("`stations[i].at: the walk from the station to rope N passes within 2 of rope M", LevelWaterTests.WalkToLane)]
    public void The_docs_give_each_margin_the_water_tests_hold_the_checker_to(string row, double margin)
    {
        // Exactly one table row may start this way. The last two cases leave out the closing
        // backtick because their message goes on.
        var line = Assert.Single(Docs().Split('\n'), l => l.StartsWith("| " + row, StringComparison.Ordinal));
        // Takes the last cell: the search starts before the closing bar, so "| a | b | c |" gives
        // "c |".
        var when = line[(line.LastIndexOf(" | ", line.Length - 2, StringComparison.Ordinal) + 3)..];
        Assert.Contains($"within {margin.ToString(System.Globalization.CultureInfo.InvariantCulture)} of ", when);
    }

    [Fact]
    public void Every_message_of_the_fault_tables_is_in_the_rule_tables_of_the_docs()
    {
        var documented = Documented();
        Assert.True(documented.Count > 40, $"only {documented.Count} rows read from LEVELS.md");
        var said = Said().ToList();
        // Without this floor an empty list of messages would pass, as nothing could be missing.
        Assert.True(said.Count > 30, $"only {said.Count} messages");
        var missing = said
            .Select(m => { Assert.StartsWith("mutant.json: ", m); return m["mutant.json: ".Length..]; })
            .Where(m => !documented.Any(d => d.Pattern.IsMatch(Problem(m, @"\[\d+\]"))))
            .ToList();
        Assert.True(missing.Count == 0, "not in LEVELS.md's tables:\n" + string.Join("\n", missing));
    }
}
