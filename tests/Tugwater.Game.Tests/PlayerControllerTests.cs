/*
 * Drives the player's leader through a headless game, with swipes as input, and checks its
 * movement, turning, animation and locking. Each test gets its own harness with one rope, because
 * xUnit builds a new instance of the class per test. A test that needs movement first sets
 * canPlay, then drags, steps whole frames and compares the leader with values read beforehand.
 * Sixty steps make one second, so distances and state times follow from the frame count.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The player's leader on the bare level, steered through the real swipe input.</summary>
public class PlayerControllerTests
{
    readonly GameHarness g = GameHarness.OneRope();
    PlayerController P => g.Player;
    Animator Anim => P.animator;
    Transform Marker => P.targetRot.Transform;

    /// <summary>
    /// Compares by straight-line distance, so rounding gathered over many frames passes while a
    /// real offset on any axis fails.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_first_frame_sets_speed_7_takes_the_leaders_animator_and_hangs_the_dust_on_it()
    {
        Assert.Equal(7f, P.speed);
        Assert.Same(P.GameObject.GetComponent<Animator>(), P.animator);
        Assert.Equal("Player", P.GameObject.Tag);
        Assert.False(P.canPlay);
        Assert.False(P.isRunning);
        var dust = P.Transform.Find("Dust(Clone)");
        Assert.NotNull(dust);
        Near(P.Transform.Position, dust!.Position);
        // It travels with the leader.
        P.Transform.Position += new Vector3(3, 0, 1);
        Near(P.Transform.Position, dust.Position);
    }

    [Fact]
    public void While_locked_a_drag_neither_moves_animates_nor_turns_the_leader()
    {
        // Read before the drag, so that any movement in frames the drag itself runs would show up
        // too.
        var pos = P.Transform.Position;
        var rot = P.Transform.Rotation;
        var marker = Marker.Position;
        int triggers = Anim.TriggerCount;
        g.Drag(100, 100);
        g.Host.Step(30);
        // The swipe did arrive as full input on both axes, so the standstill below comes from the
        // lock and not from a lost drag.
        Assert.Equal(new Vector2(1, 1), InputManager.instance!.input);
        Assert.Equal(pos, P.Transform.Position);
        Assert.Equal(rot, P.Transform.Rotation);
        Assert.Equal(marker, Marker.Position);
        Assert.Equal(triggers, Anim.TriggerCount);
        Assert.False(P.isRunning);
    }

    /// <summary>
    /// A drag of 100 is full input and longer ones are capped per axis: -300 gives -1, so -7 units,
    /// while -50 and 20 give -0.5 and 0.2, so -3.5 and 1.4. The diagonal is not normalised.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 7f, 0f)]
    [InlineData(0f, 100f, 0f, 7f)]
    [InlineData(-300f, 0f, -7f, 0f)]
    [InlineData(100f, 100f, 7f, 7f)]   // both axes full: about 9.9 a second
    [InlineData(-50f, 20f, -3.5f, 1.4f)]
    public void The_leader_covers_input_times_7_units_a_second_on_the_ground(float right, float up, float vx, float vz)
    {
        P.canPlay = true;
        g.Drag(right, up);
        var from = P.Transform.Position;
        g.Host.Step(60);
        var moved = P.Transform.Position - from;
        Near(new Vector3(vx, 0, vz), moved);
        Assert.Equal(from.Y, P.Transform.Position.Y);
    }

    [Fact]
    public void Run_is_triggered_once_and_Idle_played_once_per_stretch_of_movement()
    {
        P.canPlay = true;
        // Triggers are counted from here, so any fired during start-up don't matter.
        int triggers = Anim.TriggerCount;
        g.Drag(80, 0);
        g.Host.Step(20);
        Assert.True(P.isRunning);
        Assert.Equal(triggers + 1, Anim.TriggerCount);
        Assert.Equal("Run", Anim.LastTrigger);
        Assert.Equal("Run", Anim.StateName);

        g.Release();
        Assert.False(P.isRunning);
        Assert.Equal("Idle", Anim.StateName);
        g.Host.Step(30);
        // Played once: the state has run on since the release instead of restarting every frame.
        Assert.Equal("Idle", Anim.StateName);
        // Thirty frames after the release the state should be about 0.5 s old; a restart every
        // frame would keep it near zero, under the 0.483 limit.
        Assert.True(Anim.StateTime > 29 / 60f, $"Idle restarted: state time {Anim.StateTime}");
        Assert.Equal(triggers + 1, Anim.TriggerCount);

        // A new stretch gives a new single "Run".
        g.Drag(0, -40);
        g.Host.Step(10);
        Assert.Equal(triggers + 2, Anim.TriggerCount);
        Assert.True(P.isRunning);
    }

    [Fact]
    public void Holding_the_finger_still_keeps_it_running_until_the_finger_returns_to_the_press_point()
    {
        P.canPlay = true;
        g.Drag(100, 0);
        var a = P.Transform.Position;
        g.Host.Step(30);
        Assert.Equal(3.5f, (P.Transform.Position - a).X, 3);

        // The finger stays down but is back where it was pressed, so the input is zero without a
        // release.
        g.Host.PointerMove(GameHarness.PlayPoint, 7);
        g.Host.Step();
        Assert.False(P.isRunning);
        Assert.Equal("Idle", Anim.StateName);
        var b = P.Transform.Position;
        g.Host.Step(20);
        Assert.Equal(b, P.Transform.Position);
    }

    [Fact]
    public void It_turns_a_twelfth_of_the_way_each_frame_towards_the_marker_it_left_one_input_ahead()
    {
        P.canPlay = true;
        P.Transform.Rotation = Quaternion.Identity; // facing +z
        P.Transform.Position += new Vector3(0, 0.5f, 0); // standing a little higher: the marker still keeps to the ground
        g.Drag(100, 0); // steering along +x: the first running frame aims at the marker where the level put it
        var rot = P.Transform.Rotation;
        var pos = P.Transform.Position;
        Near(new Vector3(pos.X + 1, 0, pos.Z), Marker.Position);

        for (int frame = 0; frame < 5; frame++)
        {
            // The aim is read before the step because the leader turns towards the marker of the
            // previous frame, and only then does the marker move on.
            var aim = Marker.Position;
            g.Host.Step();
            var now = P.Transform.Position;
            var look = Rotations.LookRotation(aim - now, Vector3.UnitY);
            float before = Rotations.Angle(rot, look);
            float after = Rotations.Angle(P.Transform.Rotation, look);
            // The turn closes 5/60 of the remaining angle, measured from the position after the
            // move: 90 degrees would leave 82.5.
            Assert.Equal(before * (1 - 5 / 60f), after, 2);
            // The marker moves one input vector ahead of the leader, on the ground.
            Near(new Vector3(now.X + 1, 0, now.Z), Marker.Position, 1e-4f);
            rot = P.Transform.Rotation;
        }
        Assert.True(P.Transform.Forward.X > 0.3f, "it has started to turn towards +x");
        // Standing 0.5 above a marker about 0.88 ahead pitches the aim down to a forward Y of
        // about -0.49, which the bound allows.
        Assert.True(MathF.Abs(P.Transform.Forward.Y) < 0.5f);
        Assert.Equal(0.5f, P.Transform.Position.Y, 5);
    }

    [Fact]
    public void Locking_a_running_leader_freezes_it_as_it_is_and_keeps_isRunning()
    {
        P.canPlay = true;
        g.Drag(0, 100);
        g.Host.Step(5);
        Assert.True(P.isRunning);
        // Once locked, the controller no longer reacts to the release, so isRunning and the Run
        // state stay as they were until something else changes them.
        P.canPlay = false;
        var pos = P.Transform.Position;
        var rot = P.Transform.Rotation;
        g.Release();
        g.Host.Step(10);
        Assert.True(P.isRunning);
        Assert.Equal("Run", Anim.StateName);
        Assert.Equal(pos, P.Transform.Position);
        Assert.Equal(rot, P.Transform.Rotation);
    }
}
