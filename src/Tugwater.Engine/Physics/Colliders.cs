using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// A collision shape on an object. The physics system reports trigger entry, stay and exit for pairs in
/// which at least one collider is a trigger and at least one object has a rigid body.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled { get; set; } = true;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    // Bookkeeping of the physics system; a copy starts unregistered.
    [NoCopy] internal int slot = -1;
    [NoCopy] internal int id;

    /// <summary>The rigid body on this object or the nearest ancestor that has one.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the shape, as the physics system sees it now.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var s = default(Shape);
            Shape.Compute(this, ref s);
            return (s.Min, s.Max);
        }
    }

    /// <summary>Whether the two shapes touch or overlap now (flags, layers and bodies aside).</summary>
    public bool Overlaps(Collider other)
    {
        Shape a = default, b = default;
        Shape.Compute(this, ref a);
        Shape.Compute(other, ref b);
        return Shape.BoundsTouch(ref a, ref b) && Shape.Overlap(ref a, ref b);
    }

    // The physics of the object's own world, whichever is current when it comes or goes.
    internal override void OnRegister() => GameObject.world.physics.Add(this);
    internal override void OnUnregister() => GameObject.world.physics.Remove(this);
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

/// <summary>A box turned with its object and sized by the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>
/// A body the physics system moves (its velocity, gravity, down to the ground) unless it is kinematic.
/// Kinematic or not, a body moved by code or tweens still enters and leaves trigger volumes.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
    public Vector3 Velocity;

    [NoCopy] internal int slot = -1;

    // The physics of the object's own world, whichever is current when it comes or goes.
    internal override void OnRegister() => GameObject.world.physics.Add(this);
    internal override void OnUnregister() => GameObject.world.physics.Remove(this);
}
