/*
 * Exercises the physics step from outside: which collider pairs form, which callbacks each side
 * gets, how bodies fall, and whether shape tests and the pair search are exact. A test builds a
 * scene with Make or Shape, advances it with Frames or Physics.StepOnce, then reads
 * Physics.TriggerPairCount, TriggerLog.Log or a TriggerCounter. The log, the physics settings and
 * Time.TimeScale are static, so the constructor prepares them before each case and cases must not
 * run side by side. Two randomised tests compare the engine's pairs with those BruteForce finds by
 * trying every two colliders.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>Writes every trigger callback it gets as "owner enter other".</summary>
sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Shared by all instances, so one list holds the order of callbacks across objects as well as
    /// within one.
    /// </summary>
    public static readonly List<string> Log = new();
    public Action<Collider>? OnEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Add($"{Name} enter {other.Name}");
        // Runs after the line is logged, so an entry stays on record even when the hook destroys
        // its own object.
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Log.Add($"{Name} stay {other.Name}");
    protected override void OnTriggerExit(Collider other) => Log.Add($"{Name} exit {other.Name}");
}

/// <summary>Counts callbacks without allocating.</summary>
sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// Plain integers, because the strings TriggerLog builds would spoil the allocation test.
    /// </summary>
    public int Enters, Stays, Exits;
    protected override void OnTriggerEnter(Collider other) => Enters++;
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnTriggerExit(Collider other) => Exits++;
}

public class PhysicsTests
{
    const float Step = 0.02f; // one frame of exactly one physics step

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. Tests change
    /// static settings such as GroundHeight, MaxStepsPerFrame, ignored layers and TimeScale without
    /// putting them back, and so depend on starting here.
    /// </summary>
    public PhysicsTests()
    {
        TestWorld.Fresh();
        TriggerLog.Log.Clear();
    }

    /// <summary>
    /// Builds one object with a collider and, on request, a body and a log. The body is made
    /// kinematic so that it stays where the test puts it; tests that want it to fall or drift
    /// switch that off afterwards. Pass log: false where the strings or the extra lines are
    /// unwanted.
    /// </summary>
    static T Make<T>(string name, Vector3 pos, bool trigger = false, bool body = false, bool log = true) where T : Collider
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
        }
        if (log) go.AddComponent<TriggerLog>();
        return c;
    }

    /// <summary>
    /// Runs n frames of one step each, so a frame count in these tests is also a step count while
    /// TimeScale is 1.
    /// </summary>
    static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) GameLoop.RunFrame(Step);
    }

    [Fact]
    public void Entry_is_reported_once_then_stay_every_step_then_exit_to_both_objects()
    {
        Make<BoxCollider>("gate", Vector3.Zero, trigger: true);
        var member = Make<SphereCollider>("member", new Vector3(5, 0, 0), body: true);
        // Box half-width 0.5 plus sphere radius 0.5 reaches only 1, and the centres are 5 apart,
        // so nothing may be logged yet.
        Frames();
        Assert.Empty(TriggerLog.Log);

        member.Transform.Position = Vector3.Zero;
        Frames();
        // The whole list is compared, so the step that reports the entry must not report a stay as
        // well, and the gate must be told before the member.
        Assert.Equal(new[] { "gate enter member", "member enter gate" }, TriggerLog.Log);
        Assert.Equal(1, Physics.TriggerPairCount);

        TriggerLog.Log.Clear();
        Frames(3);
        Assert.Equal(3, TriggerLog.Log.Count(l => l == "gate stay member"));
        Assert.Equal(3, TriggerLog.Log.Count(l => l == "member stay gate"));
        Assert.Equal(6, TriggerLog.Log.Count);

        TriggerLog.Log.Clear();
        member.Transform.Position = new Vector3(5, 0, 0);
        // The first frame reports the exit; the second shows that it is not reported again.
        Frames(2);
        Assert.Equal(new[] { "gate exit member", "member exit gate" }, TriggerLog.Log);
        Assert.Equal(0, Physics.TriggerPairCount);
    }

    [Theory]
    [InlineData(true, false, false, true, true)]    // trigger volume and a solid body
    [InlineData(true, true, true, true, true)]      // two trigger bodies
    [InlineData(true, false, true, false, false)]   // no rigid body on either side
    [InlineData(false, true, false, true, false)]   // no trigger on either side
    [InlineData(true, false, false, false, false)]  // static trigger against static solid
    public void A_pair_needs_a_trigger_and_a_rigid_body(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool pair)
    {
        Make<BoxCollider>("a", Vector3.Zero, aTrigger, aBody);
        // The centres are 0.3 apart, so the shapes overlap in each row and only the trigger and
        // body flags decide the outcome.
        Make<SphereCollider>("b", new Vector3(0.3f, 0, 0), bTrigger, bBody);
        Frames();
        Assert.Equal(pair ? 1 : 0, Physics.TriggerPairCount);
        Assert.Equal(pair ? 2 : 0, TriggerLog.Log.Count);
    }

    [Fact]
    public void Colliders_of_one_body_never_pair_and_a_child_collider_uses_its_parents_body()
    {
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>().IsKinematic = true;
        body.AddComponent<SphereCollider>().IsTrigger = true;
        var child = new GameObject("child", body.Transform);
        var childCollider = child.AddComponent<BoxCollider>();
        // The child has no body of its own, so the lookup has to climb to the parent. Both
        // colliders then share one body, which is why their overlap makes no pair in the next
        // frame.
        Assert.Same(body.GetComponent<Rigidbody>(), childCollider.AttachedRigidbody);
        Frames();
        Assert.Equal(0, Physics.TriggerPairCount);

        // The child collider alone brings the body into a static trigger.
        Make<BoxCollider>("volume", new Vector3(10, 0, 0), trigger: true);
        // The body's sphere now ends at x = 8.7, short of the volume's side at 9.5, while the
        // child's box sits at 8.2 + 1.8 = 10, inside it. Neither has a log, so the volume's single
        // line tells which collider paired.
        body.Transform.Position = new Vector3(8.2f, 0, 0);
        child.Transform.LocalPosition = new Vector3(1.8f, 0, 0);
        Frames();
        Assert.Equal(new[] { "volume enter child" }, TriggerLog.Log);
    }

    [Theory]
    [InlineData(false, 2f)]   // set directly, a small step at a time
    [InlineData(false, 100f)] // one large jump onto the trigger
    [InlineData(true, 100f)]  // not kinematic either
    public void A_body_moved_by_setting_its_position_enters_and_leaves(bool dynamic, float from)
    {
        // Scaling the unit box by 4 puts the pool's sides at x = -2 and 2. A capsule starting at x
        // = 2 reaches in to 1.5 and so enters in the first frame already, while one starting at
        // 100 enters in the second; the Contains check accepts either.
        Make<BoxCollider>("pool", Vector3.Zero, trigger: true).Transform.LocalScale = new Vector3(4, 1, 4);
        var member = Make<CapsuleCollider>("member", new Vector3(from, 0, 0), body: true);
        var rb = member.GetComponent<Rigidbody>()!;
        rb.IsKinematic = !dynamic;
        // Without this the non-kinematic row would also fall, and its height would no longer be
        // the one the test sets.
        rb.UseGravity = false;
        Frames();
        member.Transform.Position = new Vector3(1, 0.5f, 1);
        Frames();
        Assert.Contains("pool enter member", TriggerLog.Log);
        member.Transform.Position = new Vector3(-50, 0, 0);
        Frames();
        Assert.Contains("pool exit member", TriggerLog.Log);
    }

    [Fact]
    public void A_falling_body_lands_in_a_water_volume_and_is_seen_entering()
    {
        var water = Make<BoxCollider>("water", new Vector3(0, -0.5f, 0), trigger: true);
        water.Size = new Vector3(6, 1, 6);
        var thrown = Make<CapsuleCollider>("thrown", new Vector3(1, 6, 1), body: true);
        thrown.GetComponent<Rigidbody>()!.IsKinematic = false;
        // Ends at the first logged line; 120 frames are only a limit. The water's top is at y = 0
        // and the capsule's lower end starts at 5, a fall of about one second or 50 steps.
        for (int i = 0; i < 120 && TriggerLog.Log.Count == 0; i++) Frames();
        Assert.Equal("water enter thrown", TriggerLog.Log[0]);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]   // kinematic bodies stay where code puts them
    [InlineData(false, false, false)] // no gravity, no velocity
    public void Gravity_pulls_bodies_down_to_the_ground_and_stops_them_there(bool kinematic, bool gravity, bool falls)
    {
        Physics.GroundHeight = 0.25f;
        // The object gets no collider, so the ground stop must act on the body's position itself
        // and not on a shape's lower end.
        var go = new GameObject("faller");
        go.Transform.Position = new Vector3(3, 5, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;

        Frames(25); // half a second
        // Free fall over t = 0.5 s, where t squared is 0.25: 5 - 1.226 = 3.774. Adding up 25
        // separate steps, each taking its speed after gravity is applied, lands about 0.05 lower,
        // so the range below leaves more room downwards than upwards.
        float expected = 5f - 0.5f * 9.81f * 0.25f;
        if (falls) Assert.InRange(go.Transform.Position.Y, expected - 0.15f, expected + 0.05f);
        else Assert.Equal(5f, go.Transform.Position.Y);

        // Makes 2.5 s in all, well past the second or so needed to fall the 4.75 to the ground.
        // The comparison after it is exact, because a landed body is set to the ground height and
        // not merely brought near it.
        Frames(100);
        Assert.Equal(falls ? 0.25f : 5f, go.Transform.Position.Y);
        Assert.Equal(3f, go.Transform.Position.X);
        if (falls) Assert.Equal(0f, rb.Velocity.Y);
    }

    [Fact]
    public void Steps_are_fixed_in_game_time_none_or_several_per_frame_and_capped()
    {
        Make<BoxCollider>("volume", Vector3.Zero, trigger: true, log: false);
        var member = Make<SphereCollider>("member", Vector3.Zero, body: true, log: false);
        var counter = member.GameObject.AddComponent<TriggerCounter>();
        // The two shapes touch from start to end, so each step adds one enter or one stay to the
        // counter, and the sum is the number of steps run.
        int Steps() => counter.Enters + counter.Stays;

        // Half a step's worth of time runs nothing but is kept: the second 0.01 completes 0.02 and
        // yields one step. The 0.1 after that is five steps more, making 6.
        GameLoop.RunFrame(0.01f);
        Assert.Equal(0, Steps());
        GameLoop.RunFrame(0.01f);
        Assert.Equal(1, Steps());
        GameLoop.RunFrame(0.1f);
        Assert.Equal(6, Steps());

        // 0.08 s at half speed is 0.04 s of game time, two steps. At scale 0 no game time passes,
        // so the count stays at 8.
        Time.TimeScale = 0.5f;
        GameLoop.RunFrame(0.08f);
        Assert.Equal(8, Steps());
        Time.TimeScale = 0f;
        GameLoop.RunFrame(0.1f);
        Assert.Equal(8, Steps());

        // A stalled frame at a high time scale runs at most the cap and drops the rest.
        Time.TimeScale = 4f;
        Physics.MaxStepsPerFrame = 3;
        // 0.1 s at scale 4 is 0.4 s of game time, or 20 steps, of which the cap lets 3 run: 8 + 3
        // = 11.
        GameLoop.RunFrame(0.1f);
        Assert.Equal(11, Steps());
        Time.TimeScale = 1f;
        // Half a step of new time. Had the 17 steps cut off above been kept as a backlog, some of
        // them would run now and raise the count.
        GameLoop.RunFrame(0.01f);
        Assert.Equal(11, Steps());
    }

    [Fact]
    public void Destroying_an_object_inside_its_entry_callback_is_safe()
    {
        var gate = Make<BoxCollider>("gate", Vector3.Zero, trigger: true);
        var now = Make<SphereCollider>("now", new Vector3(0.2f, 0, 0), body: true);
        var later = Make<SphereCollider>("later", new Vector3(-0.2f, 0, 0), body: true);
        // The two hooks cover both kinds of destruction: DestroyImmediate removes the object
        // during the callback, while Destroy leaves it in place until the frame's steps are over.
        now.GetComponent<TriggerLog>()!.OnEnter = _ => EngineObject.DestroyImmediate(now.GameObject);
        later.GetComponent<TriggerLog>()!.OnEnter = _ => EngineObject.Destroy(later.GameObject);
        // The gate also destroys one of them at once from its side, mid-iteration.
        gate.GetComponent<TriggerLog>()!.OnEnter = other => { if (other.Name == "later") EngineObject.Destroy(other.GameObject); };

        GameLoop.RunFrame(0.06f); // three steps in the frame, then the deferred destruction completes
        Frames(2);

        // Once destroyed, "now" may log nothing further; its own entry is the one line allowed.
        Assert.DoesNotContain(TriggerLog.Log, l => l.StartsWith("now ") && l != "now enter gate");
        Assert.DoesNotContain(TriggerLog.Log, l => l.StartsWith("later exit"));
        Assert.Contains("later enter gate", TriggerLog.Log);
        Assert.Contains("gate exit later", TriggerLog.Log);
        // Compares counts instead of asking for one of each, so it holds whether or not the gate
        // hears of "now" before that object is gone. What must not happen is an entry left without
        // its exit, or an exit without an entry.
        Assert.Equal(TriggerLog.Log.Count(l => l == "gate enter now"), TriggerLog.Log.Count(l => l == "gate exit now"));
        Assert.Equal(0, Physics.TriggerPairCount);
        // Only the gate is left, so destroyed colliders must also leave the physics registry and
        // not just their pairs.
        Assert.Equal(1, Physics.ColliderCount);
    }

    [Fact]
    public void Callbacks_may_destroy_reparent_and_add_colliders_while_many_pairs_start()
    {
        var pool = Make<BoxCollider>("pool", Vector3.Zero, trigger: true);
        pool.Size = new Vector3(10, 2, 10);
        var holder = new GameObject("holder");
        int added = 0;
        pool.GetComponent<TriggerLog>()!.OnEnter = other =>
        {
            // Reads the number behind the leading "m". An "extra" name would fail to parse here,
            // so the extras are placed at x = 40, far outside the pool's reach of 5.
            var n = int.Parse(other.Name.AsSpan(1));
            if (n % 3 == 0) EngineObject.DestroyImmediate(other.GameObject);
            else if (n % 3 == 1) other.Transform.SetParent(holder.Transform);
            else if (added++ < 5) Make<SphereCollider>("extra" + added, new Vector3(40, 0, 0), body: true);
        };
        // An 8-wide grid with x and z from -4 to 3, all inside the pool, so all 60 pairs start in
        // the same step. None of the spheres is a trigger, so they make no pairs among themselves.
        for (int i = 0; i < 60; i++)
            Make<SphereCollider>("m" + i, new Vector3(-4 + (i % 8), 0, -4 + i / 8), body: true, log: false);

        Frames(3);
        // Of the 60, the 20 whose number divides by 3 are destroyed. The 20 put under the holder
        // keep their pairs because the holder stands at the origin.
        Assert.Equal(40, Physics.TriggerPairCount);
        Assert.Equal(1 + 40 + 5, Physics.ColliderCount);
        // Carries the 20 reparented spheres out of the pool by moving only their parent, so their
        // pairs end although no sphere's own position was set.
        holder.Transform.Position = new Vector3(100, 0, 0);
        Frames();
        Assert.Equal(20, Physics.TriggerPairCount);
    }

    [Fact]
    public void Deactivating_or_disabling_ends_the_pair_and_only_live_objects_hear_of_it()
    {
        Make<BoxCollider>("station", Vector3.Zero, trigger: true);
        var leader = Make<SphereCollider>("leader", Vector3.Zero, body: true);
        Frames();
        TriggerLog.Log.Clear();

        leader.GameObject.SetActive(false);
        Frames();
        // The leader's log sits on the object that was switched off, so only the station hears the
        // exit.
        Assert.Equal(new[] { "station exit leader" }, TriggerLog.Log);
        leader.GameObject.SetActive(true);
        Frames();
        // The log was not cleared after the exit, which is still entry 0.
        Assert.Equal("station enter leader", TriggerLog.Log[1]);

        TriggerLog.Log.Clear();
        // Only the collider is switched off here. The object and its log stay active, so this time
        // both sides hear the exit.
        leader.Enabled = false;
        Frames();
        Assert.Equal(new[] { "station exit leader", "leader exit station" }, TriggerLog.Log);

        // A disabled behaviour hears nothing.
        leader.Enabled = true;
        leader.GetComponent<TriggerLog>()!.Enabled = false;
        TriggerLog.Log.Clear();
        Frames();
        Assert.Equal(new[] { "station enter leader" }, TriggerLog.Log);
    }

    [Fact]
    public void Ignored_layers_make_no_pairs_so_a_crowd_pile_stays_quiet()
    {
        const int crowd = 8;
        Physics.IgnoreLayerCollision(crowd, crowd);
        Assert.True(Physics.GetIgnoreLayerCollision(crowd, crowd));
        Assert.False(Physics.GetIgnoreLayerCollision(crowd, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));

        for (int i = 0; i < 200; i++)
        {
            // Packs 200 capsules into 0.45 by 0.95 units, so nearly all of them overlap. Without
            // the ignored layer pair this would make close to 200 * 199 / 2 = 19,900 pairs.
            var m = Make<CapsuleCollider>("m" + i, new Vector3(i % 10 * 0.05f, 0, i / 10 * 0.05f), trigger: true, body: true, log: false);
            m.GameObject.Layer = crowd;
        }
        Frames();
        Assert.Equal(0, Physics.TriggerPairCount);

        // Stands in the middle of the pile, at most about 0.56 from any member and so within the
        // 1.0 at which the shapes touch. It is on layer 0, which the crowd still meets, giving one
        // pair per member.
        Make<SphereCollider>("leader", new Vector3(0.25f, 0, 0.5f), body: true, log: false);
        Frames();
        Assert.Equal(200, Physics.TriggerPairCount);

        // Changed while 200 pairs exist: the next step must drop them although nothing has moved.
        Physics.IgnoreLayerCollision(crowd, 0);
        Frames();
        Assert.Equal(0, Physics.TriggerPairCount);
    }

    // Unit shapes: sphere radius 0.5, capsule radius 0.5 height 2 (standing), box 1 x 1 x 1.
    // A stays at the origin turned by its Euler angles; B is turned by its own and placed at (x, y, z).
    [Theory]
    [InlineData("sphere", 0, 0, 0, "sphere", 0, 0, 0, 0.99f, 0, 0, true)]
    [InlineData("sphere", 0, 0, 0, "sphere", 0, 0, 0, 1.01f, 0, 0, false)]
    [InlineData("capsule", 0, 0, 0, "sphere", 0, 0, 0, 0, 1.49f, 0, true)]      // on the cap
    [InlineData("capsule", 0, 0, 0, "sphere", 0, 0, 0, 0, 1.51f, 0, false)]
    [InlineData("capsule", 0, 0, 0, "sphere", 0, 0, 0, 0.99f, 0.4f, 0, true)]   // beside the shaft
    [InlineData("capsule", 0, 0, 0, "capsule", 0, 0, 0, 0.99f, 0.5f, 0, true)]
    [InlineData("capsule", 0, 0, 0, "capsule", 0, 0, 0, 1.01f, 0.5f, 0, false)]
    [InlineData("capsule", 0, 0, 0, "capsule", 0, 0, 90, 0, 1.49f, 0, true)]   // lying across the top
    [InlineData("capsule", 0, 0, 0, "capsule", 0, 0, 90, 0, 1.51f, 0, false)]
    [InlineData("box", 0, 0, 0, "sphere", 0, 0, 0, 0.99f, 0, 0, true)]
    [InlineData("box", 0, 0, 0, "sphere", 0, 0, 0, 1.01f, 0, 0, false)]
    [InlineData("box", 0, 0, 0, "sphere", 0, 0, 0, 0.85f, 0.85f, 0, true)]     // off the edge: 0.495 away
    [InlineData("box", 0, 0, 0, "sphere", 0, 0, 0, 0.87f, 0.87f, 0, false)]    // 0.523 away, bounds still touch
    [InlineData("box", 0, 45, 0, "capsule", 0, 0, 0, 1.197f, 0, 0, true)]     // the turned box's edge at 0.707
    [InlineData("box", 0, 45, 0, "capsule", 0, 0, 0, 1.217f, 0, 0, false)]
    [InlineData("box", 0, 0, 0, "capsule", 0, 0, 0, 0, 1.49f, 0, true)]
    [InlineData("box", 0, 0, 0, "capsule", 0, 0, 0, 0, 1.51f, 0, false)]
    [InlineData("box", 0, 0, 0, "capsule", 0, 0, 90, 0.7f, 0.85f, 0.85f, true)]  // lying past the top edge: 0.495 away
    [InlineData("box", 0, 0, 0, "capsule", 0, 0, 90, 0.7f, 0.87f, 0.87f, false)] // 0.523 away
    [InlineData("box", 0, 0, 0, "box", 0, 0, 0, 0.99f, 0, 0, true)]
    [InlineData("box", 0, 0, 0, "box", 0, 0, 0, 1.01f, 0, 0, false)]
    [InlineData("box", 0, 0, 0, "box", 0, 45, 0, 1.197f, 0, 0, true)]
    [InlineData("box", 0, 0, 0, "box", 0, 45, 0, 1.217f, 0, 0, false)]
    [InlineData("box", 0, 30, 45, "box", 0, 75, 0, 1.2159f, 0, -0.7020f, true)]  // edge against crossed edge, turned off the world axes
    [InlineData("box", 0, 30, 45, "box", 0, 75, 0, 1.2332f, 0, -0.7120f, false)]
    public void Shapes_touch_exactly_when_they_should(string a, float ax, float ay, float az,
                                                      string b, float bx, float by, float bz,
                                                      float x, float y, float z, bool touching)
    {
        // Most rows come in twos, just inside and just outside the contact distance. For the last
        // two rows the centres are 1.404 and 1.424 apart, either side of 1.414, where an edge of
        // each box lies 0.707 from its own centre and the two edges cross. A box test that
        // compares face directions only would call both touching.
        var ca = Shape(a, "a");
        ca.Transform.EulerAngles = new Vector3(ax, ay, az);
        ca.IsTrigger = true;
        var cb = Shape(b, "b");
        cb.Transform.EulerAngles = new Vector3(bx, by, bz);
        cb.Transform.Position = new Vector3(x, y, z);
        cb.GameObject.AddComponent<Rigidbody>().IsKinematic = true;

        // Asked both ways round, since the answer must not depend on which shape is the caller.
        // The frame after it then shows that the pair search agrees with the direct test.
        Assert.Equal(touching, ca.Overlaps(cb));
        Assert.Equal(touching, cb.Overlaps(ca));
        Frames();
        Assert.Equal(touching ? 1 : 0, Physics.TriggerPairCount);
    }

    /// <summary>
    /// Makes a bare collider at the origin without trigger flag, body or log. Any kind other than
    /// "sphere" or "capsule" gives a box.
    /// </summary>
    static Collider Shape(string kind, string name)
    {
        var go = new GameObject(name);
        return kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            _ => go.AddComponent<BoxCollider>(),
        };
    }

    [Fact]
    public void Centre_offsets_and_world_scale_size_the_shapes()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var sphere = new GameObject("s", parent.Transform).AddComponent<SphereCollider>();
        sphere.Center = new Vector3(1, 0, 0); // world (2, 0, 0), radius 1
        var probe = Shape("sphere", "p");
        // Contact is at x = 2 + 1 + 0.5 = 3.5, so the probe is tried 0.05 to either side. Ignoring
        // the parent's scale in the offset or in the radius would move that limit by far more.
        probe.Transform.Position = new Vector3(3.45f, 0, 0);
        Assert.True(sphere.Overlaps(probe));
        probe.Transform.Position = new Vector3(3.55f, 0, 0);
        Assert.False(sphere.Overlaps(probe));
        Assert.Equal(new Vector3(1, -1, -1), sphere.Bounds.Min);
    }

    // A capsule (radius 0.5, height 2) centred one up on an object at (3, 0, 0) scaled by 2: radius 1, centre
    // two up, a segment one each side of it along the turned y axis.
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, -1f, 4f, 4f, 1f)]
    [InlineData(0f, 37f, 2f, 0f, -1f, 4f, 4f, 1f)]    // turning about y moves nothing
    [InlineData(90f, 0f, 2f, -1f, 0f, 4f, 1f, 4f)]    // tipped over: centre and segment along z
    [InlineData(90f, 90f, 3f, -1f, -1f, 7f, 1f, 1f)]  // and turned: along x
    public void A_capsule_lies_along_its_turned_axis_around_its_turned_centre(float pitch, float yaw,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        var cap = (CapsuleCollider)Shape("capsule", "c");
        cap.Center = new Vector3(0, 1, 0);
        cap.Transform.Position = new Vector3(3, 0, 0);
        cap.Transform.LocalScale = new Vector3(2);
        // Pitch acts before yaw. In the last row the offset of 2 is tipped from y to z and then
        // turned to x, so the centre is at x = 5; segment 1 plus radius 1 gives 3 to 7.
        cap.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var (min, max) = cap.Bounds;
        Assert.Equal(new Vector3(minX, minY, minZ), min, new Vector3Near(1e-4f));
        Assert.Equal(new Vector3(maxX, maxY, maxZ), max, new Vector3Near(1e-4f));
    }

    /// <summary>
    /// Accepts points within eps of each other, since sines and cosines leave rounding errors. Such
    /// equality can't be matched by a useful hash, so the hash is constant.
    /// </summary>
    sealed class Vector3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void The_grid_finds_the_same_pairs_as_checking_every_pair()
    {
        // The fixed seed gives the same scene on each run. Adding, removing or reordering a call
        // to rng changes everything drawn after it.
        var rng = new Random(1234);
        Physics.IgnoreLayerCollision(3, 3);
        Physics.IgnoreLayerCollision(3, 5);
        var all = new List<Collider>();
        for (int i = 0; i < 2500; i++)
        {
            var kind = rng.Next(3);
            var c = Shape(kind == 0 ? "sphere" : kind == 1 ? "capsule" : "box", "c" + i);
            c.Transform.Position = new Vector3((float)rng.NextDouble() * 60 - 30, (float)rng.NextDouble() * 3, (float)rng.NextDouble() * 60 - 30);
            c.Transform.EulerAngles = new Vector3(rng.Next(360), rng.Next(360), rng.Next(360));
            c.Transform.LocalScale = new Vector3(0.5f + (float)rng.NextDouble() * 2.5f);
            c.IsTrigger = rng.Next(2) == 0;
            // Puts somewhat more than half of the colliders on layer 3, which ignores itself and
            // 5, so layer filtering has a real effect on the result.
            c.GameObject.Layer = rng.Next(2) == 0 ? 3 : rng.Next(6);
            if (rng.Next(3) > 0) c.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            if (rng.Next(10) == 0) c.Enabled = false;
            all.Add(c);
        }
        // Volumes too large for the grid, and some colliders sharing one body.
        var floor = Shape("box", "floor");
        ((BoxCollider)floor).Size = new Vector3(70, 1, 70);
        floor.IsTrigger = true;
        all.Add(floor);
        // The children added below use this collider's body, so they must pair neither with it nor
        // with one another, though they overlap heavily.
        var bodyOwner = all.First(c => c.GetComponent<Rigidbody>() is not null);
        for (int i = 0; i < 20; i++)
        {
            var child = new GameObject("k" + i, bodyOwner.Transform).AddComponent<SphereCollider>();
            child.IsTrigger = true;
            child.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            all.Add(child);
        }

        for (int round = 0; round < 2; round++)
        {
            Frames();
            AssertPairsAreBruteForce(all);

            // Moves the even-numbered colliders after the first check, so the second round has to
            // drop old pairs and find new ones and can't pass on the first step's result.
            foreach (var c in all.Where((_, i) => i % 2 == round))
                c.Transform.Position += new Vector3((float)rng.NextDouble() * 6 - 3, 0, (float)rng.NextDouble() * 6 - 3);
        }
    }

    [Fact]
    public void Probe_layers_find_the_same_pairs_as_checking_every_pair_while_bodies_move_and_layers_change()
    {
        // 8 and 10 ignore themselves and each other, so both look up the grid; 9 ignores itself but meets 8 and
        // stays in the grid with everything on 0.
        Physics.IgnoreLayerCollision(8, 8);
        Physics.IgnoreLayerCollision(10, 10);
        Physics.IgnoreLayerCollision(8, 10);
        Physics.IgnoreLayerCollision(9, 9);
        var rng = new Random(77);
        var all = new List<Collider>();
        var crowd = new List<Collider>();
        // Draws three numbers in x, y, z order and spreads objects over a field of 40 by 40, two
        // high.
        Vector3 Spot() => new((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 2, (float)rng.NextDouble() * 40 - 20);
        string Kind(int k) => k == 0 ? "sphere" : k == 1 ? "capsule" : "box";

        for (int i = 0; i < 60; i++)
        {
            var c = Shape(Kind(i % 3), "v" + i);
            c.Transform.Position = Spot();
            c.Transform.EulerAngles = new Vector3(rng.Next(360), rng.Next(360), rng.Next(360));
            c.Transform.LocalScale = new Vector3(0.5f + (float)rng.NextDouble() * 4);
            c.IsTrigger = rng.Next(3) > 0;
            if (rng.Next(4) == 0) c.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            all.Add(c);
        }
        var floor = (BoxCollider)Shape("box", "floor");
        floor.Size = new Vector3(60, 0.2f, 60);
        floor.IsTrigger = true;
        all.Add(floor);
        // A body that moves and carries children: its collider and theirs are taken once it has moved.
        var carrier = Shape("capsule", "carrier");
        carrier.Transform.Position = new Vector3(0, 3, 0);
        carrier.GameObject.AddComponent<Rigidbody>().Velocity = new Vector3(2, 0, 1);
        all.Add(carrier);
        for (int i = 0; i < 5; i++)
        {
            var kid = new GameObject("kid" + i, carrier.Transform).AddComponent<SphereCollider>();
            kid.Transform.LocalPosition = new Vector3(i - 2, 0, 0);
            kid.GameObject.Layer = 8;
            kid.IsTrigger = true;
            all.Add(kid);
        }
        // The crowd: capsules mostly, turned about y mostly; bodies falling, rising, kinematic or none.
        for (int i = 0; i < 1500; i++)
        {
            int kind = rng.Next(10);
            var c = Shape(kind < 7 ? "capsule" : kind < 9 ? "sphere" : "box", "m" + i);
            c.Transform.Position = Spot();
            c.Transform.EulerAngles = new Vector3(rng.Next(4) == 0 ? rng.Next(360) : 0, rng.Next(360), 0);
            if (rng.Next(5) == 0) c.Center = new Vector3(0.3f, 1, 0);
            c.IsTrigger = rng.Next(5) > 0;
            c.GameObject.Layer = rng.Next(6) switch { 0 => 9, 1 => 10, _ => 8 };
            // Four equally likely cases: 0 no body, 1 kinematic, 2 falling, 3 rising at one unit
            // per second without gravity.
            int body = rng.Next(4);
            if (body > 0)
            {
                var rb = c.GameObject.AddComponent<Rigidbody>();
                rb.IsKinematic = body == 1;
                rb.UseGravity = body == 2;
                if (body == 3) rb.Velocity = new Vector3(0, 1, 0);
            }
            if (rng.Next(15) == 0) c.Enabled = false;
            all.Add(c);
            crowd.Add(c);
        }
        // Two bodies on one object, the second moving it fast past a gate: its shape is taken after both moved.
        var twin = Shape("capsule", "twin");
        twin.Transform.Position = new Vector3(-20, 0.5f, 25);
        twin.GameObject.Layer = 8;
        twin.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var push = twin.GameObject.AddComponent<Rigidbody>();
        push.UseGravity = false;
        // 150 units per second is 3 per step, so x goes -20, -17, -14, -11. The gate spans -15 to
        // -12, so the twin is inside it after the second step only; a shape taken before the move
        // would show the pair one step late.
        push.Velocity = new Vector3(150, 0, 0);
        all.Add(twin);
        var gate = (BoxCollider)Shape("box", "gate");
        gate.Transform.Position = new Vector3(-13.5f, 0.5f, 25);
        gate.Size = new Vector3(3, 2, 2);
        gate.IsTrigger = true;
        all.Add(gate);
        // A probe as large as the field, too large for cells.
        var wide = (BoxCollider)Shape("box", "wide");
        wide.Size = new Vector3(50, 1, 50);
        wide.GameObject.Layer = 10;
        wide.IsTrigger = true;
        all.Add(wide);

        for (int round = 0; round < 6; round++)
        {
            Frames();
            AssertPairsAreBruteForce(all);

            // Between steps: a third of the crowd moves and turns, some switch between a probe layer and the
            // grid, some are switched off or on, one goes under the carrier or comes back out.
            for (int i = round % 3; i < crowd.Count; i += 3)
            {
                var t = crowd[i].Transform;
                t.Position += new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
                t.EulerAngles = new Vector3(0, rng.Next(360), 0);
            }
            for (int i = 0; i < 40; i++)
            {
                var go = all[rng.Next(all.Count)].GameObject;
                // Anything not on layer 0 goes to 0, and anything on 0 goes to 8. The draw may
                // pick the same object twice, which puts an object from layer 0 or 8 back where it
                // was.
                go.Layer = go.Layer == 0 ? 8 : 0;
            }
            for (int i = 0; i < 20; i++)
            {
                var c = all[rng.Next(all.Count)];
                c.Enabled = !c.Enabled;
            }
            var moved = crowd[round].Transform;
            moved.SetParent(round % 2 == 0 ? carrier.Transform : null, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_move_in_the_order_they_were_made_even_when_one_carries_another(bool childFirst)
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 1, 0);
        parent.AddComponent<SphereCollider>();
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, -0.995f, 0);
        child.AddComponent<SphereCollider>();
        // The order in which the two bodies are added is the only difference between the cases;
        // objects, places and colliders are the same.
        var childBody = childFirst ? child.AddComponent<Rigidbody>() : null;
        parent.AddComponent<Rigidbody>();
        childBody ??= child.AddComponent<Rigidbody>();

        Physics.StepOnce(Step);
        // Parent first: it carries the child down, then the child's own fall stops on the ground. Child first:
        // the child falls, still above the ground, and then the parent carries it below.
        float fall = 9.81f * Step * Step;
        Assert.Equal(1f - fall, parent.Transform.Position.Y, 5);
        Assert.Equal(childFirst ? 0.005f - 2 * fall : 0f, child.Transform.Position.Y, 5);
        Assert.Equal(childFirst ? -9.81f * Step : 0f, childBody.Velocity.Y, 5);
    }

    /// <summary>The step's pairs, each once, are exactly the pairs a check of every two colliders finds.</summary>
    static void AssertPairsAreBruteForce(List<Collider> all)
    {
        var found = new List<(Collider, Collider)>();
        Physics.CopyPairs(found);
        var got = found.Select(p => Key(p.Item1, p.Item2)).ToHashSet();
        // The set drops repeats, so equal counts mean that no pair was reported twice, in either
        // order.
        Assert.Equal(found.Count, got.Count);
        var expected = BruteForce(all);
        // Guards against a scene so thin that two nearly empty sets would agree and prove nothing.
        Assert.True(expected.Count > 500, $"fixture too sparse: {expected.Count}");
        Assert.Equal(expected.OrderBy(k => k), got.OrderBy(k => k));
    }

    /// <summary>
    /// Puts the smaller name first, so a pair has the same key whichever way round it is given.
    /// </summary>
    static string Key(Collider a, Collider b) => string.CompareOrdinal(a.Name, b.Name) < 0 ? a.Name + "|" + b.Name : b.Name + "|" + a.Name;

    /// <summary>
    /// Works out the expected pairs from the rules alone, without the engine's search: both
    /// enabled, at least one trigger, at least one body, not the same body, layers not ignored,
    /// shapes overlapping. A new pairing rule in the engine has to be added here as well.
    /// </summary>
    static HashSet<string> BruteForce(List<Collider> all)
    {
        // Taken once per collider, because the loops below look at over three million combinations
        // for 2,500 colliders.
        var bounds = all.Select(c => c.Bounds).ToArray();
        var set = new HashSet<string>();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                Collider a = all[i], b = all[j];
                if (!a.Enabled || !b.Enabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                var ra = a.AttachedRigidbody;
                var rb = b.AttachedRigidbody;
                if ((ra is null && rb is null) || (ra is not null && ra == rb)) continue;
                if (Physics.GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer)) continue;
                var (amin, amax) = bounds[i];
                var (bmin, bmax) = bounds[j];
                // Skips the costly exact test for boxes that lie apart. The comparisons are
                // strict, so bounds that just meet still go on to Overlaps.
                if (amin.X > bmax.X || bmin.X > amax.X || amin.Y > bmax.Y || bmin.Y > amax.Y || amin.Z > bmax.Z || bmin.Z > amax.Z) continue;
                if (a.Overlaps(b)) set.Add(Key(a, b));
            }
        return set;
    }

    [Fact]
    public void Steady_state_steps_allocate_nothing()
    {
        const int crowd = 8;
        Physics.IgnoreLayerCollision(crowd, crowd);
        for (int i = 0; i < 12; i++)
        {
            // Twelve gates 2 wide, with centres 4 apart from x = -24 to 20, leave gaps of 2
            // between them, so a member crossing the row keeps entering and leaving.
            var gate = Make<BoxCollider>("gate" + i, new Vector3(i * 4 - 24, 0, 0), trigger: true, log: false);
            gate.Size = new Vector3(2, 2, 8);
            gate.GameObject.AddComponent<TriggerCounter>();
        }
        var members = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            var m = Make<CapsuleCollider>("m" + i, Vector3.Zero, trigger: true, body: true, log: false);
            m.GameObject.Layer = crowd;
            m.GameObject.AddComponent<TriggerCounter>();
            if (i % 4 == 0) m.GetComponent<Rigidbody>()!.IsKinematic = false;
            members.Add(m.Transform);
        }
        void Run(int steps, int offset)
        {
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < members.Count; i++)
                {
                    // Adding i sets the members one radian apart on the path, so they are spread
                    // over the gates. The offset lets the second run go on where the first
                    // stopped. Setting the whole position also undoes any fall of the
                    // non-kinematic members.
                    float t = (s + offset) * 0.05f + i;
                    members[i].Position = new Vector3(MathF.Sin(t) * 26, 0, MathF.Cos(t * 0.7f) * 5);
                }
                Physics.StepOnce(Time.FixedDeltaTime);
            }
        }

        // Warm-up: buffers may grow and code may be compiled here, so that only the settled state
        // is measured afterwards.
        Run(300, 0);
        // Counts this thread's allocations only, so it covers the step as far as that runs on the
        // calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that pairs really did start and end during the runs; steps in which nothing met
        // would allocate nothing too.
        Assert.True(members[0].GetComponent<TriggerCounter>()!.Enters > 10);
    }
}
