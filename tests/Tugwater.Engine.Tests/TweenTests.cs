/*
 * Checks tweens by stepping a headless host through frames of a 60th of a second and reading the
 * tweened values, the completion callbacks and the count of active tweens. Durations therefore
 * turn into frame counts: 0.5 s is 30 steps. Two small behaviours supply game code that runs
 * beside the tweens, one moving its object and one racing a tween against a coroutine wait.
 * Halfway values are compared with a tolerance, while end values are mostly compared exactly. The
 * allocation test leaves the host out and drives the clock and the tween system itself.
 */
using System.Collections;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>Moves its object by a fixed step every frame, as game code would while a tween runs.</summary>
sealed class Drifter : Behaviour
{
    public Vector3 Step;
    /// <summary>
    /// Adds to all three axes, so a tween that wrote more than its own axis would wipe out this
    /// movement.
    /// </summary>
    protected override void Update() => Transform.LocalPosition += Step;
}

/// <summary>Starts a 0.5 s fade and a 0.5 s wait in its first frame and logs the frame each one ends in.</summary>
sealed class FadeAndWait : Behaviour
{
    /// <summary>
    /// Static, so it outlives the object and the test instance; the test that uses it clears it
    /// first.
    /// </summary>
    public static readonly List<string> Log = new();

    /// <summary>
    /// Both are started in one frame with the same length, so their log entries show the frame each
    /// ends in and which of them comes first.
    /// </summary>
    protected override void Start()
    {
        Transform.TweenScale(0f, 0.5f).OnComplete(() => Log.Add($"tween {Time.FrameCount}"));
        StartCoroutine(Wait());
    }

    IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.5f);
        Log.Add($"wait {Time.FrameCount}");
    }
}

public class TweenTests
{
    /// <summary>
    /// A new host for each test case, as xUnit makes a new instance each time. Tests that name
    /// frame numbers count from the host's first step.
    /// </summary>
    readonly HeadlessHost host = new();

    /// <summary>
    /// With rect set the object gets a RectTransform, which the casts in the tests below depend on.
    /// </summary>
    static Transform Make(string name = "t", bool rect = false) => new GameObject(name, null, rect).Transform;

