/*
 * Checks that engine state hangs on the current world: statics such as Physics, Prefs, GameRandom
 * and EngineLog answer for whichever world is current. A host makes its world current, through
 * TestWorld.Fresh or the HeadlessHost constructor, and that retires the world before it. The order
 * of calls therefore matters, since a new GameObject joins the world that is current when it is
 * made.
 */
using Tugwater.Engine;
using Tugwater.TestSupport;

namespace Tugwater.Engine.Tests;

/// <summary>The engine's state belongs to one world at a time; a reset is a new world and the old one stays dead.</summary>
public class EngineWorldTests
{
    [Fact]
    public void A_new_host_retires_the_old_world_whose_objects_then_count_as_destroyed()
    {
        var first = TestWorld.Fresh();
        var kept = new GameObject("kept");
        var body = kept.AddComponent<BoxCollider>();
        Assert.Equal(1, Physics.ColliderCount);

        var second = TestWorld.Fresh();
        Assert.True(first.World.IsRetired);
        Assert.True(second.World.IsCurrent);
        Assert.False(kept.IsAlive());
        Assert.Equal(0, Physics.ColliderCount); // each world has its own physics
        Assert.Equal(0, second.World.ObjectCount);
        // Asking a dead object whether it is alive just gives false, but stepping the retired host
        // throws.
        var e = Assert.Throws<InvalidOperationException>(() => first.Step());
        Assert.Contains("retired", e.Message);
        // Keeps the collider reachable to this point, so the zero count above cannot come from
        // garbage collection.
        GC.KeepAlive(body);
    }

    [Fact]
    public void A_host_given_a_world_runs_that_world_and_disposing_it_retires_the_world()
    {
        var lines = new List<string>();
        var outer = TestWorld.Fresh();
        // Set before the next world is constructed, which gets no sink of its own yet must log to
        // this one.
        outer.World.LogSink = lines.Add;
        var world = new EngineWorld();
        // Constructing a world does not make it current; handing it to a host does.
        Assert.False(world.IsCurrent);
        using (var host = new HeadlessHost(world))
        {
            Assert.Same(world, EngineWorld.Current);
            EngineLog.Warning("said in the given world");
            new GameObject("inside");
            host.Step(3);
            Assert.Equal(3, host.Frames);
            Assert.NotNull(host.Find("inside"));
        }
        Assert.True(world.IsRetired);
        Assert.False(world.IsCurrent);
        Assert.Equal(["tugwater: said in the given world"], lines); // a new world keeps the sink it follows
    }

    /// <summary>One world is live at a time: a second one made current retires the first, and what was kept from it is dead and stays so.</summary>
    [Fact]
    public void Making_a_second_world_current_retires_the_first_and_its_kept_objects_refuse_change()
    {
        var first = TestWorld.Fresh();
        var kept = new GameObject("kept");
        kept.AddComponent<BoxCollider>();
        var template = GameObject.CreateTemplate("template");

        var second = new EngineWorld();
        using var host = new HeadlessHost(second);
        Assert.True(first.World.IsRetired);
        Assert.False(kept.IsAlive());
        Assert.Equal(0, Physics.ColliderCount);
        // Made after the switch, so it belongs to the second world and each SetParent below mixes
        // a live object with a retired one.
        var here = new GameObject("here");

        foreach (var change in new Action[]
                 {
                     () => kept.AddComponent<SphereCollider>(),
                     () => here.Transform.SetParent(kept.Transform),
                     () => kept.Transform.SetParent(here.Transform),
                     () => EngineObject.Instantiate(template),
                 })
            Assert.Contains("retired world", Assert.Throws<InvalidOperationException>(change).Message);
        host.Step();
        Assert.True(here.IsAlive());
        // Only "here" counts: a copy left behind by the refused Instantiate would make it 2.
        Assert.Equal(1, second.ObjectCount);
    }

    [Fact]
    public void The_random_source_and_store_are_the_worlds_own()
    {
        var a = TestWorld.Fresh();
        GameRandom.Seed(7);
        int first = GameRandom.Range(0, 1_000_000);
        Prefs.SetInt("level", 4);

        var b = TestWorld.Fresh();
        Assert.False(Prefs.HasKey("level"));
        // Seeded again with 7 because the new world has its own source; equal seeds must give
        // equal first draws.
        GameRandom.Seed(7);
        Assert.Equal(first, GameRandom.Range(0, 1_000_000));
        Assert.NotSame(a.World.Store, b.World.Store);
    }
}
