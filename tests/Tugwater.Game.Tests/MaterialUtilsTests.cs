/*
 * Pins down how colours become hex codes and back, and how materials are copied and tinted,
 * directly and through a renderer. The first tests treat the two conversions as a pair: what
 * GetCode writes, GetColor must read back. The material tests start from a fresh Wall(), change a
 * copy or an instance, then check that the source kept its name and colours. Tint is the shared
 * test colour, and multiplying it by a power gives the expected stored value.
 */
using TavroUtils.MaterialManagament;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class MaterialUtilsTests
{
    /// <summary>
    /// Channels become bytes on a 0 to 255 scale: 0.2 gives 51, written 33, and 0.71 gives 181,
    /// written B5. Out-of-range channels are held to the ends, so 1.5 becomes FF and -0.2 becomes
    /// 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0f, 1f, 0f, 1f, "00FF00FF")]
    [InlineData(0.2f, 0.4f, 0.6f, 0f, "33669900")]
    [InlineData(0.004f, 0.998f, 0.06f, 0.71f, "01FE0FB5")] // rounded, not cut
    [InlineData(1.5f, -0.2f, 2f, -1f, "FF00FF00")]      // clamped
    public void GetCode_writes_eight_upper_case_digits_red_green_blue_alpha(float r, float g, float b, float a, string code) =>
        Assert.Equal(code, new Color(r, g, b, a).GetCode());

    /// <summary>
    /// Short forms double each digit, so F80 reads as FF, 88, 00, and a missing alpha means 255.
    /// Unreadable text yields alpha 0 instead of an exception, which keeps it distinct from opaque
    /// black.
    /// </summary>
    [Theory]
    [InlineData("00FF00", 0, 255, 0, 255)]
    [InlineData("FF000080", 255, 0, 0, 128)]
    [InlineData("1a2B3c", 0x1A, 0x2B, 0x3C, 255)]
    [InlineData("F80", 255, 0x88, 0, 255)]
    [InlineData("F804", 255, 0x88, 0, 0x44)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData("#00FF00", 0, 0, 0, 0)]   // callers pass codes without the '#'
    [InlineData("00FF0", 0, 0, 0, 0)]     // five digits is no form
    [InlineData("00GG00", 0, 0, 0, 0)]
    [InlineData(" 00FF00", 0, 0, 0, 0)]
    [InlineData("nocolour", 0, 0, 0, 0)]
    public void GetColor_reads_the_html_forms_and_gives_all_channels_0_for_anything_else(string code, int r, int g, int b, int a) =>
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), MaterialUtils.GetColor(code));

    [Fact]
    public void A_code_reads_back_as_its_colour()
    {
        // Built from bytes, so no rounding can blur the round trip: the code is 0CC8634D.
        var c = Color.FromBytes(12, 200, 99, 77);
        Assert.Equal(c, MaterialUtils.GetColor(c.GetCode()));
    }

    /// <summary>
    /// Half alpha makes scaling of the fourth channel visible: doubled, it reaches 1.
    /// </summary>
    static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 0.5f);

    static Material Wall()
    {
        var m = new Material("Wall", Color.White);
        m.SetColor("_EmissionColor", Color.Black);
        return m;
    }

    [Fact]
    public void Copy_makes_a_new_material_named_generated_and_leaves_the_source_alone()
    {
        var wall = Wall();
        var copy = wall.Copy();
        Assert.NotSame(wall, copy);
        Assert.Equal("Wall-generated-", copy.Name);
        Assert.Equal(Color.White, copy.Color);
        Assert.Equal(Color.Black, copy.GetColor("_EmissionColor"));
        // Writing to the copy after comparing it proves that the two materials don't share their
        // colour.
        copy.Color = Tint;
        Assert.Equal("Wall", wall.Name);
        Assert.Equal(Color.White, wall.Color);

        var tinted = wall.Copy(Tint, "_EmissionColor", 2);
        Assert.Equal("Wall-generated-", tinted.Name);
        Assert.Equal(Tint * 2, tinted.GetColor("_EmissionColor")); // alpha scaled too
        Assert.Equal(Color.White, tinted.Color);
        // With a null property the tint goes to the main colour and the power of 3 is ignored.
        Assert.Equal(Tint, wall.Copy(Tint, null, 3).Color);
        Assert.Equal(Color.Black, wall.GetColor("_EmissionColor"));
    }

    [Theory]
    [InlineData(null, 3f)]
    [InlineData("", 3f)]
    [InlineData("_EmissionColor", 0.5f)]
    public void SetColor_scales_a_named_colour_and_sets_the_main_colour_unscaled(string? property, float power)
    {
        var wall = Wall();
        wall.SetColor(Tint, property, power);
        if (property is null) Assert.Equal(Tint, wall.Color);
        else
        {
            Assert.Equal(Tint * power, wall.GetColor(property));
            Assert.Equal(Color.White, wall.Color);
        }
    }

    [Fact]
    public void The_renderer_forms_work_on_the_renderers_own_instance()
    {
        TestWorld.Fresh();
        var shared = Wall();
        // Each call gives a new renderer over the same shared material, so a write that leaked
        // through any of them would show in the last three checks.
        MeshRenderer Renderer()
        {
            var r = new GameObject("Block").AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
            return r;
        }

        var a = Renderer();
        a.SetColor(Tint);
        Assert.Equal(Tint, a.Material!.Color);
        a.SetIntensity(Tint, 2);
        Assert.Equal(Tint * 2, a.Material.GetColor("_EmissionColor"));

        var b = Renderer();
        b.Copy();
        Assert.Equal("Wall-generated-", b.Material!.Name);
        var c = Renderer();
        c.Copy(Tint, "_EmissionColor", 3);
        Assert.Equal("Wall-generated-", c.Material!.Name);
        Assert.Equal(Tint * 3, c.Material.GetColor("_EmissionColor"));

        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.Black, shared.GetColor("_EmissionColor"));
        Assert.Equal("Wall", shared.Name);
    }
}
