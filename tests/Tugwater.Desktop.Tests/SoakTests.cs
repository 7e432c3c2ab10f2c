using System.Globalization;
using System.Text.RegularExpressions;
using Tugwater.Engine;
using Tugwater.Game;
using Xunit.Abstractions;

namespace Tugwater.Desktop.Tests;

/// <summary>
/// Many levels in a row, with the scene reloaded between them: nothing a level leaves behind may pile up.
/// The program runs in this process (its Main, as the command line calls it), so each level's start can be measured too.
/// </summary>
public sealed partial class SoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// What is alive at the end of a level's third frame: by then a physics step has run whatever time the
    /// last scene left over, so every start of a layout is in the same state.
    /// </summary>
    sealed record LevelStart(string Layout, int Objects, int Listeners, double ManagedMb);

    [Fact]
    public void Thirty_levels_with_stats_give_thirty_verdicts_and_leave_nothing_behind()
    {
        var starts = new List<LevelStart>();
        LevelManager? seen = null;
        int framesIn = 0;
        (double Objects, double Listeners, double Mb) earlyMost = (0, 0, 0);
        var console = Console.Out;
        var printed = new StringWriter(CultureInfo.InvariantCulture);
        int code;
        try
        {
            Console.SetOut(printed);
            GameLoop.StepDone = step =>
            {
                if (step != FrameStep.EndOfFrame) return;
                var lm = LevelManager.instance;
                if (!lm.IsAlive() || !lm!.levelContainer.IsAlive()) return;
                if (lm != seen) (seen, framesIn) = (lm, 0);
                if (starts.Count <= 10 && framesIn % 5 == 0)
                    earlyMost = (Math.Max(earlyMost.Objects, GameLoop.ObjectCount), Math.Max(earlyMost.Listeners, EventRegistry.LiveListenerCount()),
                                 Math.Max(earlyMost.Mb, GC.GetTotalMemory(false) / (1024.0 * 1024.0)));
                if (++framesIn != 3) return;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                starts.Add(new LevelStart(lm.levelContainer.GameObject.Name, GameLoop.ObjectCount,
                    EventRegistry.LiveListenerCount(), GC.GetTotalMemory(true) / (1024.0 * 1024.0)));
            };
            code = Program.Main(["--headless", "--autoplay", "--seed", "5", "--levels", "30", "--stats"]);
        }
        finally
        {
            GameLoop.StepDone = null;
            Console.SetOut(console);
        }

        var lines = printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var s in starts) output.WriteLine(s.ToString());
        foreach (var l in lines.Where(l => l.StartsWith("stats ", StringComparison.Ordinal))) output.WriteLine(l);
        output.WriteLine($"most in the first ten levels: {earlyMost}");
        Assert.Equal(0, code);
        Assert.Equal(30, lines.Count(l => VerdictLine().IsMatch(l)));
        Assert.Equal(30, starts.Count);

        // Every start of the same layout finds the same world: a reload leaves nothing behind.
        foreach (var layout in starts.GroupBy(s => s.Layout))
        {
            var first = layout.First();
            foreach (var s in layout)
            {
                Assert.True(s.Objects == first.Objects, $"{layout.Key}: {first.Objects} objects at its first start, {s.Objects} later");
                Assert.True(s.Listeners == first.Listeners, $"{layout.Key}: {first.Listeners} listeners at its first start, {s.Listeners} later");
                Assert.True(s.ManagedMb <= first.ManagedMb * 1.5 + 2, $"{layout.Key}: {first.ManagedMb:0.0} MB at its first start, {s.ManagedMb:0.0} later");
            }
        }

        // And --stats says the same: what it prints over the last third of the run, and at the end, stays near
        // the most seen at any moment of the first ten levels (lines come at any moment of a level, once a second).
        int verdicts = 0;
        var late = new List<Match>();
        foreach (var line in lines)
        {
            if (VerdictLine().IsMatch(line)) verdicts++;
            else if (StatsLine().Match(line) is { Success: true } m && verdicts >= 20) late.Add(m);
        }
        Assert.NotEmpty(late); // the last line comes after the last verdict
        foreach (var (name, most, factor) in new[] { ("objects", earlyMost.Objects, 1.5), ("listeners", earlyMost.Listeners, 1.5), ("mb", earlyMost.Mb, 2.0) })
            foreach (var m in late)
            {
                double figure = double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
                Assert.True(figure <= most * factor, $"{name}: {figure} late in the run, at most {most} in the first ten levels");
            }
    }

    [GeneratedRegex(@"^verdict level=\d+ outcome=(won|lost)$")]
    private static partial Regex VerdictLine();

    [GeneratedRegex(@"^stats fps=\S+ frame_ms=\S+ draw_calls=\d+ objects=(?<objects>\d+) listeners=(?<listeners>\d+) managed_mb=(?<mb>[\d.]+)$")]
    private static partial Regex StatsLine();
}
