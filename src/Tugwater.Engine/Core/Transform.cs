using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tugwater.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale relative to the parent, with an ordered list of children (the sibling index).
/// The world pose is cached and recomputed lazily after a change up the hierarchy.
/// </summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    // Cached world pose. It is stale when this transform changed ('dirty') or when the parent's world pose
    // changed since it was computed (the parent's version moved on). A change therefore touches no child:
    // a crowd member moving every frame never reaches into its dust trail.
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;
    bool dirty = true;
    int worldVersion;
    int seenParentVersion = -1;
    // The world pose is the identity (a group at the origin): children then skip composing with it.
    bool worldIsIdentity;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Unit(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return worldPosition; }
        set
        {
            if (parent is null) { localPosition = value; MarkDirty(); return; }
            parent.EnsureWorld();
            if (parent.worldIsIdentity) { localPosition = value; MarkDirty(); return; }
            var rel = Vector3.Transform(value - parent.worldPosition, Quaternion.Conjugate(parent.worldRotation));
            localPosition = Divide(rel, parent.worldScale);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            parent?.EnsureWorld();
            if (parent is null || parent.worldIsIdentity) { localRotation = Unit(value); MarkDirty(); return; }
            localRotation = Quaternion.Normalize(Quaternion.Conjugate(parent.worldRotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated, non-uniformly scaled parents would add.</summary>
    public Vector3 LossyScale
    {
        get { EnsureWorld(); return worldScale; }
    }

    /// <summary>Position, rotation and scale in the world at once: what a renderer needs of every object, brought up to date once.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        EnsureWorld();
        position = worldPosition;
        rotation = worldRotation;
        scale = worldScale;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>As setting <see cref="Position"/> then <see cref="Rotation"/>, with the parent brought up to date once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var p = parent;
        if (p is not null) p.EnsureWorld();
        if (p is null || p.worldIsIdentity)
        {
            localPosition = position;
            localRotation = Unit(rotation);
        }
        else
        {
            var toLocal = Quaternion.Conjugate(p.worldRotation);
            localPosition = Divide(Vector3.Transform(position - p.worldPosition, toLocal), p.worldScale);
            localRotation = Quaternion.Normalize(toLocal * rotation);
        }
        MarkDirty();
    }

    /// <summary>Turns by Euler angles, about the object's own axes (Self) or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void LookAt(Vector3 worldTarget) => Rotation = Rotations.LookRotation(worldTarget - Position, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        return Divide(Vector3.Transform(world - worldPosition, Quaternion.Conjugate(worldRotation)), worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves this transform under <paramref name="newParent"/> (or to no parent) as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        CheckCanMoveUnder(newParent);
        Reparent(newParent, worldPositionStays, leaveList: true);
    }

    /// <summary>
    /// Moves this transform's children from index <paramref name="first"/> on under <paramref name="newParent"/>,
    /// in order, each keeping its world pose: as <see cref="SetParent"/> for each in turn, but this list is cut
    /// once at the end instead of shifting at every move (a gate hands thousands of copies to a crowd at once).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void MoveChildren(int first, Transform newParent)
    {
        if (newParent == this || first >= children.Count) return;
        first = Math.Max(first, 0);
        for (int i = first; i < children.Count; i++) children[i].CheckCanMoveUnder(newParent);
        for (int i = first; i < children.Count; i++) children[i].Reparent(newParent, true, leaveList: false);
        children.RemoveRange(first, children.Count - first);
    }

    void CheckCanMoveUnder(Transform? newParent)
    {
        if (newParent is not null && newParent.GameObject.world != GameObject.world)
        {
            GameObject.CheckLive();
            newParent.GameObject.CheckLive();
        }
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
    }

    /// <summary>The move itself; <paramref name="leaveList"/> false when the old parent cuts its list itself.</summary>
    void Reparent(Transform? newParent, bool worldPositionStays, bool leaveList)
    {
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { EnsureWorld(); wp = worldPosition; wr = worldRotation; ws = worldScale; }
        bool wasActive = GameObject.ActiveInHierarchy;

        if (leaveList) parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        GameObject.HierarchyChanged();
        if (newParent is not null && newParent.GameObject.scene != GameObject.scene)
            EngineWorld.Current.objects.MoveToScene(GameObject, newParent.GameObject.scene);

        if (worldPositionStays)
        {
            if (newParent is null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                newParent.EnsureWorld();
                localRotation = Quaternion.Normalize(Quaternion.Conjugate(newParent.worldRotation) * wr);
                localPosition = Divide(Vector3.Transform(wp - newParent.worldPosition, Quaternion.Conjugate(newParent.worldRotation)), newParent.worldScale);
                localScale = Divide(ws, newParent.worldScale);
            }
        }
        MarkDirty();
        if (!wasActive && GameObject.scene is not null && GameObject.ActiveInHierarchy) EngineWorld.Current.objects.OnActivated(GameObject);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.Name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
        GameObject.HierarchyChanged();
    }

    /// <summary>Copies the local pose (and, for rect transforms, the layout) of another transform; parent and children excluded.</summary>
    internal virtual void CopyLocalFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        MarkDirty();
    }

    internal void AddChildForCopy(Transform child)
    {
        child.parent = this;
        children.Add(child);
        GameObject.HierarchyChanged();
        child.MarkDirty();
    }

    void MarkDirty() => dirty = true;

    /// <summary>Normalises only what needs it: rotations from slerps and look rotations are unit already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Quaternion Unit(Quaternion q)
    {
        float l = q.LengthSquared();
        return l is > 0.99999f and < 1.00001f ? q : Quaternion.Normalize(q);
    }

    void EnsureWorld()
    {
        var p = parent;
        if (p is not null)
        {
            // A parent at the top (a level's root holds the crowds' groups) is checked here rather than called:
            // the walks over a crowd ask this several times per member.
            if (p.parent is not null || p.dirty) p.EnsureWorld();
            if (p.worldVersion != seenParentVersion) dirty = true;
        }
        if (!dirty) return;
        if (parent is null || parent.worldIsIdentity)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            worldRotation = parent.worldRotation * localRotation;
            worldScale = parent.worldScale * localScale;
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
        }
        worldIsIdentity = worldPosition == Vector3.Zero && worldRotation == Quaternion.Identity && worldScale == Vector3.One;
        seenParentVersion = parent?.worldVersion ?? 0;
        worldVersion++;
        dirty = false;
    }

    static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);
}
