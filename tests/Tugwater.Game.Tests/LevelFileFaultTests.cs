/*
 * Feeds the level loader copies of level 3 with one fault each and checks the message it throws. A
 * theory row names a fault, which Break turns into changed text, and gives a piece of the message
 * expected. LevelDocsTests and LevelProblemsTests call Break too, and the first also reads the
 * theory's rows, so a fault named in a row needs its case in Break. A second theory covers
 * CustomLayouts: which level a layout may be played as, and which layouts the run of levels then
 * uses.
 */
using System.Text.Json.Nodes;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>A real level file broken one way at a time: each stops with a message naming the file and the field.</summary>
public class LevelFileFaultTests
{
    /// <summary>
    /// The faults reach into this file by index, so it must keep at least three ropes, six stations
    /// and four members.
    /// </summary>
    static readonly string Level3 = Layouts.PathOf(3);

    public LevelFileFaultTests()
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates(); // the rules check template names against the registered ones
    }

    /// <summary>
    /// Indices in a message count from 0 and rope numbers from 1, so ropes[1] is rope 2. The
    /// expected text is looked for anywhere in the message, so a row may leave off its end.
    /// </summary>
    [Theory]
    [InlineData("cut off", "not valid JSON")]
    [InlineData("not JSON", "not valid JSON")]
    [InlineData("rope 1 missing", "ropes: rope 1 is missing")]
    [InlineData("ropes renumbered from 2", "ropes: rope 1 is missing")]
    [InlineData("one handler", "ropes[1].handlers: needs exactly 2 entries, found 1")]
    [InlineData("one ally point", "ropes[0].allyPoints: needs exactly 2 entries, found 1")]
    [InlineData("three enemy points", "ropes[2].enemyPoints: needs exactly 2 entries, found 3")]
    [InlineData("station for rope 4", "stations[5].tag: \"Rein4\" names no rope of this level")]
    [InlineData("station for no rope", "stations[0].tag: \"Pole1\" names no rope of this level")]
    [InlineData("position as text", "leaders.enemy[1]: must be a number, not \"17\"")]
    [InlineData("position null", "members[3].at[0]: must be a number, not null")]
    [InlineData("position too big", "pools[0].at[0]: must be a number")]
    [InlineData("position of one number", "stations[2].at: must be a position [x, z]")]
    [InlineData("unknown member template", "members[0].template: \"Nnpc\" is not a crowd member template")]
    [InlineData("unknown scenery template", "scenery[0].template: \"props/Nothing\" is not a scenery template")]
    [InlineData("rope not a whole number", "ropes[0].rope: must be a whole number, not 1.5")]
    [InlineData("misspelt field of a station", "stations[1].sied: is not a field of a level file (the fields here are tag, side, at)")]
    [InlineData("unknown field at the top", "colour: is not a field of a level file")]
    [InlineData("unknown field of the arena", "arena.size: is not a field of a level file (the fields here are min, max, ground)")]
    [InlineData("name not text", "name: must be text, not 3")]
    [InlineData("station on another rope", "stations[0].at: the station stands within 4 of rope 2 and its pullers")]
    [InlineData("spawner over the water", "spawners[0].at: the Spawner2's drop area reaches into the water of the pool at (-5.5, 7)")]
    [InlineData("station walk past another rope", "stations[2].at: the walk from the station to rope 2 passes within 2 of rope 1 and its pullers")]
    public void A_broken_level_file_names_itself_and_the_field(string fault, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(Break(File.ReadAllText(Level3), fault), Level3));
        Assert.StartsWith(Level3 + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>A layout of one's own plays as the level asked for (level 2 by default) only where the game has the ropes it needs.</summary>
    [Theory]
    // layout file, level asked for, refused, the layouts levels 1 to 5 play (0: the custom one)
    [InlineData(1, 1, false, new[] { 0, 2, 3, 4, 5 })]
    [InlineData(1, 2, true, null)]
    [InlineData(1, 7, true, null)]
    [InlineData(2, 1, false, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(2, CustomLayouts.DefaultLevel, false, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(5, 40, false, new[] { 0, 0, 0, 0, 0 })]
    public void A_layout_of_ones_own_plays_as_a_level_it_has_the_ropes_for(int file, int level, bool refused, int[]? plays)
    {
        var layout = Layouts.Shipped(file);
        // Null means the layout can be played as that level; otherwise the text says why not.
        var problem = CustomLayouts.LevelProblem(layout, level);
        Assert.Equal(refused, problem is not null);
        if (refused)
        {
            Assert.StartsWith("ropes: a layout of one rope plays only as level 1", problem);
            // The refused rows give no list of layouts, so there is no run to compare.
            return;
        }
        var shipped = Enumerable.Range(1, LevelCycle.LayoutCount).Select(Layouts.Shipped).ToList();
        var run = CustomLayouts.Run(layout, shipped);
        // The custom layout is known by reference and tested for first, so it reads as 0 even if a
        // shipped layout equals it. Layout 1 takes only the place of level 1 (0, 2, 3, 4, 5),
        // while a layout with more ropes is played at all five levels.
        Assert.Equal(plays, run.Select((l, i) => ReferenceEquals(l, layout) ? 0 : shipped.IndexOf(l) + 1));
    }

    /// <summary>The text of a level file with one fault put in.</summary>
    internal static string Break(string json, string fault)
    {
        // These two faults are in the text itself and return before the parse, since a tree could
        // not hold them.
        if (fault == "cut off") return json[..(json.Length / 2)];
        if (fault == "not JSON") return "level 3: twin pools\nropes = 3\n";
        var root = JsonNode.Parse(json)!.AsObject();
        var ropes = root["ropes"]!.AsArray();
        var stations = root["stations"]!.AsArray();
        switch (fault)
        {
            case "rope 1 missing":
                // The ropes left are numbered from 2, so the checker misses number 1 and not
                // merely an entry.
                ropes.RemoveAt(0);
                break;
            case "ropes renumbered from 2":
                // Numbers 1, 2, 3 become 2, 3, 4: the count of ropes stays right and only number 1
                // is gone. The loop changes the entries and not the array, so walking it stays
                // valid.
                foreach (var r in ropes) r!["rope"] = r["rope"]!.GetValue<int>() + 1;
                break;
            case "one handler":
                ropes[1]!["handlers"]!.AsArray().RemoveAt(1);
                break;
            case "one ally point":
                ropes[0]!["allyPoints"]!.AsArray().RemoveAt(0);
                break;
            case "three enemy points":
                // The added point is a well-formed position, which leaves the count as the only
                // thing wrong.
                ropes[2]!["enemyPoints"]!.AsArray().Add(new JsonArray(1, 2));
                break;
            case "station for rope 4":
                // The tag has the right form, but level 3 has no fourth rope; "Pole1" below fails
                // by its form and gets the same message.
                stations[5]!["tag"] = "Rein4";
                break;
            case "station for no rope":
                stations[0]!["tag"] = "Pole1";
                break;
            case "position as text":
                // The text holds digits, yet it must not be read as the number 17.
                root["leaders"]!["enemy"] = new JsonArray(0, "17");
                break;
            case "position null":
                // Assigning null writes a JSON null in the first place of the position; the array
                // keeps its length.
                root["members"]![3]!["at"]![0] = null;
                break;
            case "position too big":
                // A double holds 1e39, but a float ends near 3.4e38.
                root["pools"]![0]!["at"]![0] = JsonValue.Create(1e39);
                break;
            case "position of one number":
                stations[2]!["at"] = new JsonArray(4);
                break;
            case "unknown member template":
                root["members"]![0]!["template"] = "Nnpc";
                break;
            case "unknown scenery template":
                root["scenery"]![0]!["template"] = "props/Nothing";
                break;
            case "rope not a whole number":
                ropes[0]!["rope"] = 1.5;
                break;
            case "misspelt field of a station":
                // The right field stays beside the misspelt one, so nothing is missing and the
                // unknown name is the only fault. The value is cloned because a JsonNode can have
                // only one parent, and assigning it a second time would throw.
                stations[1]!["sied"] = stations[1]!["side"]!.DeepClone();
                break;
            case "unknown field at the top":
                root["colour"] = "teal";
                break;
            case "unknown field of the arena":
                root["arena"]!["size"] = new JsonArray(25, 31);
                break;
            case "name not text":
                root["name"] = 3;
                break;
            case "station on another rope":
                stations[0]!["at"] = new JsonArray(-6.0, 0.5); // rope 1's station among rope 2's pullers
                break;
            case "spawner over the water":
                root["spawners"]![0]!["at"] = new JsonArray(-5, 5);
                break;
            case "station walk past another rope":
                stations[2]!["at"] = new JsonArray(3, 1); // 4.2 from rope 1's pullers, but its walk to rope 2 passes 1.8 from them
                break;
            default:
                // A name without a case must stop here: the file would otherwise go back unbroken,
                // and a caller would blame the checker for accepting it.
                throw new ArgumentException(fault);
        }
        return root.ToJsonString();
    }
}
