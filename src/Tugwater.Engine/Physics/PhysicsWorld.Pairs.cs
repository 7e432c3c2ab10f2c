/*
 * Keeps a table of touching collider pairs from step to step and turns its changes into trigger
 * callbacks. After the shapes are taken, FindPairs builds the grid and runs the scans, which hand
 * each touching pair to Record; that stamps the pair with the step's number and queues an entry or
 * a stay. Pairs left with an older stamp become exits. Dispatch then drains both queues through
 * Deliver, whose callbacks may change the world, so it checks the colliders again between calls.
 */
namespace Tugwater.Engine;

// The overlapping pairs, aged each step, and their exit, entry and stay callbacks.
internal sealed partial class PhysicsWorld
{
    const byte Enter = 0, Stay = 1, Exit = 2;

    // Pairs overlapping now, keyed by the two collider ids.
    Pair[] pairs = new Pair[1024];
    /// <summary>
    /// Rows 0 to pairCount - 1 are in use without gaps and pairIndex holds each key's row, so the
    /// two must change together.
    /// </summary>
    int pairCount;
    readonly Dictionary<long, int> pairIndex = new(1024);
    readonly List<TriggerEvent> events = new(1024);
    readonly List<TriggerEvent> exits = new(1024);
    readonly List<Behaviour> receivers = new(8);

    struct Pair
    {
        public Collider A, B;
        public long Key;
        public int Stamp;
        /// <summary>
        /// Set from Deliver's result on entry; a side left false gets no exit.
        /// </summary>
        public bool EnteredA, EnteredB;
    }

    struct TriggerEvent
    {
        public Collider A, B;
        public long Key;
        public byte Kind;
        public bool EnteredA, EnteredB;
    }

    /// <summary>The pairs overlapping as of the last step, lower collider id first.</summary>
    internal void CopyPairs(List<(Collider A, Collider B)> into)
    {
        for (int i = 0; i < pairCount; i++) into.Add((pairs[i].A, pairs[i].B));
    }

    // --- finding pairs ----------------------------------------------------------------------

    void FindPairs()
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
            // This moves the last row into p; counting down, that row has already been checked.
            RemovePair(p);
        }
    }

    void Record(Collider a, Collider b)
    {
        // Ordering by id gives two colliders one key whichever way a scan met them: ids 7 and 3
        // become A = 3, B = 7, key (3 << 32) | 7.
        if (a.id > b.id) (a, b) = (b, a);
        long key = ((long)a.id << 32) | (uint)b.id;
        if (pairIndex.TryGetValue(key, out int p))
        {
            // A pair met twice in one step queues a single event.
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

    void RemovePair(int p)
    {
        pairIndex.Remove(pairs[p].Key);
        int last = --pairCount;
        if (p != last)
        {
            pairs[p] = pairs[last];
            pairIndex[pairs[p].Key] = p;
        }
        // Drops the freed row's references to its colliders.
        pairs[last] = default;
    }

    // --- callbacks --------------------------------------------------------------------------

    void Dispatch()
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
            // Looked up by key each time, as removing a pair for an earlier event can move rows.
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
            // Stored before B is called: if A's callback ends the pair, EnteredB stays false and B
            // gets no exit for an entry it never had.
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
    bool Deliver(GameObject go, Collider other, byte kind)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return false;
        // Receivers are gathered first, so a callback that changes the component list cannot upset
        // the loop.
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
            // Checked just before each call, since an earlier receiver may have disabled,
            // destroyed or moved this one.
            if (b.destroyed || !b.Enabled || !b.awoken || b.GameObject != go) continue;
            if (kind == Enter) b.CallTriggerEnter(other);
            else if (kind == Stay) b.CallTriggerStay(other);
            else b.CallTriggerExit(other);
        }
        receivers.Clear();
        // True even when no behaviour has the callback.
        return true;
    }
}
