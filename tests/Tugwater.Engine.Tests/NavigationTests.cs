/*
 * Tests how NavAgent walks within a NavArea and around NavObstacle boxes: timing, path, choice of
 * goal, turning, disabling and memory use. The constructor sets up a fresh world with a 60 by 60
 * area, Agent and Obstacle place the actors, and the tests step frames of fixed length and check
 * positions as they go. Obstacles count as grown by the agent's radius and the area as shrunk by
 * it, so the expected numbers are for the agent's centre. Movement is on the x-z plane.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

public class NavigationTests
{
    const float Dt = 1f / 60f;

    public NavigationTests()
    {
        TestWorld.Fresh();
        var area = new GameObject("area").AddComponent<NavArea>();
        area.Min = new Vector2(-30, -30);
        area.Max = new Vector2(30, 30);
    }

    /// <summary>
    /// The defaults reach full speed in 4 / 8 = 0.5 s, over 1 unit of ground, and need as much
    /// again to brake.
    /// </summary>
    static NavAgent Agent(Vector3 at, float speed = 4f, float acceleration = 8f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Acceleration = acceleration;
        return a;
    }

    /// <summary>
    /// Size is on the ground plane: X is the width along the box's x axis and Y its depth along z.
    /// Yaw is in degrees.
    /// </summary>
    static NavObstacle Obstacle(Vector3 at, Vector2 size, float yaw = 0f)
    {
        var go = new GameObject("obstacle");
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var o = go.AddComponent<NavObstacle>();
        o.Size = size;
        return o;
    }

    /// <summary>
    /// Moves the point into the box's own frame, so a turned box can be tested with plain half
    /// sizes. Callers pass the radius less 0.01, which lets an agent slide along the grown edge
    /// without counting as inside.
    /// </summary>
    static bool InsideGrown(NavObstacle o, Vector3 p, float grow)
    {
        var local = o.Transform.InverseTransformPoint(p);
        return MathF.Abs(local.X) < o.Size.X / 2 + grow && MathF.Abs(local.Z) < o.Size.Y / 2 + grow;
    }

    [Theory]
    [InlineData(0f, 3.0f)]   // 10 / 4 + 4 / 8: half a second speeding up and half a second braking
    [InlineData(1f, 2.75f)]  // the last unit is not walked
    [InlineData(4f, 2.0f)]
    public void A_straight_walk_speeds_up_brakes_and_stops_within_the_stopping_distance(float stopping, float seconds)
    {
        // Starts at height 0.7 with a goal at height 0. The height must be the same at the end, as
        // walking changes only x and z.
        var agent = Agent(new Vector3(0, 0.7f, 0));
        agent.StoppingDistance = stopping;
        Assert.True(agent.SetDestination(new Vector3(10, 0, 0)));
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(10, 0, 0), agent.Destination);

        float arrived = -1f, top = 0f;
        for (int frame = 1; frame <= 600; frame++)
        {
            GameLoop.RunFrame(Dt);
            top = MathF.Max(top, agent.Velocity.Length());
            // Ends up as the time of the last moving frame. The expected time is distance / speed
            // + speed / acceleration: stopping 1 short gives 9 / 4 + 0.5 = 2.75 s, and 4 short
            // gives 6 / 4 + 0.5 = 2 s. An agent that never moves leaves -1, which fails the range
            // check.
            if (agent.Velocity != Vector3.Zero) arrived = frame * Dt;
        }
        var p = agent.Transform.Position;
        Assert.InRange(arrived, seconds - 0.08f, seconds + 0.08f);
        Assert.InRange(top, 3.9f, 4.001f);
        Assert.InRange(10f - p.X, stopping - 0.02f, stopping + 0.02f);
        Assert.Equal(0.7f, p.Y);
        Assert.Equal(0f, p.Z, 4);
        Assert.InRange(agent.RemainingDistance, stopping - 0.02f, stopping + 0.02f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("turned")]
    [InlineData("wall")]   // two boxes end to end
    [InlineData("edge")]   // a box against the area's edge leaves one way round
    public void A_path_around_obstacles_never_enters_them_or_leaves_the_area_and_arrives(string layout)
    {
        float z0 = layout == "edge" ? -28.5f : 0f;
        var obstacles = new List<NavObstacle>();
        switch (layout)
        {
            case "wall":
                obstacles.Add(Obstacle(new Vector3(5, 0, -1.5f), new Vector2(1, 3)));
                // The boxes meet at z = 0, right on the straight line, so the agent must treat the
                // seam as closed and go round an end at z = 3.5 or -3.5.
                obstacles.Add(Obstacle(new Vector3(5, 0, 1.5f), new Vector2(1, 3)));
                break;
            case "edge":
                // Covers z from -30 to -24, and grown it reaches -23.5. Start and goal lie at
                // -28.5, so the agent has to climb about 5 units and come back down.
                obstacles.Add(Obstacle(new Vector3(5, 0, -27f), new Vector2(2, 6))); // the short way round is off the area
                break;
            default:
                // Being 0.3 off the line makes one side shorter: unturned and grown, the box ends
                // at z = -1.7 and 2.3.
                obstacles.Add(Obstacle(new Vector3(5, 0, 0.3f), new Vector2(2, 3), layout == "turned" ? 30f : 0f));
                break;
        }
        bool wall = layout == "wall";
        var goal = new Vector3(10, 0, z0);
        var agent = Agent(new Vector3(0, 0, z0));
        agent.SetDestination(goal);

        float widest = 0f, walked = 0f;
        var last = agent.Transform.Position;
        for (int frame = 0; frame < 600; frame++)
        {
            GameLoop.RunFrame(Dt);
            var p = agent.Transform.Position;
            foreach (var o in obstacles) Assert.False(InsideGrown(o, p, agent.Radius - 0.01f), $"inside at {p}");
            // The area's edge at 30 less the radius 0.5, with 0.01 to spare.
            Assert.InRange(p.Z, -29.51f, 29.51f);
            widest = MathF.Max(widest, MathF.Abs(p.Z - z0));
            // Sums the frame-by-frame steps to give the real path length. For the wall, the
            // shortest way past corners at x = 4 and 6, z = 3.5 is about 12.6, under the limit of
            // 14.
            walked += Vector3.Distance(p, last);
            last = p;
        }
        Assert.True(widest > 1.5f, "went round, not through");
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.02f);
        // The shortest way hugs the grown corners; going round the far side would be much longer.
        Assert.True(walked < (wall ? 14f : layout == "edge" ? 22f : 12.5f), $"walked {walked}");
    }

    [Fact]
    public void An_obstacle_put_in_the_way_mid_walk_is_walked_around_without_asking_again()
    {
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(12, 0, 0));
        for (int i = 0; i < 30; i++) GameLoop.RunFrame(Dt);
        // By now the agent has only covered about 1 unit, well short of the grown box's near side
        // at x = 5.5, so it has room to turn off.
        var o = Obstacle(new Vector3(7, 0, 0), new Vector2(2, 4));
        for (int frame = 0; frame < 600; frame++)
        {
            GameLoop.RunFrame(Dt);
            Assert.False(InsideGrown(o, agent.Transform.Position, agent.Radius - 0.01f));
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(12, 0, 0)) < 0.02f);
    }

    // Obstacle 4 x 2 at (5, 0), agent radius 0.5: grown, it reaches 2.5 along x and 1.5 along z.
    [Theory]
    [InlineData(5f, 0.3f, 5f, 1.525f)]       // inside: out across the near long side
    [InlineData(5f, -0.3f, 5f, -1.525f)]
    [InlineData(6.8f, 0f, 7.525f, 0f)]       // inside the grown part near the end
    [InlineData(29.8f, 0f, 29.5f, 0f)]       // past the area's edge, less the radius
    [InlineData(80f, -40f, 29.5f, -29.5f)]   // far outside the area
    public void A_destination_off_walkable_ground_moves_to_the_nearest_walkable_point(float x, float z, float ex, float ez)
    {
        // The nearest grown side wins: from (5, 0.3) it is 1.2 to z = 1.5 but 2.2 or more to an
        // end, while from (6.8, 0) the end at 7.5 is nearest. The goal lands 0.025 beyond the box,
        // giving 1.525 and 7.525. At the area's edge there is no such margin, and each axis is
        // limited to 29.5 on its own.
        Obstacle(new Vector3(5, 0, 0), new Vector2(4, 2));
        var agent = Agent(new Vector3(-5, 0, 0), speed: 10f, acceleration: 40f);
        agent.SetDestination(new Vector3(x, 0, z));
        // Read straight after SetDestination: the goal is moved inside that call, before any frame
        // runs.
        Assert.Equal(ex, agent.Destination.X, 3);
        Assert.Equal(ez, agent.Destination.Z, 3);
        for (int i = 0; i < 600; i++) GameLoop.RunFrame(Dt);
        Assert.True(Vector3.Distance(agent.Transform.Position, agent.Destination) < 0.02f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_agent_turns_to_face_its_way_only_when_asked(bool update)
    {
        var agent = Agent(Vector3.Zero);
        agent.UpdateRotation = update;
        var start = Rotations.Euler(0, 200, 0);
        agent.Transform.Rotation = start;
        agent.SetDestination(new Vector3(0, 0, -10));
        for (int i = 0; i < 60; i++) GameLoop.RunFrame(Dt);
        // 0.999 allows the facing to be about 2.6 degrees off. With turning switched off, the
        // rotation must equal the starting one exactly.
        if (update) Assert.True(Vector3.Dot(agent.Transform.Forward, -Vector3.UnitZ) > 0.999f);
        else Assert.Equal(start, agent.Transform.Rotation);
    }

    [Fact]
    public void A_disabled_agent_stands_still_and_keeps_its_destination()
    {
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(8, 0, 0));
        for (int i = 0; i < 30; i++) GameLoop.RunFrame(Dt);
        var stoppedAt = agent.Transform.Position;
        Assert.True(stoppedAt.X > 0.5f);

        agent.Enabled = false;
        for (int i = 0; i < 60; i++)
        {
            // Asking again every frame must not move a disabled agent, though the destination is
            // still kept.
            agent.SetDestination(new Vector3(8, 0, 0));
            GameLoop.RunFrame(Dt);
        }
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(new Vector3(8, 0, 0), agent.Destination);

        // Enabling is enough to set it walking again; no further SetDestination is made.
        agent.Enabled = true;
        for (int i = 0; i < 300; i++) GameLoop.RunFrame(Dt);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(8, 0, 0)) < 0.02f);
    }

    [Fact]
    public void A_moving_destination_set_every_frame_is_followed()
    {
        var agent = Agent(Vector3.Zero, speed: 3.5f);
        Obstacle(new Vector3(0, 0, 6), new Vector2(3, 1));
        var target = new Vector3(4, 0, 0);
        for (int i = 0; i < 600; i++)
        {
            // After 10 s the target has gone 12 units along z. It stays at x = 4, clear of the
            // grown box, which ends at x = 2, and its 1.2 per second lets the faster agent catch
            // up.
            target += new Vector3(0, 0, 1.2f) * Dt;  // walks past the obstacle's side
            agent.SetDestination(target);
            GameLoop.RunFrame(Dt);
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, target) < 0.3f, $"{agent.Transform.Position} vs {target}");
    }

    [Fact]
    public void Walking_and_following_allocate_nothing_in_steady_state()
    {
        Obstacle(new Vector3(0, 0, 0), new Vector2(3, 3), 20f);
        Obstacle(new Vector3(8, 0, 4), new Vector2(2, 6));
        var agents = new List<NavAgent>();
        for (int i = 0; i < 40; i++) agents.Add(Agent(new Vector3(-20 + i, 0, -15), speed: 5f));
        // Calls the clock and Navigation.Step directly, so the count covers navigation and the
        // SetDestination calls rather than a whole frame. The offset lets the second run carry on
        // from t = 5 s, where the first left off, with goals that sweep smoothly within 15 units
        // of the centre.
        void Run(int frames, int offset)
        {
            for (int f = 0; f < frames; f++)
            {
                float t = (f + offset) * Dt;
                for (int i = 0; i < agents.Count; i++)
                    agents[i].SetDestination(new Vector3(MathF.Sin(t * 0.5f + i) * 15, 0, MathF.Cos(t * 0.3f + i) * 15));
                Time.BeginFrame(Dt);
                Navigation.Step(Time.DeltaTime);
            }
        }
        // Warm-up with the same agents and obstacles, so that storage which grows on first use is
        // not counted in the measured run.
        Run(300, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300, 300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
