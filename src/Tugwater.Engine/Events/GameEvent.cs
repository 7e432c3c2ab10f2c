namespace Tugwater.Engine;

/// <summary>
/// An event without argument. Listeners are called in the order added; a listener whose component
/// (or object) has been destroyed is skipped.
/// </summary>
public class GameEvent : ICountsListeners
{
    readonly List<Action> listeners = new();

    public GameEvent() => EventRegistry.Track(this);

    int ICountsListeners.LiveListenerCount => Live(listeners);

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        // Listeners of destroyed components are never called again: drop them, so an event that outlives
        // scenes does not grow with every reload. Once a frame, or sooner once the list has doubled: a crowd
        // of thousands joining in one frame costs one sweep, not one per member.
        if (listeners.Count >= sweepAt || Time.FrameCount != sweptFrame) (sweepAt, sweptFrame) = Sweep(listeners);
        listeners.Add(listener);
    }

    int sweepAt;
    long sweptFrame = -1;

    /// <summary>Drops the listeners of destroyed components; returns the count at which to sweep next, and this frame.</summary>
    internal static (int At, long Frame) Sweep<TDelegate>(List<TDelegate> list) where TDelegate : Delegate
    {
        list.RemoveAll(static l => ListenerGone(l.Target));
        return (Math.Max(16, list.Count * 2), Time.FrameCount);
    }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int n = listeners.Count; // listeners added while raising hear the next raise
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (ListenerGone(l.Target)) continue;
            l();
        }
    }

    internal static bool ListenerGone(object? target) => target is EngineObject o && !EngineObject.IsAlive(o);

    internal static int Live<TDelegate>(List<TDelegate> list) where TDelegate : Delegate
    {
        int n = 0;
        foreach (var l in list) if (!ListenerGone(l.Target)) n++;
        return n;
    }
}

/// <summary>An event with one argument, with the same rules as <see cref="GameEvent"/>.</summary>
public class GameEvent<T> : ICountsListeners
{
    readonly List<Action<T>> listeners = new();

    public GameEvent() => EventRegistry.Track(this);

    int ICountsListeners.LiveListenerCount => GameEvent.Live(listeners);

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listeners.Count >= sweepAt || Time.FrameCount != sweptFrame) (sweepAt, sweptFrame) = GameEvent.Sweep(listeners);
        listeners.Add(listener);
    }

    int sweepAt;
    long sweptFrame = -1;
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T arg)
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (GameEvent.ListenerGone(l.Target)) continue;
            l(arg);
        }
    }
}

internal interface ICountsListeners
{
    int LiveListenerCount { get; }
}

/// <summary>Counts the listeners of every event still reachable, for the statistics a soak run watches.</summary>
public static class EventRegistry
{
    // Weak, so the registry never keeps an event (and the components listening to it) alive.
    static readonly List<WeakReference<ICountsListeners>> events = new();

    internal static void Track(ICountsListeners e)
    {
        if (events.Count >= 256 && (events.Count & 255) == 0) events.RemoveAll(static w => !w.TryGetTarget(out _));
        events.Add(new WeakReference<ICountsListeners>(e));
    }

    /// <summary>Listeners of live components (or plain delegates) on events not yet collected.</summary>
    public static int LiveListenerCount()
    {
        events.RemoveAll(static w => !w.TryGetTarget(out _));
        int n = 0;
        foreach (var w in events)
            if (w.TryGetTarget(out var e)) n += e.LiveListenerCount;
        return n;
    }
}
