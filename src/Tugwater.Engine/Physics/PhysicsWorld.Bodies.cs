using System.Numerics;

namespace Tugwater.Engine;

// The body step: velocity, gravity and ground for every body, a crowd member moved where its collider is taken.
internal sealed partial class PhysicsWorld
{
    int[] moved = new int[1024];     // the step each body last moved in, by slot
    int[] deferred = new int[1024];  // colliders taken once every body has moved
    int deferredCount;
    const int PrefetchAhead = 14;
    // Where the fields this walk reads lie, in bytes from the reference, as the runtime lays the objects out today:
    // a capsule whole, its object's flags to its layer, the transform's parent, versions and poses, the body's slot,
    // flags and velocity. A hint only: another layout costs a fetch, never a result.
    const int ColliderTo = 0x40, ObjectFrom = 0x10, ObjectTo = 0x3C, TransformFrom = 0x20, TransformTo = 0x8C, BodyFrom = 0x20, BodyTo = 0x34;
    Transform? parent0, parent1;
    bool active0, active1, body0, body1;

    // --- moving bodies ----------------------------------------------------------------------

    /// <summary>
    /// Moves every body, and holds every live collider's world shape as it stands once all bodies have moved.
    /// A body that is alone on its object with no body above it is moved where its collider is taken, so a
    /// crowd member is visited once: no other body moves that object, and its own move reaches nothing else
    /// when the object has no children or the move changes nothing. The other colliders are taken at the end.
    /// </summary>
    void MoveAndTake(float dt)
    {
        ForgetParents();
        if (moved.Length < bodies.Count) moved = new int[Math.Max(bodies.Count, moved.Length * 2)];
        if (deferred.Length < colliderCount) deferred = new int[Math.Max(colliderCount, deferred.Length * 2)];
        BeginTaking();
        for (int i = 0; i < colliderCount; i++)
        {
            if (i + PrefetchAhead < colliderCount)
            {
                // A crowd member's parts, a few members ahead: they are fetched while this one is worked on.
                ref var next = ref entries[i + PrefetchAhead];
                Prefetch.Span(next.C, 0, ColliderTo);
                Prefetch.Span(next.Go, ObjectFrom, ObjectTo);
                Prefetch.Span(next.T, TransformFrom, TransformTo);
                Prefetch.Span(next.Body, BodyFrom, BodyTo);
            }
            ref var e = ref entries[i];
            var c = e.C;
            if (!c.Enabled || c.destroyed) continue;
            var go = e.Go;
            var t = e.T;
            if (!go.ActiveSelf) continue;
            bool bodyAbove = false;
            var parent = t.Parent;
            if (parent is not null)
            {
                if (!ReferenceEquals(parent, parent0)) LookUp(parent);
                if (!active0) continue;
                bodyAbove = body0;
            }
            var rb = e.BodyVersion == bodyVersion && e.BodyOwn ? e.Body : BodyOf(ref e);
            if (rb is not null && (!e.BodyAlone || bodyAbove || rb.slot < 0))
            {
                deferred[deferredCount++] = i;
                continue;
            }
            // The pose is read once for the move and the shape; a move that changes it has it read again.
            t.GetWorldPose(out var pos, out var rot, out var scale);
            if (rb is not null)
            {
                int s = rb.slot;
                if (moved[s] != stamp && !rb.IsKinematic)
                {
                    int outcome = Move(rb, t, pos, dt, true);
                    if (outcome == Blocked)
                    {
                        deferred[deferredCount++] = i;
                        continue;
                    }
                    if (outcome == Moved) t.GetWorldPose(out pos, out rot, out scale);
                }
                moved[s] = stamp;
            }
            Take(i, c, go, pos, rot, scale);
        }
        for (int b = 0; b < bodies.Count; b++)
        {
            if (moved[b] == stamp) continue;
            var rb = bodies[b];
            if (rb.destroyed || rb.IsKinematic) continue;
            var go = rb.GameObject;
            if (ActiveNow(go, go.Transform, out _)) Move(rb, go.Transform, go.Transform.Position, dt, false);
        }
        for (int k = 0; k < deferredCount; k++)
        {
            int i = deferred[k];
            ref var e = ref entries[i];
            Take(i, e.C, e.Go, e.T);
        }
    }

    const int Stayed = 0, Moved = 1, Blocked = 2;

    /// <summary>
    /// Velocity, gravity, down to the ground, from the body's world position <paramref name="p"/>: whether it
    /// moved, or Blocked, and nothing done, when asked to stay clear of children that it would move.
    /// </summary>
    int Move(Rigidbody rb, Transform t, Vector3 p, float dt, bool childless)
    {
        // Plain numbers: a crowd at rest on the ground runs through here ten thousand times a step.
        var v0 = rb.Velocity;
        float vx = v0.X, vy = v0.Y, vz = v0.Z;
        if (rb.UseGravity)
        {
            var g = Gravity;
            vx += g.X * dt;
            vy += g.Y * dt;
            vz += g.Z * dt;
        }
        if (vx == 0f && vy == 0f && vz == 0f) return Stayed;
        float nx = p.X + vx * dt, ny = p.Y + vy * dt, nz = p.Z + vz * dt;
        float ground = GroundHeight;
        if (ny < ground)
        {
            ny = ground;
            if (vy < 0f) vy = 0f;
        }
        bool moves = nx != p.X || ny != p.Y || nz != p.Z;
        if (moves && childless && t.ChildCount != 0) return Blocked;
        // A body at rest on the ground keeps its velocity untouched.
        if (vx != v0.X || vy != v0.Y || vz != v0.Z) rb.Velocity = new Vector3(vx, vy, vz);
        if (!moves) return Stayed;
        t.Position = new Vector3(nx, ny, nz);
        return Moved;
    }

    /// <summary>
    /// Whether the object is active, and whether a body sits above it, with the answers for its parent kept
    /// for the rest of the step's search: nothing runs until the callbacks that could change them, and a
    /// crowd shares a parent.
    /// </summary>
    bool ActiveNow(GameObject go, Transform t, out bool bodyAbove)
    {
        bodyAbove = false;
        if (!go.ActiveSelf) return false;
        var p = t.Parent;
        if (p is null) return true;
        if (!ReferenceEquals(p, parent0)) LookUp(p);
        bodyAbove = body0;
        return active0;
    }

    /// <summary>Makes the parent the first of the two kept, finding its answers if it was neither.</summary>
    void LookUp(Transform p)
    {
        if (ReferenceEquals(p, parent1))
        {
            (parent0, parent1) = (parent1, parent0);
            (active0, active1) = (active1, active0);
            (body0, body1) = (body1, body0);
            return;
        }
        parent1 = parent0;
        active1 = active0;
        body1 = body0;
        parent0 = p;
        var pgo = p.GameObject;
        active0 = pgo.ActiveInHierarchy;
        body0 = pgo.GetComponentInParent<Rigidbody>() is not null;
    }

    void ForgetParents()
    {
        parent0 = parent1 = null;
        active0 = active1 = body0 = body1 = false;
    }
}
