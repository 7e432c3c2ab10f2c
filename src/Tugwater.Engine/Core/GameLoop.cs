using System.Diagnostics;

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
    public static Action? Draw
    {
        get => EngineWorld.Current.draw;
        set => EngineWorld.Current.draw = value;
    }

    /// <summary>
    /// Told when each step of a frame ends (the benchmark's profile, the soak's counts); null costs nothing.
    /// It belongs to no world, so it can be set before a host makes its world and outlives it.
    /// </summary>
    public static Action<FrameStep>? StepDone { get; set; }

    /// <summary>Runs one frame of the current world.</summary>
    public static void RunFrame(float realSeconds) => EngineWorld.Current.RunFrame(realSeconds);

    /// <summary>A frame whose own work (drawing aside) took less than this has time to spare for filling the copy stock.</summary>
    internal const double SpareBelowMs = 4;
    /// <summary>The most a frame spends filling the copy stock.</summary>
    internal const double TopUpMs = 1;

    internal static void Run(EngineWorld w, float realSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        var probe = StepDone;
        w.recorder?.Capture(realSeconds); // what this frame is about to take, before it takes it
        w.time.BeginFrame(realSeconds);
        w.input.BeginFrame();
        w.pointers.Process();
        w.padFocus.Process();
        probe?.Invoke(FrameStep.Input);
        w.objects.RunStarts();
        probe?.Invoke(FrameStep.FirstFrame);
        w.physics.Simulate(w.time.DeltaTime);
        probe?.Invoke(FrameStep.Physics);
        w.objects.RunUpdates();
        probe?.Invoke(FrameStep.Update);
        w.navigation.Step(w.time.DeltaTime);
        probe?.Invoke(FrameStep.Navigation);
        w.tweens.Update(w.time.DeltaTime);
        probe?.Invoke(FrameStep.Tweens);
        w.sequences.Update();
        probe?.Invoke(FrameStep.Sequences);
        w.objects.RunLateUpdates();
        probe?.Invoke(FrameStep.LateUpdate);
        w.audio.Update();
        long drawStart = Stopwatch.GetTimestamp();
        w.draw?.Invoke();
        long drawEnd = Stopwatch.GetTimestamp();
        probe?.Invoke(FrameStep.Draw);
        w.objects.CompleteDestructions();
        w.scenes.CompletePendingLoad();
        w.rendering.Clean();
        TopUpStock(w, start, drawEnd - drawStart);
        probe?.Invoke(FrameStep.EndOfFrame);
    }

    // Blanks for copies are made in frames that left time over, never in a busy one (a gate's own frame).
    static void TopUpStock(EngineWorld w, long start, long drawTicks)
    {
        var stock = w.objects.stock;
        if (stock.Full) return;
        long now = Stopwatch.GetTimestamp();
        if (now - start - drawTicks >= SpareBelowMs * Stopwatch.Frequency / 1000) return;
        stock.TopUp(now + (long)(TopUpMs * Stopwatch.Frequency / 1000));
        // The lists the copies will join grow now too, not in the busy frame (fresh memory costs page faults there).
        int more = stock.BlankObjects;
        w.objects.Reserve(more);
        w.physics.Reserve(more);
        w.rendering.Reserve(more);
    }

    /// <summary>Live objects in the loaded scenes.</summary>
    public static int ObjectCount => EngineWorld.Current.ObjectCount;

    /// <summary>Behaviours with a per-frame or late step.</summary>
    public static int BehaviourCount => EngineWorld.Current.BehaviourCount;
}
