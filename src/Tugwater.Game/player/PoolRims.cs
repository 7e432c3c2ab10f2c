using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The pools' rims hold both leaders out of the water as the arena's edges do: a leader that runs into a pool
/// stops at the rim and slides along it. Followers are not held: those thrown in by a decided rope fall in.
/// </summary>
public class PoolRims : Behaviour
{
    /// <summary>How far a leader's middle keeps from the water: its own radius.</summary>
    public const float Reach = 0.55f;

    public Transform[] leaders = [];
    public GameObject?[] pools = [];

    protected override void LateUpdate()
    {
        foreach (var leader in leaders)
        {
            if (!leader.IsAlive()) continue;
            var p = leader.Position;
            var held = Hold(new Vector2(p.X, p.Z));
            if (held.X != p.X || held.Y != p.Z) leader.Position = new Vector3(held.X, p.Y, held.Y);
        }
    }

    /// <summary>A ground point moved out of every pool's water (grown by <see cref="Reach"/>) by the shortest way.</summary>
    public Vector2 Hold(Vector2 p)
    {
        foreach (var pool in pools)
        {
            if (!pool.IsAlive() || pool.GetComponent<BoxCollider>() is not { } water) continue;
            var c = pool.Transform.Position;
            var half = new Vector2(water.Size.X / 2 + Reach, water.Size.Z / 2 + Reach);
            var d = p - new Vector2(c.X, c.Z);
            if (MathF.Abs(d.X) >= half.X || MathF.Abs(d.Y) >= half.Y) continue;
            // Out through the nearest side.
            float outX = half.X - MathF.Abs(d.X), outZ = half.Y - MathF.Abs(d.Y);
            if (outX < outZ) p.X = c.X + (d.X < 0 ? -half.X : half.X);
            else p.Y = c.Z + (d.Y < 0 ? -half.Y : half.Y);
        }
        return p;
    }
}
