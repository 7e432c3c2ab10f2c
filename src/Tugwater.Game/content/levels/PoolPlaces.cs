using System.Numerics;

namespace Tugwater.Game;

/// <summary>
/// Where the pools lie in every layout: the bodies templates float up at these places, so the pools must stand
/// exactly here.
/// </summary>
public static class PoolPlaces
{
    /// <summary>The one pool of a level with one or two ropes.</summary>
    public static readonly Vector3 Single = new(0, 0, 7);
    /// <summary>The pool of ropes 1 and 2 in a level with three or four ropes.</summary>
    public static readonly Vector3 Left = new(-5.5f, 0, 7);
    /// <summary>The pool of ropes 3 and 4.</summary>
    public static readonly Vector3 Right = new(5.5f, 0, 7);

    public const float Depth = 2f;
}
