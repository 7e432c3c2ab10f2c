using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>How big and how broad a figure is drawn.</summary>
public enum FigureBuild { Normal, Fat, Giant, Leader }

/// <summary>
/// A figure's second cue beside its colour, worn on its head or back, in its style colour. The first four are the
/// teams' own; the rest are what the shop dresses the player's crowd in.
/// </summary>
public enum Accessory { None, Crown, Headband, Flag, Cap, Bobble, Ears, Helmet }

/// <summary>What the player's leader wears on its head beside the crown (the shop's hats).</summary>
public enum Headgear { None, Horns, Plume, Halo, Star }

/// <summary>What the player's leader carries on its back (the shop's banners).</summary>
public enum Banner { None, Pennant, Tall, Standard, Twin }

/// <summary>
/// What a leader wears beyond its accessory: headgear and a banner, each in a colour of <see cref="Palette.Looks"/>
/// (by index). Sixteen bits of a figure's style.
/// </summary>
public readonly record struct FigureExtras(Headgear Headgear = Headgear.None, int HeadgearColour = 0, Banner Banner = Banner.None, int BannerColour = 0)
{
    public bool IsNone => Headgear == Headgear.None && Banner == Banner.None;

    /// <summary>The packed value; a part that is not worn keeps no colour, so one look has one value.</summary>
    public int Value =>
        (Headgear == Headgear.None ? 0 : ((int)Headgear & 15) | (HeadgearColour & 15) << 4) |
        (Banner == Banner.None ? 0 : ((int)Banner & 15) << 8 | (BannerColour & 15) << 12);

    public static FigureExtras Of(int value) =>
        new((Headgear)(value & 15), value >> 4 & 15, (Banner)(value >> 8 & 15), value >> 12 & 15);
}

/// <summary>
/// What a figure looks like beyond its material: its build, its accessory and a leader's extras. It travels through
/// the engine's figure renderer as the opaque <see cref="SkinnedMeshRenderer.Style"/> (the accessory's colour as its
/// <see cref="SkinnedMeshRenderer.StyleColor"/>), so copying a crowd copies a number, and the drawing reads it back.
/// </summary>
public readonly record struct FigureStyle(FigureBuild Build, Accessory Accessory = Accessory.None, FigureExtras Extras = default)
{
    /// <summary>A material with a colour under this name dresses a figure without an accessory of its own in a headband of that colour.</summary>
    public const string HeadbandProperty = "_Headband";

    public int Value => ((int)Build & 0xFF) | ((int)Accessory & 0xFF) << 8 | Extras.Value << 16;

    public static FigureStyle Of(int value) => new(BuildOf(value), AccessoryOf(value), FigureExtras.Of(ExtrasOf(value)));

    // One part of a packed style each, for the renderer's walk over a crowd, which needs no more.
    public static FigureBuild BuildOf(int value) => (FigureBuild)(value & 0xFF);
    public static Accessory AccessoryOf(int value) => (Accessory)(value >> 8 & 0xFF);
    /// <summary>The extras as <see cref="FigureExtras.Value"/> packed them.</summary>
    public static int ExtrasOf(int value) => value >> 16 & 0xFFFF;
}
