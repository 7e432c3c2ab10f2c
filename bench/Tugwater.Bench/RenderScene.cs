using System.Diagnostics;
using Tugwater.Desktop.Drawing;
using Tugwater.Engine;
using Tugwater.Game;

namespace Tugwater.Bench;

/// <summary>
/// The renderer's own work without a window: the desktop's frame collector (particles, figures posed from
/// the six animations, accessories, blob shadows, the gate labels and the HUD's draw list) over the real
/// level 2 with N figures, timed apart from the simulation frames between its calls.
/// </summary>
internal static class RenderScene
{
    public readonly record struct Result(double CpuMs, double AllocPerFrame, int Instances, int Poses)
    {
        public static Result Median(List<Result> runs) =>
            new(Program.Median(runs.Select(r => r.CpuMs)), Program.Median(runs.Select(r => r.AllocPerFrame)),
                runs[^1].Instances, runs[^1].Poses);
    }

    static readonly string[] Clips =
        [AnimationStates.Idle, AnimationStates.Run, AnimationStates.Dance, AnimationStates.Sad, AnimationStates.Pull, AnimationStates.Cheer];

    /// <summary>
    /// Buys and wears, through the game's own wardrobe, the dearest look of each kind: the leader's hat, banner and
    /// trail, and the crew's helmet (the accessory of most parts), which every follower puts on as it joins, as in play.
    /// </summary>
    static void Dress(LevelContainer lc)
    {
        var gm = GameManager.instance!;
        var looks = DataManager.instance!.looks!.Catalogue.Looks;
        gm.AddMoney(looks.Sum(l => l.Price));
        foreach (var kind in Enum.GetValues<LookKind>())
            gm.Buy(looks.Where(l => l.Kind == kind).MaxBy(l => l.Price)!);
        lc.player.GetComponent<Outfit>()!.Wear(DataManager.instance.looks);
    }

    static int DressedFollowers(LevelContainer lc)
    {
        int n = 0;
        var allies = lc.allies.Transform;
        for (int i = 0; i < allies.ChildCount; i++)
            if (FigureStyle.Of(allies.GetChild(i).GameObject.GetComponent<SkinnedMeshRenderer>()!.Style).Accessory != Accessory.None) n++;
        return n;
    }

    public static Result Run(int figures, int frames, bool dressed = false)
    {
        var host = Game.Open(level: 2);
        var lc = LevelManager.instance!.levelContainer;
        if (dressed) Dress(lc);
        // The leaders stand, so the members keep the clips given below instead of all running.
        int enemyShare = figures / 10;
        Game.Recruit(lc, figures - enemyShare, enemy: false);
        Game.Recruit(lc, enemyShare, enemy: true);
        var rng = new Random(figures);
        int k = 0;
        foreach (var group in new[] { lc.allies.Transform, lc.enemies.Transform })
            for (int i = 0; i < group.ChildCount; i++, k++)
            {
                var go = group.GetChild(i).GameObject;
                go.GetComponent<Animator>()!.Play(Clips[k % Clips.Length]);
                // Each its own phase, spread over ten seconds: no two figures need be at the same moment.
                go.GetComponent<SkinnedMeshRenderer>()!.Phase = (float)rng.NextDouble() * 10f;
            }
        // As in the burst: the recruits' splashes end and the heap is collected, as for a crowd gathered in play.
        host.Advance(2.1f);
        GC.Collect();
        host.Step(10);

        var frame = new FrameCollector();
        const int width = 540, height = 960;
        var times = new double[frames];
        long allocated = 0;
        for (int f = -60; f < frames; f++)
        {
            host.Step();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame.Advance(Time.DeltaTime);
            frame.Collect(width, height);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (f < 0) continue;
            times[f] = ms;
            allocated += bytes;
        }
        Array.Sort(times);
        if (dressed && DressedFollowers(lc) != figures - enemyShare) throw new InvalidOperationException("not every follower is dressed");
        return new Result(times[frames / 2], (double)allocated / frames, frame.Scene.Batches.InstanceCount, frame.Scene.Figures.PosesMade);
    }
}
