using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The camera rig on its own: a camera, a target, the follow step after the updates.</summary>
public class CameraManagerTests
{
    readonly HeadlessHost host = new();
    readonly CameraManager rig;
    readonly Transform target;
    static readonly Vector3 Start = new(-10, 30, -40);

    public CameraManagerTests()
    {
        var camObject = new GameObject("Main Camera");
        camObject.AddComponent<Camera>();
        camObject.Transform.Position = Start;
        camObject.Transform.Rotation = Rotations.Euler(40, 0, 0);
        rig = camObject.AddComponent<CameraManager>();
        target = new GameObject("Target").Transform;
        target.Position = new Vector3(3, 1, 5);
        rig.target = target;
        rig.offset = new Vector3(1, 18, -15);
    }

    /// <summary>(t.x - 2 - offset.x, t.y, t.z + offset.z) plus the target's up axis times offset.y.</summary>
    Vector3 Desired() => new Vector3(3 - 2 - 1, 1, 5 - 15) + target.Up * 18;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Registers_itself_takes_its_camera_and_starts_at_speed_10()
    {
        Assert.Same(rig, CameraManager.instance);
        Assert.Same(rig.GameObject.GetComponent<Camera>(), rig.cam);
        Assert.Equal(10f, rig.speed);
        Assert.False(rig.isCamReady);

        var second = new GameObject("Second Camera");
        second.AddComponent<Camera>();
        var other = second.AddComponent<CameraManager>();
        Assert.Same(rig, CameraManager.instance);
        Assert.Same(second.GetComponent<Camera>(), other.cam); // it still takes its own camera
        Assert.True(other.IsAlive());
    }

    [Theory]
    [InlineData(10f, 1f / 6f)]
    [InlineData(2f, 1f / 30f)]
    public void At_60_frames_a_second_it_closes_speed_over_60_of_the_gap_each_frame(float speed, float fraction)
    {
        rig.speed = speed;
        var desired = Desired();
        var pos = Start;
        var rot = rig.Transform.Rotation;
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            pos += (desired - pos) * fraction;
            Near(pos, rig.Transform.Position);
            // The turn closes the same fraction of the angle to the look at the target from the new spot.
            var look = Rotations.LookRotation(target.Position - rig.Transform.Position);
            float before = Rotations.Angle(rot, look);
            float after = Rotations.Angle(rig.Transform.Rotation, look);
            Assert.Equal(before * (1 - fraction), after, 2);
            rot = rig.Transform.Rotation;
        }
    }

    [Theory]
    [InlineData(10f, 0.1f)]
    [InlineData(10f, 0.5f)]  // a stall: the engine caps the frame, still enough to jump
    [InlineData(30f, 1f / 30f)]
    [InlineData(25f, 0.1f)]  // well past 1: no overshoot
    public void A_slow_frame_jumps_straight_to_the_spot_and_looks_at_the_target(float speed, float frameTime)
    {
        rig.speed = speed;
        host.StepWithFrameTime(frameTime);
        Near(Desired(), rig.Transform.Position);
        var toTarget = Vector3.Normalize(target.Position - rig.Transform.Position);
        Near(toTarget, rig.Transform.Forward);
        Assert.True(rig.Transform.Up.Y > 0, "the camera keeps world up as its up");
    }

    [Fact]
    public void Height_follows_the_targets_own_up_axis()
    {
        target.Rotation = Rotations.Euler(0, 0, 90); // lying on its side: up points along world -x
        Assert.True(MathF.Abs(target.Up.Y) < 1e-5f);
        rig.speed = 60;
        host.Step();
        Near(Desired(), rig.Transform.Position);
        Assert.Equal(1f, rig.Transform.Position.Y, 3); // no world height from offset.y
    }

    [Fact]
    public void Follows_a_moving_target_from_where_it_is_each_frame()
    {
        rig.speed = 60; // k = 1: the camera sits on the target's spot every frame
        for (int i = 1; i <= 3; i++)
        {
            target.Position = new Vector3(3 + i, 1, 5 + 2 * i);
            host.Step();
            Near(new Vector3(3 + i - 3, 19, 5 + 2 * i - 15), rig.Transform.Position);
        }
    }
}
