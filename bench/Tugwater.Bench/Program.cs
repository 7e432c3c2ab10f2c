using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tugwater.Engine;
using Tugwater.Game;
using Tugwater.Game.TestSupport;

namespace Tugwater.Bench;

/// <summary>
/// Speed and memory figures of the simulation and of the renderer's own work, one line per figure, then a
/// table of the goals, each marked met or missed: a crowd of N members following the running leader, the
/// renderer's batching of N figures, a burst through an "x3" gate, the level editor's live check of the largest
/// layout, building a level, and a headless autoplay level. Each figure is the median of three repetitions;
/// the exit code is 1 when a goal is missed.
/// </summary>
public static class Program
{
    const int Repetitions = 3;

    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        // --dressed: every follower of the render scenario in a crew look of the shop, the leader in a hat, a banner and a trail.
        bool dressed = args.Contains("--dressed");
        int profileAt = Array.IndexOf(args, "--profile");
        int profileMembers = 10000;
        bool badProfile = profileAt >= 0 && profileAt + 1 < args.Length && !args[profileAt + 1].StartsWith("--")
                          && !int.TryParse(args[profileAt + 1], out profileMembers);
        // --only crowd | render | burst: that scenario alone, quicker to compare changes (render and burst with the 10,000-member crowd their ratios need).
        int onlyAt = Array.IndexOf(args, "--only");
        string? only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1] : null;
        bool onlyCrowd = only == "crowd", onlyRender = only == "render", onlyBurst = only == "burst", onlyEditor = only == "editor";
        var unknown = args.Where((a, i) => a is not ("--quick" or "--profile" or "--only" or "--dressed") && !(profileAt >= 0 && i == profileAt + 1 && !a.StartsWith("--"))
                                           && !(onlyAt >= 0 && i == onlyAt + 1)).ToList();
        if (unknown.Count > 0 || badProfile || profileMembers <= 0 || (onlyAt >= 0 && !onlyCrowd && !onlyRender && !onlyBurst && !onlyEditor))
        {
            Console.Error.WriteLine("usage: Tugwater.Bench [--quick] [--profile [MEMBERS]] [--only crowd|render|burst|editor] [--dressed]");
            return 2;
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        EngineLog.Sink = _ => { };
        if (profileAt >= 0)
        {
            Profile.Run(profileMembers, 300);
            return 0;
        }
        var report = new Report();
        if (onlyEditor)
        {
            EditorRow(report, quick);
            Console.WriteLine();
            report.Print(Console.Out);
            return report.AllMet ? 0 : 1;
        }

        var crowds = new Dictionary<int, Crowd.Result>();
        foreach (int n in onlyBurst ? new[] { 10000 } : quick || onlyRender ? new[] { 1000, 10000 } : new[] { 1000, 10000, 50000, 100000 })
        {
            int frames = n >= 50000 ? 240 : quick ? 240 : 480;
            var r = Crowd.Result.Median(Repeat(() => Crowd.Run(n, frames)));
            crowds[n] = r;
            Console.WriteLine($"crowd members={n} frame_ms={r.FrameMs:0.000} alloc_bytes_per_frame={r.AllocPerFrame:0} floor_ms={r.FloorMs:0.000} floor_ratio={r.FloorRatio:0.00}");
            string times = $"frame_ms={r.FrameMs:0.000}, floor_ms={r.FloorMs:0.000}";
            if (n == 10000)
            {
                report.Goal("10,000 members, floor_ratio", r.FloorRatio, 3.0, times);
                report.Goal("10,000 members, alloc_bytes_per_frame", Math.Round(r.AllocPerFrame), 0, "");
            }
            else if (n == 50000)
            {
                report.Goal("50,000 members, floor_ratio", r.FloorRatio, 2.0, times);
                report.Goal("50,000 members, alloc_bytes_per_frame", Math.Round(r.AllocPerFrame), 0, "");
            }
            else report.Record($"{n:N0} members, floor_ratio", r.FloorRatio, times);
        }
        double steady = crowds[10000].FrameMs;
        if (onlyCrowd)
        {
            Console.WriteLine();
            report.Print(Console.Out);
            return report.AllMet ? 0 : 1;
        }

        foreach (int n in onlyBurst ? [] : quick || onlyRender ? new[] { 1000, 10000 } : new[] { 1000, 10000, 50000 })
        {
            var r = RenderScene.Result.Median(Repeat(() => RenderScene.Run(n, quick ? 120 : 240, dressed)));
            // Against the simulation of as many members in the same run.
            double simMs = crowds.TryGetValue(n, out var c) ? c.FrameMs : steady;
            Console.WriteLine($"render figures={n} cpu_ms={r.CpuMs:0.000} alloc_bytes_per_frame={r.AllocPerFrame:0} sim_ratio={r.CpuMs / simMs:0.00} instances={r.Instances} poses={r.Poses}{(dressed ? " dressed" : "")}");
            string times = $"cpu_ms={r.CpuMs:0.000}, sim frame_ms={simMs:0.000}";
            if (n == 10000)
            {
                report.Goal("render 10,000 figures, sim_ratio", r.CpuMs / simMs, 1.0, times);
                report.Goal("render 10,000 figures, alloc_bytes_per_frame", Math.Round(r.AllocPerFrame), 0, "");
            }
            else report.Record($"render {n:N0} figures, sim_ratio", r.CpuMs / simMs, times);
        }
        if (onlyRender)
        {
            Console.WriteLine();
            report.Print(Console.Out);
            return report.AllMet ? 0 : 1;
        }

        var bursts = Repeat(() => Burst.Run(2000));
        double burstMs = Median(bursts.Select(b => b.FrameMs));
        int copies = bursts[0].Copies;
        double nextMs = Median(bursts.Select(b => b.NextFrameMs));
        Console.WriteLine($"burst copies={copies} frame_ms={burstMs:0.000} steady_ratio={burstMs / steady:0.00} next_frame_ms={nextMs:0.000}");
        report.Goal($"burst of {copies:N0} copies, steady_ratio", burstMs / steady, 6.0, $"frame_ms={burstMs:0.000}, steady frame_ms={steady:0.000}");
        report.Record("frame after the burst, steady_ratio", nextMs / steady, $"frame_ms={nextMs:0.000}");
        if (onlyBurst)
        {
            Console.WriteLine();
            report.Print(Console.Out);
            return report.AllMet ? 0 : 1;
        }

        EditorRow(report, quick);

        double load = Median(Repeat(() => LevelLoad.Run(quick ? 5 : 20)));
        Console.WriteLine($"level load_ms={load:0.000}");
        report.Record("level load_ms", load, "");

        double factor = Median(Repeat(Realtime.Run));
        Console.WriteLine($"headless realtime_factor={factor:0.0}");
        report.Record("headless realtime_factor", factor, "");

        Console.WriteLine();
        report.Print(Console.Out);
        return report.AllMet ? 0 : 1;
    }

    /// <summary>The editor's live check of the largest layout, against a third of a 60 Hz frame.</summary>
    static void EditorRow(Report report, bool quick)
    {
        var checks = Repeat(() => EditorCheck.Run(quick ? 200 : 1000));
        double checkMs = Median(checks.Select(c => c.CheckMs));
        Console.WriteLine($"editor live_check members={LevelRules.MaxMembers} props={LevelRules.MaxScenery} gates={LevelRules.MaxGates} check_ms={checkMs:0.000} problems={checks[0].Problems} frame_ratio={checkMs / EditorCheck.FrameMs:0.000}");
        report.Goal("editor live check of the largest layout, frame_ratio", checkMs / EditorCheck.FrameMs, 1.0 / 3, $"check_ms={checkMs:0.000}, frame=16.7");
    }

    static List<T> Repeat<T>(Func<T> run)
    {
        var results = new List<T>(Repetitions);
        for (int i = 0; i < Repetitions; i++) results.Add(run());
        return results;
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5;
    }
}

