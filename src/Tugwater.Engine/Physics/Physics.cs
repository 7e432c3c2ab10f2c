using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tugwater.Engine;

/// <summary>
/// Fixed-step physics for triggers and falling bodies.
/// Each step moves the non-kinematic bodies (velocity, gravity, down to the ground), then finds the
/// overlapping pairs on the current transforms and calls, in this order, exit, then entry and stay.
/// A pair counts when one of its colliders is a trigger and one of its objects has a rigid body.
/// Callbacks go to the enabled behaviours that override them, on both objects, and may change anything.
/// Thousands stay cheap because a layer that ignores itself (a crowd) never needs its colliders looked up
/// among themselves: only the few others go in a grid, and each crowd member is tested against that grid,
/// in one pass that also moves its body.
/// </summary>
public static class Physics
{
    public static Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Height of the ground that falling bodies stop on.</summary>
    public static float GroundHeight = 0f;
    /// <summary>Steps one frame may run; a longer backlog is dropped so a slow frame never snowballs.</summary>
    public static int MaxStepsPerFrame = 8;

    // About a crowd member across: most members fall in one or two cells each way, and few share a cell with anything gridded.
    internal const float CellSize = 1f;
    const float InvCell = 1f / CellSize;
    // A collider covering more cells than this is checked against everything instead of gridded.
    const int MaxCellsPerCollider = 1024;
    // Cells with more entries than this are split by layer first, so a pile on a self-ignoring layer costs little.
    const int SmallCell = 12;

    const byte Enter = 0, Stay = 1, Exit = 2;

    // Colliders with their object, transform and body side by side: a crowd member's parts are fetched
    // together instead of one after the other.
    static Entry[] entries = new Entry[1024];
    static int colliderCount;
    static readonly List<Rigidbody> bodies = new(1024);
    static readonly uint[] layerMask = new uint[32];
    static int nextId;
    static int bodyVersion;
    static double accumulator;
    static bool simulating;
    static int stamp;

    // Per step: what each collider is now, and the grid over x, z. Colliders on the probe layers (layers that
    // touch neither themselves nor each other: the crowd) stay out of the grid and look it up instead.
    static Item[] items = new Item[256];
    static int itemCount;
    static Probe[] probes = new Probe[1024];
    static int probeCount;
    static Shape[] probeBoxes = new Shape[16];
    static int probeBoxCount;
    static uint probeLayers;
    static readonly int[] layerSeen = new int[32]; // live colliders per layer at the last step
    static long gridEntries;
    static Vector3 gridMin, gridMax;
    static int[] moved = new int[1024];     // the step each body last moved in, by slot
    static int[] deferred = new int[1024];  // colliders taken once every body has moved
    static int deferredCount;
    static Transform? parent0, parent1;
    static bool active0, active1, body0, body1;
    static int[] big = new int[16];
    static int bigCount;
    static int[] entryCell = new int[256], entryItem = new int[256], sorted = new int[256];
    static int[] cellX = new int[256], cellZ = new int[256], cellStart = new int[256], cellNum = new int[256];
    static int cellCount;
    static long[] tableKey = new long[512];
    static int[] tableStamp = new int[512], tableCell = new int[512];
    static int tableBits = 9;
    // The cells as a plain array over the rectangle they span, when it is small enough: a probe's look-up is one read.
    const int MaxDenseCells = 1 << 16;
    static int[] dense = new int[1024];
    static int denseX0, denseZ0, denseW, denseH;
    static int[] group = new int[256];
    static readonly int[] layerCount = new int[32], layerStart = new int[32];

    // Pairs overlapping now, keyed by the two collider ids.
    static Pair[] pairs = new Pair[1024];
    static int pairCount;
    static readonly Dictionary<long, int> pairIndex = new(1024);
    static readonly List<TriggerEvent> events = new(1024);
    static readonly List<TriggerEvent> exits = new(1024);
    static readonly List<Behaviour> receivers = new(8);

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

    // A gridded collider this step. No references (the collider and its body are found through the entry),
    // so the per-step records cost no write barriers and the collector never looks at them.
    struct Item
    {
        public int E;
        public int Layer;
        public bool Trigger, Big;
        public int X0, X1, Z0, Z1;
        public Shape S;
    }

