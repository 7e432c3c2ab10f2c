using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// A pool's water on the ground, grown by a margin to keep clear of: the level rules keep stand points and
/// walks out of it, the built-in player walks round it.
/// </summary>
public static class PoolWater
{
    /// <summary>Whether <paramref name="p"/> lies in the water of the pool (centre, half size) or within <paramref name="margin"/> of it on each axis: square about the corners.</summary>
    public static bool Covers(Vector2 center, Vector2 half, float margin, Vector2 p) =>
        Rectangles.Contains(center, half + new Vector2(margin), p);

    /// <summary>Whether <paramref name="p"/> lies in the water or nearer to it than <paramref name="margin"/>, measured round about the corners.</summary>
    public static bool Near(Vector2 center, Vector2 half, float margin, Vector2 p) =>
        Rectangles.Distance(center, half, p) < margin;

    /// <summary>Whether a straight walk from <paramref name="a"/> to <paramref name="b"/> comes nearer to the water than <paramref name="margin"/> anywhere along it.</summary>
    public static bool WalkNear(Vector2 center, Vector2 half, float margin, Vector2 a, Vector2 b) =>
        Rectangles.SegmentDistance(a, b, center, half) < margin;

    /// <summary>
    /// Whether a straight walk comes that near, looked at in <paramref name="samples"/> equal steps: a cheap look
    /// for the built-in player's steering, square about the corners; the level rules use <see cref="WalkNear"/>.
    /// </summary>
    public static bool Crosses(Vector2 center, Vector2 half, float margin, Vector2 a, Vector2 b, int samples) =>
        Rectangles.AnySampleInside(a, b, samples, center, half + new Vector2(margin));
}
