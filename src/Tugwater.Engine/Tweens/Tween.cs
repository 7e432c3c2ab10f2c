using System.Numerics;

namespace Tugwater.Engine;

public enum Ease { Default, Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutSine, OutBack, InBack }

public enum LoopType { Restart, Yoyo }

/// <summary>Fast: the shortest way round. FastBeyond360: Euler angles interpolated the whole way, beyond 360 degrees.</summary>
public enum RotateMode { Fast, FastBeyond360 }

/// <summary>
/// One running tween: a property of a target moved from its value at the start to a fixed end value.
/// Configure it fluently right after creating it.
/// Tween objects are recycled: once a tween has ended (completed, killed, or its target destroyed) the
/// same object may come back as a different tween, so a kept reference means nothing after that.
/// Check <see cref="IsActive"/> before using one you held on to.
/// </summary>
public sealed class Tween
{
    // Filled by the tween system; see Tweens.
    internal object? target;
    internal Component component = null!; // the target, typed: every tween moves a component
    internal TweenProperty property;
    internal float duration, elapsed;
    internal Ease ease = Ease.Default;
    internal int loops = 1;              // -1: endless
    internal int completedLoops;
    internal LoopType loopType;
    internal bool forward = true;
    internal Action? onComplete;
    internal bool active;
    internal long startFrame;            // the frame it was made in; it first moves on the next one
    internal Vector4 from, to;           // enough room for every property kind (Euler angles for FastBeyond360)
    internal RotateMode rotateMode;
    internal Quaternion fromRotation, toRotation;

    /// <summary>The object moved; none once the tween has ended and been recycled.</summary>
    public object? Target => target;
    public float Duration => duration;
    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => elapsed;
    public bool IsActive => active;

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Number of plays; -1 (any negative) loops for ever, 0 counts as 1.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : count < 0 ? -1 : count;
        loopType = type;
        return this;
    }

    /// <summary>Runs once the tween has finished all its loops (never for endless loops, never when killed).</summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion step.</summary>
    public void Kill(bool complete = false) => Tweens.Kill(this, complete);

    internal void Init(Component target, TweenProperty property, Vector4 from, Vector4 to, float duration)
    {
        this.target = target;
        component = target;
        this.property = property;
        this.from = from;
        this.to = to;
        this.duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        elapsed = 0;
        ease = Ease.Default;
        loops = 1;
        completedLoops = 0;
        loopType = LoopType.Restart;
        forward = true;
        onComplete = null;
        rotateMode = RotateMode.Fast;
        fromRotation = toRotation = Quaternion.Identity;
        startFrame = Time.FrameCount;
        active = true;
    }

    /// <summary>Drops the references an ended tween would otherwise keep alive in the pool.</summary>
    internal void Release()
    {
        target = null;
        component = null!;
        onComplete = null;
    }
}

/// <summary>What a tween writes each frame.</summary>
internal enum TweenProperty
{
    Position, PositionX, PositionY, PositionZ, LocalPosition, Rotation, LocalScale,
    CanvasGroupAlpha, GraphicAlpha, AnchoredPosition, AnchoredPositionX, AnchoredPositionY,
}