    // A collider on a probe layer this step, in one cache line: its bounds and round shape, or a box kept aside.
    struct Probe
    {
        public Vector3 Min, Max, P0, P1;
        public float Radius;
        public int E;
        public int Box; // its shape in probeBoxes, or -1 when round
        public byte Layer;
        public bool Trigger;
    }

    struct Pair
    {
        public Collider A, B;
        public long Key;
        public int Stamp;
        public bool EnteredA, EnteredB;
    }

    struct TriggerEvent
    {
        public Collider A, B;
        public long Key;
        public byte Kind;
        public bool EnteredA, EnteredB;
    }

    static Physics() => ResetLayers();

    /// <summary>Colliders in the world, enabled or not.</summary>
    public static int ColliderCount => colliderCount;

    /// <summary>Pairs overlapping as of the last step.</summary>
    public static int TriggerPairCount => pairCount;

    public static int RigidbodyCount => bodies.Count;

    /// <summary>The pairs overlapping as of the last step, lower collider id first.</summary>
    internal static void CopyPairs(List<(Collider A, Collider B)> into)
    {
        for (int i = 0; i < pairCount; i++) into.Add((pairs[i].A, pairs[i].B));
    }

    /// <summary>Pairs of layers that never touch (for example crowd members among themselves).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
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

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerMask[layerA] & (1u << layerB)) == 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(name, layer, "a layer is 0..31");
    }

    static void ResetLayers() => Array.Fill(layerMask, uint.MaxValue);

    // --- registration -----------------------------------------------------------------------

    internal static void Add(Collider c)
    {
        if (c.slot >= 0) return;
        if (colliderCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        c.slot = colliderCount;
        c.id = ++nextId;
        var go = c.GameObject;
        entries[colliderCount++] = new Entry { C = c, Go = go, T = go.Transform, BodyVersion = bodyVersion - 1 };
    }

    internal static void Remove(Collider c)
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

    internal static void Add(Rigidbody b)
    {
        if (b.slot >= 0) return;
        b.slot = bodies.Count;
        bodies.Add(b);
        bodyVersion++;
    }

    internal static void Remove(Rigidbody b)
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

    static Rigidbody? BodyOf(ref Entry e)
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
    internal static void Simulate(float deltaTime)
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
    internal static void StepOnce(float dt)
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

    // --- moving bodies and taking shapes ----------------------------------------------------

    /// <summary>
    /// Moves every body, and holds every live collider's world shape as it stands once all bodies have moved.
    /// A body that is alone on its object with no body above it is moved where its collider is taken, so a
    /// crowd member is visited once: no other body moves that object, and its own move reaches nothing else
    /// when the object has no children or the move changes nothing. The other colliders are taken at the end.
    /// </summary>
    static void MoveAndTake(float dt)
    {
        ForgetParents();
        if (moved.Length < bodies.Count) moved = new int[Math.Max(bodies.Count, moved.Length * 2)];
        if (deferred.Length < colliderCount) deferred = new int[Math.Max(colliderCount, deferred.Length * 2)];
        BeginTaking();
        for (int i = 0; i < colliderCount; i++)
        {
            ref var e = ref entries[i];
            var c = e.C;
            if (!c.Enabled || c.destroyed) continue;
            var go = e.Go;
            var t = e.T;
            if (!go.ActiveSelf) continue;
            bool bodyAbove = false;
            var parent = t.Parent;
            if (parent is not null)
            {
                if (!ReferenceEquals(parent, parent0)) LookUp(parent);
                if (!active0) continue;
                bodyAbove = body0;
            }
            var rb = e.BodyVersion == bodyVersion && e.BodyOwn ? e.Body : BodyOf(ref e);
            if (rb is not null)
            {
                int s = rb.slot;
                if (!e.BodyAlone || bodyAbove || s < 0 || (moved[s] != stamp && !MoveAlone(rb, t, dt)))
                {
                    deferred[deferredCount++] = i;
                    continue;
                }
                moved[s] = stamp;
            }
            Take(i, c, go, t);
        }
        for (int b = 0; b < bodies.Count; b++)
        {
            if (moved[b] == stamp) continue;
            var rb = bodies[b];
            if (rb.destroyed || rb.IsKinematic) continue;
            var go = rb.GameObject;
            if (ActiveNow(go, go.Transform, out _)) Move(rb, go.Transform, dt, false);
        }
        for (int k = 0; k < deferredCount; k++)
        {
            int i = deferred[k];
            ref var e = ref entries[i];
            Take(i, e.C, e.Go, e.T);
        }
    }

    /// <summary>Moves a body alone on its object now, unless the move would carry children along (false).</summary>
    static bool MoveAlone(Rigidbody rb, Transform t, float dt) => rb.IsKinematic || Move(rb, t, dt, true);

    /// <summary>Velocity, gravity, down to the ground; false, and nothing done, when asked to stay clear of children that it would move.</summary>
    static bool Move(Rigidbody rb, Transform t, float dt, bool childless)
    {
        // The position first: reading it may bring the world pose up to date, and nothing else is held across
        // that. Then plain numbers: a crowd at rest on the ground runs through here ten thousand times a step.
        var p = t.Position;
        var v0 = rb.Velocity;
        float vx = v0.X, vy = v0.Y, vz = v0.Z;
        if (rb.UseGravity)
        {
            var g = Gravity;
            vx += g.X * dt;
            vy += g.Y * dt;
            vz += g.Z * dt;
        }
        if (vx == 0f && vy == 0f && vz == 0f) return true;
        float nx = p.X + vx * dt, ny = p.Y + vy * dt, nz = p.Z + vz * dt;
        float ground = GroundHeight;
        if (ny < ground)
        {
            ny = ground;
            if (vy < 0f) vy = 0f;
        }
        bool moves = nx != p.X || ny != p.Y || nz != p.Z;
        if (moves && childless && t.ChildCount != 0) return false;
        // A body at rest on the ground keeps its velocity untouched.
        if (vx != v0.X || vy != v0.Y || vz != v0.Z) rb.Velocity = new Vector3(vx, vy, vz);
        if (moves) t.Position = new Vector3(nx, ny, nz);
        return true;
    }

    /// <summary>
    /// Whether the object is active, and whether a body sits above it, with the answers for its parent kept
    /// for the rest of the step's search: nothing runs until the callbacks that could change them, and a
    /// crowd shares a parent.
    /// </summary>
    static bool ActiveNow(GameObject go, Transform t, out bool bodyAbove)
    {
        bodyAbove = false;
        if (!go.ActiveSelf) return false;
        var p = t.Parent;
        if (p is null) return true;
        if (!ReferenceEquals(p, parent0)) LookUp(p);
        bodyAbove = body0;
        return active0;
    }

    /// <summary>Makes the parent the first of the two kept, finding its answers if it was neither.</summary>
    static void LookUp(Transform p)
    {
        if (ReferenceEquals(p, parent1))
        {
            (parent0, parent1) = (parent1, parent0);
            (active0, active1) = (active1, active0);
            (body0, body1) = (body1, body0);
            return;
        }
        parent1 = parent0;
        active1 = active0;
        body1 = body0;
        parent0 = p;
        var pgo = p.GameObject;
        active0 = pgo.ActiveInHierarchy;
        body0 = pgo.GetComponentInParent<Rigidbody>() is not null;
    }

    static void ForgetParents()
    {
        parent0 = parent1 = null;
        active0 = active1 = body0 = body1 = false;
    }

    /// <summary>
    /// Picks the layers whose colliders only look up the grid, the most crowded first: a layer joins when it
    /// touches neither itself nor any layer already picked, so no pair is ever between two of them.
    /// </summary>
    static uint ChooseProbeLayers()
    {
        uint picked = 0, tried = 0;
        while (true)
        {
            int best = -1;
            for (int l = 0; l < 32; l++)
            {
                if ((tried & (1u << l)) != 0 || layerSeen[l] == 0) continue;
                if (best < 0 || layerSeen[l] > layerSeen[best]) best = l;
            }
            if (best < 0) return picked;
            tried |= 1u << best;
            if ((layerMask[best] & (picked | (1u << best))) == 0) picked |= 1u << best;
        }
    }

    static void BeginTaking()
    {
        probeLayers = ChooseProbeLayers();
        Array.Clear(layerSeen);
        itemCount = probeCount = probeBoxCount = bigCount = deferredCount = 0;
        gridEntries = 0;
        gridMin = new Vector3(float.PositiveInfinity);
        gridMax = new Vector3(float.NegativeInfinity);
    }

    /// <summary>Holds the collider's world shape for this step, on the probe side or for the grid.</summary>
    static void Take(int entry, Collider c, GameObject go, Transform t)
    {
        int layer = go.Layer & 31;
        if ((probeLayers & (1u << layer)) != 0)
        {
            if (probeCount == probes.Length) Array.Resize(ref probes, probes.Length * 2);
            ref var p = ref probes[probeCount];
            if (Shape.ComputeRound(c, t, out p.P0, out p.P1, out p.Radius, out p.Min, out p.Max)) p.Box = -1;
            else if (c is BoxCollider)
            {
                if (probeBoxCount == probeBoxes.Length) Array.Resize(ref probeBoxes, probeBoxes.Length * 2);
                ref var box = ref probeBoxes[probeBoxCount];
                if (!Shape.Compute(c, t, ref box)) return;
                p.Min = box.Min;
                p.Max = box.Max;
                p.Box = probeBoxCount++;
            }
            else return;
            p.E = entry;
            p.Layer = (byte)layer;
            p.Trigger = c.IsTrigger;
            layerSeen[layer]++;
            probeCount++;
            return;
        }
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[itemCount];
        if (!Shape.Compute(c, t, ref it.S)) return;
        it.E = entry;
        it.Layer = layer;
        it.Trigger = c.IsTrigger;
        layerSeen[layer]++;
        if (Cells(ref it))
        {
            if (bigCount == big.Length) Array.Resize(ref big, big.Length * 2);
            big[bigCount++] = itemCount;
        }
        else
        {
            gridEntries += (long)(it.X1 - it.X0 + 1) * (it.Z1 - it.Z0 + 1);
            gridMin = Vector3.Min(gridMin, it.S.Min);
            gridMax = Vector3.Max(gridMax, it.S.Max);
        }
        itemCount++;
    }

    /// <summary>Sets the cells the item covers; true (and Big) when they are too many to grid.</summary>
    static bool Cells(ref Item it)
    {
        it.X0 = CellOf(it.S.Min.X);
        it.X1 = CellOf(it.S.Max.X);
        it.Z0 = CellOf(it.S.Min.Z);
        it.Z1 = CellOf(it.S.Max.Z);
        return it.Big = (long)(it.X1 - it.X0 + 1) * (it.Z1 - it.Z0 + 1) > MaxCellsPerCollider;
    }

    // --- finding pairs ----------------------------------------------------------------------

    static void FindPairs()
    {
        events.Clear();
        exits.Clear();
        BuildGrid((int)gridEntries);
        ScanCells();
        ScanBig();
        ScanProbes();

        // Pairs not seen this step have ended.
        for (int p = pairCount - 1; p >= 0; p--)
        {
            ref var pr = ref pairs[p];
            if (pr.Stamp == stamp) continue;
            exits.Add(new TriggerEvent { A = pr.A, B = pr.B, Key = pr.Key, Kind = Exit, EnteredA = pr.EnteredA, EnteredB = pr.EnteredB });
            RemovePair(p);
        }
    }

    static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v * InvCell), -1_000_000_000f, 1_000_000_000f);

    static void BuildGrid(int count)
    {
        if (entryCell.Length < count)
        {
            int size = Math.Max(count, entryCell.Length * 2);
            entryCell = new int[size];
            entryItem = new int[size];
            sorted = new int[size];
            cellX = new int[size];
            cellZ = new int[size];
            cellStart = new int[size];
            cellNum = new int[size];
        }
        // The table is sized to this step's cells, so a small grid stays in the nearest cache; its arrays only grow.
        int bits = 6;
        while ((1 << bits) < count * 2) bits++;
        tableBits = bits;
        if (tableKey.Length < (1 << bits))
        {
            tableKey = new long[1 << bits];
            tableStamp = new int[1 << bits];
            tableCell = new int[1 << bits];
        }

        cellCount = 0;
        int e = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.Big) continue;
            for (int x = it.X0; x <= it.X1; x++)
                for (int z = it.Z0; z <= it.Z1; z++)
                {
                    int c = CellIndex(x, z);
                    cellNum[c]++;
                    entryCell[e] = c;
                    entryItem[e] = i;
                    e++;
                }
        }
        int start = 0;
        for (int c = 0; c < cellCount; c++)
        {
            cellStart[c] = start;
            start += cellNum[c];
            cellNum[c] = 0;
        }
        for (int k = 0; k < e; k++)
        {
            int c = entryCell[k];
            sorted[cellStart[c] + cellNum[c]++] = entryItem[k];
        }
        BuildDense();
    }

    static void BuildDense()
    {
        denseW = denseH = 0;
        if (cellCount == 0) return;
        int x0 = int.MaxValue, x1 = int.MinValue, z0 = int.MaxValue, z1 = int.MinValue;
        for (int c = 0; c < cellCount; c++)
        {
            x0 = Math.Min(x0, cellX[c]);
            x1 = Math.Max(x1, cellX[c]);
            z0 = Math.Min(z0, cellZ[c]);
            z1 = Math.Max(z1, cellZ[c]);
        }
        // An empty border all round: a look-up clamped into the array lands on it when outside.
        long w = (long)x1 - x0 + 3, h = (long)z1 - z0 + 3;
        if (w * h > MaxDenseCells) return;
        int n = (int)(w * h);
        if (dense.Length < n) dense = new int[Math.Max(n, dense.Length * 2)];
        Array.Fill(dense, -1, 0, n);
        denseX0 = x0 - 1;
        denseZ0 = z0 - 1;
        denseW = (int)w;
        denseH = (int)h;
        for (int c = 0; c < cellCount; c++) dense[(cellZ[c] - denseZ0) * denseW + cellX[c] - denseX0] = c;
    }

    /// <summary>The dense array's index for any cell: one outside the gridded rectangle lands on the empty border.</summary>
    static int DenseIndex(int x, int z) =>
        Math.Min(Math.Max(z - denseZ0, 0), denseH - 1) * denseW + Math.Min(Math.Max(x - denseX0, 0), denseW - 1);

    static int Slot(long key) => (int)(unchecked((ulong)key * 0x9E3779B97F4A7C15UL) >> (64 - tableBits));

    static int CellIndex(int x, int z)
    {
        long key = ((long)x << 32) | (uint)z;
        int mask = (1 << tableBits) - 1;
        int h = Slot(key);
        while (true)
        {
            if (tableStamp[h] != stamp)
            {
                tableStamp[h] = stamp;
                tableKey[h] = key;
                int c = cellCount++;
                tableCell[h] = c;
                cellX[c] = x;
                cellZ[c] = z;
                cellNum[c] = 0;
                return c;
            }
            if (tableKey[h] == key) return tableCell[h];
            h = (h + 1) & mask;
        }
    }

    /// <summary>The grid cell at x, z, or -1 when nothing gridded lies there.</summary>
    static int FindCell(int x, int z)
    {
        long key = ((long)x << 32) | (uint)z;
        int mask = (1 << tableBits) - 1;
        int h = Slot(key);
        while (true)
        {
            if (tableStamp[h] != stamp) return -1;
            if (tableKey[h] == key) return tableCell[h];
            h = (h + 1) & mask;
        }
    }

    static void ScanCells()
    {
        for (int c = 0; c < cellCount; c++)
        {
            int count = cellNum[c];
            if (count < 2) continue;
            int s = cellStart[c];
            int cx = cellX[c], cz = cellZ[c];
            if (count <= SmallCell)
            {
                for (int i = s; i < s + count; i++)
                    for (int j = i + 1; j < s + count; j++)
                        TestPair(ref items[sorted[i]], ref items[sorted[j]], cx, cz, true);
                continue;
            }

            // Split the cell by layer and only cross the layers that touch.
            uint present = 0;
            Array.Clear(layerCount);
            for (int i = s; i < s + count; i++)
            {
                int l = items[sorted[i]].Layer;
                layerCount[l]++;
                present |= 1u << l;
            }
            bool any = false;
            for (uint bits = present; bits != 0; bits &= bits - 1)
                if ((layerMask[System.Numerics.BitOperations.TrailingZeroCount(bits)] & present) != 0) { any = true; break; }
            if (!any) continue;

            if (group.Length < count) group = new int[Math.Max(count, group.Length * 2)];
            int acc = 0;
            for (int l = 0; l < 32; l++)
            {
                layerStart[l] = acc;
                acc += layerCount[l];
                layerCount[l] = 0;
            }
            for (int i = s; i < s + count; i++)
            {
                int k = sorted[i];
                int l = items[k].Layer;
                group[layerStart[l] + layerCount[l]++] = k;
            }
            for (uint ba = present; ba != 0; ba &= ba - 1)
            {
                int la = System.Numerics.BitOperations.TrailingZeroCount(ba);
                int a0 = layerStart[la], a1 = a0 + layerCount[la];
                for (uint bb = ba; bb != 0; bb &= bb - 1)
                {
                    int lb = System.Numerics.BitOperations.TrailingZeroCount(bb);
                    if ((layerMask[la] & (1u << lb)) == 0) continue;
                    int b0 = layerStart[lb], b1 = b0 + layerCount[lb];
                    if (la == lb)
                    {
                        for (int i = a0; i < a1; i++)
                            for (int j = i + 1; j < a1; j++)
                                TestPair(ref items[group[i]], ref items[group[j]], cx, cz, true);
                    }
                    else
                    {
                        for (int i = a0; i < a1; i++)
                            for (int j = b0; j < b1; j++)
                                TestPair(ref items[group[i]], ref items[group[j]], cx, cz, true);
                    }
                }
            }
        }
    }

    static void ScanBig()
    {
        for (int k = 0; k < bigCount; k++)
        {
            int b = big[k];
            for (int i = 0; i < itemCount; i++)
            {
                if (i == b) continue;
                if (items[i].Big && i < b) continue; // that pair was tested from the other side
                TestPair(ref items[b], ref items[i], 0, 0, false);
            }
        }
    }

    /// <summary>Each collider on a probe layer against the gridded ones in its cells and the big ones.</summary>
    static void ScanProbes()
    {
        var inv = Vector128.Create(InvCell);
        var lowest = Vector128.Create(-1_000_000_000f);
        var highest = Vector128.Create(1_000_000_000f);
        // Most probes span at most two cells each way: their four corner cells tell at once whether any is gridded.
        bool corners = denseW > 0;
        var cellsOf = dense;
        for (int p = 0; p < probeCount; p++)
        {
            ref var a = ref probes[p];
            int x0, z0, x1, z1;
            if (Sse41.IsSupported)
            {
                // The four cell bounds at once, as CellOf makes each (the bounds are finite).
                var v = Vector128.Create(a.Min.X, a.Min.Z, a.Max.X, a.Max.Z);
                var cells = Sse2.ConvertToVector128Int32WithTruncation(Sse.Min(Sse.Max(Sse41.Floor(Sse.Multiply(v, inv)), lowest), highest));
                x0 = cells.GetElement(0);
                z0 = cells.GetElement(1);
                x1 = cells.GetElement(2);
                z1 = cells.GetElement(3);
            }
            else
            {
                x0 = CellOf(a.Min.X);
                z0 = CellOf(a.Min.Z);
                x1 = CellOf(a.Max.X);
                z1 = CellOf(a.Max.Z);
            }
            if (!corners || x1 - x0 > 1 || z1 - z0 > 1)
            {
                ProbeCells(ref a, x0, z0, x1, z1);
                continue;
            }
            for (int k = 0; k < bigCount; k++) TestProbe(ref a, ref items[big[k]], 0, 0, false);
            int ax = Math.Min(Math.Max(x0 - denseX0, 0), denseW - 1), bx = Math.Min(Math.Max(x1 - denseX0, 0), denseW - 1);
            int r0 = Math.Min(Math.Max(z0 - denseZ0, 0), denseH - 1) * denseW, r1 = Math.Min(Math.Max(z1 - denseZ0, 0), denseH - 1) * denseW;
            int c00 = cellsOf[r0 + ax], c10 = cellsOf[r0 + bx], c01 = cellsOf[r1 + ax], c11 = cellsOf[r1 + bx];
            // Empty cells hold -1, so the four together are -1 only when all are empty.
            if ((c00 & c10 & c01 & c11) == -1) continue;
            if (c00 >= 0) InCell(ref a, c00, x0, z0);
            if (x1 != x0 && c10 >= 0) InCell(ref a, c10, x1, z0);
            if (z1 != z0)
            {
                if (c01 >= 0) InCell(ref a, c01, x0, z1);
                if (x1 != x0 && c11 >= 0) InCell(ref a, c11, x1, z1);
            }
        }
    }

    static void InCell(ref Probe a, int c, int x, int z)
    {
        for (int s = cellStart[c], end = s + cellNum[c]; s < end; s++) TestProbe(ref a, ref items[sorted[s]], x, z, true);
    }

    /// <summary>A probe against the gridded colliders in its cells and the big ones.</summary>
    static void ProbeCells(ref Probe a, int x0, int z0, int x1, int z1)
    {
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            for (int i = 0; i < itemCount; i++) TestProbe(ref a, ref items[i], 0, 0, false);
            return;
        }
        for (int k = 0; k < bigCount; k++) TestProbe(ref a, ref items[big[k]], 0, 0, false);
        if (cellCount == 0 || a.Min.X > gridMax.X || a.Max.X < gridMin.X || a.Min.Z > gridMax.Z || a.Max.Z < gridMin.Z) return;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int c = denseW > 0 ? dense[DenseIndex(x, z)] : FindCell(x, z);
                if (c < 0) continue;
                for (int s = cellStart[c], end = s + cellNum[c]; s < end; s++)
                    TestProbe(ref a, ref items[sorted[s]], x, z, true);
            }
    }

    static void TestProbe(ref Probe a, ref Item b, int cx, int cz, bool dedupe)
    {
        if (!a.Trigger && !b.Trigger) return;
        if ((layerMask[a.Layer] & (1u << b.Layer)) == 0) return;
        if (a.Min.X > b.S.Max.X || b.S.Min.X > a.Max.X || a.Min.Y > b.S.Max.Y || b.S.Min.Y > a.Max.Y || a.Min.Z > b.S.Max.Z || b.S.Min.Z > a.Max.Z) return;
        var ba = entries[a.E].Body;
        var bb = entries[b.E].Body;
        if (ba is null ? bb is null : ReferenceEquals(ba, bb)) return;
        if (dedupe && (CellOf(MathF.Max(a.Min.X, b.S.Min.X)) != cx || CellOf(MathF.Max(a.Min.Z, b.S.Min.Z)) != cz)) return;
        bool touch = a.Box < 0 ? Shape.RoundOverlap(a.P0, a.P1, a.Radius, ref b.S) : Shape.Overlap(ref probeBoxes[a.Box], ref b.S);
        if (touch) Record(entries[a.E].C, entries[b.E].C);
    }

    static void TestPair(ref Item a, ref Item b, int cx, int cz, bool dedupe)
    {
        if (!a.Trigger && !b.Trigger) return;
        if ((layerMask[a.Layer] & (1u << b.Layer)) == 0) return;
        if (!Shape.BoundsTouch(ref a.S, ref b.S)) return;
        var ba = entries[a.E].Body;
        var bb = entries[b.E].Body;
        if (ba is null ? bb is null : ReferenceEquals(ba, bb)) return;
        // Two colliders share several cells; only the cell holding the low corner of their overlap tests them.
        if (dedupe && (CellOf(MathF.Max(a.S.Min.X, b.S.Min.X)) != cx || CellOf(MathF.Max(a.S.Min.Z, b.S.Min.Z)) != cz)) return;
        if (!Shape.Overlap(ref a.S, ref b.S)) return;
        Record(entries[a.E].C, entries[b.E].C);
    }

    static void Record(Collider a, Collider b)
    {
        if (a.id > b.id) (a, b) = (b, a);
        long key = ((long)a.id << 32) | (uint)b.id;
        if (pairIndex.TryGetValue(key, out int p))
        {
            if (pairs[p].Stamp == stamp) return;
            pairs[p].Stamp = stamp;
            events.Add(new TriggerEvent { A = a, B = b, Key = key, Kind = Stay });
            return;
        }
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount] = new Pair { A = a, B = b, Key = key, Stamp = stamp };
        pairIndex[key] = pairCount++;
        events.Add(new TriggerEvent { A = a, B = b, Key = key, Kind = Enter });
    }

    static void RemovePair(int p)
    {
        pairIndex.Remove(pairs[p].Key);
        int last = --pairCount;
        if (p != last)
        {
            pairs[p] = pairs[last];
            pairIndex[pairs[p].Key] = p;
        }
        pairs[last] = default;
    }

    // --- callbacks --------------------------------------------------------------------------

    static void Dispatch()
    {
        for (int i = 0; i < exits.Count; i++)
        {
            var e = exits[i];
            if (e.EnteredA) Deliver(e.A.GameObject, e.B, Exit);
            if (e.EnteredB) Deliver(e.B.GameObject, e.A, Exit);
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!pairIndex.TryGetValue(e.Key, out int p)) continue;
            if (!Live(e.A) || !Live(e.B))
            {
                // An earlier callback ended the pair: an unreported entry is forgotten, a stay waits for its exit.
                if (e.Kind == Enter) RemovePair(p);
                continue;
            }
            if (e.Kind == Stay)
            {
                Deliver(e.A.GameObject, e.B, Stay);
                if (Live(e.A) && Live(e.B)) Deliver(e.B.GameObject, e.A, Stay);
                continue;
            }
            bool enteredA = Deliver(e.A.GameObject, e.B, Enter);
            if (pairIndex.TryGetValue(e.Key, out p)) pairs[p].EnteredA = enteredA;
            if (!Live(e.A) || !Live(e.B)) continue;
            bool enteredB = Deliver(e.B.GameObject, e.A, Enter);
            if (pairIndex.TryGetValue(e.Key, out p)) pairs[p].EnteredB = enteredB;
        }
        events.Clear();
        exits.Clear();
    }

    static bool Live(Collider c) => !c.destroyed && c.Enabled && c.slot >= 0 && c.GameObject.ActiveInHierarchy;

    /// <summary>Calls the callback on the object's behaviours; false when the object can take none (gone or inactive).</summary>
    static bool Deliver(GameObject go, Collider other, byte kind)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return false;
        receivers.Clear();
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            var k = b.kind;
            if (kind == Enter ? k.HasTriggerEnter : kind == Stay ? k.HasTriggerStay : k.HasTriggerExit) receivers.Add(b);
        }
        // A callback may destroy, deactivate or rebuild the object; the others still get theirs if it stays.
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (go.destroyed || !go.ActiveInHierarchy) break;
            if (b.destroyed || !b.Enabled || !b.awoken || b.GameObject != go) continue;
            if (kind == Enter) b.CallTriggerEnter(other);
            else if (kind == Stay) b.CallTriggerStay(other);
            else b.CallTriggerExit(other);
        }
        receivers.Clear();
        return true;
    }

    internal static void Reset()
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
        Array.Clear(items);
        Array.Clear(probes);
        itemCount = probeCount = probeBoxCount = bigCount = deferredCount = 0;
        Array.Clear(layerSeen);
        ForgetParents();
        accumulator = 0;
        bodyVersion++;
        simulating = false;
        Gravity = new Vector3(0, -9.81f, 0);
        GroundHeight = 0f;
        MaxStepsPerFrame = 8;
        ResetLayers();
    }
}
