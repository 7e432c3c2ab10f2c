using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Where the shop screen's pieces go on a canvas of a given size, in canvas units (origin at the lower left, y up):
/// the header (BACK, the title, the coins) across the top; then, on a tall canvas, the preview over the selected
/// look's name and button over the grid of looks, and on a wide one the preview, name and button in a column beside
/// the grid. The canvas is never smaller than 1080 x 1920 (the reference fitted to the window), so every piece fits.
/// </summary>
public static class ShopLayout
{
    public const float Margin = 30f;
    public const float Gap = 16f;
    public const float HeaderHeight = 140f;
    public const int Columns = 4;
    public static readonly Vector2 BackSize = new(250, 124);
    public static readonly Vector2 CoinsSize = new(330, 120);
    public static readonly Vector2 ActionSize = new(460, 150);
    /// <summary>The name and the status line above or beside the button.</summary>
    public const float InfoHeight = 170f;

    /// <summary>How wide a capital of the game's bold font is, in parts of its size (generous, so what fits here fits on screen).</summary>
    public const float LetterWidth = 0.75f;

    /// <summary>The places of one layout; <see cref="Tiles"/> in the catalogue's order, row by row from the top left.</summary>
    public sealed record Placement(bool Wide, Rect Back, Rect Title, Rect Coins, Rect Preview, Rect Info, Rect Action, Rect[] Tiles);

    public static bool IsWide(Vector2 canvas) => canvas.X >= canvas.Y * 0.9f;

    public static Placement Arrange(Vector2 canvas, int looks)
    {
        float w = canvas.X, h = canvas.Y;
        float top = h - Margin;
        var back = new Rect(Margin, top - BackSize.Y, BackSize.X, BackSize.Y);
        var coins = new Rect(w - Margin - CoinsSize.X, top - CoinsSize.Y, CoinsSize.X, CoinsSize.Y);
        var title = new Rect(back.XMax + Gap, top - HeaderHeight, coins.X - back.XMax - 2 * Gap, HeaderHeight);
        float bodyTop = top - HeaderHeight - Gap;
        int rows = Math.Max(1, (looks + Columns - 1) / Columns);
        return IsWide(canvas) ? Wide(w, bodyTop, rows, looks, back, title, coins) : Tall(w, bodyTop, rows, looks, back, title, coins);
    }

    static Placement Tall(float w, float bodyTop, int rows, int looks, Rect back, Rect title, Rect coins)
    {
        // A column no wider than a tall phone's reach, in the middle.
        float width = MathF.Min(w - 2 * Margin, 1320f);
        float left = (w - width) / 2;
        float tileW = (width - (Columns - 1) * Gap) / Columns;
        float tileH = Math.Clamp(tileW * 0.78f, 150f, 210f);
        var tiles = Grid(left, Margin + rows * tileH + (rows - 1) * Gap, tileW, tileH, looks);
        float gridTop = Margin + rows * tileH + (rows - 1) * Gap;
        var info = new Rect(left, gridTop + Gap, width - ActionSize.X - Gap, InfoHeight);
        var action = new Rect(left + width - ActionSize.X, info.Y + (InfoHeight - ActionSize.Y) / 2, ActionSize.X, ActionSize.Y);
        var preview = new Rect(left, info.YMax + Gap, width, bodyTop - info.YMax - Gap);
        return new Placement(false, back, title, coins, preview, info, action, tiles);
    }

    static Placement Wide(float w, float bodyTop, int rows, int looks, Rect back, Rect title, Rect coins)
    {
        float leftW = Math.Clamp((w - 3 * Margin) * 0.42f, 700f, 1400f);
        float rightX = Margin + leftW + Margin, rightW = w - rightX - Margin;
        float bodyH = bodyTop - Margin;
        float tileW = (rightW - (Columns - 1) * Gap) / Columns;
        float tileH = MathF.Min(MathF.Min((bodyH - (rows - 1) * Gap) / rows, tileW * 0.8f), 300f);
        // The grid stands in the middle of the height it has.
        float gridH = rows * tileH + (rows - 1) * Gap;
        var tiles = Grid(rightX, bodyTop - (bodyH - gridH) / 2, tileW, tileH, looks);
        var action = new Rect(Margin + (leftW - ActionSize.X) / 2, Margin, ActionSize.X, ActionSize.Y);
        var info = new Rect(Margin, action.YMax + Gap, leftW, InfoHeight);
        var preview = new Rect(Margin, info.YMax + Gap, leftW, bodyTop - info.YMax - Gap);
        return new Placement(true, back, title, coins, preview, info, action, tiles);
    }

    /// <summary>Tiles in rows of <see cref="Columns"/> from (<paramref name="left"/>, <paramref name="top"/>) down.</summary>
    static Rect[] Grid(float left, float top, float tileW, float tileH, int looks)
    {
        var tiles = new Rect[looks];
        for (int i = 0; i < looks; i++)
        {
            int row = i / Columns, col = i % Columns;
            tiles[i] = new Rect(left + col * (tileW + Gap), top - (row + 1) * tileH - row * Gap, tileW, tileH);
        }
        return tiles;
    }

    /// <summary>The largest font size, up to <paramref name="max"/>, at which <paramref name="lines"/> fit <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static float FitFont(float max, float width, float height, params string[] lines)
    {
        int longest = 1;
        foreach (var line in lines) longest = Math.Max(longest, line.Length);
        float byWidth = width / (longest * LetterWidth);
        // Lines stack at about 1.15 of the size.
        float byHeight = height / (1.15f * Math.Max(lines.Length, 1));
        return MathF.Max(1f, MathF.Min(max, MathF.Min(byWidth, byHeight)));
    }
}
