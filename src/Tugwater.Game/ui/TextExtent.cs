using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Where a HUD text's words stand on the screen, not its whole box: the game's capitals are about 0.62 of the
/// font size wide and a line is 1.2 of it high; lines are split at '\n'.
/// </summary>
public static class TextExtent
{
    public const float CapWidth = 0.62f;
    public const float LineHeight = 1.2f;

    /// <summary>The words' size in the text's own units: the longest line across, every line down.</summary>
    public static Vector2 Size(string value, float fontSize)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char c in value)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            longest = Math.Max(longest, ++run);
        }
        return new Vector2(longest * fontSize * CapWidth, lines * fontSize * LineHeight);
    }

    /// <summary>The words' rectangle on the screen (pixels, y down), placed in the text's box as its alignment says.</summary>
    public static Rect Of(Text t)
    {
        var box = t.RectTransform.GetScreenRect();
        var size = t.RectTransform.SizeDelta;
        float k = size.X > 0 ? box.Width / size.X : 0;
        var words = Size(t.Value, t.FontSize) * k;
        float x = t.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.XMax - words.X,
            _ => box.Center.X - words.X / 2,
        };
        float y = t.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.YMax - words.Y,
            _ => box.Center.Y - words.Y / 2,
        };
        return new Rect(x, y, words.X, words.Y);
    }
}
