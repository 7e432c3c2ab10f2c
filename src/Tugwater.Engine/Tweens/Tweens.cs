using System.Numerics;

namespace Tugwater.Engine;

/// <summary>A world's running tweens and the pool of ended ones, reached through <see cref="Tweens"/>.</summary>
internal sealed class TweenRunner(GameClock time)
{
    // Euler angles read back this close below 360 are float noise around 0, not nearly a whole turn.
    const float WholeTurnNoise = 1e-3f;

    readonly List<Tween> running = new(256);
    readonly Stack<Tween> pool = new(256);
    int activeCount;
    bool anyEnded;
    int generation; // bumped by Retire, so a loop in progress notices the world went away

    public int ActiveCount => activeCount;

    public int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        int gen = generation, n = running.Count, killed = 0;
        for (int i = 0; i < n && gen == generation; i++)
        {
            var t = running[i];
            if (!t.active || !ReferenceEquals(t.target, target)) continue;
            Kill(t, complete);
            killed++;
        }
        return killed;
    }

    internal void Kill(Tween tween, bool complete)
    {
        if (!tween.active) return;
        // An endless tween has no end to jump to: completing it only stops it.
        if (complete && tween.loops > 0 && TargetAlive(tween)) Finish(tween);
        else End(tween);
    }

    internal Tween Start(Component target, TweenProperty property, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Init(target, property, from, to, duration);
        running.Add(t);
        activeCount++;
        return t;
    }

    internal Tween StartRotation(Transform target, Vector3 toEuler, float duration, RotateMode mode)
    {
        var current = target.Rotation;
        Vector3 fromEuler = default;
        if (mode == RotateMode.FastBeyond360)
        {
            var e = Rotations.ToEuler(current);
            fromEuler = new Vector3(UnNoise(e.X), UnNoise(e.Y), UnNoise(e.Z));
        }
        var t = Start(target, TweenProperty.Rotation, new Vector4(fromEuler, 0), new Vector4(toEuler, 0), duration);
        t.rotateMode = mode;
        t.fromRotation = current;
        t.toRotation = Rotations.Euler(toEuler);
        return t;
    }

    static float UnNoise(float degrees) => degrees > 360f - WholeTurnNoise ? 0f : degrees;

    internal void Update(float deltaTime)
    {
        if (running.Count == 0) return;
        long frame = time.FrameCount;
        int gen = generation;
        // Tweens started during this pass (by completion steps) wait for the next frame anyway.
        int n = running.Count;
        for (int i = 0; i < n && gen == generation; i++)
        {
            var t = running[i];
            if (!t.active || t.startFrame == frame) continue;
            if (!TargetAlive(t)) { End(t); continue; }
            Step(t, deltaTime);
        }
        if (anyEnded && gen == generation) Compact();
    }

    /// <summary>The world is retired: every tween ends, without its completion step.</summary>
    internal void Retire()
    {
        generation++;
        foreach (var t in running)
        {
            t.active = false;
            t.Release();
            pool.Push(t);
        }
        running.Clear();
        activeCount = 0;
        anyEnded = false;
    }

    // --- stepping ---------------------------------------------------------------------------

    static bool TargetAlive(Tween t)
    {
        var c = t.component;
        return EngineObject.IsAlive(c) && EngineObject.IsAlive(c.GameObject);
    }

    void Step(Tween t, float dt)
    {
        t.elapsed += dt;
        float d = t.duration;
        if (t.elapsed < d - Time.Epsilon)
        {
            Apply(t, CurrentFraction(t));
            return;
        }

        // One or more passes ended this frame (several only when a frame is longer than a pass).
        int passes;
        if (d <= Time.Epsilon) { passes = 1; t.elapsed = 0; }
        else
        {
            double k = Math.Floor((t.elapsed + Time.Epsilon) / d);
            passes = k < 1 ? 1 : k > 1 << 30 ? 1 << 30 : (int)k;
            t.elapsed = MathF.Max(0f, (float)(t.elapsed - passes * (double)d));
        }

        if (t.loops > 0)
        {
            if (passes >= t.loops - t.completedLoops) { Finish(t); return; }
            t.completedLoops += passes;
        }
        if (t.loopType == LoopType.Yoyo && (passes & 1) == 1) t.forward = !t.forward;
        Apply(t, CurrentFraction(t));
    }

    static float CurrentFraction(Tween t)
    {
        float p = t.duration > 0 ? t.elapsed / t.duration : 1f;
        if (!t.forward) p = 1f - p; // the way back plays the ease in reverse
        return Tweens.Evaluate(t.ease, p);
    }

    /// <summary>Jumps to where the last loop ends, ends the tween, then runs its completion step.</summary>
    void Finish(Tween t)
    {
        bool lastForward = t.loopType == LoopType.Restart || (t.loops - 1) % 2 == 0;
        var action = t.onComplete;
        End(t);
        Apply(t, lastForward ? 1f : 0f);
        action?.Invoke();
    }

    void End(Tween t)
    {
        t.active = false;
        activeCount--;
        anyEnded = true;
    }

    // Ended tweens leave the list only here, between passes, so nothing is reused while a pass may still see it.
    void Compact()
    {
        anyEnded = false;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.active) { running[w++] = t; continue; }
            t.Release();
            pool.Push(t);
        }
        running.RemoveRange(w, running.Count - w);
    }

    static float Mix(float a, float b, float f) => a * (1f - f) + b * f; // exact at both ends
    static Vector3 Mix3(Vector4 a, Vector4 b, float f) => new(Mix(a.X, b.X, f), Mix(a.Y, b.Y, f), Mix(a.Z, b.Z, f));

    static void Apply(Tween t, float f)
    {
        var c = t.component;
        switch (t.property)
        {
            case TweenProperty.Position:
                ((Transform)c).Position = Mix3(t.from, t.to, f);
                break;
            case TweenProperty.PositionX:
            {
                var tr = (Transform)c;
                var p = tr.Position;
                p.X = Mix(t.from.X, t.to.X, f);
                tr.Position = p;
                break;
            }
            case TweenProperty.PositionY:
            {
                var tr = (Transform)c;
                var p = tr.Position;
                p.Y = Mix(t.from.X, t.to.X, f);
                tr.Position = p;
                break;
            }
            case TweenProperty.PositionZ:
            {
                var tr = (Transform)c;
                var p = tr.Position;
                p.Z = Mix(t.from.X, t.to.X, f);
                tr.Position = p;
                break;
            }
            case TweenProperty.LocalPosition:
                ((Transform)c).LocalPosition = Mix3(t.from, t.to, f);
                break;
            case TweenProperty.Rotation:
            {
                var tr = (Transform)c;
                if (t.rotateMode == RotateMode.FastBeyond360) tr.Rotation = Rotations.Euler(Mix3(t.from, t.to, f));
                else if (f == 1f) tr.Rotation = t.toRotation;
                else if (f == 0f) tr.Rotation = t.fromRotation;
                else tr.Rotation = Quaternion.Normalize(Quaternion.Slerp(t.fromRotation, t.toRotation, f)); // unclamped: out-back overshoots
                break;
            }
            case TweenProperty.LocalScale:
                ((Transform)c).LocalScale = Mix3(t.from, t.to, f);
                break;
            case TweenProperty.CanvasGroupAlpha:
                ((CanvasGroup)c).Alpha = Mix(t.from.X, t.to.X, f);
                break;
            case TweenProperty.GraphicAlpha:
            {
                var g = (Graphic)c;
                g.Color = g.Color.WithAlpha(Math.Clamp(Mix(t.from.X, t.to.X, f), 0f, 1f));
                break;
            }
            case TweenProperty.AnchoredPosition:
                ((RectTransform)c).AnchoredPosition = new Vector2(Mix(t.from.X, t.to.X, f), Mix(t.from.Y, t.to.Y, f));
                break;
            case TweenProperty.AnchoredPositionX:
            {
                var r = (RectTransform)c;
                var a = r.AnchoredPosition;
                a.X = Mix(t.from.X, t.to.X, f);
                r.AnchoredPosition = a;
                break;
            }
            case TweenProperty.AnchoredPositionY:
            {
                var r = (RectTransform)c;
                var a = r.AnchoredPosition;
                a.Y = Mix(t.from.X, t.to.X, f);
                r.AnchoredPosition = a;
                break;
            }
        }
    }
}