    static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the angle between rotations, so an expected -90 matches a rotation that reads back
    /// as 270.
    /// </summary>
    static void NearAngle(Vector3 expectedEuler, Quaternion actual) =>
        Assert.True(Rotations.Angle(Rotations.Euler(expectedEuler), actual) < 0.05f,
            $"expected {expectedEuler}, got {Rotations.ToEuler(actual)}");

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Default, 0.75f)] // an ease-out: past halfway at half time
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Eases_start_at_0_end_at_1_and_pass_their_midpoint(Ease ease, float mid)
    {
        // The ends must be exact, with no tolerance; only the midpoint is allowed rounding.
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, and InQuad is 0.5 * 0.5 = 0.25.
        Assert.Equal(0f, Tweens.Evaluate(ease, 0f));
        Assert.Equal(1f, Tweens.Evaluate(ease, 1f));
        Near(mid, Tweens.Evaluate(ease, 0.5f), 1e-6f);
    }

    [Fact]
    public void Out_back_overshoots_before_settling_and_in_back_dips_below_zero()
    {
        Assert.Equal(0.5f, Tweens.Evaluate(Ease.Linear, 0.5f));
        // Rises past 1 (about 10 % at its peak, a little past halfway), then comes back down onto 1.
        Assert.True(Tweens.Evaluate(Ease.OutBack, 0.2f) < 1f);
        Assert.InRange(Tweens.Evaluate(Ease.OutBack, 0.55f), 1.08f, 1.11f);
        // Late in the run the curve is on its way down: still at or above 1, but no higher than it
        // was near its peak.
        Assert.InRange(Tweens.Evaluate(Ease.OutBack, 0.9f), 1f, Tweens.Evaluate(Ease.OutBack, 0.55f));
        Assert.True(Tweens.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.Equal(1f, Tweens.Evaluate(Ease.OutBack, 1f));
    }

    [Fact]
    public void Every_kind_lands_exactly_on_its_end_value_and_is_halfway_at_half_time()
    {
        var t = Make();
        var rt = (RectTransform)Make("r", rect: true);
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var text = rt.GameObject.AddComponent<Text>();
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        t.TweenPosition(new Vector3(10, -4, 2), 1f).SetEase(Ease.Linear);
        t.TweenScale(new Vector3(3, 1, 0.5f), 1f).SetEase(Ease.Linear);
        rt.TweenAnchoredPosition(new Vector2(-100, 50), 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        text.TweenAlpha(0.3f, 1f).SetEase(Ease.Linear);
        Assert.Equal(5, Tweens.ActiveCount);

        host.Step(30);
        // Halfway between start and end: x from 0 to 10 is 5, scale from 1 to 3 is 2, and the
        // text's alpha from 1 to 0.3 is 0.65.
        Near(5f, t.Position.X);
        Near(-2f, t.Position.Y);
        Near(2f, t.LocalScale.X);
        Near(-50f, rt.AnchoredPosition.X);
        Near(0.5f, group.Alpha);
        Near(0.65f, text.Color.A);

        host.Step(30);
        // Exact comparison: ending within a rounding error of the target is not enough. The text's
        // red, green and blue must also come through its alpha tween unchanged.
        Assert.Equal(new Vector3(10, -4, 2), t.Position);
        Assert.Equal(new Vector3(3, 1, 0.5f), t.LocalScale);
        Assert.Equal(new Vector2(-100, 50), rt.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), text.Color);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_half_second_tween_completes_on_frame_30_in_the_same_frame_as_a_half_second_wait_and_before_it()
    {
        FadeAndWait.Log.Clear();
        new GameObject("fader").AddComponent<FadeAndWait>();
        host.Step(30); // the first frame runs the first-frame step, so both end on frame 31
        Assert.Empty(FadeAndWait.Log);
        host.Step(1);
        Assert.Equal(new[] { "tween 31", "wait 31" }, FadeAndWait.Log);

        long done = -1;
        var t = Make();
        var tween = t.TweenPositionX(1f, 0.5f).OnComplete(() => done = Time.FrameCount);
        // This tween starts between frames, after 31 have run. It is still active 29 steps later
        // and completes on the 30th, which is frame 61.
        host.Step(29);
        Assert.True(tween.IsActive);
        host.Step(1);
        Assert.Equal(31 + 30, done);
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void Zero_duration_completes_on_the_next_update()
    {
        var t = Make();
        int runs = 0;
        // One step must both write the end value and run the completion once, although there is no
        // time to divide the progress by.
        t.TweenPosition(new Vector3(1, 2, 3), 0f).OnComplete(() => runs++);
        host.Step(1);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("y")]
    [InlineData("z")]
    [InlineData("anchored x")]
    [InlineData("anchored y")]
    public void A_one_axis_tween_leaves_the_other_axes_to_whatever_else_moves_them(string axis)
    {
        var t = Make("t", rect: axis.StartsWith("anchored"));
        // Drifting by 1 a frame puts the free axes at 60 after 60 frames. The tweened axis must
        // read exactly -10, so the tween has to write after the drift within the frame; the other
        // way round it would end at -9.
        t.GameObject.AddComponent<Drifter>().Step = new Vector3(1, 1, 1);
        switch (axis)
        {
            case "x": t.TweenPositionX(-10f, 1f); break;
            case "y": t.TweenPositionY(-10f, 1f); break;
            case "z": t.TweenPositionZ(-10f, 1f); break;
            case "anchored x": ((RectTransform)t).TweenAnchoredPositionX(-10f, 1f); break;
            case "anchored y": ((RectTransform)t).TweenAnchoredPositionY(-10f, 1f); break;
        }
        host.Step(60);
        var p = t.Position;
        // The last letter picks the component, so "anchored y" and "y" both check index 1.
        int tweened = axis.EndsWith('x') ? 0 : axis.EndsWith('y') ? 1 : 2;
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == tweened ? -10f : 60f, p[i]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_target_stops_all_its_tweens_and_completes_them_only_when_asked(bool complete)
    {
        var rt = (RectTransform)Make("r", rect: true);
        int runs = 0;
        rt.TweenAnchoredPosition(new Vector2(10, 0), 1f).SetEase(Ease.Linear).OnComplete(() => runs++);
        // Both tweens hang on the same object, so one Kill has to find the two of them, whichever
        // property they move.
        rt.TweenScale(2f, 1f).SetEase(Ease.Linear); // a transform tween: same object, same target
        var other = Make("other");
        other.TweenPositionX(5f, 1f);
        host.Step(30);
        var halfway = rt.AnchoredPosition;

        Assert.Equal(2, Tweens.Kill(rt, complete));
        host.Step(60);

        // Killed without completing, the values stay where frame 30 left them, with the scale
        // halfway from 1 to 2 at 1.5. Completed, they jump to their ends and the callback runs
        // once.
        Assert.Equal(complete ? new Vector2(10, 0) : halfway, rt.AnchoredPosition);
        Assert.Equal(complete ? 2f : 1.5f, rt.LocalScale.X, 3);
        Assert.Equal(complete ? 1 : 0, runs);
        Assert.Equal(5f, other.Position.X); // untouched by the kill
        Assert.Equal(0, Tweens.ActiveCount);
        // The first call removed them, so a second finds nothing and reports 0.
        Assert.Equal(0, Tweens.Kill(rt, complete));
    }

    [Fact]
    public void Completing_an_endless_tween_stops_it_without_a_completion_step()
    {
        var t = Make();
        int runs = 0;
        // A loop count of -1 means no last play, so there is no end to jump to: completing it only
        // stops it and the callback must not run.
        var tween = t.TweenPositionX(1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => runs++);
        host.Step(600);
        Assert.True(tween.IsActive);
        tween.Kill(complete: true);
        Assert.False(tween.IsActive);
        Assert.Equal(0, runs);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 0f, 0.25f, 0.5f)]
    [InlineData(LoopType.Yoyo, 0.5f, 1f, 0.75f, 0.5f)]
    public void Endless_loops_restart_or_run_back_and_forth(LoopType type, float at05, float at10, float at125, float at15)
    {
        var t = Make();
        t.TweenPositionX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type);
        // Steps of 30, 30, 15 and 15 frames reach 0.5, 1.0, 1.25 and 1.5 s. At exactly 1.0 s a
        // restarting loop already reads 0, the start of its next play, while a yoyo reads 1 and
        // turns round.
        host.Step(30); Near(at05, t.Position.X);
        host.Step(30); Near(at10, t.Position.X);
        host.Step(15); Near(at125, t.Position.X);
        host.Step(15); Near(at15, t.Position.X);
        host.Step(60 * 20);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 1f)]
    [InlineData(3, LoopType.Restart, 1f)]
    public void Finite_loops_complete_once_after_the_last_play_where_it_ends(int count, LoopType type, float end)
    {
        var t = Make();
        var done = new List<long>();
        t.TweenPositionX(1f, 0.5f).SetLoops(count, type).OnComplete(() => done.Add(Time.FrameCount));
        // A play lasts 30 frames, so three plays complete on frame 90. The 30 extra frames would
        // reveal a second completion. An even number of yoyo plays ends back at the start, an odd
        // number at the target.
        host.Step(30 * count + 30);
        Assert.Equal(new long[] { 30 * count }, done);
        Assert.Equal(end, t.Position.X);
    }

    [Fact]
    public void The_later_started_tween_on_the_same_property_wins_while_both_run()
    {
        var t = Make();
        var first = t.TweenPosition(new Vector3(10, 0, 0), 2f);
        t.TweenPosition(new Vector3(0, 0, -4), 1f).SetEase(Ease.Linear);
        host.Step(30);
        // Both tweens write the whole position each frame and the later one has the last word: x
        // stays 0 although the first heads for 10. The first is overruled, not stopped, so it
        // remains active.
        Near(0f, t.Position.X, 1e-5f);
        Near(-2f, t.Position.Z);
        Assert.True(first.IsActive);
    }

    [Fact]
    public void A_completion_step_can_kill_its_targets_tweens_and_start_the_next_move()
    {
        var t = Make();
        var done = new List<string>();
        var a = new Vector3(4, 0, 0);
        var b = new Vector3(4, 0, 6);
        t.TweenScale(5f, 2f).SetEase(Ease.Linear); // started first, killed by the first move's completion
        t.TweenPosition(a, 0.5f).OnComplete(() =>
        {
            done.Add($"a {Time.FrameCount} {t.Position}");
            // The kill must come before the next move is started, or it would take that one too.
            // It also runs while tweens are being updated, so removing and adding tweens in the
            // middle of that pass has to work.
            Tweens.Kill(t);
            t.TweenPosition(b, 0.5f).OnComplete(() => done.Add($"b {Time.FrameCount} {t.Position}"));
        });
        host.Step(30);
        // Read after the frame that killed the scale tween; 40 more frames must leave it
        // unchanged.
        float scaleAtKill = t.LocalScale.X;
        host.Step(40);

        Assert.Equal(new[] { $"a 30 {a}", $"b 60 {b}" }, done);
        Assert.Equal(scaleAtKill, t.LocalScale.X);
        Assert.Equal(b, t.Position);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("object at once")]
    [InlineData("graphic")]
    public void A_tween_whose_target_is_destroyed_ends_quietly(string what)
    {
        var rt = (RectTransform)Make("r", rect: true);
        var text = rt.GameObject.AddComponent<Text>();
        int runs = 0;
        // This tween's target is the Text component and the next one's is the transform.
        // Destroying only the text must end the fade and leave the move running.
        text.TweenAlpha(0f, 1f).OnComplete(() => runs++);
        var move = rt.TweenAnchoredPositionX(100f, 1f).OnComplete(() => runs++);
        host.Step(10);

        switch (what)
        {
            case "object": EngineObject.Destroy(rt.GameObject); break;
            case "object at once": EngineObject.DestroyImmediate(rt.GameObject); break;
            case "graphic": EngineObject.Destroy(text); break;
        }
        // Two seconds, well past both durations: whatever survived has finished by now, so the
        // active count is 0 in all three cases and only the completions tell them apart.
        host.Step(120);

        bool moveSurvives = what == "graphic";
        Assert.Equal(moveSurvives ? 1 : 0, runs);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(move.IsActive);
        if (moveSurvives) Assert.Equal(100f, rt.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(RotateMode.FastBeyond360, -360f, 270f, 180f)] // one full turn towards negative angles
    [InlineData(RotateMode.FastBeyond360, 360f, 90f, 180f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 180f, 0f)]
    [InlineData(RotateMode.Fast, 350f, 357.5f, 355f)]         // the short way, through -5
    [InlineData(RotateMode.Fast, -90f, 337.5f, 315f)]
    public void Rotation_tweens_take_the_short_way_or_the_whole_way(RotateMode mode, float toZ, float quarterZ, float halfZ)
    {
        var t = Make();
        // FastBeyond360 covers the whole signed distance: -360 is at -90 (270) after a quarter.
        // Fast takes the nearest way: 350 is reached through -10, so a quarter is -2.5, read as
        // 357.5.
        t.TweenRotation(new Vector3(0, 0, toZ), 1f, mode).SetEase(Ease.Linear);
        host.Step(15); NearAngle(new Vector3(0, 0, quarterZ), t.Rotation);
        host.Step(15); NearAngle(new Vector3(0, 0, halfZ), t.Rotation);
        host.Step(30); NearAngle(new Vector3(0, 0, toZ), t.Rotation);
    }

    [Fact]
    public void A_turn_back_after_whole_turns_is_a_whole_turn()
    {
        // Like the settings icon's turn and turn back. Two turns down read back as z = 359.99997,
        // which must count as 0, or the turn back would be a nudge of a few thousandths of a degree.
        var t = Make();
        t.TweenRotation(new Vector3(0, 0, -720), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.Step(30);
        t.TweenRotation(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // A quarter of a full turn from 0 is 90. Had the start counted as 359.99997, the icon
        // would still be close to 0 here.
        host.Step(15);
        NearAngle(new Vector3(0, 0, 90), t.Rotation);
    }

    [Fact]
    public void Fast_rotation_of_a_child_moves_its_world_rotation()
    {
        var parent = Make("p");
        parent.Rotation = Rotations.Euler(0, 90, 0);
        var child = new GameObject("c", parent).Transform;
        // The target is a world angle: from 90 to -50 the halfway point is 20. Tweening the local
        // angle from 0 to -50 would give a world yaw of 65 at that point.
        child.TweenRotation(new Vector3(0, -50, 0), 1f).SetEase(Ease.Linear);
        host.Step(30);
        NearAngle(new Vector3(0, 20, 0), child.Rotation);
        host.Step(30);
        NearAngle(new Vector3(0, -50, 0), child.Rotation);
    }

    [Fact]
    public void Running_restarting_and_chained_tweens_allocate_nothing()
    {
        var chained = new List<Transform>();
        var transforms = new Transform[200];
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i] = Make($"t{i}");
            switch (i % 4)
            {
                case 0: t.TweenPosition(new Vector3(i, 1, 2), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenPositionY(3f, 0.4f).SetEase(Ease.OutBack).SetLoops(-1); break;
                case 2: t.TweenRotation(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetLoops(-1); break;
                case 3: chained.Add(t); break;
            }
        }
        // Chains that start a fresh tween from each completion, with the completion step made once.
        foreach (var t in chained)
        {
            // Declared before it is assigned so that the lambda can name itself and hand the same
            // delegate to each new tween; a lambda made per completion would allocate.
            Action? next = null;
            next = () => t.TweenScale(t.LocalScale.X > 1.5f ? 1f : 2f, 0.3f).OnComplete(next!);
            next();
        }

        // Two seconds of warm-up take every tween through at least one full play, so one-time
        // allocations happen before the measuring starts.
        for (int i = 0; i < 120; i++) Frame();
        // Counts this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 150 endless tweens are all still there, and the 50 chains have each replaced their
        // finished tween with a new one.
        Assert.Equal(200, Tweens.ActiveCount);

        // Only the tween system and the clock, so nothing else in the frame counts here.
        static void Frame()
        {
            Time.BeginFrame(1f / 60f);
            Tweens.Update(Time.DeltaTime);
        }
    }

    [Fact]
    public void Reset_forgets_every_tween()
    {
        var t = Make();
        var tween = t.TweenPositionX(1f, 1f);
        TestWorld.Fresh();
        Assert.Equal(0, Tweens.ActiveCount);
        // A handle kept from before the reset must report itself inactive, not stand for some
        // later tween.
        Assert.False(tween.IsActive);
    }
}