/// <summary>Opens the real game headless on a level, with the leader free to run.</summary>
internal static class Game
{
    public static HeadlessHost Open(int level, int seed = 1) => new GameHarness(level, seed: seed).Host;

    /// <summary>
    /// Lets both leaders play and moves the player's to the open ground at the arena's near edge, where
    /// the circle it runs (see <see cref="Steer"/>) passes no station or gate.
    /// </summary>
    public static LevelContainer FreeRun()
    {
        var lc = LevelManager.instance!.levelContainer;
        lc.player.canPlay = true;
        // The enemy leader stands (its followers still close in on it), so no station sends a crowd off mid-measure.
        lc.enemy.speed = 7;
        lc.player.Transform.Position = new Vector3(0, 0, -9);
        return lc;
    }

    /// <summary>A finger held off centre and turning: the leader runs a circle of about 3 units.</summary>
    public static Vector2 Steer(int frame)
    {
        float a = frame * 0.04f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Makes <paramref name="count"/> followers of the leader at once, through the game's own recruit.</summary>
    public static void Recruit(LevelContainer lc, int count, bool enemy)
    {
        var template = Resources.Load<GameObject>("Npc")!;
        var leader = enemy ? lc.enemy.Transform : lc.player.Transform;
        var rng = new Random(count);
        for (int i = 0; i < count; i++)
        {
            var p = leader.Position + new Vector3((float)rng.NextDouble() * 8 - 4, 0, (float)rng.NextDouble() * 8 - 4);
            var go = EngineObject.Instantiate(template, p, Quaternion.Identity);
            go.GetComponent<Npc>()!.JoinCrowd(leader.GameObject, enemy);
        }
    }
}

internal static class Crowd
{
    public readonly record struct Result(double FrameMs, double AllocPerFrame, double FloorMs)
    {
        public double FloorRatio => FrameMs / FloorMs;

        public static Result Median(List<Result> runs) =>
            new(Program.Median(runs.Select(r => r.FrameMs)), Program.Median(runs.Select(r => r.AllocPerFrame)), Program.Median(runs.Select(r => r.FloorMs)));
    }

