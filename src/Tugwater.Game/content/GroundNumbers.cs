using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Numbers painted flat on the ground, made of strokes, upright for a camera that looks along +z (the number's
/// own x reads to the right, its z upwards): a station shows the number of the rope it feeds. The ropes'
/// digits are drawn as a hand would write them, not as a seven-segment display does: a square "2" is a
/// mirrored "5" and a square "3" a mirrored "E", and seen at a slant on the ground that is how they read.
/// </summary>
internal static class GroundNumbers
{
    // The segments of each digit without a hand-drawn shape: a top, b upper right, c lower right, d bottom,
    // e lower left, f upper left, g middle.
    static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    public static readonly Material PaintMat = new("GroundPaint", Color.White) { Shading = Shading.Unlit };

    /// <summary>Stroke thickness as a share of the digit's height.</summary>
    const float Thickness = 0.17f;
    /// <summary>Half the digit's width as a share of its height.</summary>
    const float HalfWidth = 0.29f;

    /// <summary>
    /// The strokes of the ropes' digits, from one end to the other, in shares of the digit's height round its
    /// middle (x to the right, z up). Each has what tells it from its mirror image: the 1's flag, the 2's
    /// diagonal, the 3's flat top and slant into its lower bowl, the 4's slanted arm.
    /// </summary>
    internal static IReadOnlyList<(Vector2 from, Vector2 to)> Strokes(int digit)
    {
        const float w = HalfWidth, t = Thickness / 2, top = 0.5f - t, bottom = -0.5f + t;
        return digit switch
        {
            1 => [(new(0.06f, top), new(0.06f, bottom)), (new(0.06f, top), new(-0.2f, 0.28f)), (new(-0.2f, bottom), new(0.28f, bottom))],
            2 => [(new(-w + t, top), new(w - t, top)), (new(w - t, top), new(w - t, 0.06f)), (new(w - t, 0.06f), new(-w + t, bottom + 0.02f)),
                  (new(-w + t, bottom), new(w - t, bottom))],
            3 => [(new(-w + t, top), new(w - t, top)), (new(w - t, top), new(-0.02f, 0)), (new(-0.02f, 0), new(w - t, 0)),
                  (new(w - t, 0), new(w - t, bottom)), (new(-w + t, bottom), new(w - t, bottom))],
            4 => [(new(0.1f, top), new(-w + t, -0.12f)), (new(-w + t, -0.12f), new(w, -0.12f)), (new(0.1f, 0.1f), new(0.1f, bottom))],
            _ => [],
        };
    }

    /// <summary>Paints <paramref name="digit"/> under <paramref name="parent"/>, <paramref name="height"/> long along z, centred on it.</summary>
    public static GameObject Paint(Transform parent, int digit, float height, float y = 0.07f)
    {
        var number = new GameObject("Number" + digit, parent);
        number.Transform.LocalPosition = new Vector3(0, y, 0);
        var strokes = Strokes(digit);
        if (strokes.Count > 0)
        {
            foreach (var (from, to) in strokes) Stroke(number.Transform, from * height, to * height, Thickness * height);
            return number;
        }
        float w = height * 0.58f, t = height * Thickness, hw = w / 2, hh = height / 2;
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

    /// <summary>A straight stroke with square ends that reach past both points by half the thickness, so strokes join without gaps.</summary>
    static void Stroke(Transform number, Vector2 from, Vector2 to, float thickness)
    {
        var d = to - from;
        float length = d.Length() + thickness;
        var mid = (from + to) / 2;
        var part = MeshParts.Add(number, "Stroke", PrimitiveShape.Box, new Vector3(mid.X, 0, mid.Y), new Vector3(thickness, 0.02f, length), PaintMat, shadow: false);
        // Yaw turns +z towards +x: the stroke's length runs along its direction.
        part.Transform.LocalRotation = Rotations.Euler(0, MathF.Atan2(d.X, d.Y) * 180f / MathF.PI, 0);
    }
}
