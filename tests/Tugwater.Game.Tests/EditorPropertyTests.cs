using System.Numerics;
using Tugwater.Engine;
using Xunit.Abstractions;

namespace Tugwater.Game.Tests;

/// <summary>
/// Random edit sequences on every shipped layout, through the editor's session as the screen drives it: placing,
/// dragging, nudging, turning, duplicating, deleting, setting properties, undoing and redoing. Nothing may throw,
/// undoing everything must give back the layout as opened (and redoing everything the last one), and a saved
/// file that checks out must play to a verdict with the built-in player.
/// </summary>
public class EditorPropertyTests(ITestOutputHelper output)
{
    static readonly Placing[] Palette = Enum.GetValues<Placing>();

    /// <summary>Sequences per shipped layout; every <see cref="SaveEvery"/>th ends in a save that is played when it checks out.</summary>
    public const int Sequences = 200, SaveEvery = 8;

    [Fact]
    public void Random_edits_never_throw_undo_back_to_the_start_and_save_what_plays() => Run(Sequences, SaveEvery, seed: 30);

    [LongFact]
    public void Random_edits_over_many_more_sequences_every_one_saved_and_played() => Run(1000, 1, seed: 3030);

    void Run(int sequences, int saveEvery, int seed)
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates();
        using var folder = new TempFolder();
        var random = new Random(seed);
        int edits = 0, saved = 0, played = 0, won = 0;
        var kinds = new Dictionary<string, int>();
        for (int file = 1; file <= LevelCycle.LayoutCount; file++)
        {
            var start = DraftFile.Load(Layouts.PathOf(file));
            string startText = DraftFile.Write(start);
            for (int s = 0; s < sequences; s++)
            {
                var session = EditorSession.Start(folder.Combine($"level-{file}-{s}.json"), start);
                var ops = new List<string>();
                for (int n = 5 + random.Next(16); n > 0; n--)
                {
                    string op = Edit(session, random);
                    ops.Add(op);
                    kinds[op] = kinds.GetValueOrDefault(op) + 1;
                    _ = session.Check; // the live check runs after every change, as the screen shows it
                }
                edits += ops.Count;
                string Where() => $"layout {file}, sequence {s}: {string.Join(", ", ops)}";
                if (s % saveEvery == 0)
                {
                    Assert.True(session.Save(), Where() + ": " + session.Status);
                    saved++;
                    LevelLayout? layout = null;
                    try { layout = LevelFile.Load(session.FilePath); }
                    catch (LevelFileException) { }
                    Assert.Equal(layout is not null, session.Check.Ok);
                    if (layout is not null)
                    {
                        bool? verdict = PlayToVerdict(layout, seed + s);
                        Assert.True(verdict is not null, Where() + ": the saved layout checks out but no verdict came");
                        played++;
                        if (verdict == true) won++;
                    }
                }
                // The history holds every step both ways: down to the layout as opened, and up to the newest edit.
                while (session.Redo()) { }
                var newest = DraftFile.Write(session.Draft);
                while (session.Undo()) { }
                Assert.True(startText == DraftFile.Write(session.Draft), Where() + ": undoing everything does not give back the layout as opened");
                while (session.Redo()) { }
                Assert.True(newest == DraftFile.Write(session.Draft), Where() + ": redoing everything does not give back the newest layout");
            }
        }
        output.WriteLine($"{LevelCycle.LayoutCount * sequences} sequences, {edits} edits, {saved} saved, {played} checked out and played ({won} won)");
        output.WriteLine(string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        // The edits reached every kind of change, and some saved layouts played: the checks had something to check.
        Assert.Subset(kinds.Keys.ToHashSet(), new HashSet<string> { "place", "drag", "nudge", "turn", "duplicate", "delete", "property", "undo", "redo" });
        Assert.True(played >= 10, $"only {played} of {saved} saved layouts checked out");
    }

