using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Slides both ends of a rope towards the side that pulls harder, smoothly and within a fixed range, so the
/// rope and the gauges show who is winning. It lets go once the rope is decided.
/// </summary>
public class RopeTension : Behaviour
{
    /// <summary>Rest distance of each end from the middle of the rope, in the rope frame's own units.</summary>
    public const float HalfLength = 3.5f;
    /// <summary>The furthest the ends slide either way: the gauges' range.</summary>
    public const float MaxShift = 1.5f;
    const float ShiftPerPull = 0.12f;
    const float Responsiveness = 2.5f;

    public int rope = 1;
    public Transform allyHandler = null!;
    public Transform enemyHandler = null!;
    public float shift;

    protected override void Update()
    {
        var lc = LevelManager.instance!.levelContainer;
        ref var r = ref lc.Rope(rope);
        if (r.isEnded) return;
        float target = Math.Clamp((r.EnemyPull - r.AllyPull) * ShiftPerPull, -MaxShift, MaxShift);
        shift += (target - shift) * Math.Clamp(Time.DeltaTime * Responsiveness, 0f, 1f);
        Place(allyHandler, -HalfLength + shift);
        Place(enemyHandler, HalfLength + shift);
    }

    void Place(Transform handler, float along) => handler.LocalPosition = RopeGeometry.WithAlong(rope, handler.LocalPosition, along);
}

/// <summary>Draws the rope as a cord stretched between its two ends.</summary>
public class RopeLine : Behaviour
{
    public Transform from = null!;
    public Transform to = null!;
    public float thickness = 0.12f;

    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        if (!from.IsAlive() || !to.IsAlive()) return;
        var a = from.Position;
        var b = to.Position;
        var d = b - a;
        float len = d.Length();
        var t = Transform;
        t.Position = (a + b) / 2;
        // A cylinder stands along its local y: turn y onto the rope's direction.
        if (len > 1e-4f) t.Rotation = Rotations.LookRotation(d, Vector3.UnitY) * Rotations.Euler(90, 0, 0);
        t.LocalScale = new Vector3(thickness, len, thickness);
    }
}
