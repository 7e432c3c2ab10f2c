using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>How big and how broad a figure is drawn.</summary>
public enum FigureBuild { Normal, Fat, Giant, Leader }

/// <summary>A figure's second cue beside its colour.</summary>
public enum Accessory { None, Crown, Headband, Flag }

/// <summary>
/// What a figure looks like beyond its material: its build and its accessory. It travels through the engine's
/// figure renderer as the opaque <see cref="SkinnedMeshRenderer.Style"/> (the accessory's colour as its
/// <see cref="SkinnedMeshRenderer.StyleColor"/>), so copying a crowd copies a number, and the drawing reads it back.
/// </summary>
public readonly record struct FigureStyle(FigureBuild Build, Accessory Accessory = Accessory.None)
{
    /// <summary>A material with a colour under this name dresses a figure without an accessory of its own in a headband of that colour.</summary>
    public const string HeadbandProperty = "_Headband";

    public int Value => (int)Build | (int)Accessory << 8;

    public static FigureStyle Of(int value) => new((FigureBuild)(value & 0xFF), (Accessory)(value >> 8));
}