/// <summary>
/// The tween system. Tweens advance once per frame on scaled game time, in the order they were started,
/// so a later-started tween on the same property wins in a frame. A tween takes its first step on the
/// frame after the one that made it, like a timed sequence's wait, and completes in the frame where its
/// time reaches the duration (within <see cref="Time.Epsilon"/>), so equal waits and tweens end together.
/// A tween whose target is destroyed ends quietly, without its completion step. Running tweens allocate
/// nothing; ended tween objects are pooled and reused.
/// </summary>
public static class Tweens
{
    const float Overshoot = 1.70158f;

    public static int ActiveCount => EngineWorld.Current.tweens.ActiveCount;

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many. Without <paramref name="complete"/> no completion step runs.</summary>
    /// <remarks>Tweens started by completion steps during this call are not killed by it.</remarks>
    public static int Kill(object target, bool complete = false) => EngineWorld.Current.tweens.Kill(target, complete);

    internal static void Kill(Tween tween, bool complete) => EngineWorld.Current.tweens.Kill(tween, complete);

    internal static Tween Start(Component target, TweenProperty property, Vector4 from, Vector4 to, float duration) =>
        EngineWorld.Current.tweens.Start(target, property, from, to, duration);

    internal static Tween StartRotation(Transform target, Vector3 toEuler, float duration, RotateMode mode) =>
        EngineWorld.Current.tweens.StartRotation(target, toEuler, duration, mode);

