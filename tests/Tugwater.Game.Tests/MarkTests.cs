/*
 * Draws the game's mark at three sizes and checks its pixels instead of comparing it with a stored
 * picture. Sprites.Mark gives four bytes per pixel, row by row, with alpha last, and Count tallies
 * the pixels of one side's colour in each half. Thresholds grow with the area, so one rule serves
 * all sizes.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class MarkTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void The_mark_is_a_tile_with_the_blue_side_on_the_left_and_the_orange_side_on_the_right(int size)
    {
        var mark = Sprites.Mark(size);

        Assert.Equal((size, size), (mark.Width, mark.Height));
        Assert.Equal(0, mark.Pixels[3]);                           // the tile's rounded corner is clear
        // Alpha of the pixel at row size/2, column size/2: for size 16 that is (8 * 16 + 8) * 4 +
        // 3 = 547.
        Assert.Equal(255, mark.Pixels[((size / 2) * size + size / 2) * 4 + 3]); // its middle is not
        var (allyLeft, allyRight) = Count(mark, Palette.Ally);
        var (enemyLeft, enemyRight) = Count(mark, Palette.Enemy);
        // Whole-number division sets the least count: more than 6 pixels at size 16, 25 at 32 and
        // 1638 at 256.
        Assert.True(allyLeft > size * size / 40 && allyRight == 0, $"blue: {allyLeft} left, {allyRight} right");
        Assert.True(enemyRight > size * size / 40 && enemyLeft == 0, $"orange: {enemyLeft} left, {enemyRight} right");
    }

    /// <summary>Opaque pixels near the colour, in the left and the right half.</summary>
    static (int Left, int Right) Count(Sprite s, Color colour)
    {
        int left = 0, right = 0;
        for (int y = 0; y < s.Height; y++)
        for (int x = 0; x < s.Width; x++)
        {
            int i = (y * s.Width + x) * 4;
            // Partly transparent edge pixels are left out, and each channel may differ by less
            // than 8 of 255 to allow for rounding and shading.
            bool near = s.Pixels[i + 3] == 255
                && Math.Abs(s.Pixels[i] - colour.R * 255) < 8
                && Math.Abs(s.Pixels[i + 1] - colour.G * 255) < 8
                && Math.Abs(s.Pixels[i + 2] - colour.B * 255) < 8;
            if (!near) continue;
            if (x < s.Width / 2) left++; else right++;
        }
        return (left, right);
    }
}
