using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tugwater.Engine;

/// <summary>
/// Copies an object tree: every component field is copied; references that point inside the copied tree
/// point at the copy's own objects, all others keep their value. Arrays and lists are copied, not shared.
/// Creation steps of the copy run inside the call, after the whole tree is built.
/// </summary>
internal static class Cloner
{
    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Clone(original, parent, position, rotation, out _);

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation,
                                   out Dictionary<EngineObject, EngineObject> map)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object");
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();

        World.BeginBatch();
        try
        {
            var root = CopyTree(original, null, map, pairs);
            root.Name = original.Name + "(Clone)";
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

            var targetScene = parent is not null ? parent.GameObject.Scene : SceneManager.ActiveScene;
            if (parent is not null) root.Transform.SetParent(parent, false);
            else if (targetScene is not null) World.MoveToScene(root, targetScene);

            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return root;
        }
        finally
        {
            World.EndBatch();
        }
    }

    static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
                               List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateForCopy(src.Name, src.Transform is RectTransform, null);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActive(false);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        copy.Transform.CopyLocalFrom(src.Transform);
        parent?.AddChildForCopy(copy.Transform);

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var dst = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Attach(dst);
            map[c] = dst;
            pairs.Add((c, dst));
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.destroyed) CopyTree(child, copy.Transform, map, pairs);
        }
        return copy;
    }

    // --- field copying ----------------------------------------------------------------------

    sealed class Plan
    {
        public readonly List<(FieldInfo field, Kind kind)> Fields = new();
    }

    enum Kind { Plain, Reference, Struct }

    static readonly Dictionary<Type, Plan> plans = new();
    static readonly Dictionary<Type, bool> structHasRefs = new();

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (field, kind) in PlanFor(src.GetType()).Fields)
        {
            var value = field.GetValue(src);
            field.SetValue(dst, kind == Kind.Plain ? value : Remap(value, map));
        }
        if (dst is ICopyHook hook) hook.AfterCopy(src);
    }

    static Plan PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            plan = new Plan();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetCustomAttribute<NoCopyAttribute>() is not null) continue;
                    plan.Fields.Add((f, Classify(f.FieldType)));
                }
            }
            plans[type] = plan;
            return plan;
        }
    }

    static Kind Classify(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return Kind.Plain;
        if (t.IsValueType) return StructHasRefs(t) ? Kind.Struct : Kind.Plain;
        return Kind.Reference;
    }

    static bool StructHasRefs(Type t)
    {
        if (structHasRefs.TryGetValue(t, out var has)) return has;
        structHasRefs[t] = false; // guards recursion
        has = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
               .Any(f => Classify(f.FieldType) != Kind.Plain);
        structHasRefs[t] = has;
        return has;
    }

    static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                if (Classify(et) != Kind.Plain)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
            {
                var type = value.GetType();
                if (type.IsValueType && StructHasRefs(type))
                {
                    object boxed = value; // already a boxed copy
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                        if (Classify(f.FieldType) != Kind.Plain) f.SetValue(boxed, Remap(f.GetValue(boxed), map));
                    return boxed;
                }
                return value;
            }
        }
    }
}

/// <summary>A component that needs to fix up its own state after a copy (fresh buffers, re-derived caches).</summary>
public interface ICopyHook
{
    void AfterCopy(Component source);
}
