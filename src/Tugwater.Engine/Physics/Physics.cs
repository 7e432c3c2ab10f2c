using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Fixed-step physics for triggers and falling bodies; a spatial grid keeps thousands of bodies cheap.
/// Each step moves the non-kinematic bodies (velocity, gravity, down to the ground), then finds the
/// overlapping pairs on the current transforms and calls, in this order, exit, then entry and stay.
/// A pair counts when one of its colliders is a trigger and one of its objects has a rigid body.
/// Callbacks go to the enabled behaviours that override them, on both objects, and may change anything.
/// </summary>
public static class Physics
{
    public static Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Height of the ground that falling bodies stop on.</summary>
    public static float GroundHeight = 0f;
    /// <summary>Steps one frame may run; a longer backlog is dropped so a slow frame never snowballs.</summary>
    public static int MaxStepsPerFrame = 8;

    internal const float CellSize = 3f;
    const float InvCell = 1f / CellSize;
    // A collider covering more cells than this is checked against everything instead of gridded.
    const int MaxCellsPerCollider = 256;
    // Cells with more entries than this are split by layer first, so a pile on a self-ignoring layer costs little.
    const int SmallCell = 12;

    const byte Enter = 0, Stay = 1, Exit = 2;

    static readonly List<Collider> colliders = new(1024);
    static readonly List<Rigidbody> bodies = new(1024);
    static readonly uint[] layerMask = new uint[32];
    static int nextId;
    static int bodyVersion;
    static double accumulator;
    static bool simulating;
    static int stamp;

    // Per step: what each collider is now, and the grid over x, z.
    static Item[] items = new Item[1024];
    static int[] big = new int[16];
    static int bigCount;
    static int[] entryCell = new int[4096], entryItem = new int[4096], sorted = new int[4096];
    static int[] cellX = new int[4096], cellZ = new int[4096], cellStart = new int[4096], cellNum = new int[4096];
    static int cellCount;
    static long[] tableKey = new long[8192];
    static int[] tableStamp = new int[8192], tableCell = new int[8192];
    static int tableBits = 13;
    static int[] group = new int[256];
    static readonly int[] layerCount = new int[32], layerStart = new int[32];

    // Pairs overlapping now, keyed by the two collider ids.
    static Pair[] pairs = new Pair[1024];
    static int pairCount;
    static readonly Dictionary<long, int> pairIndex = new(1024);
    static readonly List<TriggerEvent> events = new(256);
    static readonly List<TriggerEvent> exits = new(256);
    static readonly List<Behaviour> receivers = new(8);

    struct Item
    {
        public Shape S;
        public Rigidbody? Body;
        public int Layer;
        public bool Trigger, Live, Big;
        public int X0, X1, Z0, Z1;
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
    public static int ColliderCount => colliders.Count;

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
        c.slot = colliders.Count;
        c.id = ++nextId;
        colliders.Add(c);
    }

