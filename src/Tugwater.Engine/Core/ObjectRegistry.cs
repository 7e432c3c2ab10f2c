using System.Runtime.CompilerServices;

namespace Tugwater.Engine;

/// <summary>
/// A world's scene objects, the behaviours the frame loop calls, and pending destructions.
/// </summary>
internal sealed class ObjectRegistry(GameClock time)
{
    internal readonly List<GameObject> objects = new(1024);
    readonly List<Behaviour> updaters = new(1024);
    readonly List<Behaviour> lateUpdaters = new(64);
    readonly List<Behaviour> pendingStart = new(256);
    readonly List<EngineObject> destroyQueue = new(64);
    readonly List<(EngineObject obj, double at)> delayedDestroys = new(64);
    readonly Stack<List<Component>> wakeBatches = new();
    readonly Stack<List<Component>> freeBatches = new();
    bool compactNeeded;
    /// <summary>Blank objects for copies, filled in frames with time to spare.</summary>
    internal readonly CopyStock stock = new();

    public int ObjectCount => objects.Count;
    public int BehaviourCount => updaters.Count + lateUpdaters.Count;

    /// <summary>The world is retired: its objects count as destroyed, so references kept from it read as dead.</summary>
    internal void Retire()
    {
        foreach (var o in objects) MarkTreeDestroyed(o);
    }

    static void MarkTreeDestroyed(GameObject o)
    {
        o.destroyed = true;
        foreach (var c in o.components) c.destroyed = true;
    }

    /// <summary>Room in the per-object lists for <paramref name="more"/> objects, so a burst of copies does not grow them.</summary>
    internal void Reserve(int more)
    {
        objects.EnsureCapacity(objects.Count + more);
        updaters.EnsureCapacity(updaters.Count + more);
        pendingStart.EnsureCapacity(pendingStart.Count + more);
    }

    // A gate's copies register thousands of objects in one frame, often before tiered compilation has caught
    // up: the registration steps are compiled fully on first use.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddObject(GameObject go)
    {
        go.worldIndex = objects.Count;
        objects.Add(go);
    }

    /// <summary>Brings a component into the world: systems see it now; its creation step runs once its object is active.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Register(Component c)
    {
        c.OnRegister();
        if (c is Behaviour b)
        {
            if (b.kind.HasUpdate) updaters.Add(b);
            if (b.kind.HasLateUpdate) lateUpdaters.Add(b);
            pendingStart.Add(b);
        }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Defers creation steps until <see cref="EndBatch"/>, so a whole tree (a copy, a scene) is built before any of them runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void BeginBatch() =>
        wakeBatches.Push(freeBatches.Count > 0 ? freeBatches.Pop() : new List<Component>());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EndBatch()
    {
        var batch = wakeBatches.Pop();
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (!c.destroyed && !c.woken && c.GameObject.ActiveInHierarchy) WakeNow(c);
        }
        batch.Clear();
        freeBatches.Push(batch);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Wake(Component c)
    {
        if (c.woken) return;
        if (wakeBatches.Count > 0) wakeBatches.Peek().Add(c);
        else WakeNow(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WakeNow(Component c)
    {
        c.woken = true;
        c.OnWake();
        if (c is Behaviour b && !b.awoken)
        {
            if (b.kind.HasAwake) b.CallAwake();
            else b.awoken = true;
        }
    }

    /// <summary>An object became active in the hierarchy: wake what has waited for it.</summary>
    internal void OnActivated(GameObject go)
    {
        if (!go.ActiveSelf || go.destroyed) return;
        for (int i = 0; i < go.components.Count; i++)
            if (!go.components[i].woken && !go.components[i].destroyed) Wake(go.components[i]);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) OnActivated(t.GetChild(i).GameObject);
    }

    /// <summary>Moves a subtree into another scene; a template subtree entering a scene joins the world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MoveToScene(GameObject go, Scene? scene)
    {
        var old = go.scene;
        if (old == scene) return;
        if (scene is null) throw new InvalidOperationException($"'{go.Name}' is live and cannot become part of a template");
        go.scene = scene;
        if (old is null)
        {
            AddObject(go);
            foreach (var c in go.components) Register(c);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MoveToScene(t.GetChild(i).GameObject, scene);
    }

    // --- frame steps ------------------------------------------------------------------------

    /// <summary>First-frame steps; those made during this pass get theirs in the same pass.</summary>
    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        bool any = false;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.destroyed) { any = true; continue; }
            if (!b.awoken || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            any = true;
            if (b.kind.HasStart) b.CallStart();
            else b.started = true;
        }
        if (any) pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    internal void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            // Three stages ahead: the behaviour, then its object once the behaviour has arrived, then the transform
            // once the object has. Each stage reads only what an earlier one fetched, so the walk never waits on them.
            if (i + PrefetchFar < n) Prefetch.Lines(updaters[i + PrefetchFar], 3);
            if (i + PrefetchMid < n) Prefetch.Lines(updaters[i + PrefetchMid].GameObject, 2);
            if (i + PrefetchNear < n) Prefetch.Lines(updaters[i + PrefetchNear].GameObject?.Transform, 3);
            var b = updaters[i];
            if (b.started && b.Enabled && !b.destroyed && b.GameObject.ActiveInHierarchy) b.CallUpdate();
        }
    }

