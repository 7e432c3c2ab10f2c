/*
 * Guards the rule that a running frame allocates no managed memory once the engine has warmed up.
 * It fills a world with circling walkers, trigger boxes, animators, endless tweens and one
 * sequence, steps it until its storage has grown, then compares the thread's allocated bytes
 * across 300 further frames. Any allocation on that path, however small, fails the test.
 */
using System.Collections;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

public class FrameAllocationTests
{
    sealed class Walker : Behaviour
    {
        public float Phase;
        protected override void Update()
        {
            var t = Time.Elapsed + Phase;
            Transform.Position = new Vector3(MathF.Cos(t) * 10, 0, MathF.Sin(t) * 10);
        }
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// One shared instance, since a new wait on each lap would itself count as an allocation.
        /// </summary>
        static readonly WaitForSeconds Wait = new(0.25f);
        public int Steps;
        public IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return Wait;
            }
        }
    }

    sealed class Sensor : Behaviour
    {
        public int Entries;
        protected override void OnTriggerEnter(Collider other) => Entries++;
    }

    [Fact]
    public void A_steady_frame_with_moving_bodies_triggers_tweens_and_sequences_allocates_nothing()
    {
        var host = new HeadlessHost();
        var sensors = new List<Sensor>();
        for (int i = 0; i < 8; i++)
        {
            var s = new GameObject("sensor" + i);
            s.Transform.Position = new Vector3(MathF.Cos(i) * 10, 0, MathF.Sin(i) * 10);
            var box = s.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2, 2, 2);
            sensors.Add(s.AddComponent<Sensor>());
        }
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("walker" + i);
            // 300 steps of 0.021 come to about 6.3 radians, one full turn, so the walkers are
            // spread around the whole circle on which the sensors stand.
            go.AddComponent<Walker>().Phase = i * 0.021f;
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            go.AddComponent<Animator>().Controller = new AnimatorController("Idle", "Run");
            if (i % 3 == 0)
            {
                var child = new GameObject("bob", go.Transform);
                child.Transform.TweenLocalPosition(new Vector3(0, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo);
            }
        }
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Loop());

        host.Step(120); // warm up: pools, grids and pair sets reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        // Read before the assertions, because the Sum call and its lambda may allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(sensors.Sum(s => s.Entries) > 0, "the walkers should pass through the sensors");
        // More than 20 laps take at least 20 waits of 0.25 s, or 5 s of game time, which shows
        // that the sequence kept resuming.
        Assert.True(waiter.Steps > 20);
        Assert.Equal(0, allocated);
    }
}
