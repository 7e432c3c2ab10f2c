/*
 * Exercises the level editor's model without a window. Some tests call the static parts directly:
 * DraftFile reads a file into a draft, DraftEdits returns a changed draft, LiveCheck lists its
 * problems and MapShapes finds what lies under a point. Others go through EditorSession, which
 * ties these together with a selection, an undo history, a status line and the recovery copy.
 * Edits yield new drafts and leave the old one as it was, which is what lets tests compare before
 * and after. Saved files are compared as JSON values, so layout and field order do not matter.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tugwater.Game.Tests;

/// <summary>The editor's document: reading and writing level files, the edits, the history and the live check, all without a window.</summary>
public class EditorModelTests
{
    /// <summary>
    /// Runs before each test case. The templates must be registered before a level is loaded or
    /// checked, because the level rules look up the members' template names among them.
    /// </summary>
    public EditorModelTests()
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_shipped_layout_opened_and_saved_unchanged_is_the_same_JSON_value(int file)
    {
        using var folder = new TempFolder();
        var copy = folder.Combine("copy.json");
        var session = EditorSession.Open(Layouts.PathOf(file));
        Assert.False(session.Dirty);
        // Points the session at the copy, so the save below writes there and the shipped file
        // stays untouched to be compared with.
        session.MoveTo(copy);
        Assert.True(session.Save());
        AssertSameJson(File.ReadAllText(Layouts.PathOf(file)), File.ReadAllText(copy));
        // Written as the shipped files are: each pool, rope, station and member on a line of its own.
        var lines = File.ReadAllLines(copy);
        var layout = Layouts.Shipped(file);
        // Scenery entries open with the same "template" field as members, so lines naming a
        // scenery/ template are left out of the count.
        Assert.Equal(layout.Members.Count, lines.Count(l => l.TrimStart().StartsWith("{\"template\": \"", StringComparison.Ordinal) && !l.Contains("scenery/")));
        Assert.Equal(layout.Ropes.Count, lines.Count(l => l.TrimStart().StartsWith("{\"rope\": ", StringComparison.Ordinal)));
    }

    [Fact]
    public void What_a_file_leaves_out_stays_out_and_what_it_says_stays_said()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("sparse.json");
        // The text leaves out ground, spawners and scenery, gives an empty list of gates, and
        // gives a yaw to only one of two members. It also holds what a writer easily loses or
        // alters: a "$schema" field, escaped quotes, letters outside ASCII and the number 1e0.
        var text = """
            // comments and trailing commas are read as the game reads them
            {
              "$schema": "../content/levels/level.schema.json",
              "name": "Ünïcode \"quoted\" name",
              "arena": {"min": [-9, -9.5], "max": [9, 21]},
              "leaders": {"player": [0, -7], "enemy": [0, 18]},
              "pools": [{"at": [0, 7], "size": [6, 6]}],
              "ropes": [
                {"rope": 1, "pool": 1, "handlers": [[2.6, 4.81], [-2.61, 9.18]], "allyPoints": [[4.9, 2.88], [3.67, 3.91]], "enemyPoints": [[-4.91, 11.11], [-3.68, 10.08]]},
                {"rope": 2, "pool": 1, "handlers": [[-1.16, 3.81], [1.16, 10.19]], "allyPoints": [[-2.19, 0.99], [-1.64, 2.49]], "enemyPoints": [[2.19, 13.01], [1.64, 11.51]]},
              ],
              "stations": [
                {"tag": "Rein1", "side": "player", "at": [5.4, 1.0]},
                {"tag": "Rein1", "side": "enemy", "at": [-4.91, 11.11]},
                {"tag": "Rein2", "side": "player", "at": [-3.9, 0.2]},
                {"tag": "Rein2", "side": "enemy", "at": [2.19, 13.01]}
              ],
              "members": [{"template": "Npc", "at": [1e0, 2.5], "yaw": 180}, {"template": "Giant", "at": [3, 4]}],
              "gates": [],
            }
            """;
        File.WriteAllText(path, text);
        var session = EditorSession.Open(path);
        Assert.True(session.Check.Ok);
        Assert.True(session.Save());
        var saved = File.ReadAllText(path);
        AssertSameJson(text, saved);
        Assert.DoesNotContain("\"ground\"", saved);
        Assert.DoesNotContain("\"spawners\"", saved);
        Assert.DoesNotContain("\"scenery\"", saved);
        Assert.Contains("\"gates\": []", saved);
        Assert.Contains("Ünïcode", saved);
        // Splitting on the field name gives one piece more than there are occurrences. Only the
        // Npc states a yaw, so a count of 2 would mean that a default had been written for the
        // Giant.
        Assert.Equal(text.Contains("\"yaw\": 180") ? 1 : 0, saved.Split("\"yaw\"").Length - 1);
    }

    /// <summary>
    /// There are two grades of bad file. One whose fields have the wrong JSON type cannot become a
    /// draft, so opening throws. One that parses but breaks a level rule opens normally, so that it
    /// can be mended in the editor.
    /// </summary>
    [Fact]
    public void A_file_of_the_wrong_shape_is_refused_and_left_as_it_was_while_one_that_breaks_a_rule_opens_with_its_problems()
    {
        using var folder = new TempFolder();
        var shape = folder.Combine("shape.json");
        File.WriteAllText(shape, "{\"arena\": 3}");
        var e = Assert.Throws<LevelFileException>(() => EditorSession.Open(shape));
        Assert.Equal($"{shape}: arena: must be an object", e.Message);
        Assert.Equal("{\"arena\": 3}", File.ReadAllText(shape));

        var rules = folder.Combine("rules.json");
        // Takes the sound text of layout 3 and puts one named fault into it, so the first problem
        // reported is known beforehand.
        File.WriteAllText(rules, LevelFileFaultTests.Break(File.ReadAllText(Layouts.PathOf(3)), "station on another rope"));
        var session = EditorSession.Open(rules);
        var first = session.Check.Problems[0];
        Assert.Equal("stations[0].at", first.Field);
        Assert.Contains(new Thing(ThingKind.Station, 0), first.Names);
        Assert.True(session.Check.Marks(new Thing(ThingKind.Station, 0)));
        // A draft that breaks a rule cannot be played: a reason comes back where a good draft
        // gives null.
        Assert.NotNull(session.PlayProblem(2));
    }

    [Fact]
    public void A_new_file_is_a_blank_arena_that_checks_out_and_plays_as_level_one_or_two()
    {
        using var folder = new TempFolder();
        // The path does not exist yet. Opening it starts a blank draft instead of failing, and no
        // file appears until the save.
        var session = EditorSession.Open(folder.Combine("new.json"));
        Assert.False(session.FileExists);
        Assert.True(session.Check.Ok, string.Join("; ", session.Check.Problems.Select(p => p.Message)));
        Assert.Null(session.PlayProblem(1));
        Assert.Null(session.PlayProblem(2));
        Assert.Equal(2, session.PlayLevel);
        Assert.True(session.Save());
        // The game's own loader throws on a bad level, so no exception means that the game accepts
        // what the editor wrote.
        Assert.Null(Record.Exception(() => LevelFile.Load(folder.Combine("new.json"))));
    }

    /// <summary>
    /// A first pool owns ropes 1 and 2 and a second owns 3 and 4, whether or not they are filled.
    /// Two pools of one rope therefore hold "1 3", and the gap at 2 is what fails the check.
    /// </summary>
    [Theory]
    // what the palette places, in order, from a draft with no pool; whether it checks out; the ropes it holds
    [InlineData("PoolOneRope", true, "1")]
    [InlineData("PoolTwoRopes", true, "1 2")]
    [InlineData("PoolTwoRopes PoolTwoRopes", true, "1 2 3 4")]
    [InlineData("PoolTwoRopes PoolOneRope", true, "1 2 3")]
    [InlineData("PoolOneRope PoolOneRope", false, "1 3")]
    [InlineData("PoolOneRope PoolTwoRopes", false, "1 3 4")]
    public void Pools_come_with_ropes_and_stations_laid_as_the_shipped_layouts_have_them(string placed, bool ok, string ropes)
    {
        // The blank draft comes with a pool and ropes of its own, which are cleared so that the
        // numbering starts from nothing. Each pool is then placed at the same spot, 0, 0, and the
        // rows with two full pools must still check out.
        var d = RopeLaying.Blank("t") with { Pools = [], Ropes = [], Stations = [] };
        foreach (var what in placed.Split(' '))
            d = DraftEdits.Place(d, Enum.Parse<Placing>(what), new Spot(0, 0), out _, out var refusal);
        var check = LiveCheck.Run(d);
        Assert.True(ok == check.Ok, string.Join("; ", check.Problems.Select(p => p.Message)));
        Assert.Equal(ropes, string.Join(" ", d.Ropes.Select(r => r.Number)));
        // Each rope brings two stations, one for each side.
        Assert.Equal(d.Ropes.Length * 2, d.Stations.Length);
        if (!ok)
        {
            // The pool with one rope takes its second, and all is well.
            d = DraftEdits.AddRope(d, 0, out var refusal);
            Assert.Null(refusal);
            Assert.True(LiveCheck.Run(d).Ok, string.Join("; ", LiveCheck.Run(d).Problems.Select(p => p.Message)));
        }
    }

    [Fact]
    public void The_laid_ropes_of_a_pool_are_the_shipped_ones()
    {
        // Each pair is a layout file and the number of pools in it, which the exception below
        // needs.
        foreach (var (file, pools) in new[] { (2, 1), (4, 2) })
        {
            var shipped = Layouts.Shipped(file);
            foreach (var r in shipped.Ropes)
            {
                // Rope entries number their pools from 1, while the list counts from 0.
                var laid = RopeLaying.Rope(r.Number, shipped.Pools[r.Pool - 1]);
                // Both lists run in the same order: two handlers at 0 and 1, two ally points at 2
                // and 3, two enemy points at 4 and 5. Index 4 is thus the enemy gathering point.
                var points = r.Handlers.Concat(r.AllyPoints).Concat(r.EnemyPoints).ToArray();
                var ours = laid.Handlers.Concat(laid.AllyPoints).Concat(laid.EnemyPoints).ToArray();
                for (int k = 0; k < points.Length; k++)
                    // The shipped rope 1 of two pools has its enemy gathering point moved aside, the rest lie within a hundredth.
                    if (!(pools == 2 && r.Number == 1 && k == 4))
                        Assert.True(Vector2.Distance(points[k].Flat, ours[k].Flat) < 0.021f, $"layout {file} rope {r.Number} point {k}: {points[k]} and {ours[k]}");
            }
        }
    }

    [Fact]
    public void Deleting_the_first_of_two_pools_seats_the_other_alone_and_it_checks_out()
    {
        var d = DraftFile.Load(Layouts.PathOf(4));
        // Deleting a pool takes its ropes along. The pool that stays moves to the place of a
        // single pool and its ropes are numbered from 1 again, as otherwise the draft would break
        // the rules on rope numbers.
        var next = DraftEdits.Delete(d, [new Thing(ThingKind.Pool, 0)]);
        Assert.Single(next.Pools);
        Assert.Equal(new Spot(0, 7), next.Pools[0].At);
        Assert.Equal("1 2", string.Join(" ", next.Ropes.Select(r => r.Number)));
        Assert.True(LiveCheck.Run(next).Ok, string.Join("; ", LiveCheck.Run(next).Problems.Select(p => p.Message)));
        Assert.Equal(d.Members.Length, next.Members.Length);
    }

    [Fact]
    public void Moving_a_whole_rope_takes_its_points_and_stations_and_its_enemy_gathering_point_takes_the_station_on_it()
    {
        var d = DraftFile.Load(Layouts.PathOf(2));
        // Things are addressed by their index in the draft's lists, not by rope number, so the
        // number has to be looked up first.
        int rope1 = d.RopeIndex(1);
        var moved = DraftEdits.Move(d, [new Thing(ThingKind.Rope, rope1)], new Vector2(1, 0));
        Assert.Equal(d.Ropes[rope1].Handlers[0].X + 1, moved.Ropes[rope1].Handlers[0].X, 3);
        Assert.Equal(d.Ropes[rope1].EnemyPoints[1].X + 1, moved.Ropes[rope1].EnemyPoints[1].X, 3);
        // Both stations of rope 1 shift by 1 and the others by 0, so a move that caught a
        // neighbouring rope's station would fail.
        foreach (var (s, i) in d.Stations.Select((s, i) => (s, i)))
            Assert.Equal(s.At.X + (s.Rope == 1 ? 1 : 0), moved.Stations[i].At.X, 3);
        // The draft it came from is as it was: a rope's arrays are never changed in place.
        Assert.Equal(2.6f, d.Ropes[rope1].Handlers[0].X);

        // With a part given, only that point of the rope moves. The enemy station stands on the
        // gathering point and has to follow it, or the two would come apart.
        var gathered = DraftEdits.Move(d, [new Thing(ThingKind.Rope, rope1, Thing.EnemyGathering)], new Vector2(0, 0.5f));
        var enemyStation = d.Stations.Select((s, i) => (s, i)).Single(p => p.s.Rope == 1 && !p.s.PlayerSide).i;
        Assert.Equal(gathered.Ropes[rope1].EnemyPoints[0], gathered.Stations[enemyStation].At);
        // The equality of immutable arrays compares the underlying array, not the elements, so
        // this holds only if the move passed the same list on.
        Assert.True(d.Members == gathered.Members, "a list the move left alone is shared, not copied");
    }

    [Fact]
    public void Placing_duplicating_turning_and_deleting_act_on_the_right_things()
    {
        var session = EditorSession.Start("x.json", RopeLaying.Blank("x"));
        session.Place(Placing.Giant, new Spot(2, -3));
        Assert.Equal([new Thing(ThingKind.Member, 0)], session.Selection);
        session.Rotate(DraftEdits.TurnStep);
        // A yaw of -165 is the same heading as 195 degrees.
        Assert.Equal(-165, session.Draft.Members[0].Yaw);
        session.Duplicate();
        Assert.Equal(2, session.Draft.Members.Length);
        // The copy lands one unit right and one unit down from the original, 2, -3 becoming 3, -4,
        // so it does not hide it.
        Assert.Equal(new Spot(3, -4), session.Draft.Members[1].At);
        Assert.Equal([new Thing(ThingKind.Member, 1)], session.Selection);
        // Adding keeps the copy selected as well, so the delete that follows has to remove both
        // members at once.
        session.Select([new Thing(ThingKind.Member, 0)], add: true);
        session.Delete();
        Assert.Empty(session.Draft.Members);
        // Leaders stay: deleting one changes nothing and says why.
        session.Select([Thing.PlayerStart]);
        // A refused edit must not leave a step in the history, or the next undo would seem to do
        // nothing.
        int before = session.History.UndoCount;
        session.Delete();
        Assert.Equal(before, session.History.UndoCount);
        Assert.True(session.StatusIsProblem);
    }

    [Fact]
    public void Undo_and_redo_walk_the_history_and_an_edit_after_undo_drops_the_rest()
    {
        var session = EditorSession.Start("x.json", RopeLaying.Blank("x"));
        // The drafts themselves are kept for comparison: undo and redo must bring back the very
        // same object, not an equal one rebuilt.
        var start = session.Draft;
        session.Place(Placing.Gate, new Spot(0, -3));
        session.Place(Placing.Gate, new Spot(4, -3));
        var two = session.Draft;
        Assert.True(session.Dirty);
        session.Undo();
        session.Undo();
        Assert.Same(start, session.Draft);
        Assert.False(session.Dirty, "back where it was saved");
        Assert.False(session.Undo());
        session.Redo();
        session.Redo();
        Assert.Same(two, session.Draft);
        session.Undo();
        // After the undo one gate is left. Placing the palm starts a new branch, so the second
        // gate can no longer be redone and the draft ends with one gate and one palm.
        session.Place(Placing.Palm, new Spot(8, 20));
        Assert.False(session.Redo());
        Assert.Single(session.Draft.Gates);
        Assert.Single(session.Draft.Scenery);
    }

    [Fact]
    public void A_problem_names_the_things_it_is_about_and_a_missing_station_names_its_rope()
    {
        var d = RopeLaying.Blank("x");
        // Three faults are built in, each of a different kind: rope 2 loses its player station, a
        // member stands far outside the arena at x 50, and below, rope 1 gets a misplaced pulling
        // point.
        d = d with
        {
            Stations = [.. d.Stations.Where(s => !(s.Rope == 2 && s.PlayerSide))],
            Members = [new MemberDraft("Npc", new Spot(50, 0))],
        };
        d = d with { Ropes = d.Ropes.SetItem(0, DraftEdits.WithPoint(d.Ropes[0], Thing.AllyPulling, new Spot(2, 6))) };
        var check = LiveCheck.Run(d);
        // Building the dictionary throws on a repeated key, so this also requires that no field is
        // reported twice.
        var named = check.Problems.ToDictionary(p => p.Field, p => p.Names.ToArray());
        Assert.Equal([new Thing(ThingKind.Rope, 0), new Thing(ThingKind.Rope, 0, Thing.AllyPulling)], named["ropes[0].allyPoints[1]"]);
        Assert.Equal([new Thing(ThingKind.Rope, 0), new Thing(ThingKind.Rope, 0, Thing.AllyGathering), new Thing(ThingKind.Rope, 0, Thing.AllyPulling)], named["ropes[0].allyPoints"]);
        Assert.Equal([new Thing(ThingKind.Member, 0)], named["members[0].at"]);
        // A missing station has no entry to point at, so the problem names the rope that lacks it:
        // rope 2, at index 1.
        Assert.Equal([new Thing(ThingKind.Rope, 1)], named["stations"]);
    }

    [Fact]
    public void A_press_takes_the_smallest_thing_under_it_first()
    {
        var d = DraftFile.Load(Layouts.PathOf(2));
        // World units per pixel, here 0.05. A press is judged at the map's zoom.
        float upp = 1f / 20; // 20 pixels a unit
        int rope1 = d.RopeIndex(1);
        var enemyStation = d.Stations.Select((s, i) => (s, i)).Single(p => p.s.Rope == 1 && !p.s.PlayerSide).i;
        var gathering = d.Ropes[rope1].EnemyPoints[0].Flat;
        // The enemy station stands on the gathering point: the point is taken at its middle, the pad around it.
        Assert.Equal(new Thing(ThingKind.Rope, rope1, Thing.EnemyGathering), MapShapes.Hit(d, gathering, upp));
        // At 1.2 units aside, which is 24 pixels here, the press is off the point but still on the
        // station's pad.
        Assert.Equal(new Thing(ThingKind.Station, enemyStation), MapShapes.Hit(d, gathering + new Vector2(1.2f, 0), upp));
        Assert.Equal(new Thing(ThingKind.Member, d.Members.Length - 1), MapShapes.Hit(d, new Vector2(0.1f, -1), upp));
        Assert.Equal(new Thing(ThingKind.Pool, 0), MapShapes.Hit(d, new Vector2(-2, 5), upp));
        Assert.Equal(new Thing(ThingKind.Arena, 0, Thing.RightEdge), MapShapes.Hit(d, new Vector2(9.1f, 0), upp));
        // Bare ground is no thing, so the press finds nothing.
        Assert.Null(MapShapes.Hit(d, new Vector2(7, -8), upp));
        // Near a corner both edges that meet there are returned, so one drag can move the two
        // together.
        Assert.Equal(2, MapShapes.Corner(d, new Vector2(9.1f, 21.1f), upp).Count);
        // The box can catch things of other kinds too, so only the members in it are counted.
        var boxed = MapShapes.InBox(d, new Vector2(-5.5f, -4.5f), new Vector2(-1.5f, -2));
        Assert.Equal(6, boxed.Count(t => t.Kind == ThingKind.Member));
    }

    [Fact]
    public void A_property_typed_in_moves_or_sets_and_a_value_that_is_no_number_is_refused()
    {
        var session = EditorSession.Start("x.json", DraftFile.Load(Layouts.PathOf(2)));
        var member = new Thing(ThingKind.Member, 0);
        var x = Properties.Of(session.Draft, member).Single(p => p.Label == "X");
        Assert.True(session.SetProperty(member, x, "-4.25"));
        Assert.Equal(-4.25f, session.Draft.Members[0].At.X);
        // The text is refused by returning false and setting the problem status, not by throwing.
        Assert.False(session.SetProperty(member, x, "four"));
        Assert.True(session.StatusIsProblem);
        var template = Properties.Of(session.Draft, member).Single(p => p.Label == "TEMPLATE");
        // Stepped only returns the neighbouring value as text and changes nothing, so both steps
        // here start from the same template. SetProperty is what applies one.
        Assert.Equal("FatNpc", template.Stepped(1));
        Assert.True(session.SetProperty(member, template, template.Stepped(-1)));
        Assert.Equal("Giant", session.Draft.Members[0].Template);
        var level = Properties.Of(session.Draft, Thing.Arena).Single(p => p.Label == "GROUND");
        Assert.True(session.SetProperty(Thing.Arena, level, "sand"));
        Assert.Equal("sand", session.Draft.Ground);
        var yaw = Properties.Of(session.Draft, member).Single(p => p.Label == "YAW");
        // Stepping offers 195 as it is, while the session's Rotate stores that same heading as
        // -165.
        Assert.Equal("195", yaw.Stepped(1));
    }

    [Fact]
    public void A_recovery_copy_is_written_while_there_are_changes_offered_at_the_next_opening_and_gone_once_saved()
    {
        using var folder = new TempFolder();
        var recovery = new Recovery(folder.Combine("recovery"));
        var file = folder.Combine("mine.json");
        var session = EditorSession.Open(file, recovery);
        session.Save();
        // Nothing has changed since the save, so however much time passes no copy may be written.
        session.Tick(100);
        Assert.Null(recovery.Find(file));
        session.Place(Placing.Npc, new Spot(1, -2));
        // Half an interval after the last tick is too soon even with a change pending. The copy is
        // due only once a whole interval has gone by.
        session.Tick(100 + Recovery.Interval / 2);
        Assert.Null(recovery.Find(file));
        session.Tick(100 + Recovery.Interval + 1);
        Assert.NotNull(recovery.Find(file));

        // Opens the file a second time while the first session's change is still unsaved, as after
        // a crash. The draft comes from the file and is empty; the copy is only offered until
        // TakeOffered puts it in.
        var again = EditorSession.Open(file, recovery);
        Assert.NotNull(again.Offered);
        Assert.Empty(again.Draft.Members);
        again.TakeOffered();
        Assert.Single(again.Draft.Members);
        // The recovered draft differs from the file, so it counts as unsaved, and only a save
        // removes the copy.
        Assert.True(again.Dirty);
        again.Save();
        Assert.Null(recovery.Find(file));
        Assert.Single(DraftFile.Load(file).Members);
    }

    [Fact]
    public void The_walk_throughs_level_checks_out_and_every_picture_it_shows_is_there()
    {
        var docs = new DirectoryInfo(AppContext.BaseDirectory);
        while (docs is not null && !File.Exists(Path.Combine(docs.FullName, "docs", "EDITOR.md"))) docs = docs.Parent;
        Assert.NotNull(docs);
        var folder = Path.Combine(docs.FullName, "docs");
        var layout = LevelFile.Load(Path.Combine(folder, "my-first-level.json"));
        Assert.Equal(2, layout.Ropes.Count);
        var text = File.ReadAllText(Path.Combine(folder, "EDITOR.md"));
        // Takes the target of each Markdown link to a .png whose name has only lower-case letters
        // and hyphens. Names with digits or a folder are not matched.
        var pictures = System.Text.RegularExpressions.Regex.Matches(text, @"\]\(([a-z-]+\.png)\)").Select(m => m.Groups[1].Value).ToList();
        // Guards the loop below, which would pass without checking anything if the pattern matched
        // no picture.
        Assert.True(pictures.Count >= 8, $"{pictures.Count} pictures");
        foreach (var p in pictures) Assert.True(File.Exists(Path.Combine(folder, p)), $"docs/{p} is missing");
    }

    /// <summary>Two JSON texts hold the same value: the same fields (in any order), lists and numbers (4 and 4.0 alike).</summary>
    internal static void AssertSameJson(string expected, string actual)
    {
        // Comments and trailing commas are allowed because a hand-written level may hold them,
        // while JsonDocument rejects both by default.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var a = JsonDocument.Parse(expected, options);
        using var b = JsonDocument.Parse(actual, options);
        Same(a.RootElement, b.RootElement, "$");
    }

    /// <summary>
    /// Walks both values together and builds the path as it goes, such as $.ropes[0].pool, so that
    /// a failure says where they differ.
    /// </summary>
    static void Same(JsonElement a, JsonElement b, string at)
    {
        // The kinds are compared first, so the typed getters below cannot throw on the second
        // value. True, false and null are kinds of their own, so this line settles them and they
        // need no case.
        Assert.True(a.ValueKind == b.ValueKind, $"{at}: {a.ValueKind} and {b.ValueKind}");
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                // The sorted names must match before the fields are visited, otherwise a field
                // found only in the second value would go unnoticed.
                Assert.Equal(a.EnumerateObject().Select(p => p.Name).Order(), b.EnumerateObject().Select(p => p.Name).Order());
                foreach (var p in a.EnumerateObject()) Same(p.Value, b.GetProperty(p.Name), $"{at}.{p.Name}");
                break;
            case JsonValueKind.Array:
                // The lengths are compared first, so that the index stays valid in both lists and
                // extra entries at the end count as a difference.
                Assert.True(a.GetArrayLength() == b.GetArrayLength(), $"{at}: {a.GetArrayLength()} and {b.GetArrayLength()} entries");
                for (int i = 0; i < a.GetArrayLength(); i++) Same(a[i], b[i], $"{at}[{i}]");
                break;
            case JsonValueKind.Number:
                // The raw text is parsed as a decimal, so 4 equals 4.0 and, as the Float style
                // allows an exponent, 1e0 equals 1. The invariant culture keeps the point as the
                // decimal sign on any machine.
                Assert.True(decimal.Parse(a.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture) == decimal.Parse(b.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture),
                    $"{at}: {a.GetRawText()} and {b.GetRawText()}");
                break;
            case JsonValueKind.String:
                // GetString resolves escapes, so a letter written directly and the same letter
                // written as an escape compare as equal.
                Assert.Equal(a.GetString(), b.GetString());
                break;
        }
    }
}
