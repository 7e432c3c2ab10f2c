using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// One world's physics: its colliders and bodies, its layer matrix and its fixed steps. Each step moves the
/// bodies and takes the colliders' shapes (Bodies, Shapes), finds the pairs among the few gridded ones (Grid)
/// and of each crowd member against them (Probes), then reports exits, entries and stays (Pairs).
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>The physics the static <see cref="Physics"/> facade forwards to: the current engine world's.</summary>
    internal static PhysicsWorld Current => EngineWorld.Current.physics;

    public Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Height of the ground that falling bodies stop on.</summary>
    public float GroundHeight = 0f;
    /// <summary>Steps one frame may run; a longer backlog is dropped so a slow frame never snowballs.</summary>
    public int MaxStepsPerFrame = 8;

    // Colliders with their object, transform and body side by side: a crowd member's parts are fetched
    // together instead of one after the other.
    Entry[] entries = new Entry[1024];
    int colliderCount;
    readonly List<Rigidbody> bodies = new(1024);
    readonly uint[] layerMask = new uint[32];
    int nextId;
    int bodyVersion;
    double accumulator;
    bool simulating;
    int stamp;

    struct Entry
    {
        public Collider C;
        public GameObject Go;
        public Transform T;
        // The body found for the collider; it stays until some body is added or removed when it is on the
        // collider's own object (Alone: the only one there). One up the hierarchy is looked up each step.
        public Rigidbody? Body;
        public int BodyVersion;
        public bool BodyOwn, BodyAlone;
    }

    public PhysicsWorld() => Array.Fill(layerMask, uint.MaxValue);

    /// <summary>Colliders in the world, enabled or not.</summary>
    public int ColliderCount => colliderCount;

    /// <summary>Pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => pairCount;

    public int RigidbodyCount => bodies.Count;

    /// <summary>Pairs of layers that never touch (for example crowd members among themselves).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            layerMask[layerA] &= ~(1u << layerB);
            layerMask[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMask[layerA] |= 1u << layerB;
            layerMask[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerMask[layerA] & (1u << layerB)) == 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(name, layer, "a layer is 0..31");
    }

    // --- registration -----------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c.slot >= 0) return;
        if (colliderCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        c.slot = colliderCount;
        c.id = ++nextId;
        var go = c.GameObject;
        entries[colliderCount++] = new Entry { C = c, Go = go, T = go.Transform, BodyVersion = bodyVersion - 1 };
    }

    /// <summary>Room for <paramref name="more"/> bodies and colliders, so a burst of copies does not grow the tables.</summary>
    internal void Reserve(int more)
    {
        bodies.EnsureCapacity(bodies.Count + more);
        if (colliderCount + more > entries.Length) Array.Resize(ref entries, Math.Max(entries.Length * 2, colliderCount + more));
    }

    internal void Remove(Collider c)
    {
        int s = c.slot;
        if (s < 0 || s >= colliderCount || entries[s].C != c) return;
        int last = --colliderCount;
        if (s != last)
        {
            entries[s] = entries[last];
            entries[s].C.slot = s;
        }
        entries[last] = default;
        c.slot = -1;
        // Its pairs stay until the next step, which finds them gone and reports the exits.
    }

    internal void Add(Rigidbody b)
    {
        if (b.slot >= 0) return;
        b.slot = bodies.Count;
        bodies.Add(b);
        bodyVersion++;
    }

    internal void Remove(Rigidbody b)
    {
        int s = b.slot;
        if (s < 0 || s >= bodies.Count || bodies[s] != b) return;
        int last = bodies.Count - 1;
        if (s != last)
        {
            bodies[s] = bodies[last];
            bodies[s].slot = s;
        }
        bodies.RemoveAt(last);
        b.slot = -1;
        bodyVersion++;
    }

    Rigidbody? BodyOf(ref Entry e)
    {
        if (e.BodyVersion == bodyVersion && e.BodyOwn) return e.Body;
        var rb = e.Go.GetComponentInParent<Rigidbody>();
        e.Body = rb;
        e.BodyOwn = rb is not null && rb.GameObject == e.Go;
        e.BodyAlone = e.BodyOwn && BodiesOn(e.Go) == 1;
        e.BodyVersion = bodyVersion;
        return rb;
    }

    static int BodiesOn(GameObject go)
    {
        int n = 0;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody && !list[i].destroyed) n++;
        return n;
    }

    // --- stepping ---------------------------------------------------------------------------

    /// <summary>Runs as many 0.02 s steps as this frame's game time holds (none or several).</summary>
    internal void Simulate(float deltaTime)
    {
        if (simulating || !(deltaTime > 0f)) return;
        double step = Time.FixedDeltaTime;
        accumulator += deltaTime;
        int n = (int)Math.Floor((accumulator + 1e-7) / step);
        if (n <= 0) return;
        int cap = Math.Max(1, MaxStepsPerFrame);
        if (n > cap)
        {
            n = cap;
            accumulator = 0;
        }
        else accumulator = Math.Max(0, accumulator - n * step);
        for (int i = 0; i < n; i++) StepOnce(Time.FixedDeltaTime);
    }

    /// <summary>One physics step: bodies move, pairs are found, callbacks run.</summary>
    internal void StepOnce(float dt)
    {
        if (simulating) return;
        simulating = true;
        try
        {
            stamp++;
            MoveAndTake(dt);
            FindPairs();
            ForgetParents();
            Dispatch();
        }
        finally
        {
            ForgetParents();
            simulating = false;
        }
    }

    /// <summary>Lets go of every collider and body as its world retires; a step or callback still running here finds nothing left.</summary>
    internal void Detach()
    {
        for (int i = 0; i < colliderCount; i++) entries[i].C.slot = -1;
        foreach (var b in bodies) b.slot = -1;
        Array.Clear(entries, 0, colliderCount);
        colliderCount = 0;
        bodies.Clear();
        Array.Clear(pairs, 0, pairCount);
        pairCount = 0;
        pairIndex.Clear();
        events.Clear();
        exits.Clear();
        receivers.Clear();
    }
}
