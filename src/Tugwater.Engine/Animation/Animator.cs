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
    float speed = 1f;
    string state = "";
    // The state's clock is kept as where it stood at a moment of game time, so no animator needs a step per frame.
    double clockAt;
    float clockValue;
    string? lastTrigger;
    int triggerCount;

    /// <summary>How fast the state's clock runs; changing it keeps the time reached so far.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            clockValue = StateTime;
            clockAt = Time.ElapsedAsDouble;
            speed = value;
        }
    }

    public string StateName => state;
    /// <summary>Seconds of game time spent in the current state (scaled by <see cref="Speed"/>).</summary>
    public float StateTime => clockValue + (float)(Time.ElapsedAsDouble - clockAt) * speed;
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
        clockValue = 0f;
        clockAt = Time.ElapsedAsDouble;
    }

    internal override void OnWake()
    {
        if (state.Length == 0 && Controller is not null) Enter(Controller.DefaultState);
    }
}
