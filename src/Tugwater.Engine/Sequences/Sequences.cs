using System.Collections;

namespace Tugwater.Engine;

/// <summary>Wait this many seconds of game time (scaled) before the next step of a timed sequence.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running timed sequence; it ends with its owner.</summary>
public sealed class Coroutine
{
    internal IEnumerator Routine = null!;
    internal Behaviour Owner = null!;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal bool Done;

    public bool IsRunning => !Done;
}

/// <summary>A world's running timed sequences, reached through <see cref="Sequences"/>.</summary>
internal sealed class SequenceRunner(GameClock time)
{
    readonly List<Coroutine> running = new(64);
    bool anyDone;

    public int RunningCount => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { Routine = routine, Owner = owner };
        running.Add(c);
        Advance(c); // the first step runs inside the call
        return c;
    }

    internal void Stop(Coroutine? c)
    {
        if (c is null || c.Done) return;
        c.Done = true;
        anyDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in running)
            if (c.Owner == owner) Stop(c);
    }

    internal void Update()
    {
        int n = running.Count;
        double now = time.ElapsedAsDouble + Time.Epsilon;
        long frame = time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.Done) continue;
            if (!OwnerRuns(c)) { Stop(c); continue; }
            if (c.ResumeFrame > frame || c.ResumeAt > now) continue;
            Advance(c);
        }
        if (anyDone)
        {
            anyDone = false;
            running.RemoveAll(static c => c.Done);
        }
    }

    static bool OwnerRuns(Coroutine c) => !c.Owner.destroyed && c.Owner.GameObject.ActiveInHierarchy;

    void Advance(Coroutine c)
    {
        if (!c.Routine.MoveNext()) { Stop(c); return; }
        switch (c.Routine.Current)
        {
            case WaitForSeconds w:
                c.ResumeAt = time.ElapsedAsDouble + w.Seconds;
                c.ResumeFrame = time.FrameCount + 1;
                break;
            default: // null or anything else: the next frame
                c.ResumeAt = 0;
                c.ResumeFrame = time.FrameCount + 1;
                break;
        }
    }
}

/// <summary>
/// Timed sequences: a step, a wait, the next step. Each resumes on a frame after its wait has passed,
/// after that frame's tweens. A sequence stops when its owner is destroyed or its object made inactive.
/// </summary>
public static class Sequences
{
    public static int RunningCount => EngineWorld.Current.sequences.RunningCount;

    internal static Coroutine Start(Behaviour owner, IEnumerator routine) => EngineWorld.Current.sequences.Start(owner, routine);
    internal static void Stop(Coroutine? c) => EngineWorld.Current.sequences.Stop(c);
    internal static void StopAll(Behaviour owner) => EngineWorld.Current.sequences.StopAll(owner);
    internal static void Update() => EngineWorld.Current.sequences.Update();
}
