using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tugwater.Engine;

/// <summary>
/// Copies an object tree: every component field is copied; references that point inside the copied tree
/// point at the copy's own objects, all others keep their value. Arrays and lists are copied, not shared.
/// Creation steps of the copy run inside the call, after the whole tree is built.
/// </summary>
/// <remarks>
/// A crowd gate can copy thousands of members in one frame, so each component type gets a constructor and a
/// field copier compiled once, and a copy's bookkeeping lives in reused buffers instead of fresh collections.
/// The copy path is compiled fully on first use: a burst often comes before tiered compilation has caught up.
/// </remarks>
internal static class Cloner
{
    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Clone(original, parent, position, rotation, null);

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation,
                                   out Dictionary<EngineObject, EngineObject> map)
    {
        var filled = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = Clone(original, parent, position, rotation, filled);
        map = filled;
        return root;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation,
                            Dictionary<EngineObject, EngineObject>? mapOut)
    {
        original.CheckLive(); // a template kept from a retired world is not this world's to copy
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object");
        var cx = CopyContext.Rent();
        var objects = EngineWorld.Current.objects;
        cx.Stock = objects.stock;

        objects.BeginBatch();
        try
        {
            var root = CopyTree(original, null, cx);
            root.Name = CopyName(original.Name);
            cx.CopyFields();
            if (mapOut is not null) cx.Map.CopyTo(mapOut);

            var targetScene = parent is not null ? parent.GameObject.Scene : SceneManager.ActiveScene;
            if (parent is not null) root.Transform.SetParent(parent, false);
            else if (targetScene is not null) objects.MoveToScene(root, targetScene);

            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return root;
        }
        finally
        {
            CopyContext.Return(cx);
            objects.EndBatch();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static GameObject CopyTree(GameObject src, Transform? parent, CopyContext cx)
    {
        // Plain objects and their components come from the world's stock of blanks when it has them.
        var copy = src.Transform is RectTransform
            ? GameObject.CreateForCopy(src.Name, true, null, src.components.Count)
            : cx.Stock!.NewObject(src.Name, src.components.Count);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActive(false);
        cx.Map.Add(src, copy);
        cx.Map.Add(src.Transform, copy.Transform);
        copy.Transform.CopyLocalFrom(src.Transform);
        parent?.AddChildForCopy(copy.Transform);

        var components = src.components;
        // The transform is always the first component and is copied above.
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var copier = cx.CopierFor(c.GetType());
            var dst = cx.Stock!.NewComponent(copier);
            copy.Attach(dst);
            cx.Map.Add(c, dst);
            cx.AddPair(c, dst, copier);
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.destroyed) CopyTree(child, copy.Transform, cx);
        }
        return copy;
    }

    // The same few templates are copied over and over: their copies share one name string instead of each
    // building its own. Entries are replaced whole, so a reader never sees half of one. Only names are
    // kept, so the cache serves every world.
    sealed class NameEntry(string original, string copy)
    {
        public readonly string Original = original;
        public readonly string Copy = copy;
    }

    static readonly NameEntry?[] copyNames = new NameEntry?[4];
    static int nextName;

    static string CopyName(string name)
    {
        var names = copyNames;
        for (int i = 0; i < names.Length; i++)
            if (names[i] is { } e && string.Equals(e.Original, name, StringComparison.Ordinal)) return e.Copy;
        var copyName = name + "(Clone)";
        names[(nextName++ & int.MaxValue) % names.Length] = new NameEntry(name, copyName);
        return copyName;
    }

    /// <summary>The buffers of one copy: what maps to what, and the component pairs whose fields are still to copy.</summary>
    sealed class CopyContext
    {
        [ThreadStatic] static CopyContext? spare;

        public readonly CopyMap Map = new();
        public CopyStock? Stock;
        // Entries are structs so storing them skips the array type checks object arrays need.
        Pair[] pairs = new Pair[16];
        int count;
        // The handful of types the last copies used: a burst copies the same template again and again.
        readonly Type?[] recentTypes = new Type?[8];
        readonly TypeCopier?[] recentCopiers = new TypeCopier?[8];
        int nextRecent;

        struct Pair
        {
            public Component Source, Copy;
            public TypeCopier Copier;
        }

        // A copy made from inside a copy (a copy hook) takes a fresh context; one is kept for the next call.
        public static CopyContext Rent()
        {
            var cx = spare ?? new CopyContext();
            spare = null;
            return cx;
        }

        public static void Return(CopyContext cx)
        {
            cx.Clear();
            spare = cx;
        }

        public TypeCopier CopierFor(Type type)
        {
            var types = recentTypes;
            for (int i = 0; i < types.Length; i++)
                if (ReferenceEquals(types[i], type)) return recentCopiers[i]!;
            var copier = Cloner.CopierFor(type);
            types[nextRecent] = type;
            recentCopiers[nextRecent] = copier;
            nextRecent = (nextRecent + 1) % types.Length;
            return copier;
        }

        public void AddPair(Component src, Component dst, TypeCopier copier)
        {
            if (count == pairs.Length) Array.Resize(ref pairs, count * 2);
            ref var p = ref pairs[count++];
            p.Source = src;
            p.Copy = dst;
            p.Copier = copier;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void CopyFields()
        {
            for (int i = 0; i < count; i++)
            {
                var (src, dst) = (pairs[i].Source, pairs[i].Copy);
                pairs[i].Copier.Copy(src, dst, Map);
                if (dst is ICopyHook hook) hook.AfterCopy(src);
            }
        }

        void Clear()
        {
            Array.Clear(pairs, 0, count);
            count = 0;
            Map.Clear();
            Stock = null;
        }
    }

    // --- compiled per-type copiers ----------------------------------------------------------

    internal sealed class TypeCopier(Func<Component> create, Action<Component, Component, CopyMap> copy, int index)
    {
        public readonly Func<Component> Create = create;
        public readonly Action<Component, Component, CopyMap> Copy = copy;
        /// <summary>A small number of its own, given in the order types are first copied: the stock's shelf.</summary>
        public readonly int Index = index;
    }

    /// <summary>How a field's value is carried over.</summary>
    enum Kind
    {
        Plain,      // the value itself: numbers, strings, structs without references, sealed non-engine classes
        Object,     // a scene object or component: remapped into the copy when it lies inside the tree
        Any,        // decided by the value found: engine object, array, list, boxed struct or a shared reference
        Struct,     // a struct holding references: copied, then its references remapped in place
    }

    static readonly ConcurrentDictionary<Type, TypeCopier> copiers = new();
    static readonly Dictionary<Type, bool> structHasRefs = new();

    static int copierCount;

    static TypeCopier CopierFor(Type type) =>
        copiers.TryGetValue(type, out var copier) ? copier : copiers.GetOrAdd(type, BuildCopier);

    /// <summary>The shelf number of a type copies were made of; -1 for a type never copied.</summary>
    internal static int CopierIndexOf(Type type) => copiers.TryGetValue(type, out var copier) ? copier.Index : -1;

    static TypeCopier BuildCopier(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<NoCopyAttribute>() is null) fields.Add(f);
        }

        var copy = new DynamicMethod("Copy" + type.Name, null, [typeof(Component), typeof(Component), typeof(CopyMap)],
                                     typeof(Cloner).Module, skipVisibility: true);
        var il = copy.GetILGenerator();
        var s = il.DeclareLocal(type);
        var d = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, d);
        foreach (var f in fields)
        {
            var kind = Classify(f.FieldType);
            if (kind == Kind.Object)
            {
                il.Emit(OpCodes.Ldloc, d);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, s);
                il.Emit(OpCodes.Ldfld, f);
                EmitMapCall(il, f.FieldType);
            }
            else
            {
                il.Emit(OpCodes.Ldloc, d);
                il.Emit(OpCodes.Ldloc, s);
                il.Emit(OpCodes.Ldfld, f);
                if (kind == Kind.Any)
                {
                    il.Emit(OpCodes.Ldarg_2);
                    EmitRemapAnyCall(il, f.FieldType);
                }
            }
            il.Emit(OpCodes.Stfld, f);
            if (kind == Kind.Struct)
                EmitRemapInPlace(il, () => { il.Emit(OpCodes.Ldloc, d); il.Emit(OpCodes.Ldflda, f); }, f.FieldType, 2);
        }
        il.Emit(OpCodes.Ret);

        return new TypeCopier(BuildConstructor(type), copy.CreateDelegate<Action<Component, Component, CopyMap>>(),
                              Interlocked.Increment(ref copierCount) - 1);
    }

    static Func<Component> BuildConstructor(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || type.IsAbstract)
            return () => (Component)Activator.CreateInstance(type, nonPublic: true)!; // throws the usual error
        var make = new DynamicMethod("New" + type.Name, typeof(Component), Type.EmptyTypes, typeof(Cloner).Module, skipVisibility: true);
        var il = make.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return make.CreateDelegate<Func<Component>>();
    }

    /// <summary>Remaps, in place, the references of the struct whose address <paramref name="loadAddress"/> pushes.</summary>
    static void EmitRemapInPlace(ILGenerator il, Action loadAddress, Type structType, short mapArg)
    {
        foreach (var f in structType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            switch (Classify(f.FieldType))
            {
                case Kind.Object:
                    loadAddress();
                    il.Emit(OpCodes.Ldarg, mapArg);
                    loadAddress();
                    il.Emit(OpCodes.Ldfld, f);
                    EmitMapCall(il, f.FieldType);
                    il.Emit(OpCodes.Stfld, f);
                    break;
                case Kind.Any:
                    loadAddress();
                    loadAddress();
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg, mapArg);
                    EmitRemapAnyCall(il, f.FieldType);
                    il.Emit(OpCodes.Stfld, f);
                    break;
                case Kind.Struct:
                    EmitRemapInPlace(il, () => { loadAddress(); il.Emit(OpCodes.Ldflda, f); }, f.FieldType, mapArg);
                    break;
            }
        }
    }

    static readonly MethodInfo mapMethod = typeof(CopyMap).GetMethod(nameof(CopyMap.Map))!;
    static readonly MethodInfo remapAnyMethod = typeof(Cloner).GetMethod(nameof(RemapAny), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Stack: map, value -> remapped value of the field's type.
    static void EmitMapCall(ILGenerator il, Type fieldType)
    {
        il.Emit(OpCodes.Call, mapMethod);
        if (fieldType != typeof(EngineObject)) il.Emit(OpCodes.Castclass, fieldType);
    }

    // Stack: value, map -> remapped value of the field's type.
    static void EmitRemapAnyCall(ILGenerator il, Type fieldType)
    {
        il.Emit(OpCodes.Call, remapAnyMethod);
        if (fieldType != typeof(object)) il.Emit(OpCodes.Castclass, fieldType);
    }

    static Kind Classify(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsFunctionPointer || t == typeof(string) || t == typeof(decimal)) return Kind.Plain;
        if (t.IsValueType) return StructHasRefs(t) ? Kind.Struct : Kind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(t)) return Kind.Object;
        // A sealed class that is no array can only hold itself: nothing inside it is copied.
        if (t.IsSealed && !t.IsArray) return Kind.Plain;
        return Kind.Any;
    }

    static bool StructHasRefs(Type t)
    {
        lock (structHasRefs)
        {
            if (structHasRefs.TryGetValue(t, out var has)) return has;
            structHasRefs[t] = false; // guards recursion
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (Classify(f.FieldType) != Kind.Plain) { has = true; break; }
            structHasRefs[t] = has;
            return has;
        }
    }

    // --- values whose handling depends on what they hold ------------------------------------

    static readonly ConcurrentDictionary<Type, Func<object, CopyMap, object>?> handlers = new();

    /// <summary>An engine object maps into the copy; arrays, lists and boxed structs with references are copied; anything else is kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static object? RemapAny(object? value, CopyMap map)
    {
        if (value is null) return null;
        if (value is EngineObject eo) return map.Map(eo);
        var type = value.GetType();
        if (!handlers.TryGetValue(type, out var handler)) handler = handlers.GetOrAdd(type, BuildHandler);
        return handler is null ? value : handler(value, map);
    }

    static Func<object, CopyMap, object>? BuildHandler(Type type)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var kind = Classify(element);
            if (kind == Kind.Plain) return static (v, _) => ((Array)v).Clone();
            if (!type.IsSZArray) return CopyArrayAnyShape;
            return kind == Kind.Struct ? Generic(nameof(CopyStructArray), element) : CopyReferenceArray;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return Classify(element) switch
            {
                Kind.Plain => Generic(nameof(CopyPlainList), element),
                Kind.Struct => Generic(nameof(CopyStructList), element),
                _ => Generic(nameof(CopyReferenceList), element),
            };
        }
        if (type.IsValueType && Classify(type) == Kind.Struct) return Generic(nameof(CopyBoxed), type);
        return null;
    }

    static Func<object, CopyMap, object> Generic(string method, Type arg) =>
        typeof(Cloner).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!
                      .MakeGenericMethod(arg).CreateDelegate<Func<object, CopyMap, object>>();

    static object CopyReferenceArray(object value, CopyMap map)
    {
        var copy = (object?[])((Array)value).Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] = RemapAny(copy[i], map);
        return copy;
    }

    static object CopyArrayAnyShape(object value, CopyMap map)
    {
        var copy = (Array)((Array)value).Clone();
        if (copy.Length == 0) return copy;
        var index = new int[copy.Rank];
        for (int r = 0; r < index.Length; r++) index[r] = copy.GetLowerBound(r);
        for (int n = 0; n < copy.Length; n++)
        {
            copy.SetValue(RemapAny(copy.GetValue(index), map), index);
            for (int r = index.Length - 1; r >= 0; r--)
            {
                if (++index[r] <= copy.GetUpperBound(r)) break;
                index[r] = copy.GetLowerBound(r);
            }
        }
        return copy;
    }

    static object CopyStructArray<T>(object value, CopyMap map)
    {
        var copy = (T[])((T[])value).Clone();
        var remap = StructRemapper<T>.Remap;
        for (int i = 0; i < copy.Length; i++) remap(ref copy[i], map);
        return copy;
    }

    static object CopyPlainList<T>(object value, CopyMap map)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        copy.AddRange(list);
        return copy;
    }

    static object CopyReferenceList<T>(object value, CopyMap map)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) copy.Add((T)RemapAny(list[i], map)!);
        return copy;
    }

    static object CopyStructList<T>(object value, CopyMap map)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        var remap = StructRemapper<T>.Remap;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            remap(ref item, map);
            copy.Add(item);
        }
        return copy;
    }

    // A fresh box: the original's boxed value is left as it was.
    static object CopyBoxed<T>(object value, CopyMap map)
    {
        var copy = (T)value;
        StructRemapper<T>.Remap(ref copy, map);
        return copy!;
    }

    delegate void RefRemap<T>(ref T value, CopyMap map);

    static class StructRemapper<T>
    {
        public static readonly RefRemap<T> Remap = Build();

        static RefRemap<T> Build()
        {
            var dm = new DynamicMethod("Remap" + typeof(T).Name, null, [typeof(T).MakeByRefType(), typeof(CopyMap)],
                                       typeof(Cloner).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            EmitRemapInPlace(il, () => il.Emit(OpCodes.Ldarg_0), typeof(T), 1);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<RefRemap<T>>();
        }
    }
}

