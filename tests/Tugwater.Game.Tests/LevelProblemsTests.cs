/*
 * Holds two ways of checking a layout to one answer: LevelRules.Check throws at the first broken
 * rule, and LevelRules.Problems lists them all. They are compared on named faults from
 * LevelFileFaultTests.Break, where LevelFile.Parse does the throwing, and on layouts with randomly
 * moved positions. LevelFile.Read supplies the layout in both tests because it does not stop at a
 * broken rule. The other tests fix the order of the list, the single problem of a reversed arena
 * and the empty list of a shipped layout.
 */
using System.Text.Json.Nodes;

namespace Tugwater.Game.Tests;

/// <summary>The checker that lists every broken rule: its first is the one --check-level names, and it misses none of the others.</summary>
public class LevelProblemsTests
{
    public LevelProblemsTests()
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates();
    }

    /// <summary>
    /// These faults leave a file that Read can still turn into a layout; text that is not JSON
    /// would give nothing to list problems of.
    /// </summary>
    [Theory]
    [InlineData("rope 1 missing")]
    [InlineData("ropes renumbered from 2")]
    [InlineData("station for rope 4")]
    [InlineData("station for no rope")]
    [InlineData("unknown member template")]
    [InlineData("unknown scenery template")]
    [InlineData("station on another rope")]
    [InlineData("spawner over the water")]
    [InlineData("station walk past another rope")]
    public void The_first_problem_listed_is_the_one_the_checker_stops_at(string fault)
    {
        var path = Layouts.PathOf(3);
        var text = LevelFileFaultTests.Break(File.ReadAllText(path), fault);
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(text, path));
        var problems = LevelRules.Problems(LevelFile.Read(text, path));
        Assert.NotEmpty(problems);
        Assert.Equal(e.Message, problems[0].Message(path));
    }

    [Fact]
    public void The_first_problem_is_the_checkers_on_thousands_of_moved_layouts_too()
    {
        // The fixed seed repeats the same moves on each run, so a failure can be reproduced.
        var random = new Random(7);
        int broken = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Parsed afresh each time because the moves below change the tree itself. The five
            // files take turns, 400 rounds each.
            var root = JsonNode.Parse(File.ReadAllText(Layouts.PathOf(1 + i % 5)))!.AsObject();
            // Move a few positions anywhere about the arena: most land somewhere a rule forbids.
            var spots = Positions(root).ToList();
            // The limit is drawn anew before each pass, which gives one to four moves, with fewer
            // more likely. The same spot may be drawn twice.
            for (int m = 0; m < 1 + random.Next(4); m++)
            {
                var spot = spots[random.Next(spots.Count)];
                // The first number falls between -15 and 15 and the second between -12 and 24, in
                // steps of a tenth.
                spot[0] = Math.Round(random.NextDouble() * 30 - 15, 1);
                spot[1] = Math.Round(random.NextDouble() * 36 - 12, 1);
            }
            var layout = LevelFile.Read(root.ToJsonString(), "moved.json");
            var problems = LevelRules.Problems(layout);
            string? thrown = null;
            try { LevelRules.Check(layout); }
            catch (LevelFileException e) { thrown = e.Message; }
            // A quiet Check must go with an empty list, so the two must also agree that a layout
            // is sound.
            Assert.Equal(thrown, problems.Count == 0 ? null : problems[0].Message("moved.json"));
            if (thrown is not null) broken++;
        }
        // If too few layouts broke a rule, the comparison would prove little; 2000 is just the
        // number of rounds.
        Assert.InRange(broken, 500, 2000);
    }

    /// <summary>
    /// Yields the arrays of the tree and not copies, so writing to one moves the thing in root.
    /// Pools and the arena are left out and stay put.
    /// </summary>
    static IEnumerable<JsonArray> Positions(JsonObject root)
    {
        foreach (var list in new[] { "stations", "members", "spawners", "scenery" })
            foreach (var e in root[list]!.AsArray()) yield return e!["at"]!.AsArray();
        foreach (var g in root["gates"]!.AsArray()) yield return g!.AsArray();
        foreach (var r in root["ropes"]!.AsArray())
            foreach (var part in new[] { "handlers", "allyPoints", "enemyPoints" })
                foreach (var p in r![part]!.AsArray()) yield return p!.AsArray();
        yield return root["leaders"]!["player"]!.AsArray();
        yield return root["leaders"]!["enemy"]!.AsArray();
    }

    [Fact]
    public void Problems_in_different_places_are_all_listed_in_the_order_of_the_rules()
    {
        var layout = Layouts.Shipped(2);
        // Four edits break four separate rules. The list expected follows the order of the rules
        // and not of these edits: the enemy leader comes before the member.
        layout = layout with
        {
            Stations = layout.Stations.Where(s => !(s.Rope == 2 && !s.PlayerSide)).ToList(),
            Members = [.. layout.Members, new MemberLayout("Npc", new Spot(40, 0), 180)],
            Gates = [.. layout.Gates, new Spot(0, 3)],
            Enemy = new Spot(0, -2),
        };
        var fields = LevelRules.Problems(layout).Select(p => p.ToString()).ToList();
        Assert.Equal(
        [
            "stations: rope 2 has no enemy station",
            "leaders.enemy: must start in the enemy's half, at z above 0",
            $"members[{layout.Members.Count - 1}].at: (40, 0) lies outside the arena",
            $"gates[{layout.Gates.Count - 1}]: stands in the water",
        ], fields);
    }

    [Fact]
    public void An_arena_turned_inside_out_is_one_problem_not_one_for_every_thing_in_it()
    {
        var layout = Layouts.Shipped(2);
        // Both corners are read from the old layout before the copy is made, so they do swap.
        layout = layout with { ArenaMin = layout.ArenaMax, ArenaMax = layout.ArenaMin };
        Assert.Equal(["arena: min must lie below max on both axes"], LevelRules.Problems(layout).Select(p => p.ToString()));
    }

    [Fact]
    public void A_shipped_layout_has_no_problems()
    {
        for (int n = 1; n <= 5; n++) Assert.Empty(LevelRules.Problems(Layouts.Shipped(n)));
    }
}