    const int PrefetchFar = 36, PrefetchMid = 24, PrefetchNear = 12;

    internal void RunLateUpdates()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (b.started && b.Enabled && !b.destroyed && b.GameObject.ActiveInHierarchy) b.CallLateUpdate();
        }
    }

    // --- destruction ------------------------------------------------------------------------

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (obj is Transform) throw new InvalidOperationException("a transform goes with its object: destroy the object");
        if (delay > 0f) delayedDestroys.Add((obj, time.ElapsedAsDouble + delay));
        else destroyQueue.Add(obj);
    }

    /// <summary>Completes the destructions due this frame: requested ones and delayed ones whose time has come.</summary>
    internal void CompleteDestructions()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = time.ElapsedAsDouble + Time.Epsilon;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at > now) continue;
                destroyQueue.Add(delayedDestroys[i].obj);
                delayedDestroys.RemoveAt(i);
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (compactNeeded) Compact();
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.Transform.DetachForDestroy();
                break;
            case Transform:
                throw new InvalidOperationException("a transform goes with its object: destroy the object");
            case Component c:
                DestroyComponent(c);
                c.GameObject.components.Remove(c);
                break;
        }
        compactNeeded = true;
    }

    void DestroyTree(GameObject go)
    {
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyTree(t.GetChild(i).GameObject);
        for (int i = go.components.Count - 1; i >= 0; i--) DestroyComponent(go.components[i]);
        go.destroyed = true;
        stock.ObjectGone(go);
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b && b.awoken && b.kind.HasDestroy) b.CallDestroy();
        c.destroyed = true;
        if (c.GameObject.scene is not null) c.OnUnregister();
        stock.ComponentGone(c);
    }

    void Compact()
    {
        compactNeeded = false;
        int w = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed) { o.worldIndex = -1; continue; }
            o.worldIndex = w;
            objects[w++] = o;
        }
        objects.RemoveRange(w, objects.Count - w);
        updaters.RemoveAll(static b => b.destroyed);
        lateUpdaters.RemoveAll(static b => b.destroyed);
        pendingStart.RemoveAll(static b => b.destroyed);
    }

    /// <summary>Destroys every object of a scene at once (a scene load).</summary>
    internal void DestroyScene(Scene scene)
    {
        foreach (var o in objects)
            if (!o.destroyed && o.scene == scene && o.Transform.Parent is null) DestroyNow(o);
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(delayedDestroys[i].obj)) delayedDestroys.RemoveAt(i);
        Compact();
    }

    // --- queries ----------------------------------------------------------------------------

    internal GameObject? Find(Func<GameObject, bool> match)
    {
        foreach (var o in objects)
            if (!o.destroyed && o.ActiveInHierarchy && match(o)) return o;
        return null;
    }

    internal List<GameObject> FindAll(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (!o.destroyed && o.ActiveInHierarchy && match(o)) list.Add(o);
        return list;
    }
}
