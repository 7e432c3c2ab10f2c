/*
 * Checks the random start-up of palms, the endless stretching of a fountain and the slow-motion
 * switch. SceneryProps.Register has to run before a scenery template is loaded, and a first frame
 * must pass before a prop has its size or starts its stretch. Random results are made repeatable
 * by seeding GameRandom, and time moves only by the frames a test runs.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class SceneryTests
{
    /// <summary>
    /// A quaternion and its negative are the same turn, so the sign of the dot product is dropped;
    /// 1 means identical.
    /// </summary>
    static bool SameTurn(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    [Fact]
    public void A_palm_turns_about_its_own_vertical_axis_then_takes_three_sizes_in_that_order()
    {
        TestWorld.Fresh();
        SceneryProps.Register();
        var palm = EngineObject.Instantiate(Resources.Load<GameObject>("scenery/Palm")!, new Vector3(4, 0, 2), Rotations.Euler(0, 30, 0));
        const int seed = 9;
        GameRandom.Seed(seed);
        GameLoop.RunFrame(1 / 60f);

        // Seeding again replays the palm's own draws, so the order here must match its start-up:
        // yaw first, then x, y and z. The drawn yaw adds to the 30 degrees it was placed with.
        GameRandom.Seed(seed);
        float turn = GameRandom.Range(0f, 360f), a = GameRandom.Range(1.3f, 1.8f), b = GameRandom.Range(1.3f, 1.8f), c = GameRandom.Range(1.3f, 1.8f);
        Assert.True(SameTurn(Rotations.Euler(0, 30 + turn, 0), palm.Transform.Rotation), $"yaw {palm.Transform.EulerAngles.Y}");
        Assert.Equal(new Vector3(a, b, c), palm.Transform.LocalScale);
    }

    [Fact]
    public void Palm_sizes_vary_within_their_range_and_in_proportion()
    {
        TestWorld.Fresh();
        SceneryProps.Register();
        GameRandom.Seed(3);
        var palms = Enumerable.Range(0, 200).Select(_ => EngineObject.Instantiate(Resources.Load<GameObject>("scenery/Palm")!)).ToList();
        GameLoop.RunFrame(1 / 60f);
        var scales = palms.Select(p => p.Transform.LocalScale).ToList();
        Assert.All(scales, s =>
        {
            Assert.InRange(s.X, 1.3f, 1.8f);
            Assert.InRange(s.Y, 1.3f, 1.8f);
            Assert.InRange(s.Z, 1.3f, 1.8f);
        });
        // Unequal axes show that one factor is not shared by all three, and the next two checks
        // that heights come near both ends of the range.
        Assert.Contains(scales, s => MathF.Abs(s.X - s.Y) > 0.2f);
        Assert.Contains(scales, s => s.Y < 1.35f);
        Assert.Contains(scales, s => s.Y > 1.75f);
    }

    [Fact]
    public void A_stretching_prop_goes_to_a_tall_thin_shape_in_2_seconds_and_back_for_ever()
    {
        var host = new HeadlessHost();
        SceneryProps.Register();
        var jet = EngineObject.Instantiate(Resources.Load<GameObject>("scenery/Fountain")!).Transform;
        host.Step(); // the first-frame step starts the stretch
        var tall = new Vector3(0.2f, 3000, 0.2f);
        // The tolerance grows with the expected height: 3 units at 3000, a thousandth at 1.
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < expected.Y * 1e-3f, $"{actual} is not {expected}");

        host.Advance(1);
        // One second is half of the 2 s stretch, but the easing is applied to that 0.5 before the
        // sizes are blended.
        Near(Vector3.Lerp(Vector3.One, tall, Tweens.Evaluate(Ease.Default, 0.5f)), jet.LocalScale);
        host.Advance(1);
        Near(tall, jet.LocalScale);
        host.Advance(2);
        Near(Vector3.One, jet.LocalScale);
        // A full cycle takes 4 s, so 8 s more are two whole cycles and end at the starting size.
        host.Advance(8);
        Near(Vector3.One, jet.LocalScale);
        host.Advance(2);
        Near(tall, jet.LocalScale);
    }

    [Fact]
    public void Slow_motion_is_a_quarter_of_the_speed_toggled_by_F9_in_the_scene_and_kept_over_a_reload()
    {
        var g = new GameHarness(level: 3, developerKeys: true);
        var toggler = g.Host.FindComponent<SlowmoToggler>()!;
        toggler.Slowmo(true);
        Assert.Equal(0.25f, Time.TimeScale);
        double before = Time.ElapsedAsDouble;
        g.Host.Step(60);
        // Sixty frames make one second, which at quarter speed moves the game clock by 0.25 s.
        Assert.Equal(0.25, Time.ElapsedAsDouble - before, 3);
        toggler.Slowmo(false);
        Assert.Equal(1f, Time.TimeScale);

        g.Host.PressKey(Key.F9);
        g.Host.Step();
        Assert.Equal(0.25f, Time.TimeScale);
        SceneManager.LoadScene(GameScene.BuildIndex);
        g.Host.Step(2);
        Assert.Equal(0.25f, Time.TimeScale);
        // One press returning to full speed shows that the toggle still takes slow motion as on
        // after the reload.
        g.Host.PressKey(Key.F9);
        g.Host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }
}