    public static Result Run(int members, int frames)
    {
        var host = Game.Open(level: 2);
        var lc = Game.FreeRun();
        int enemyShare = members / 10;
        Game.Recruit(lc, members - enemyShare, enemy: false);
        Game.Recruit(lc, enemyShare, enemy: true);
        // The leader runs a wide circle through the arena, as a finger held off centre would make it.
        var input = InputManager.instance!;
        var times = new double[frames];
        host.Step(30);
        long before = 0;
        for (int f = -200; f < frames; f++)
        {
            input.input = Game.Steer(f);
            if (f == 0) before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            if (f >= 0) times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double floor = Floor(members, frames);
        return new Result(times[frames / 2], (double)allocated / frames, floor);
    }

    struct Member
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float Limits, OffsetX, OffsetZ;
    }

    static void FloorFrame(Member[] members, Vector3 leader, float dt)
    {
        for (int i = 0; i < members.Length; i++)
        {
            ref var m = ref members[i];
            var look = Rotations.LookRotation(leader - m.Position, Vector3.UnitY);
            m.Rotation = Rotations.Slerp(m.Rotation, look, dt * 5);
            if (MathF.Abs(m.Position.X - leader.X) > m.Limits || MathF.Abs(m.Position.Z - leader.Z) > m.Limits)
                m.Position = Vectors.MoveTowards(m.Position, leader + new Vector3(m.OffsetX, 0, m.OffsetZ), 7 * dt);
        }
    }

    /// <summary>The same per-member arithmetic as the follow rule, in one tight loop over a flat array.</summary>
    static double Floor(int count, int frames)
    {
        var rng = new Random(7);
        var members = new Member[count];
        for (int i = 0; i < count; i++)
            members[i] = new Member
            {
                Position = new Vector3((float)rng.NextDouble() * 8 - 4, 0, (float)rng.NextDouble() * 8 - 4),
                Rotation = Quaternion.Identity,
                Limits = 1.5f + (float)rng.NextDouble(),
                OffsetX = (float)rng.NextDouble() * 2.5f,
                OffsetZ = (float)rng.NextDouble() * 5 - 2.5f,
            };
        var times = new double[frames];
        var leader = Vector3.Zero;
        const float dt = 1f / 60f;
        // Warm up as long as the crowd frames do, so both are measured on optimised code.
        for (int f = -200; f < frames; f++)
        {
            var steer = Game.Steer(f);
            leader += new Vector3(steer.X, 0, steer.Y) * 7 * dt;
            long t0 = Stopwatch.GetTimestamp();
            FloorFrame(members, leader, dt);
            if (f >= 0) times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }
}

internal static class Burst
{
    public readonly record struct Result(int Copies, double FrameMs, double NextFrameMs);

