using System.Numerics;

namespace Tugwater.Engine;

public enum Ease { Default, Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutSine, OutBack, InBack }

public enum LoopType { Restart, Yoyo }

/// <summary>Fast: the shortest way round. FastBeyond360: Euler angles interpolated the whole way, beyond 360 degrees.</summary>
public enum RotateMode { Fast, FastBeyond360 }

/// <summary>
/// One running tween: a property of a target moved from its value at the start to a fixed end value.
/// Configure it fluently right after creating it.
/// </summary>
public sealed class Tween
{
    // Filled by the tween system; see Tweens.
    internal object target = null!;
    internal TweenProperty property;
    internal float duration, elapsed;
    internal Ease ease = Ease.Default;
    internal int loops = 1;              // -1: endless
    internal int completedLoops;
    internal LoopType loopType;
    internal bool forward = true;
    internal Action? onComplete;
    internal bool active;
    internal Vector4 from, to;           // enough room for every property kind
    internal RotateMode rotateMode;
    internal Quaternion fromRotation, toRotation;

    public object Target => target;
    public float Duration => duration;
    public float Elapsed => elapsed;
    public bool IsActive => active;

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Number of plays; -1 loops for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }

    /// <summary>Runs once the tween has finished all its loops (never for endless loops, never when killed).</summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion step.</summary>
    public void Kill(bool complete = false) => Tweens.Kill(this, complete);
}

/// <summary>What a tween writes each frame.</summary>
internal enum TweenProperty
{
    Position, PositionX, PositionY, PositionZ, LocalPosition, Rotation, LocalScale,
    CanvasGroupAlpha, GraphicAlpha, AnchoredPosition, AnchoredPositionX, AnchoredPositionY,
}
