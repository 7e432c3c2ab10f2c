namespace Tugwater.Engine;

/// <summary>The steps of a frame, in their order.</summary>
public enum FrameStep { Input, FirstFrame, Physics, Update, Navigation, Tweens, Sequences, LateUpdate, Draw, EndOfFrame }

/// <summary>
/// One frame of the engine, in a fixed order:
/// input and UI pointer events, first-frame steps, physics in fixed steps, per-frame updates,
/// navigation, tweens, timed sequences, late steps, drawing, then the destructions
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

    /// <summary>
    /// Told when each step of a frame ends (the benchmark's profile, the soak's counts); null costs nothing.
    /// It outlives <see cref="Reset"/>, so it can be set before a host starts its world.
    /// </summary>
    public static Action<FrameStep>? StepDone { get; set; }

    public static void RunFrame(float realSeconds)
    {
        var probe = StepDone;
        Time.BeginFrame(realSeconds);
        Input.BeginFrame();
        EventSystem.Process();
        probe?.Invoke(FrameStep.Input);
        World.RunStarts();
        probe?.Invoke(FrameStep.FirstFrame);
        Physics.Simulate(Time.DeltaTime);
        probe?.Invoke(FrameStep.Physics);
        World.RunUpdates();
        probe?.Invoke(FrameStep.Update);
        Navigation.Step(Time.DeltaTime);
        probe?.Invoke(FrameStep.Navigation);
        Tweens.Update(Time.DeltaTime);
        probe?.Invoke(FrameStep.Tweens);
        Sequences.Update();
        probe?.Invoke(FrameStep.Sequences);
        World.RunLateUpdates();
        probe?.Invoke(FrameStep.LateUpdate);
        AudioSystem.Update();
        Draw?.Invoke();
        probe?.Invoke(FrameStep.Draw);
        World.CompleteDestructions();
        SceneManager.CompletePendingLoad();
        Rendering.Clean();
        probe?.Invoke(FrameStep.EndOfFrame);
    }

    /// <summary>Live objects in the loaded scenes.</summary>
    public static int ObjectCount => World.ObjectCount;

    /// <summary>Behaviours with a per-frame or late step.</summary>
    public static int BehaviourCount => World.BehaviourCount;
}