/// <summary>
/// What each object of a copied tree became. Small trees (a crowd member) are searched in a flat array;
/// large ones (a level) get a hash index.
/// </summary>
internal sealed class CopyMap
{
    const int LinearLimit = 32;
    Entry[] entries = new Entry[LinearLimit];
    int count;
    readonly Dictionary<EngineObject, EngineObject> index = new(ReferenceEqualityComparer.Instance);
    bool indexed;

    struct Entry
    {
        public EngineObject Original, Copy;
    }

    public void Add(EngineObject original, EngineObject copy)
    {
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        ref var e = ref entries[count++];
        e.Original = original;
        e.Copy = copy;
        if (indexed) index[original] = copy;
        else if (count > LinearLimit)
        {
            for (int i = 0; i < count; i++) index[entries[i].Original] = entries[i].Copy;
            indexed = true;
        }
    }

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied tree; otherwise the object itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public EngineObject? Map(EngineObject? original)
    {
        if (original is null) return null;
        if (indexed) return index.TryGetValue(original, out var mapped) ? mapped : original;
        var all = entries;
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(all[i].Original, original)) return all[i].Copy;
        return original;
    }

    public void CopyTo(Dictionary<EngineObject, EngineObject> map)
    {
        for (int i = 0; i < count; i++) map[entries[i].Original] = entries[i].Copy;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = 0;
        if (indexed)
        {
            index.Clear();
            indexed = false;
        }
    }
}

/// <summary>A component that needs to fix up its own state after a copy (fresh buffers, re-derived caches).</summary>
public interface ICopyHook
{
    void AfterCopy(Component source);
}
