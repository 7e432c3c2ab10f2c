/*
 * Checks the resource loaders and the post-processing setters against a fresh test world. The
 * loader tests register objects under known paths, then ask for them by folder and file, and
 * expect null when the path or the type doesn't match. The setter test puts a volume on a camera
 * and reads the values back from its effects.
 */
using TavroUtils.PostProcess;
using TavroUtils.ResourceManagament;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class ResourceUtilsTests
{
    static readonly string[] LevelPaths = ["levels/level-2", "levels/_bonus/level-2", "custom/level-2", "custom/_bonus/level-2"];

    [Theory]
    [InlineData(false, null, "levels/level-2")]
    [InlineData(true, null, "levels/_bonus/level-2")]
    [InlineData(false, "custom", "custom/level-2")]
    [InlineData(true, "custom", "custom/_bonus/level-2")]
    public void LoadLevel_takes_the_file_first_and_the_bonus_folder_on_request(bool bonus, string? folder, string path)
    {
        TestWorld.Fresh();
        // All four candidates exist at once, so a wrongly built path returns a template with
        // another name instead of null.
        foreach (var p in LevelPaths) Resources.Register(p, GameObject.CreateTemplate(p));
        // Leaving the folder out tests the default, which has to lead to "levels".
        var level = folder is null ? ResourceUtils.LoadLevel("level-2", bonus) : ResourceUtils.LoadLevel("level-2", bonus, folder);
        Assert.Equal(path, level!.Name);
    }

    [Fact]
    public void The_loaders_join_folder_and_file_and_give_nothing_for_a_missing_path_or_another_type()
    {
        TestWorld.Fresh();
        var npc = GameObject.CreateTemplate("Npc");
        var gear = new Sprite("gear", 1, 1, new byte[4]);
        var wall = new Material("Wall", Color.White);
        var mud = new Material("Mud", Color.Black);
        Resources.Register("crowd/Npc", npc);
        Resources.Register("ui/gear", gear);
        Resources.Register("materials/Wall", wall);
        Resources.Register("ground/Mud", mud);
        // A sprite sits at a valid level path, so the null expected from LoadLevel can only come
        // from the type.
        Resources.Register("levels/level-9", gear);

        Assert.Same(npc, ResourceUtils.LoadSceneObject("crowd", "Npc"));
        Assert.Same(gear, ResourceUtils.LoadSprite("ui", "gear"));
        Assert.Same(wall, ResourceUtils.LoadMaterial("Wall"));
        Assert.Same(mud, ResourceUtils.LoadMaterial("Mud", "ground"));

        // Swapped arguments, a different letter case and a material outside the default folder
        // each make a path that was never registered.
        Assert.Null(ResourceUtils.LoadSceneObject("Npc", "crowd"));
        Assert.Null(ResourceUtils.LoadSprite("ui", "Gear"));
        Assert.Null(ResourceUtils.LoadMaterial("Mud"));
        Assert.Null(ResourceUtils.LoadLevel("level-9"));     // a sprite is no template
        Assert.Null(ResourceUtils.LoadSceneObject("ui", "gear"));
    }

    [Fact]
    public void The_post_processing_setters_write_through_the_parameters_limits_on_the_cameras_volume()
    {
        TestWorld.Fresh();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var volume = cam.GameObject.AddComponent<PostProcessVolume>();
        var vignette = volume.Profile.Add<Vignette>();
        var dof = volume.Profile.Add<DepthOfField>();
        // Set on the vignette alone, so the checks at the end show that the setters leave the
        // override flag as they found it, whether on or off.
        vignette.Intensity.OverrideState = true;

        cam.SetVignette(0.4f);
        cam.SetDepthOfField(12);
        Assert.Equal(0.4f, vignette.Intensity.Value);
        Assert.Equal(12f, dof.FocusDistance.Value);
        // Out-of-range values are clamped, not rejected: 3 becomes 1, and -5 becomes the focus
        // distance's own minimum.
        volume.SetVignette(3);
        volume.SetDepthOfField(-5);
        Assert.Equal(1f, vignette.Intensity.Value);
        Assert.Equal(dof.FocusDistance.Min, dof.FocusDistance.Value);
        Assert.True(vignette.Intensity.OverrideState);
        Assert.False(dof.FocusDistance.OverrideState);

        // Our choice where the effect or the volume is missing: nothing happens.
        new GameObject("Plain").AddComponent<PostProcessVolume>().SetVignette(0.5f);
        // There is nothing to assert here; the test passes if neither call throws.
        new GameObject("Bare").AddComponent<Camera>().SetDepthOfField(3);
    }
}
