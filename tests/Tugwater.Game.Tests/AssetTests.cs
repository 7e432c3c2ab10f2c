/*
 * Checks the drawn sprites and the synthesized sounds. Two data tables pair an asset's name with
 * its expected size or length, and a theory runs once per row: a sprite is found by property name,
 * a clip by its name in the sound table. A last test synthesizes the clips again and compares
 * samples. The tests call TestWorld.Fresh() before they touch an asset.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class AssetTests
{
    public static TheoryData<string, int> SpriteSizes => new()
    {
        { "Coin", 128 }, { "Hand", 160 }, { "Gear", 128 }, { "SoundOn", 128 }, { "SoundOff", 128 },
        { "VibrationOn", 128 }, { "VibrationOff", 128 }, { "Circle", 64 }, { "Flag", 128 }, { "Crown", 128 },
        { "Ring", 128 },
    };

    /// <summary>
    /// Reads a public static property of Sprites by reflection, so a row's name must match a
    /// property exactly; otherwise the lookup gives null and the test throws.
    /// </summary>
    static Sprite SpriteNamed(string name) =>
        (Sprite)typeof(Sprites).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(SpriteSizes))]
    public void A_sprite_is_sized_transparent_at_the_corner_drawn_and_kept(string name, int size)
    {
        TestWorld.Fresh();
        var sprite = SpriteNamed(name);

        Assert.Equal(name, sprite.Name);
        Assert.Equal((size, size), (sprite.Width, sprite.Height));
        Assert.Equal(size * size * 4, sprite.Pixels.Length);
        // Pixels take four bytes with alpha last, so byte 3 is the first pixel's alpha and the
        // final byte the last pixel's.
        Assert.Equal(0, sprite.Pixels[3]);
        Assert.Equal(0, sprite.Pixels[^1]);
        int opaque = 0;
        for (int i = 3; i < sprite.Pixels.Length; i += 4) if (sprite.Pixels[i] == 255) opaque++;
        // More than a twentieth must be fully opaque: at size 128 that is 16384 / 20 = 819 in
        // whole numbers, so at least 820 pixels.
        Assert.True(opaque > size * size / 20, $"{name} has only {opaque} opaque pixels");
        Assert.Same(sprite, SpriteNamed(name));
    }

    public static TheoryData<string, float> ClipLengths => new()
    {
        { "Click", 0.06f }, { "Pop", 0.12f }, { "Chime", 0.4f }, { "Whoosh", 0.3f }, { "Splash", 0.5f },
        { "Win", 1.5f }, { "Lose", 1.5f }, { "Tick", 0.05f },
    };

    [Theory]
    [MemberData(nameof(ClipLengths))]
    public void A_clip_is_in_the_table_about_its_length_loud_enough_and_free_of_end_clicks(string name, float seconds)
    {
        TestWorld.Fresh();
        var entry = Assert.Single(Sounds.Table, e => e.name == name);
        var clip = entry.clip;

        Assert.Equal(44100, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        // A fifth either way is allowed: Click, at 0.06 s, may last 0.048 to 0.072 s.
        Assert.InRange(clip.Length, seconds * 0.8f, seconds * 1.2f);
        Assert.InRange(entry.volume, 0.05f, 1f);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.True(peak > 0.2f && peak <= 0.95f, $"{name} peaks at {peak}");
        // A clip that starts or stops away from zero is heard as a click.
        Assert.InRange(clip.Samples[0], -0.01f, 0.01f);
        Assert.InRange(clip.Samples[^1], -0.01f, 0.01f);
    }

    [Fact]
    public void Clips_are_the_same_on_every_build()
    {
        TestWorld.Fresh();
        var table = Sounds.Table;
        // The theory finds each listed name once, so equal counts leave no room for an unlisted
        // clip.
        Assert.Equal(ClipLengths.Count, table.Count);

        foreach (var (name, clip, _) in table)
        {
            var rebuilt = Sounds.Synthesize(name);
            // A new object shows the samples were made again, not handed back from the table.
            Assert.NotSame(clip, rebuilt);
            Assert.Equal(clip.Samples, rebuilt.Samples);
        }
    }
}
