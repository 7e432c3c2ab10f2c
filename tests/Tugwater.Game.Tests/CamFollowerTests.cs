using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class CamFollowerTests
{
    /// <summary>A leader, a follower on it, a level record saying whether it has three ropes, and the camera after the follower.</summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Transform Leader;
        public readonly CamFollower Follower;
        public readonly CameraManager Camera;

        public Rig(bool third)
        {
            var lm = new GameObject("LevelManager").AddComponent<LevelManager>();
            lm.Enabled = false; // it would load a real level on its first frame
            var lc = new GameObject("Level").AddComponent<LevelContainer>();
            lc.Enabled = false;
            lc.third = third;
            lm.levelContainer = lc;

            Leader = new GameObject("Player").Transform;
            Follower = new GameObject("CamFollower").AddComponent<CamFollower>();
            Follower.player = Leader.GameObject;

            var cam = new GameObject("Main Camera");
            cam.AddComponent<Tugwater.Engine.Camera>();
            Camera = cam.AddComponent<CameraManager>();
            Camera.target = Follower.Transform;
            Camera.offset.X = 1.5f;
            Camera.speed = 60; // with 1/60 s frames the camera lands on its spot each frame
        }
    }

    [Theory]
    // leader x, leader z, three or four ropes -> offset y, offset z
    [InlineData(0f, 0f, false, 18f, -15f)]
    [InlineData(0f, 9f, true, 24f, -20f)]
    [InlineData(12f, 3f, false, 23f, -20f)]
    [InlineData(-12f, 3f, false, 23f, -20f)]
    [InlineData(12f, -6f, true, 29f, -25f)]
    [InlineData(-12f, -6f, true, 29f, -25f)]
    [InlineData(6f, 2.4f, false, 20.5f, -17.5f)]
    public void The_offsets_climb_and_pull_back_by_half_the_scaled_sideways_stray(float lx, float lz, bool third, float height, float distance)
    {
        var r = new Rig(third);
        r.Leader.Position = new Vector3(lx, 2.5f, lz);
        r.Host.Step();

        Assert.Equal(height, r.Camera.offset.Y, 4);
        Assert.Equal(distance, r.Camera.offset.Z, 4);
        Assert.Equal(1.5f, r.Camera.offset.X); // x is the scene's
        // The follower stands between the leader and the origin, on the ground.
        var f = new Vector3(lx / 1.2f, 0, lz / 1.2f);
        Assert.True(Vector3.Distance(f, r.Follower.Transform.Position) < 1e-4f);
        // The camera's late step used this frame's offsets and this frame's follower spot.
        var expected = f + new Vector3(-2 - 1.5f, height, distance);
        Assert.True(Vector3.Distance(expected, r.Camera.Transform.Position) < 1e-3f, $"camera at {r.Camera.Transform.Position}, expected {expected}");
    }

    [Fact]
    public void The_offsets_are_rewritten_every_frame_as_the_leader_moves()
    {
        var r = new Rig(third: false);
        r.Camera.offset = new Vector3(1.5f, 99, 99); // whatever the scene started with is overwritten
        foreach (var x in new[] { 0f, 2.4f, -4.8f, 0f })
        {
            r.Leader.Position = new Vector3(x, 0, 0);
            r.Host.Step();
            Assert.Equal(MathF.Abs(x / 1.2f) * 0.5f + 18, r.Camera.offset.Y, 4);
            Assert.Equal(-MathF.Abs(x / 1.2f) * 0.5f - 15, r.Camera.offset.Z, 4);
        }
    }

    [Theory]
    [InlineData(2, 20.5f, -17.5f)]
    [InlineData(3, 26.5f, -22.5f)]
    [InlineData(4, 26.5f, -22.5f)]
    public void In_the_real_levels_two_ropes_take_the_near_view_and_three_or_four_the_wide_one(int level, float height, float distance)
    {
        var g = new GameHarness(level);
        Assert.Same(g.Level.camFollower.Transform, CameraManager.instance!.target);
        g.Player.Transform.Position = new Vector3(-6, 0, g.Player.Transform.Position.Z);
        g.Host.Step();
        Assert.Equal(height, CameraManager.instance.offset.Y, 4);
        Assert.Equal(distance, CameraManager.instance.offset.Z, 4);
        Assert.Equal(-5f, g.Level.camFollower.Transform.Position.X, 4);
    }
}
