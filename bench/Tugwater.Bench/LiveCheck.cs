using System.Diagnostics;
using System.Numerics;
using Tugwater.Engine;
using Tugwater.Game;
using Tugwater.Game.TestSupport;

namespace Tugwater.Bench;

/// <summary>
/// The level editor's live check on the largest layout the format allows: layout 5's four ropes, two pools and
/// eight stations with 500 members, 200 props, 20 gates and 8 spawners spread over the arena (some of them
/// where a rule forbids, so the problems are found and named too). The check runs after every change, a drag's
/// every frame included: <c>check_ms</c> is the median of one check, and its frame share is it over 16.7 ms.
/// </summary>
internal static class EditorCheck
{
    public const double FrameMs = 1000.0 / 60;

    public static (double CheckMs, int Problems) Run(int repeats)
    {
        EngineWorld.StartNew();
        GameContent.RegisterTemplates();
        var d = Largest();
        // The drag's case: each check sees a new draft, as a moved member makes one.
        var drafts = new Draft[16];
        for (int i = 0; i < drafts.Length; i++) drafts[i] = DraftEdits.Move(d, [new Thing(ThingKind.Member, i)], new Vector2(0.5f, 0));
        int problems = 0;
        for (int i = 0; i < 50; i++) problems = LiveCheck.Run(drafts[i % drafts.Length]).Problems.Count;
        var times = new double[repeats];
        var clock = new Stopwatch();
        for (int i = 0; i < repeats; i++)
        {
            clock.Restart();
            var result = LiveCheck.Run(drafts[i % drafts.Length]);
            clock.Stop();
            times[i] = clock.Elapsed.TotalMilliseconds;
            problems = result.Problems.Count;
        }
        return (Program.Median(times), problems);
    }

    /// <summary>Layout 5 filled to every limit of the format.</summary>
    public static Draft Largest()
    {
        var d = DraftFile.Load(Layouts.PathOf(5));
        var rng = new Random(5);
        Spot Somewhere() => new(MathF.Round(-13 + 26 * rng.NextSingle(), 1), MathF.Round(-12.5f + 34.5f * rng.NextSingle(), 1));
        var members = new List<MemberDraft>();
        string[] templates = ["Npc", "Npc", "Npc", "FatNpc", "Giant"];
        while (members.Count < LevelRules.MaxMembers) members.Add(new MemberDraft(templates[members.Count % templates.Length], Somewhere(), rng.Next(-180, 180)));
        var props = new List<PropDraft>();
        while (props.Count < LevelRules.MaxScenery) props.Add(new PropDraft(SceneryProps.Paths[props.Count % SceneryProps.Paths.Count], Somewhere(), rng.Next(0, 360)));
        var gates = new List<Spot>();
        while (gates.Count < LevelRules.MaxGates) gates.Add(Somewhere());
        var spawners = new List<SpawnerLayout>(d.Spawners);
        while (spawners.Count < LevelRules.MaxSpawners) spawners.Add(new SpawnerLayout("Spawner2", Somewhere()));
        return d with { Members = [.. members], Scenery = [.. props], Gates = [.. gates], Spawners = [.. spawners] };
    }
}
