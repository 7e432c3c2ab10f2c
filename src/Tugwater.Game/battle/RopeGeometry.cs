using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Where each rope lies and which way its pullers face. Ropes 1 and 3 cross the water one way, ropes 2 and 4
/// the other; ropes 1 and 2 lie over the first pool, ropes 3 and 4 over the second.
/// </summary>
public static class RopeGeometry
{
    /// <summary>Ropes 1 and 3 run along their frame's local x, ropes 2 and 4 along its local z.</summary>
    public static bool AlongX(int rope) => rope is 1 or 3;

    /// <summary>The pool the rope lies across: 1 for ropes 1 and 2, 2 for ropes 3 and 4.</summary>
    public static int Pool(int rope) => rope <= 2 ? 1 : 2;

    /// <summary>The direction from the ally end to the enemy end of each rope, as the pullers face it.</summary>
    public static float AxisYaw(int rope) => AlongX(rope) ? -50f : 20f;

    /// <summary>The yaw a member turns to on reaching its side's gathering point.</summary>
    public static float PullerYaw(int rope, bool allySide) => AlongX(rope) ? (allySide ? -50 : 140) : (allySide ? 20 : 230);

    /// <summary>The yaw of a pulling point, so that its rows of pullers (local z for ropes 1 and 3, local x for 2 and 4) run along the rope.</summary>
    public static float PullingPointYaw(int rope) => AlongX(rope) ? AxisYaw(rope) : AxisYaw(rope) - 90;

    /// <summary>The yaw of the rope frame, whose rope axis (see <see cref="AlongX"/>) runs from the ally end to the enemy end.</summary>
    public static float FrameYaw(int rope) => AlongX(rope) ? AxisYaw(rope) - 90 : AxisYaw(rope);

    /// <summary>A local position's place along the rope axis: what the gauges show.</summary>
    public static float Along(int rope, Vector3 local) => AlongX(rope) ? local.X : local.Z;

    /// <summary><paramref name="local"/> moved to <paramref name="along"/> on the rope axis.</summary>
    public static Vector3 WithAlong(int rope, Vector3 local, float along) =>
        AlongX(rope) ? new Vector3(along, local.Y, local.Z) : new Vector3(local.X, local.Y, along);
}
