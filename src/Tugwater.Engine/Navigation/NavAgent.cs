using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Walks its object over the level's walkable area to a destination, around the obstacles, with a
/// top speed, an acceleration and a stopping distance. It may turn the object to face its way or not.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    public float Radius = 0.5f;
    public bool UpdateRotation = true;
    public bool Enabled = true;

    public Vector3 Destination => throw new NotImplementedException();
    public Vector3 Velocity => throw new NotImplementedException();
    public bool HasPath => throw new NotImplementedException();
    public float RemainingDistance => throw new NotImplementedException();

    /// <summary>Sets where to walk; cheap to call every frame with the same or a moving point.</summary>
    public bool SetDestination(Vector3 target) => throw new NotImplementedException();

    internal override void OnRegister() => Navigation.Add(this);
    internal override void OnUnregister() => Navigation.Remove(this);
}

/// <summary>The walkable area of a level: a rectangle on the ground (x, z), in world space.</summary>
public sealed class NavArea : Component
{
    public Vector2 Min = new(-10, -10);
    public Vector2 Max = new(10, 10);

    internal override void OnRegister() => Navigation.Add(this);
    internal override void OnUnregister() => Navigation.Remove(this);
}

/// <summary>Ground the agents walk around: a box on the ground (local x, z size around the object's position, turned with it).</summary>
public sealed class NavObstacle : Component
{
    public Vector2 Size = Vector2.One;

    internal override void OnRegister() => Navigation.Add(this);
    internal override void OnUnregister() => Navigation.Remove(this);
}

public static class Navigation
{
    internal static void Add(NavAgent a) { }
    internal static void Remove(NavAgent a) { }
    internal static void Add(NavArea a) { }
    internal static void Remove(NavArea a) { }
    internal static void Add(NavObstacle o) { }
    internal static void Remove(NavObstacle o) { }

    /// <summary>Moves every enabled agent along its path by this frame's time.</summary>
    internal static void Step(float deltaTime) { }

    internal static void Reset() { }
}
