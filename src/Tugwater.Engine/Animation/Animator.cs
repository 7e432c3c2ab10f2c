namespace Tugwater.Engine;

/// <summary>The states an animation controller knows. A trigger moves to the state of the same name.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string defaultState, params string[] states)
    {
        DefaultState = defaultState;
        States = states.Contains(defaultState) ? states : [defaultState, .. states];
    }

    public string DefaultState { get; }
    public IReadOnlyList<string> States { get; }
    public bool HasState(string name) => States.Contains(name);
}

/// <summary>
/// An animation controller: named states, triggers that move between them and direct plays. It keeps the
/// state it is in and for how long; the renderer poses figures from that.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;
    string state = "";
    float stateTime;
    string? lastTrigger;
    int triggerCount;

    public string StateName => state;
    /// <summary>Seconds spent in the current state (scaled by <see cref="Speed"/>).</summary>
    public float StateTime => stateTime;
    public string? LastTrigger => lastTrigger;
    /// <summary>How many triggers were set in all; tests count state changes with it.</summary>
    public int TriggerCount => triggerCount;

    public bool IsInState(string name) => state == name;

    /// <summary>Sets a trigger: the controller moves to the state of that name, starting it afresh.</summary>
    public void SetTrigger(string name)
    {
        lastTrigger = name;
        triggerCount++;
        if (Controller is null || Controller.HasState(name)) Enter(name);
    }

    /// <summary>Plays a state directly, from its start.</summary>
    public void Play(string stateName)
    {
        if (Controller is null || Controller.HasState(stateName)) Enter(stateName);
    }

    void Enter(string name)
    {
        state = name;
        stateTime = 0f;
    }

    internal override void OnWake()
    {
        if (state.Length == 0 && Controller is not null) state = Controller.DefaultState;
    }

    internal override void OnRegister() => Animators.Add(this);
    internal override void OnUnregister() => Animators.Remove(this);

    internal void Advance(float dt) => stateTime += dt * Speed;
}

internal static class Animators
{
    static readonly List<Animator> all = new(1024);
    static bool dirty;

    internal static void Add(Animator a) => all.Add(a);
    internal static void Remove(Animator a) => dirty = true;

    internal static void Step(float dt)
    {
        if (dirty) { all.RemoveAll(static a => a.destroyed); dirty = false; }
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (a.GameObject.ActiveInHierarchy) a.Advance(dt);
        }
    }

    internal static void Reset() { all.Clear(); dirty = false; }
}
