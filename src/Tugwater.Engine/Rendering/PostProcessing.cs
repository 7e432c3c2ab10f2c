/*
 * Keeps screen effect settings as data: a volume holds a profile, the profile a list of effects,
 * and each effect its limited parameters. Registering the volume with Rendering, and removing it
 * again, is the only link to drawing here.
 */
namespace Tugwater.Engine;

/// <summary>A float setting of a screen effect whose setter keeps it within its limits.</summary>
public sealed class ClampedFloatParameter(float value, float min, float max)
{
    float value = Math.Clamp(value, min, max);

    public float Min { get; } = min;
    public float Max { get; } = max;
    public bool OverrideState { get; set; }

    public float Value
    {
        get => value;
        // NaN is replaced first because Math.Clamp would let it through; a vignette intensity set
        // to 1.5 becomes 1, and NaN becomes 0.
        set => this.value = Math.Clamp(float.IsNaN(value) ? Min : value, Min, Max);
    }
}

public abstract class PostProcessEffect
{
    public bool Active { get; set; } = true;
}

public sealed class DepthOfField : PostProcessEffect
{
    public ClampedFloatParameter FocusDistance { get; } = new(10f, 0.1f, float.MaxValue);
}

public sealed class Vignette : PostProcessEffect
{
    public ClampedFloatParameter Intensity { get; } = new(0f, 0f, 1f);
}

/// <summary>A profile of screen effects.</summary>
public sealed class PostProcessProfile
{
    public List<PostProcessEffect> Effects { get; } = new();

    /// <summary>
    /// Returns the first match in list order, even one whose Active is false; on false the effect
    /// is null despite its non-null type.
    /// </summary>
    public bool TryGet<T>(out T effect) where T : PostProcessEffect
    {
        foreach (var e in Effects)
            if (e is T t) { effect = t; return true; }
        effect = null!;
        return false;
    }

    /// <summary>
    /// Appends without looking for an existing T, so TryGet goes on returning the earlier one.
    /// </summary>
    public T Add<T>() where T : PostProcessEffect, new()
    {
        var e = new T();
        Effects.Add(e);
        return e;
    }
}

/// <summary>Applies its profile's screen effects to what the cameras draw.</summary>
public sealed class PostProcessVolume : Component
{
    public PostProcessProfile Profile = new();
    public bool IsGlobal = true;

    internal override void OnRegister() => Rendering.Add(this);
    internal override void OnUnregister() => Rendering.Remove(this);
}
