namespace Tugwater.Engine;

/// <summary>
/// An event without argument. Listeners are called in the order added; a listener whose component
/// (or object) has been destroyed is skipped.
/// </summary>
public class GameEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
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
}

/// <summary>An event with one argument, with the same rules as <see cref="GameEvent"/>.</summary>
public class GameEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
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
