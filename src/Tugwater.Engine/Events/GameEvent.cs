namespace Tugwater.Engine;

/// <summary>
/// An event without argument. Listeners are called in the order added; a listener whose component
/// (or object) has been destroyed is skipped.
/// </summary>
public class GameEvent
{
    readonly List<Action> listeners = new();

    public GameEvent() => EventRegistry.Track(this, static e => Live(((GameEvent)e).listeners));

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        // Listeners of destroyed components are never called again: drop them, so an event that outlives
        // scenes does not grow with every reload.
        listeners.RemoveAll(static l => GameEvent.ListenerGone(l.Target));
        listeners.Add(listener);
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
public class GameEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public GameEvent() => EventRegistry.Track(this, static e => GameEvent.Live(((GameEvent<T>)e).listeners));

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        listeners.RemoveAll(static l => GameEvent.ListenerGone(l.Target));
        listeners.Add(listener);
    }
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

/// <summary>Counts the listeners of every event still reachable, for the statistics a soak run watches.</summary>
public static class EventRegistry
{
    // Nothing here may hold an event strongly, not even through its listeners (a listener's component leads
    // back to the event): that would keep every event, and every destroyed scene its listeners belong to, for ever.
    static readonly List<(WeakReference owner, Func<object, int> count)> events = new();

    internal static void Track(object e, Func<object, int> count)
    {
        if (events.Count > 64 && events.Count % 64 == 0) events.RemoveAll(x => !x.owner.IsAlive);
        events.Add((new WeakReference(e), count));
    }

    /// <summary>Listeners of live components (or plain delegates) on events not yet collected.</summary>
    public static int LiveListenerCount()
    {
        events.RemoveAll(x => !x.owner.IsAlive);
        int n = 0;
        foreach (var (owner, count) in events) if (owner.Target is { } e) n += count(e);
        return n;
    }
}
