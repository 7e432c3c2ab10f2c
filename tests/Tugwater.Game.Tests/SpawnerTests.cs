/*
 * Checks the two spawner kinds by predicting their random draws. A test picks a seed, works out
 * with Draws what the first drop should be, then seeds the shared GameRandom again through
 * StartSpawning and lets the real spawner draw the same numbers. Arena opens a level holding a
 * single spawner, and SeedWhere finds a seed whose first drop is the case a test needs. Because
 * the random source is shared, anything else that draws between the seeding and the drop shifts
 * the sequence and breaks the prediction.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class SpawnerTests
{
    /// <summary>What a variant promises: its wait, cap, draw ranges and the x beyond which it faces back.</summary>
    sealed record Variant(string Kind, float Wait, int Cap, float MinX, float MaxX, float MinZ, float MaxZ, float Boundary);

    /// <summary>
    /// Read in the record's order: Spawner waits 2 seconds, is capped at 20 members, draws x from
    /// -2 to 5 and z from -15 to 15, and turns its members back beyond x = 0.
    /// </summary>
    static readonly Variant Spawner1 = new("Spawner", 2, 20, -2, 5, -15, 15, 0);
    static readonly Variant Spawner2 = new("Spawner2", 1, 40, -4, 5, -5, 5, 5);
    static Variant Of(string kind) => kind == "Spawner" ? Spawner1 : Spawner2;

    /// <summary>One drop step replayed from the shared random source in the order x, z, k, g.</summary>
    readonly record struct Draws(float X, float Z, int K, int G)
    {
        /// <summary>
        /// C# evaluates arguments from left to right, so their order here is the draw order and
        /// must not change. The integer ranges leave out their upper end: K runs from 0 to 19 and G
        /// from 0 to 99. Four numbers are taken whether or not a gate results.
        /// </summary>
        public static Draws Next(Variant v) =>
            new(GameRandom.Range(v.MinX, v.MaxX), GameRandom.Range(v.MinZ, v.MaxZ), GameRandom.Range(0, 20), GameRandom.Range(0, 100));

        /// <summary>
        /// Of the 20 values of K, 19 gives a giant (5%), 14 to 18 a fat member (25%) and 0 to 13 a
        /// plain one (70%). For Spawner2 a giant brings a plain member along, listed after it as in
        /// the level's list.
        /// </summary>
        public string[] Members(Variant v) => K == 19
            ? v.Kind == "Spawner2" ? ["Giant(Clone)", "Npc(Clone)"] : ["Giant(Clone)"]
            : [K >= 14 ? "FatNpc(Clone)" : "Npc(Clone)"];

        /// <summary>
        /// 90 to 99 out of 0 to 99, so one step in ten.
        /// </summary>
        public bool Gate => G >= 90;
    }

    /// <summary>
    /// Leaves the shared source four draws further on, so the spawner has to be started with a
    /// fresh seeding afterwards.
    /// </summary>
    static Draws FirstDraws(Variant v, int seed)
    {
        GameRandom.Seed(seed);
        return Draws.Next(v);
    }

    /// <summary>
    /// Tries seeds 1, 2, 3 and so on without a limit, so a condition that no first drop can meet
    /// would hang the test.
    /// </summary>
    static int SeedWhere(Variant v, Func<Draws, bool> wanted)
    {
        for (int seed = 1; ; seed++)
            if (wanted(FirstDraws(v, seed))) return seed;
    }

    /// <summary>A level with one spawner of the kind, its drop area moved out of everyone's way.</summary>
    static (GameHarness g, SpawnerBase spawner) Arena(string kind, int level = 3)
    {
        var g = GameHarness.Open(level, () => Layouts.Shipped(level).Without(LayoutParts.All) with { Spawners = [new SpawnerLayout(kind, new Spot(0, 0))] });
        var spawner = g.Host.FindComponent<SpawnerBase>()!;
        Assert.Equal(kind, spawner.GetType().Name);
        // The parent is the drop area, and the spawner moves to this position plus its drawn x and
        // z.
        spawner.Transform.Parent!.Position = new Vector3(200, 0, 200);
        return (g, spawner);
    }

    /// <summary>Seeds the shared source and hands control over, as the opening tour does.</summary>
    static void StartSpawning(GameHarness g, int seed)
    {
        // Seeding comes right before the event, so that the first four numbers drawn afterwards
        // belong to the first drop.
        GameRandom.Seed(seed);
        g.Levels.spwanEvent.Invoke();
    }

    static List<string> Names(GameObject group) => group.Children().Select(t => t.GameObject.Name).ToList();

    /// <summary>
    /// Puts members on a far-off grid, eight to a row: number 10 stands at x = -102, z = -101. The
    /// frame step lets them start up before a test seeds the random source.
    /// </summary>
    static void Fill(GameHarness g, int count)
    {
        for (int i = 0; i < count; i++) g.Member("Npc", new Vector3(-100 - i % 8, 0, -100 - i / 8));
        g.Host.Step();
    }

    [Theory]
    [InlineData("Spawner")]
    [InlineData("Spawner2")]
    public void Each_drop_follows_the_draws_x_z_k_g_and_splits_5_25_70_over_many_drops(string kind)
    {
        var v = Of(kind);
        var (g, spawner) = Arena(kind);
        // Coarse frames keep the run short: 4000 drops at a 2 second wait take about 80,000
        // frames.
        g.Host.FrameTime = 0.1f;
        var area = spawner.Transform.Parent!.Position;
        const int seed = 4242, steps = 4000;
        var npcList = g.Level.npcList;
        var seen = new List<(float x, float z, Vector3 at, string[] names, bool gate)>();
        StartSpawning(g, seed);
        while (seen.Count < steps)
        {
            g.Host.Step();
            // A step drops at least one member, so an empty list means that no step ran in this
            // frame.
            if (npcList.Transform.ChildCount == 0) continue;
            // Emptied before their own start-up, so the spawner's are the only draws.
            var gates = g.Host.FindComponentsIncludingInactive<Multiplier>();
            foreach (var gate in gates)
            {
                Assert.Null(gate.Transform.Parent);
                Assert.Equal(spawner.Transform.Position + new Vector3(0, 0.08f, 0), gate.Transform.Position);
                Assert.Equal(Quaternion.Identity, gate.Transform.Rotation);
            }
            var members = npcList.Children();
            Assert.All(members, m => Assert.Equal(spawner.Transform.Position, m.Position));
            Assert.All(members, m => Assert.Equal("Cheer", m.GameObject.GetComponent<Animator>()!.LastTrigger));
            // After a pair this is the plain member's animator, since that one is created last.
            Assert.Same(members[^1].GameObject.GetComponent<Animator>(), spawner.animator);
            Assert.Equal(area + new Vector3(spawner.x, 0, spawner.z), spawner.Transform.Position);
            seen.Add((spawner.x, spawner.z, spawner.Transform.Position, members.Select(m => m.GameObject.Name).ToArray(), gates.Count == 1));
            Assert.True(gates.Count <= 1);
            // Clearing the arena keeps it below the cap and leaves no standing gate to block the
            // next one, so what a step drops depends on its draws alone.
            foreach (var m in members) EngineObject.DestroyImmediate(m.GameObject);
            foreach (var gate in gates) EngineObject.DestroyImmediate(gate.GameObject);
        }

        // Replays the whole sequence in one go. It matches only if the spawner took exactly four
        // numbers per step, as one draw more or less would shift the steps after it.
        GameRandom.Seed(seed);
        var expected = Enumerable.Range(0, steps).Select(_ => Draws.Next(v)).ToList();
        for (int i = 0; i < steps; i++)
        {
            Assert.Equal(expected[i].X, seen[i].x);
            Assert.Equal(expected[i].Z, seen[i].z);
            Assert.Equal(expected[i].Members(v), seen[i].names);
            Assert.Equal(expected[i].Gate, seen[i].gate);
        }
        // The draws must come close to both ends of each range. Even for z of Spawner, which spans
        // 30, about 13 of 4000 draws fall within 0.1 of an end.
        Assert.InRange(seen.Min(s => s.x), v.MinX, v.MinX + 0.1f);
        Assert.InRange(seen.Max(s => s.x), v.MaxX - 0.1f, v.MaxX);
        Assert.InRange(seen.Min(s => s.z), v.MinZ, v.MinZ + 0.1f);
        Assert.InRange(seen.Max(s => s.z), v.MaxZ - 0.1f, v.MaxZ);
        // Counts by the first name, so a Spawner2 pair counts as a giant and not as a plain
        // member.
        double Share(string first) => seen.Count(s => s.names[0] == first) / (double)steps;
        Assert.InRange(Share("Giant(Clone)"), 0.035, 0.065);
        Assert.InRange(Share("FatNpc(Clone)"), 0.22, 0.28);
        Assert.InRange(Share("Npc(Clone)"), 0.67, 0.73);
        Assert.InRange(seen.Count(s => s.gate) / (double)steps, 0.08, 0.12);
    }

    /// <summary>
    /// The cap is compared before the drop and not between the two members of a pair, so Spawner2
    /// with 39 standing may end at 41, while 40 standing gives nothing.
    /// </summary>
    [Theory]
    [InlineData("Spawner", 19, false, new[] { "Npc(Clone)" })]
    [InlineData("Spawner", 20, false, new string[0])]
    [InlineData("Spawner", 0, true, new[] { "Giant(Clone)" })]
    [InlineData("Spawner2", 39, true, new[] { "Giant(Clone)", "Npc(Clone)" })]
    [InlineData("Spawner2", 40, true, new string[0])]
    [InlineData("Spawner2", 39, false, new[] { "Npc(Clone)" })]
    public void The_cap_is_tested_once_per_step(string kind, int before, bool giantStep, string[] dropped)
    {
        var v = Of(kind);
        var (g, spawner) = Arena(kind);
        Fill(g, before);
        var fillers = Names(g.Level.npcList);
        int seed = SeedWhere(v, d => giantStep ? d.K == 19 : d.K < 14);
        StartSpawning(g, seed);

        // Stops 0.05 seconds short of the wait, then goes 0.05 past it, so exactly one step falls
        // in between.
        g.Host.Advance(v.Wait - 0.05f);
        Assert.Equal(before, g.Level.npcList.Transform.ChildCount);
        g.Host.Advance(0.1f);
        var names = Names(g.Level.npcList);
        Assert.Equal(fillers.Concat(dropped), names);
        if (dropped.Length == 2)
        {
            var pair = g.Level.npcList.Children().Skip(before).ToList();
            Assert.Equal(pair[0].Position, pair[1].Position);
            Assert.Equal(pair[0].Rotation, pair[1].Rotation);
            Assert.All(pair, m => Assert.Equal("Cheer", m.GameObject.GetComponent<Animator>()!.LastTrigger));
        }
        if (dropped.Length == 0) Assert.Equal(0f, spawner.x); // a capped step draws nothing
    }

    [Fact]
    public void A_full_arena_keeps_being_checked_every_wait()
    {
        var (g, _) = Arena("Spawner");
        Fill(g, 20);
        StartSpawning(g, 5);
        // Two checks pass, at 2 and 4 seconds, and both find the arena full. Neither may end the
        // chain, or the drop at 6 seconds would not come.
        g.Host.Advance(2.05f + 2f);
        Assert.Equal(20, g.Level.npcList.Transform.ChildCount);
        // Freeing a place must not cause a drop by itself; the spawner notices it at its next
        // check.
        EngineObject.Destroy(g.Level.npcList.Transform.GetChild(0).GameObject);
        g.Host.Advance(1.9f); // 5.95 s: the next check is at 6 s
        Assert.Equal(19, g.Level.npcList.Transform.ChildCount);
        g.Host.Advance(0.1f);
        Assert.Equal(20, g.Level.npcList.Transform.ChildCount);
    }

    /// <summary>An x for the drop area (the level's root sits at the origin) that puts area + x exactly on the boundary.</summary>
    static float? AreaXFor(float boundary, float x)
    {
        // The rounded difference plus x may miss the boundary by a last bit, so this value and the
        // three floats above it are tried, then the four below. With a boundary of 0 the first try
        // succeeds, as -x + x is exactly 0. Null means that no candidate fits, and the caller
        // looks for another seed.
        float ax = boundary - x;
        for (int i = 0; i < 4; i++, ax = MathF.BitIncrement(ax))
            if (ax + x == boundary) return ax;
        ax = MathF.BitDecrement(boundary - x);
        for (int i = 0; i < 4; i++, ax = MathF.BitDecrement(ax))
            if (ax + x == boundary) return ax;
        return null;
    }

    /// <summary>
    /// Standing exactly on the boundary counts as not beyond it: the yaw stays 60 there and becomes
    /// -120 only for a larger x.
    /// </summary>
    [Theory]
    [InlineData("Spawner", 0f, 60f)]
    [InlineData("Spawner", 0.01f, -120f)]
    [InlineData("Spawner", -0.01f, 60f)]
    [InlineData("Spawner2", 0f, 60f)]
    [InlineData("Spawner2", 0.01f, -120f)]
    [InlineData("Spawner2", -0.01f, 60f)]
    public void A_member_faces_back_only_beyond_the_boundary(string kind, float beyond, float yaw)
    {
        var v = Of(kind);
        var (g, spawner) = Arena(kind);
        // A step with no gate (it would take the member away) whose x can land exactly on the boundary.
        int seed = SeedWhere(v, d => !d.Gate && AreaXFor(v.Boundary, d.X) is not null);
        var draws = FirstDraws(v, seed);
        var area = spawner.Transform.Parent!;
        area.LocalPosition = new Vector3(AreaXFor(v.Boundary, draws.X)!.Value + beyond, 0, 200);

        StartSpawning(g, seed);
        g.Host.Advance(v.Wait + 0.05f);
        Assert.Equal(draws.X, spawner.x);
        // Only the zero case needs the exact position. With an offset of 0.01 the sum may round,
        // so just the side is checked.
        if (beyond == 0) Assert.Equal(v.Boundary, spawner.Transform.Position.X);
        else Assert.Equal(beyond > 0, spawner.Transform.Position.X > v.Boundary);
        var member = g.Level.npcList.Transform.GetChild(0);
        var facing = Rotations.Euler(0, yaw, 0);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // limit allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, member.Rotation)) > 0.99999f, $"faces {member.EulerAngles.Y}, not {yaw}");
    }

    [Theory]
    [InlineData("Spawner")]
    [InlineData("Spawner2")]
    public void A_dropped_gate_that_nobody_touches_lasts_10_seconds(string kind)
    {
        var v = Of(kind);
        var (g, spawner) = Arena(kind);
        StartSpawning(g, SeedWhere(v, d => d.Gate));
        g.Host.Advance(v.Wait + 0.02f);
        var gate = g.Host.FindComponent<Multiplier>()!;
        Assert.NotNull(gate);
        // Read now, because the spawner moves on with its next drop while the gate stays where it
        // is.
        var at = spawner.Transform.Position;
        Assert.Equal(at + new Vector3(0, 0.08f, 0), gate.Transform.Position);
        Assert.Null(gate.Transform.Parent);
        // The gate is about 0.02 seconds old here, so this checks it at about 9.92 seconds and the
        // next advance at about 10.07.
        g.Host.Advance(9.9f);
        Assert.True(gate.IsAlive());
        g.Host.Advance(0.15f);
        Assert.False(gate.IsAlive());
    }

    [Theory]
    [InlineData("Spawner", 0f, 0f, false)]     // on the very spot
    [InlineData("Spawner2", 0f, 0f, false)]
    [InlineData("Spawner2", 3.5f, 0f, false)]  // frames side by side, touching
    [InlineData("Spawner2", 0f, 2f, false)]    // one in front of the other: the labels would meet
    [InlineData("Spawner2", 4f, 0f, true)]     // clear of each other
    [InlineData("Spawner2", 0f, 2.5f, true)]
    public void A_gate_is_not_dropped_where_it_would_overlap_a_standing_one(string kind, float dx, float dz, bool dropped)
    {
        var v = Of(kind);
        var (g, spawner) = Arena(kind);
        int seed = SeedWhere(v, d => d.Gate);
        var first = FirstDraws(v, seed);
        // Where the spawner will want to put its gate, worked out from the predicted draws. The
        // standing gate goes at an offset from it, at the same height of 0.08.
        var spot = spawner.Transform.Parent!.Position + new Vector3(first.X, 0, first.Z);
        var standing = EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, spot + new Vector3(dx, 0.08f, dz), Quaternion.Identity);
        g.Host.Step(); // its own start-up draws its number before the spawner's draws begin
        StartSpawning(g, seed);
        g.Host.Advance(v.Wait + 0.02f);
        var gates = g.Host.FindComponentsIncludingInactive<Multiplier>();
        Assert.Equal(dropped ? 2 : 1, gates.Count);
        Assert.Contains(gates, m => m.GameObject == standing);
        Assert.Equal((first.X, first.Z), (spawner.x, spawner.z)); // the step drew as ever
    }

    /// <summary>
    /// Spawner stops on rope 1 alone and ignores ropes 2 and 3. On level 3, Spawner2 carries on
    /// with only rope 1 closed and stops once all three are, while on level 1 closing rope 1 is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(3, "Spawner", new[] { 1 }, false)]
    [InlineData(3, "Spawner", new[] { 2, 3 }, true)]
    [InlineData(3, "Spawner2", new[] { 1 }, true)]
    [InlineData(3, "Spawner2", new[] { 1, 2, 3 }, false)]
    [InlineData(1, "Spawner2", new[] { 1 }, false)]
    public void The_chain_ends_at_the_first_step_that_finds_its_ropes_closed(int level, string kind, int[] close, bool goesOn)
    {
        var v = Of(kind);
        var (g, _) = Arena(kind, level);
        int Count() => g.Level.npcList.Transform.ChildCount;
        g.Host.Advance(5);
        Assert.Equal(0, Count()); // idle until control is handed over

        // Ruling out a giant makes the first drop a single member for Spawner2 too, so the count
        // of 1 holds for both kinds.
        StartSpawning(g, SeedWhere(v, d => d.K < 19));
        g.Host.Advance(v.Wait + 0.05f);
        Assert.Equal(1, Count());
        foreach (int rope in close)
            switch (rope)
            {
                case 1: g.Level.isEnded = true; break;
                case 2: g.Level.isEnded2 = true; break;
                case 3: g.Level.isEnded3 = true; break;
            }
        // The step already waiting still drops; the chain stops after it, or goes on.
        g.Host.Advance(v.Wait);
        // At least 2 and not exactly 2, because the second drop of Spawner2 may be a pair. The
        // count is therefore taken again as the base for what follows.
        Assert.True(Count() >= 2);
        int afterPending = Count();
        // Four more waits mean at least four more members if the chain goes on, and none if it has
        // ended.
        g.Host.Advance(v.Wait * 4);
        if (goesOn) Assert.True(Count() >= afterPending + 4);
        else Assert.Equal(afterPending, Count());
    }
}
