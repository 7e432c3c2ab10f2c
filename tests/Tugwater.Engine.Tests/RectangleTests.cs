using System.Numerics;

namespace Tugwater.Engine.Tests;

/// <summary>Distances to a rectangle on the ground, against a slow search that shares nothing with them.</summary>
public class RectangleTests
{
    static readonly Vector2 Center = new(5.5f, 7), Half = new(2.5f, 2.5f);

    /// <summary>The distance to the rectangle, by the nearest point of it: the point clamped into it.</summary>
    static double Slow(Vector2 p) => Vector2.Distance(p, Vector2.Clamp(p, Center - Half, Center + Half));

    /// <summary>The least distance along the segment: the distance to a convex shape is convex along a line, so a ternary search finds it.</summary>
    static double SlowAlong(Vector2 a, Vector2 b)
    {
        double lo = 0, hi = 1;
        for (int i = 0; i < 100; i++)
        {
            double m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (Slow(Vector2.Lerp(a, b, (float)m1)) <= Slow(Vector2.Lerp(a, b, (float)m2))) hi = m2; else lo = m1;
        }
        return Slow(Vector2.Lerp(a, b, (float)((lo + hi) / 2)));
    }

    [Theory]
    [InlineData(8.5f, 7f, 0.5f)]        // straight out from the right edge
    [InlineData(8.3f, 4.2f, 0.4243f)]   // diagonally from a corner: round, not 0.3
    [InlineData(5.5f, 7f, 0f)]          // inside
    [InlineData(3f, 9.5f, 0f)]          // on a corner
    public void A_point_is_as_far_as_its_nearest_point_of_the_rectangle(float x, float z, float expected)
    {
        Assert.Equal(expected, Rectangles.Distance(Center, Half, new Vector2(x, z)), 3);
    }

    [Theory]
    [InlineData(-22.29f, 93.17f, 10.02f, 3.21f, 0f)]      // a long walk cutting a corner between where 41 looks fall
    [InlineData(7.5f, 3.5f, 9.5f, 5.5f, 0.3536f)]         // past a corner, nearest in its middle
    [InlineData(2f, 7f, 9f, 7f, 0f)]                      // through the middle
    [InlineData(3f, 3f, 8f, 3f, 1.5f)]                    // alongside an edge
    [InlineData(8.5f, 4f, 8.5f, 4f, 0.7071f)]             // a walk of no length is its point
    public void A_walk_is_as_far_as_its_nearest_point(float ax, float az, float bx, float bz, float expected)
    {
        Assert.Equal(expected, Rectangles.SegmentDistance(new(ax, az), new(bx, bz), Center, Half), 3);
    }

    [Fact]
    public void Any_walk_is_as_far_as_the_slow_search_finds()
    {
        var random = new Random(24);
        for (int i = 0; i < 5000; i++)
        {
            // Mostly near the rectangle, some long, some crossing.
            float spread = i % 5 == 0 ? 100 : 8;
            Vector2 Near() => Center + new Vector2((float)(random.NextDouble() * 2 - 1) * spread, (float)(random.NextDouble() * 2 - 1) * spread);
            Vector2 a = Near(), b = Near();
            double slow = SlowAlong(a, b);
            float fast = Rectangles.SegmentDistance(a, b, Center, Half);
            Assert.True(Math.Abs(fast - slow) < 1e-3 * Math.Max(1, Vector2.Distance(a, b) / 10), $"{a} to {b}: {fast}, the search finds {slow}");
            Assert.Equal(Slow(a), Rectangles.Distance(Center, Half, a), 4);
        }
    }
}
