using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Fixed-step physics for triggers and falling bodies.
/// Each step moves the non-kinematic bodies (velocity, gravity, down to the ground), then finds the
/// overlapping pairs on the current transforms and calls, in this order, exit, then entry and stay.
/// A pair counts when one of its colliders is a trigger and one of its objects has a rigid body.
/// Callbacks go to the enabled behaviours that override them, on both objects, and may change anything.
/// Thousands stay cheap because a layer that ignores itself (a crowd) never needs its colliders looked up
/// among themselves: only the few others go in a grid, and each crowd member is tested against that grid,
/// in one pass that also moves its body. The state is the current <see cref="PhysicsWorld"/>'s.
/// </summary>
public static class Physics
{
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>Height of the ground that falling bodies stop on.</summary>
    public static float GroundHeight
    {
        get => PhysicsWorld.Current.GroundHeight;
        set => PhysicsWorld.Current.GroundHeight = value;
    }

    /// <summary>Steps one frame may run; a longer backlog is dropped so a slow frame never snowballs.</summary>
    public static int MaxStepsPerFrame
    {
        get => PhysicsWorld.Current.MaxStepsPerFrame;
        set => PhysicsWorld.Current.MaxStepsPerFrame = value;
    }

    internal const float CellSize = PhysicsWorld.CellSize;

    /// <summary>Colliders in the world, enabled or not.</summary>
    public static int ColliderCount => PhysicsWorld.Current.ColliderCount;

    /// <summary>Pairs overlapping as of the last step.</summary>
    public static int TriggerPairCount => PhysicsWorld.Current.TriggerPairCount;

    public static int RigidbodyCount => PhysicsWorld.Current.RigidbodyCount;

    /// <summary>The pairs overlapping as of the last step, lower collider id first.</summary>
    internal static void CopyPairs(List<(Collider A, Collider B)> into) => PhysicsWorld.Current.CopyPairs(into);

    /// <summary>Pairs of layers that never touch (for example crowd members among themselves).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Current.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        PhysicsWorld.Current.GetIgnoreLayerCollision(layerA, layerB);


    /// <summary>One physics step: bodies move, pairs are found, callbacks run.</summary>
    internal static void StepOnce(float dt) => PhysicsWorld.Current.StepOnce(dt);
}
