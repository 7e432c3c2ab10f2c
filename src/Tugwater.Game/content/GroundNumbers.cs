using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Numbers painted flat on the ground, made of strokes like a seven-segment display, upright for a camera that
/// looks along +z: a station shows the number of the rope it feeds.
/// </summary>
internal static class GroundNumbers
{
    // The segments of each digit: a top, b upper right, c lower right, d bottom, e lower left, f upper left, g middle.
    static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    public static readonly Material PaintMat = new("GroundPaint", Color.White) { Shading = Shading.Unlit };

    /// <summary>Paints <paramref name="digit"/> under <paramref name="parent"/>, <paramref name="height"/> long along z, centred on it.</summary>
    public static GameObject Paint(Transform parent, int digit, float height, float y = 0.07f)
    {
        var number = new GameObject("Number" + digit, parent);
        number.Transform.LocalPosition = new Vector3(0, y, 0);
        float w = height * 0.58f, t = height * 0.17f, hw = w / 2, hh = height / 2;
        foreach (char s in Segments[Math.Clamp(digit, 0, 9)])
        {
            var (at, size) = s switch
            {
                'a' => (new Vector3(0, 0, hh - t / 2), new Vector3(w, 0.02f, t)),
                'd' => (new Vector3(0, 0, -hh + t / 2), new Vector3(w, 0.02f, t)),
                'g' => (Vector3.Zero, new Vector3(w, 0.02f, t)),
                'b' => (new Vector3(hw - t / 2, 0, hh / 2), new Vector3(t, 0.02f, hh + t / 2)),
                'c' => (new Vector3(hw - t / 2, 0, -hh / 2), new Vector3(t, 0.02f, hh + t / 2)),
                'e' => (new Vector3(-hw + t / 2, 0, -hh / 2), new Vector3(t, 0.02f, hh + t / 2)),
                _ => (new Vector3(-hw + t / 2, 0, hh / 2), new Vector3(t, 0.02f, hh + t / 2)),
            };
            MeshParts.Add(number.Transform, "Stroke", PrimitiveShape.Box, at, size, PaintMat, shadow: false);
        }
        return number;
    }
}
