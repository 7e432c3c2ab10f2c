namespace Tugwater.Engine;

/// <summary>
/// One frame of the engine, in a fixed order:
/// input and UI pointer events, first-frame steps, physics in fixed steps, per-frame updates,
/// navigation and animation, tweens, timed sequences, late steps, drawing, then the destructions
/// requested this frame and a requested scene load.
/// </summary>
public static class GameLoop
{
    /// <summary>Called once a frame at the drawing step (the desktop host draws here).</summary>
    public static Action? Draw { get; set; }

    /// <summary>Forgets the whole world: every object, scene, asset, timer and pending step.</summary>
    public static void Reset()
    {
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        Sequences.Reset();
        Tweens.Reset();
        Physics.Reset();
        Navigation.Reset();
        Animators.Reset();
        AudioSystem.Reset();
        Rendering.Reset();
        UISystem.Reset();
        EventSystem.Reset();
        Resources.Reset();
        Application.Reset();
        Vibration.Reset();
        Analytics.Reset();
        Draw = null;
    }

    public static void RunFrame(float realSeconds)
    {
        Time.BeginFrame(realSeconds);
        Input.BeginFrame();
        EventSystem.Process();
        World.RunStarts();
        Physics.Simulate(Time.DeltaTime);
        World.RunUpdates();
        Navigation.Step(Time.DeltaTime);
        Animators.Step(Time.DeltaTime);
        Tweens.Update(Time.DeltaTime);
        Sequences.Update();
        World.RunLateUpdates();
        AudioSystem.Update();
        Draw?.Invoke();
        World.CompleteDestructions();
        SceneManager.CompletePendingLoad();
    }

    /// <summary>Live objects in the loaded scenes.</summary>
    public static int ObjectCount => World.ObjectCount;

    /// <summary>Behaviours with a per-frame or late step.</summary>
    public static int BehaviourCount => World.BehaviourCount;
}
