using System.Numerics;

namespace Tugwater.Engine;

/// <summary>Points and segments against rectangles on the ground (x and z as a plane's x and y).</summary>
public static class Rectangles
{
    /// <summary>Whether <paramref name="p"/> lies strictly inside the axis-aligned rectangle.</summary>
    public static bool Contains(Vector2 center, Vector2 half, Vector2 p) =>
        MathF.Abs(p.X - center.X) < half.X && MathF.Abs(p.Y - center.Y) < half.Y;

    /// <summary>
    /// Whether one of <paramref name="samples"/> + 1 evenly spaced points of the segment, both ends included,
    /// lies strictly inside the axis-aligned rectangle. A cheap look that misses a corner clipped between two points.
    /// </summary>
    public static bool AnySampleInside(Vector2 a, Vector2 b, int samples, Vector2 center, Vector2 half)
    {
        for (int k = 0; k <= samples; k++)
            if (Contains(center, half, Vector2.Lerp(a, b, k / (float)samples))) return true;
        return false;
    }

    /// <summary>
    /// Whether the segment passes through the inside of the rectangle with unit axes <paramref name="u"/> and
    /// <paramref name="v"/>: exact, and running along an edge or touching a corner does not count.
    /// </summary>
    public static bool SegmentCrosses(Vector2 a, Vector2 b, Vector2 center, Vector2 u, Vector2 v, Vector2 half)
    {
        var pa = a - center;
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        if (!Slab(Vector2.Dot(pa, u), Vector2.Dot(d, u), half.X, ref t0, ref t1)) return false;
        if (!Slab(Vector2.Dot(pa, v), Vector2.Dot(d, v), half.Y, ref t0, ref t1)) return false;
        return t1 - t0 > 1e-6f;
    }

    /// <summary>How far <paramref name="p"/> lies from the axis-aligned rectangle: 0 on it or inside, round about its corners.</summary>
    public static float Distance(Vector2 center, Vector2 half, Vector2 p) =>
        Vector2.Max(Vector2.Abs(p - center) - half, Vector2.Zero).Length();

    /// <summary>
    /// The shortest distance between the segment and the axis-aligned rectangle: 0 when it crosses or touches it.
    /// Exact, so a long walk cannot slip past a corner between two looks.
    /// </summary>
    public static float SegmentDistance(Vector2 a, Vector2 b, Vector2 center, Vector2 half)
    {
        if (SegmentCrosses(a, b, center, Vector2.UnitX, Vector2.UnitY, half)) return 0;
        // Apart from a crossing, the nearest pair has an end of the segment or a corner of the rectangle in it.
        float best = MathF.Min(Distance(center, half, a), Distance(center, half, b));
        var ab = b - a;
        float length2 = ab.LengthSquared();
        for (int k = 0; k < 4; k++)
        {
            var corner = center + new Vector2(k % 2 == 0 ? -half.X : half.X, k < 2 ? -half.Y : half.Y);
            float t = length2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(corner - a, ab) / length2, 0, 1);
            best = MathF.Min(best, Vector2.Distance(corner, a + ab * t));
        }
        return best;
    }

    static bool Slab(float p, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(p) < h;
        float ta = (-h - p) / d, tb = (h - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 < t1;
    }
}
