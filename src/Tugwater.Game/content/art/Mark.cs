using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

public static partial class Sprites
{
    /// <summary>
    /// The game's mark, for the window and the release's icons: a blue and an orange figure leaning back on
    /// a rope over the water, on a rounded tile. Drawn at the size asked for, so every size is sharp.
    /// </summary>
    public static Sprite Mark(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "the mark needs at least 8 pixels");
        var c = new Raster(size);
        var tile = Sdf.Box(new(0.5f, 0.5f), new(0.47f, 0.47f), 0.2f);
        var skyTop = Color.Hex("#D6F1FF");
        c.Fill(Sdf.Move(tile, new(0, 0.012f)), MarkOutline.WithAlpha(0.35f), softPx: 1.5f);
        c.Fill(tile, p => Color.Lerp(skyTop, Palette.Sky, p.Y / 0.62f));
        c.Fill(Sdf.Intersect(tile, Sdf.Box(new(0.5f, 0.86f), new(0.6f, 0.24f), 0f)), p => Color.Lerp(Palette.Water, Color.Hex("#2E9BD6"), (p.Y - 0.62f) / 0.36f));
        c.Fill(Sdf.Intersect(tile, Sdf.Box(new(0.5f, 0.635f), new(0.6f, 0.012f), 0f)), Color.Hex("#DDF5FF").WithAlpha(0.7f));
        // The two banks the sides stand on, with the water between them.
        var bank = Sdf.Intersect(tile, Sdf.Box(new(0.1f, 0.86f), new(0.24f, 0.2f), 0.07f));
        c.Fill(Flipped(bank), Palette.Grass);
        c.Fill(bank, Palette.Grass);

        // Below 32 pixels the rope and the outline keep about a pixel, so the small icons still read.
        var rope = Sdf.Capsule(new(0.27f, 0.5f), new(0.73f, 0.5f), MathF.Max(0.03f, 0.75f / size));
        var ally = Puller();
        var enemy = Flipped(ally);
        c.Fill(Sdf.Grow(Sdf.Union(rope, ally, enemy), MathF.Max(0.026f, 0.6f / size)), MarkOutline);
        c.Fill(rope, Palette.Rope);
        c.Fill(Sdf.Box(new(0.5f, 0.5f), new(0.02f, 0.05f), 0.01f), Color.White);
        c.Fill(ally, Palette.Ally);
        c.Fill(enemy, Palette.Enemy);
        // The enemy's headband, as in play, so the sides differ by more than colour.
        c.Fill(Sdf.Intersect(Flipped(PullerHead), Sdf.Box(new(0.87f, 0.29f), new(0.1f, 0.022f), 0f, 18f)), Palette.EnemyDark);
        return c.ToSprite("Mark");
    }

    static readonly Color MarkOutline = Color.Hex("#13243F");

    static readonly Sdf.Fn PullerHead = Sdf.Circle(new(0.135f, 0.3f), 0.085f);

    /// <summary>The left-hand puller: leaning back from the rope, feet braced at the bank's edge.</summary>
    static Sdf.Fn Puller() => Sdf.Union(
        PullerHead,
        Sdf.Capsule(new(0.17f, 0.42f), new(0.225f, 0.55f), 0.068f),
        Sdf.Capsule(new(0.2f, 0.45f), new(0.3f, 0.5f), 0.03f),
        Sdf.Capsule(new(0.225f, 0.56f), new(0.29f, 0.66f), 0.038f),
        Sdf.Capsule(new(0.215f, 0.56f), new(0.215f, 0.66f), 0.038f));

    static Sdf.Fn Flipped(Sdf.Fn shape) => p => shape(new Vector2(1f - p.X, p.Y));
}
