using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// The tween system. Tweens advance once per frame on scaled game time, in the order they were started,
/// so a later-started tween on the same property wins in a frame. A tween whose target is destroyed ends
/// quietly, without its completion step. Running tweens allocate nothing.
/// </summary>
public static class Tweens
{
    public static int ActiveCount => throw new NotImplementedException();

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many. Without <paramref name="complete"/> no completion step runs.</summary>
    public static int Kill(object target, bool complete = false) => throw new NotImplementedException();

    internal static void Kill(Tween tween, bool complete) => throw new NotImplementedException();

    internal static Tween Start(object target, TweenProperty property, Vector4 from, Vector4 to, float duration) =>
        throw new NotImplementedException();

    internal static void Update(float deltaTime) { }

    internal static void Reset() { }

    /// <summary>The eased fraction for a linear fraction <paramref name="t"/> in 0..1. The default ease is an ease-out (quadratic).</summary>
    public static float Evaluate(Ease ease, float t) => throw new NotImplementedException();
}

/// <summary>The tweens the game uses, as operations of the object they move.</summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) => throw new NotImplementedException();
    public static Tween TweenPositionX(this Transform t, float to, float duration) => throw new NotImplementedException();
    public static Tween TweenPositionY(this Transform t, float to, float duration) => throw new NotImplementedException();
    public static Tween TweenPositionZ(this Transform t, float to, float duration) => throw new NotImplementedException();
    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) => throw new NotImplementedException();
    /// <summary>World rotation to Euler angles (degrees).</summary>
    public static Tween TweenRotation(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast) => throw new NotImplementedException();
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => throw new NotImplementedException();
    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);
    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) => throw new NotImplementedException();
    public static Tween TweenAlpha(this Graphic g, float to, float duration) => throw new NotImplementedException();
    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration) => throw new NotImplementedException();
    public static Tween TweenAnchoredPositionX(this RectTransform r, float to, float duration) => throw new NotImplementedException();
    public static Tween TweenAnchoredPositionY(this RectTransform r, float to, float duration) => throw new NotImplementedException();
}