    internal static void Update(float deltaTime) => EngineWorld.Current.tweens.Update(deltaTime);

    /// <summary>The eased fraction for a linear fraction <paramref name="t"/> in 0..1. The default ease is an ease-out (quadratic).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // NaN too
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((Overshoot + 1f) * u + Overshoot); }
            case Ease.InBack: return t * t * ((Overshoot + 1f) * t - Overshoot);
            default: return t;
        }
    }
}

/// <summary>The tweens the game uses, as operations of the object they move.</summary>
/// <remarks>The start value is read now; the end value is fixed now. A duration of 0 (or negative) completes on the next update.</remarks>
public static class TweenExtensions
{
    static Vector4 V(Vector3 v) => new(v, 0);
    static Vector4 V(float x) => new(x, 0, 0, 0);
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.Start(t, TweenProperty.Position, V(t.Position), V(to), duration);

    /// <summary>World x only; y and z stay whatever else sets them.</summary>
    public static Tween TweenPositionX(this Transform t, float to, float duration) =>
        Tweens.Start(t, TweenProperty.PositionX, V(t.Position.X), V(to), duration);

    public static Tween TweenPositionY(this Transform t, float to, float duration) =>
        Tweens.Start(t, TweenProperty.PositionY, V(t.Position.Y), V(to), duration);

    public static Tween TweenPositionZ(this Transform t, float to, float duration) =>
        Tweens.Start(t, TweenProperty.PositionZ, V(t.Position.Z), V(to), duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.Start(t, TweenProperty.LocalPosition, V(t.LocalPosition), V(to), duration);

    /// <summary>World rotation to Euler angles (degrees).</summary>
    /// <remarks>Fast slerps the shortest way. FastBeyond360 runs the Euler angles from the current ones
    /// (each in 0..360) straight to <paramref name="toEuler"/> as given, so (0, 0, -360) from zero is a full turn.</remarks>
    public static Tween TweenRotation(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.StartRotation(t, toEuler, duration, mode);

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.Start(t, TweenProperty.LocalScale, V(t.LocalScale), V(to), duration);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tweens.Start(g, TweenProperty.CanvasGroupAlpha, V(g.Alpha), V(to), duration);

    /// <summary>The alpha of the graphic's colour; the colour channels stay as they are.</summary>
    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        Tweens.Start(g, TweenProperty.GraphicAlpha, V(g.Color.A), V(to), duration);

    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration) =>
        Tweens.Start(r, TweenProperty.AnchoredPosition, V(r.AnchoredPosition), V(to), duration);

    public static Tween TweenAnchoredPositionX(this RectTransform r, float to, float duration) =>
        Tweens.Start(r, TweenProperty.AnchoredPositionX, V(r.AnchoredPosition.X), V(to), duration);

    public static Tween TweenAnchoredPositionY(this RectTransform r, float to, float duration) =>
        Tweens.Start(r, TweenProperty.AnchoredPositionY, V(r.AnchoredPosition.Y), V(to), duration);
}