    /// <summary>The leader runs through an "x3" gate with <paramref name="followers"/> followers: one frame makes all the copies.</summary>
    public static Result Run(int followers)
    {
        var host = Game.Open(level: 2);
        var lc = LevelManager.instance!.levelContainer;
        Game.Recruit(lc, followers, enemy: false);
        // In play a crowd of 2,000 gathers over many seconds: the recruits' splashes have long ended, and the
        // collector has moved the crowd to the old generation. Made in one go here, the splashes are let end
        // and the heap collected once, so the burst meets the same world and heap as in play.
        host.Advance(2.1f);
        GC.Collect();
        host.Step(10);
        var gate = EngineObject.Instantiate(Resources.Load<GameObject>("Mult")!, lc.player.Transform.Position + new Vector3(0, 0, 4), Quaternion.Identity);
        host.Step();
        var m = gate.GetComponent<Multiplier>()!;
        m.multBool = true; m.sumBool = false; m.number = 3;
        host.Step();
        int before = lc.allies.Transform.ChildCount;
        gate.Transform.Position = lc.player.Transform.Position;
        double worst = 0;
        for (int i = 0; i < 4 && lc.allies.Transform.ChildCount == before; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        int copies = lc.allies.Transform.ChildCount - before;
        // The copies' own start-up runs in the frame after.
        long t1 = Stopwatch.GetTimestamp();
        host.Step();
        return new Result(copies, worst, Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
    }
}

internal static class LevelLoad
{
    public static double Run(int repeats)
    {
        var times = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            Game.Open(level: 5);
            var template = Resources.Load<GameObject>("levels/level-4")!;
            long t0 = Stopwatch.GetTimestamp();
            var fresh = LevelBuilder.Build(Layouts.Shipped(4), "bench");
            var copy = EngineObject.Instantiate(fresh);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            EngineObject.DestroyImmediate(copy);
            _ = template;
        }
        times.Sort();
        return times[times.Count / 2];
    }
}

internal static class Realtime
{
    /// <summary>Game seconds per wall second of a headless level played by the built-in player.</summary>
    public static double Run()
    {
        var g = new GameHarness(level: 4, autoplaySeed: 1);
        var sw = Stopwatch.StartNew();
        g.RunToVerdict(200);
        return Time.Elapsed / sw.Elapsed.TotalSeconds;
    }
}

/// <summary>Where a crowd frame's time and allocations go, step by step (--profile).</summary>
internal static class Profile
{
    public static void Run(int members, int frames)
    {
        var host = Game.Open(level: 2);
        var lc = Game.FreeRun();
        Game.Recruit(lc, members - members / 10, enemy: false);
        Game.Recruit(lc, members / 10, enemy: true);
        host.Step(60);
        var steps = Enum.GetValues<FrameStep>();
        var ticks = new long[steps.Length];
        var bytes = new long[steps.Length];
        long lastT = 0, lastB = 0;
        GameLoop.StepDone = s =>
        {
            long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            ticks[(int)s] += t - lastT;
            bytes[(int)s] += b - lastB;
            lastT = t; lastB = b;
        };
        var input = InputManager.instance!;
        for (int f = 0; f < frames; f++)
        {
            input.input = Game.Steer(f);
            lastT = Stopwatch.GetTimestamp();
            lastB = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
        }
        GameLoop.StepDone = null;
        Console.WriteLine($"profile members={members} frames={frames}");
        foreach (var s in steps)
            Console.WriteLine($"  {s,-24} {ticks[(int)s] * 1000.0 / Stopwatch.Frequency / frames,8:0.000} ms {bytes[(int)s] / (double)frames,10:0} B");
    }
}