    /// <summary>One random edit, as the screen would make it; returns its kind.</summary>
    static string Edit(EditorSession session, Random random)
    {
        var d = session.Draft;
        Spot Anywhere()
        {
            // Mostly inside the arena, now and then beyond it.
            float out_ = random.Next(8) == 0 ? 3 : 0;
            float x = Lerp(d.ArenaMin.X - out_, d.ArenaMax.X + out_, random.NextSingle()), z = Lerp(d.ArenaMin.Z - out_, d.ArenaMax.Z + out_, random.NextSingle());
            return EditorSession.Snap(new Spot(x, z), free: random.Next(4) == 0);
        }
        void SelectSome()
        {
            var all = Things(session.Draft).ToList();
            var chosen = Enumerable.Range(0, 1 + random.Next(3)).Select(_ => all[random.Next(all.Count)]).ToList();
            session.Select(chosen);
        }
        switch (random.Next(11))
        {
            case 0 or 1:
                session.Place(Palette[random.Next(Palette.Length)], Anywhere());
                return "place";
            case 2:
            {
                // A drag: previews while the pointer moves, one edit when it lets go.
                SelectSome();
                for (int k = 0; k < 3; k++)
                    session.Preview = DraftEdits.Move(session.History.Current, session.Selection, new Vector2(random.Next(-6, 7), random.Next(-6, 7)) * EditorSession.Grid);
                session.Apply(session.Preview!);
                return "drag";
            }
            case 3:
                SelectSome();
                session.Nudge(new Vector2(random.Next(-2, 3), random.Next(-2, 3)) * EditorSession.Grid);
                return "nudge";
            case 4:
                SelectSome();
                session.Rotate(random.Next(2) == 0 ? DraftEdits.TurnStep : -DraftEdits.TurnStep);
                return "turn";
            case 5:
                SelectSome();
                session.Duplicate();
                return "duplicate";
            case 6:
                SelectSome();
                session.Delete();
                return "delete";
            case 7:
            {
                var all = Things(d).Append(Thing.Arena).ToList();
                var thing = all[random.Next(all.Count)];
                var props = Properties.Of(d, thing);
                if (props.Count == 0) return "property";
                var p = props[random.Next(props.Count)];
                string value = p.Kind switch
                {
                    PropertyKind.Number when random.Next(5) == 0 => "not a number",
                    PropertyKind.Number or PropertyKind.Choice => p.Stepped(random.Next(-3, 4)),
                    PropertyKind.Text => "Name " + random.Next(100),
                    _ => "",
                };
                session.SetProperty(thing, p, value);
                return "property";
            }
            case 8 or 9:
                session.Undo();
                return "undo";
            default:
                session.Redo();
                return "redo";
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static IEnumerable<Thing> Things(Draft d)
    {
        yield return Thing.PlayerStart;
        yield return Thing.EnemyStart;
        for (int k = Thing.LeftEdge; k <= Thing.FarEdge; k++) yield return new Thing(ThingKind.Arena, 0, k);
        for (int i = 0; i < d.Pools.Length; i++) yield return new Thing(ThingKind.Pool, i);
        for (int i = 0; i < d.Ropes.Length; i++)
            for (int k = Thing.WholeRope; k <= Thing.EnemyPulling; k++) yield return new Thing(ThingKind.Rope, i, k);
        for (int i = 0; i < d.Stations.Length; i++) yield return new Thing(ThingKind.Station, i);
        for (int i = 0; i < d.Members.Length; i++) yield return new Thing(ThingKind.Member, i);
        for (int i = 0; i < d.Spawners.Length; i++) yield return new Thing(ThingKind.Spawner, i);
        for (int i = 0; i < d.Gates.Length; i++) yield return new Thing(ThingKind.Gate, i);
        for (int i = 0; i < d.Scenery.Length; i++) yield return new Thing(ThingKind.Prop, i);
    }

    /// <summary>The layout played headless by the built-in player, as level 2 (level 1 for one rope); its verdict.</summary>
    static bool? PlayToVerdict(LevelLayout layout, int seed)
    {
        int level = layout.Ropes.Count >= 2 ? CustomLayouts.DefaultLevel : 1;
        var g = new GameHarness(level, () => GameContent.RegisterLevel(LevelCycle.LayoutOf(level), layout), seed: seed, autoplaySeed: seed);
        try { return g.RunToVerdict(150); }
        finally
        {
            g.Host.Dispose();
            // The next session's drafts are checked against the templates of a live world.
            TestWorld.Fresh();
            GameContent.RegisterTemplates();
        }
    }
}
