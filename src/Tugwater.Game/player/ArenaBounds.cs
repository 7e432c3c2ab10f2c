/*
 * Clamps the leader in LateUpdate, after the frame's Update movement, leaving its height alone.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Keeps the player's leader on the arena floor.</summary>
public class ArenaBounds : Behaviour
{
    public Vector2 min;
    public Vector2 max;
    public Transform leader = null!;

    protected override void LateUpdate()
    {
        var p = leader.Position;
        // The limits' Y bounds world z; Math.Clamp throws if a min exceeds its max.
        float x = Math.Clamp(p.X, min.X, max.X), z = Math.Clamp(p.Z, min.Y, max.Y);
        if (x != p.X || z != p.Z) leader.Position = new Vector3(x, p.Y, z);
    }
}