    internal static void Remove(Collider c)
    {
        int s = c.slot;
        if (s < 0 || s >= colliders.Count || colliders[s] != c) return;
        int last = colliders.Count - 1;
        if (s != last)
        {
            colliders[s] = colliders[last];
            colliders[s].slot = s;
        }
        colliders.RemoveAt(last);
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
            MoveBodies(dt);
            FindPairs();
            Dispatch();
        }
        finally
        {
            simulating = false;
        }
    }

    static void MoveBodies(float dt)
    {
        var g = Gravity;
        float ground = GroundHeight;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic || rb.destroyed || !rb.GameObject.ActiveInHierarchy) continue;
            var v = rb.Velocity;
            if (rb.UseGravity) v += g * dt;
            if (v == Vector3.Zero) continue;
            var t = rb.Transform;
            var p = t.Position;
            var np = p + v * dt;
            if (np.Y < ground)
            {
                np.Y = ground;
                if (v.Y < 0f) v.Y = 0f;
            }
            rb.Velocity = v;
            if (np != p) t.Position = np;
        }
    }

    // --- finding pairs ----------------------------------------------------------------------

    static void FindPairs()
    {
        events.Clear();
        exits.Clear();
        int n = colliders.Count;
        if (items.Length < n) items = new Item[Math.Max(n, items.Length * 2)];

        bigCount = 0;
        long entries = 0;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            it.Live = false;
            it.Body = null;
            var c = colliders[i];
            if (!c.Enabled || c.destroyed || !c.GameObject.ActiveInHierarchy) continue;
            if (!Shape.Compute(c, ref it.S)) continue;
            it.Body = BodyOf(c);
            it.Layer = c.GameObject.Layer & 31;
            it.Trigger = c.IsTrigger;
            it.X0 = CellOf(it.S.Min.X);
            it.X1 = CellOf(it.S.Max.X);
            it.Z0 = CellOf(it.S.Min.Z);
            it.Z1 = CellOf(it.S.Max.Z);
            long cells = (long)(it.X1 - it.X0 + 1) * (it.Z1 - it.Z0 + 1);
            it.Big = cells > MaxCellsPerCollider;
            it.Live = true;
            if (it.Big)
            {
                if (bigCount == big.Length) Array.Resize(ref big, big.Length * 2);
                big[bigCount++] = i;
            }
            else entries += cells;
        }

        BuildGrid(n, (int)entries);
        ScanCells();
        ScanBig(n);

        // Pairs not seen this step have ended.
        for (int p = pairCount - 1; p >= 0; p--)
        {
            ref var pr = ref pairs[p];
            if (pr.Stamp == stamp) continue;
            exits.Add(new TriggerEvent { A = pr.A, B = pr.B, Key = pr.Key, Kind = Exit, EnteredA = pr.EnteredA, EnteredB = pr.EnteredB });
            RemovePair(p);
        }
    }

    static Rigidbody? BodyOf(Collider c)
    {
        // A body on the collider's own object stays its body until some body is added or removed;
        // one up the hierarchy is looked up each step, since objects change parents.
        var rb = c.cachedBody;
        if (c.cachedBodyVersion == bodyVersion && rb is not null && rb.GameObject == c.GameObject) return rb;
        rb = c.GameObject.GetComponentInParent<Rigidbody>();
        c.cachedBody = rb;
        c.cachedBodyVersion = bodyVersion;
        return rb;
    }

    static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v * InvCell), -1_000_000_000f, 1_000_000_000f);

    static void BuildGrid(int n, int entries)
    {
        if (entryCell.Length < entries)
        {
            int size = Math.Max(entries, entryCell.Length * 2);
            entryCell = new int[size];
            entryItem = new int[size];
            sorted = new int[size];
            cellX = new int[size];
            cellZ = new int[size];
            cellStart = new int[size];
            cellNum = new int[size];
        }
        int bits = tableBits;
        while ((1 << bits) < entries * 2) bits++;
        if (bits != tableBits)
        {
            tableBits = bits;
            tableKey = new long[1 << bits];
            tableStamp = new int[1 << bits];
            tableCell = new int[1 << bits];
        }

        cellCount = 0;
        int e = 0;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            if (!it.Live || it.Big) continue;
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
    }

    static int CellIndex(int x, int z)
    {
        long key = ((long)x << 32) | (uint)z;
        int mask = (1 << tableBits) - 1;
        int h = (int)(unchecked((ulong)key * 0x9E3779B97F4A7C15UL) >> (64 - tableBits));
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
                        TestPair(sorted[i], sorted[j], cx, cz, true);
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
                                TestPair(group[i], group[j], cx, cz, true);
                    }
                    else
                    {
                        for (int i = a0; i < a1; i++)
                            for (int j = b0; j < b1; j++)
                                TestPair(group[i], group[j], cx, cz, true);
                    }
                }
            }
        }
    }

    static void ScanBig(int n)
    {
        for (int k = 0; k < bigCount; k++)
        {
            int b = big[k];
            for (int i = 0; i < n; i++)
            {
                if (i == b || !items[i].Live) continue;
                if (items[i].Big && i < b) continue; // that pair was tested from the other side
                TestPair(b, i, 0, 0, false);
            }
        }
    }

    static void TestPair(int i, int j, int cx, int cz, bool dedupe)
    {
        ref var a = ref items[i];
        ref var b = ref items[j];
        if (!a.Trigger && !b.Trigger) return;
        var ba = a.Body;
        var bb = b.Body;
        if (ba is null ? bb is null : ReferenceEquals(ba, bb)) return;
        if ((layerMask[a.Layer] & (1u << b.Layer)) == 0) return;
        if (!Shape.BoundsTouch(ref a.S, ref b.S)) return;
        // Two colliders share several cells; only the cell holding the low corner of their overlap tests them.
        if (dedupe && (CellOf(MathF.Max(a.S.Min.X, b.S.Min.X)) != cx || CellOf(MathF.Max(a.S.Min.Z, b.S.Min.Z)) != cz)) return;
        if (!Shape.Overlap(ref a.S, ref b.S)) return;
        Record(colliders[i], colliders[j]);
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
        foreach (var c in colliders) c.slot = -1;
        foreach (var b in bodies) b.slot = -1;
        colliders.Clear();
        bodies.Clear();
        Array.Clear(pairs, 0, pairCount);
        pairCount = 0;
        pairIndex.Clear();
        events.Clear();
        exits.Clear();
        receivers.Clear();
        Array.Clear(items);
        accumulator = 0;
        bodyVersion++;
        simulating = false;
        Gravity = new Vector3(0, -9.81f, 0);
        GroundHeight = 0f;
        MaxStepsPerFrame = 8;
        ResetLayers();
    }
}
