using Tugwater.Engine;

namespace TavroUtils.PostProcess;

/// <summary>Setting the depth-of-field focus distance and the vignette intensity of a post-processing volume.</summary>
public static class PostProcessUtils
{
    /// <summary>Sets the focus distance through the parameter's own setter (its limits apply); a profile without the effect is left alone.</summary>
    public static void SetDepthOfField(this PostProcessVolume ppv, float val)
    {
        if (ppv.Profile.TryGet<DepthOfField>(out var dof)) dof.FocusDistance.Value = val;
    }

    public static void SetDepthOfField(this Camera cam, float val) => cam.GetComponent<PostProcessVolume>()?.SetDepthOfField(val);

    public static void SetVignette(this PostProcessVolume ppv, float val)
    {
        if (ppv.Profile.TryGet<Vignette>(out var v)) v.Intensity.Value = val;
    }

    public static void SetVignette(this Camera cam, float val) => cam.GetComponent<PostProcessVolume>()?.SetVignette(val);
}
