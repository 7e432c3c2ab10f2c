using System.Numerics;

namespace Tugwater.Engine;

// This step's shapes: each live collider's world shape, for the grid or on the probe side.
internal sealed partial class PhysicsWorld
{
    // A collider covering more cells than this is checked against everything instead of gridded.
    const int MaxCellsPerCollider = 1024;

    // Per step: what each collider is now, gridded or on the probe side. Colliders on the probe layers (layers that
    // touch neither themselves nor each other: the crowd) stay out of the grid and look it up instead.
    Item[] items = new Item[256];
    int itemCount;
    Probe[] probes = new Probe[1024];
    int probeCount;
    Shape[] probeBoxes = new Shape[16];
    int probeBoxCount;
    uint probeLayers;
    readonly int[] layerSeen = new int[32]; // live colliders per layer at the last step
    long gridEntries;
    Vector3 gridMin, gridMax;
    int[] big = new int[16];
    int bigCount;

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

    /// <summary>
    /// Picks the layers whose colliders only look up the grid, the most crowded first: a layer joins when it
    /// touches neither itself nor any layer already picked, so no pair is ever between two of them.
    /// </summary>
    uint ChooseProbeLayers()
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

    void BeginTaking()
    {
        probeLayers = ChooseProbeLayers();
        Array.Clear(layerSeen);
        itemCount = probeCount = probeBoxCount = bigCount = deferredCount = 0;
        gridEntries = 0;
        gridMin = new Vector3(float.PositiveInfinity);
        gridMax = new Vector3(float.NegativeInfinity);
    }

    /// <summary>Holds the collider's world shape for this step, on the probe side or for the grid.</summary>
    void Take(int entry, Collider c, GameObject go, Transform t)
    {
        t.GetWorldPose(out var pos, out var rot, out var scale);
        Take(entry, c, go, pos, rot, scale);
    }

    /// <summary>As above, from the transform's world pose already read.</summary>
    void Take(int entry, Collider c, GameObject go, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        int layer = go.Layer & 31;
        var t = go.Transform;
        if ((probeLayers & (1u << layer)) != 0)
        {
            if (probeCount == probes.Length) Array.Resize(ref probes, probes.Length * 2);
            ref var p = ref probes[probeCount];
            if (Shape.ComputeRound(c, pos, rot, scale, out p.P0, out p.P1, out p.Radius, out p.Min, out p.Max)) p.Box = -1;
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
    bool Cells(ref Item it)
    {
        it.X0 = CellOf(it.S.Min.X);
        it.X1 = CellOf(it.S.Max.X);
        it.Z0 = CellOf(it.S.Min.Z);
        it.Z1 = CellOf(it.S.Max.Z);
        return it.Big = (long)(it.X1 - it.X0 + 1) * (it.Z1 - it.Z0 + 1) > MaxCellsPerCollider;
    }
}
