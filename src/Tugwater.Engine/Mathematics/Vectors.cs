using System.Numerics;

namespace Tugwater.Engine;

/// <summary>Position helpers: moving and blending points.</summary>
public static class Vectors
{
    /// <summary>The point a fraction <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/>, t kept in 0..1.</summary>
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) =>
        Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistance"/>, stopping on it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistance;
    }
}
