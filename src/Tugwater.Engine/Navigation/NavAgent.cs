using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Walks its object over the level's walkable area to a destination, around the obstacles, with a
/// top speed, an acceleration and a stopping distance. It may turn the object to face its way or not.
/// The object keeps its height; only x and z change.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    public float Radius = 0.5f;
    /// <summary>How fast the agent turns to face its way, degrees per second.</summary>
    public float AngularSpeed = 720f;
    public bool UpdateRotation = true;
    /// <summary>A disabled agent stands still and keeps its destination.</summary>
    public bool Enabled { get; set; } = true;

    // Walking state; a copy starts without a path.
    [NoCopy] internal int slot = -1;
    [NoCopy] internal Vector2[] corners = new Vector2[8];
    [NoCopy] internal int cornerCount;
    [NoCopy] internal int cornerIndex;
    [NoCopy] internal bool hasPath;
    [NoCopy] internal Vector3 destination;
    [NoCopy] internal Vector3 requested;
    [NoCopy] internal Vector3 plannedFor;
    [NoCopy] internal double plannedAt;
    [NoCopy] internal int plannedVersion;
    [NoCopy] internal float speed;
    [NoCopy] internal Vector3 velocity;

    /// <summary>Where the agent is going: the asked point moved onto walkable ground.</summary>
    public Vector3 Destination => destination;

    /// <summary>Ground velocity of the last step (y is always 0).</summary>
    public Vector3 Velocity => velocity;

    public bool HasPath => hasPath;

    /// <summary>Distance left along the path, 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath || cornerCount == 0) return 0f;
            var p = Transform.Position;
            return NavigationSystem.PathLength(new Vector2(p.X, p.Z), corners, cornerIndex, cornerCount);
        }
    }

    /// <summary>Sets where to walk; cheap to call every frame with the same or a moving point.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (destroyed || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        var nav = EngineWorld.Current.navigation;
        if (hasPath && target == requested && plannedVersion == nav.version) return true;
        requested = target;
        float moved = NavigationSystem.DistanceXZ(target, plannedFor);
        bool stale = Time.ElapsedAsDouble - plannedAt >= NavigationSystem.RepathInterval;
        if (!hasPath || plannedVersion != nav.version || moved > NavigationSystem.RepathDistance || (stale && moved > 1e-3f))
        {
            nav.Plan(this);
            return true;
        }
        // A small move: keep the route and slide its end along.
        var end = nav.ClosestWalkable(new Vector2(target.X, target.Z), Radius);
        corners[cornerCount - 1] = end;
        destination = new Vector3(end.X, target.Y, end.Y);
        return true;
    }

    /// <summary>Forgets the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        hasPath = false;
        cornerCount = cornerIndex = 0;
    }

    /// <summary>Puts the agent somewhere at once; its path is planned again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        speed = 0f;
        velocity = Vector3.Zero;
        if (hasPath) EngineWorld.Current.navigation.Plan(this);
    }

    internal override void OnRegister() => EngineWorld.Current.navigation.Add(this);
    internal override void OnUnregister() => EngineWorld.Current.navigation.Remove(this);
}

/// <summary>The walkable area of a level: a rectangle on the ground (x, z), in world space.</summary>
public sealed class NavArea : Component
{
    public Vector2 Min = new(-10, -10);
    public Vector2 Max = new(10, 10);

    internal override void OnRegister() => EngineWorld.Current.navigation.Add(this);
    internal override void OnUnregister() => EngineWorld.Current.navigation.Remove(this);
}

/// <summary>
/// Ground the agents walk around: a box on the ground (local x, z size around the object's position,
/// turned with its yaw and sized by its world scale). Obstacles are scenery: agents plan again when one
/// is added or removed, not when one moves.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector2 Size = Vector2.One;

    internal override void OnRegister() => EngineWorld.Current.navigation.Add(this);
    internal override void OnUnregister() => EngineWorld.Current.navigation.Remove(this);
}
