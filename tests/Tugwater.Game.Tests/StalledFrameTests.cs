using System.Numerics;
using Tugwater.Engine;
using Xunit.Abstractions;

namespace Tugwater.Game.Tests;

/// <summary>
/// Frames that took two seconds (the window dragged, the machine busy): each is simulated as the engine's
/// longest frame, and the match goes on as if the time had been played in steps of that length.
/// </summary>
public class StalledFrameTests(ITestOutputHelper output)
{
    const float Stall = 2f;

    [Theory]
    [InlineData(100, 0)]    // straight right: 0.7 a frame
    [InlineData(-100, 0)]   // straight left
    [InlineData(100, 100)]  // diagonal, the fastest the leader runs: 0.99 a frame
    public void The_leader_running_through_a_line_of_members_on_stalled_frames_recruits_every_one(float dx, float dy)
    {
        // Members along the way, each a little to one side or the other, none touching the next.
        var way = Vector2.Normalize(new Vector2(dx, dy));
        var side = new Vector2(-way.Y, way.X);
        float[] offsets = [0, 0.3f, -0.3f, 0.6f, -0.6f, 0];
        TestWorld.Fresh();
        GameContent.RegisterTemplates(); // the layout's rules check names against the templates
        var from = Layouts.Shipped(2).Player.Flat; // where the leader starts
        var spots = offsets.Select((o, i) => from + way * (1.4f + 0.9f * i) + side * o).ToArray();
        var g = GameHarness.WithMembers(2, spots.Select(p => (p.X, p.Y)).ToArray());
        var members = g.Neutrals();
        Assert.Equal(spots.Length, members.Count);
        g.PressStart();
        Assert.True(g.Host.RunUntil(() => g.Player.canPlay, 10));

        g.Drag(dx, dy);
        var start = g.Player.Transform.Position;
        float last = 1.4f + 0.9f * (spots.Length - 1);
        int frames = 0;
        while (Vector2.Dot(new Vector2(g.Player.Transform.Position.X - start.X, g.Player.Transform.Position.Z - start.Z), way) < last + 1.5f)
        {
            var before = g.Player.Transform.Position;
            g.Host.StepWithFrameTime(Stall);
            Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
            Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime);
            // One stalled frame moves the leader one capped frame's worth, no more.
            Assert.True(Vector3.Distance(before, g.Player.Transform.Position) <= 7 * MathF.Sqrt(2) * Time.MaximumDeltaTime + 1e-4f);
            Assert.True(++frames < 40, "the leader did not get past the line");
        }

        foreach (var m in members)
        {
            Assert.True(m.IsAlive());
            Assert.Equal("AllyNpc", m.GameObject.Tag);
            Assert.Same(g.Level.allies, m.Transform.Parent!.GameObject);
        }
    }

    /// <summary>When each part of the match began, in game seconds after the start button.</summary>
    sealed record Milestones(double HandOver, double TimerStart, double TimesUp, double Verdict, bool Won, int Score);

    static Milestones Play(bool stalls)
    {
        var g = new GameHarness(level: 2, seed: 9);
        var lc = g.Level;
        var ui = g.Ui;
        bool? won = null;
        g.Levels.endGameEvent.AddListener(w => won ??= w);
        g.PressStart();
        double t0 = Time.ElapsedAsDouble;
        double handOver = -1, timerStart = -1, timesUp = -1, verdict = -1;
        double counted = 0; // game time since the timer started, frame by frame
        float startTime = 0;
        for (int frame = 0; won is null; frame++)
        {
            Assert.True(frame < 60 * 60, "no verdict within an hour of frames");
            bool stall = stalls && frame % 7 == 3;
            if (stall) g.Host.StepWithFrameTime(Stall);
            else g.Host.Step();
            if (stall) Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime);

            double now = Time.ElapsedAsDouble - t0;
            if (timerStart >= 0 && !lc.timesUp)
            {
                counted += Time.DeltaTime;
                // The timer counts game time, stalled frames at their capped length.
                Assert.True(Math.Abs(startTime - counted - ui.time) < 2e-3, $"the timer shows {ui.time}, {counted} s after it started at {startTime}");
            }
            if (handOver < 0 && g.Player.canPlay) handOver = now;
            if (timerStart < 0 && ui.timerReady) (timerStart, startTime) = (now, ui.time);
            if (timesUp < 0 && lc.timesUp) timesUp = now;
            if (won is not null) verdict = now;
        }
        g.Host.Advance(2);
        Assert.True(lc.isEnded && lc.isEnded2, "a rope was left undecided");
        return new Milestones(handOver, timerStart, timesUp, verdict, won.Value, lc.score);
    }

    [Fact]
    public void Stalled_frames_all_through_a_level_leave_the_tour_the_timer_and_the_closing_sequence_on_time()
    {
        var smooth = Play(stalls: false);
        var stalled = Play(stalls: true);
        output.WriteLine($"smooth:  {smooth}");
        output.WriteLine($"stalled: {stalled}");

        // A wait ends on the first frame after it, so a stalled run may be late by one capped frame per wait
        // (the tour has a handful of them), and is never early.
        Assert.InRange(stalled.HandOver, smooth.HandOver - 0.02, smooth.HandOver + 0.5);
        Assert.InRange(stalled.TimerStart, smooth.TimerStart - 0.02, smooth.TimerStart + 0.6);
        foreach (var run in new[] { smooth, stalled })
        {
            Assert.InRange(run.TimesUp - run.TimerStart, 30 - 0.02, 30 + 0.12);
            // One second, the first pool decided, two seconds, the verdict.
            Assert.InRange(run.Verdict - run.TimesUp, 3 - 0.02, 3 + 0.25);
            Assert.Equal(run.Won, run.Score == 0);
        }
    }
}
