using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// A collision shape on an object. The physics system reports trigger entry, stay and exit for pairs in
/// which at least one collider is a trigger and at least one object has a rigid body.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled = true;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>The rigid body on this object or the nearest ancestor that has one.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    internal override void OnRegister() => Physics.Add(this);
    internal override void OnUnregister() => Physics.Remove(this);
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>A capsule standing along the local y axis: total height (caps included) and radius.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>A body the physics system moves (gravity, down to the ground at height 0) unless it is kinematic.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
    public Vector3 Velocity;

    internal override void OnRegister() => Physics.Add(this);
    internal override void OnUnregister() => Physics.Remove(this);
}

/// <summary>Fixed-step physics for triggers and falling bodies; a spatial grid keeps thousands of bodies cheap.</summary>
public static class Physics
{
    public static Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Height of the ground that falling bodies stop on.</summary>
    public static float GroundHeight = 0f;

    public static int ColliderCount => throw new NotImplementedException();
    public static int TriggerPairCount => throw new NotImplementedException();

    /// <summary>Pairs of layers that never touch (for example crowd members among themselves).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => throw new NotImplementedException();

    internal static void Add(Collider c) { }
    internal static void Remove(Collider c) { }
    internal static void Add(Rigidbody b) { }
    internal static void Remove(Rigidbody b) { }

    /// <summary>Runs as many 0.02 s steps as this frame's game time holds (none or several).</summary>
    internal static void Simulate(float deltaTime) { }

    internal static void Reset() { }
}
