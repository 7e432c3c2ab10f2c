using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Gates stand apart: a spawner does not drop a gate where it would overlap one still standing (frame or label).
/// A drop area cannot promise that by its size, since two drops may land on the same spot; the spawner's draws
/// stay as they are, only the second gate is not made.
/// </summary>
public static class GateSpacing
{
    /// <summary>Closer than this across, or than <see cref="Deep"/> in depth, two gates or their labels touch.</summary>
    public const float Across = Gates.Width + 0.8f;
    public const float Deep = 2.2f;

    static readonly List<Multiplier> standing = new();

    public static bool Free(Vector3 at)
    {
        standing.Clear();
        GameObject.FindComponents(standing);
        foreach (var gate in standing)
        {
            var p = gate.Transform.Position;
            if (MathF.Abs(p.X - at.X) < Across && MathF.Abs(p.Z - at.Z) < Deep) return false;
        }
        return true;
    }
}
