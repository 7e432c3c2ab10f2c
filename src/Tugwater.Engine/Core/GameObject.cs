using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tugwater.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    // The walks over a crowd read the flags, the layer and the active cache of every member's object: declared
    // first, the runtime puts them together in the bytes after the base's flag, with the transform near.
    bool activeSelf = true;
    bool cachedActive;
    int layer;
    int cachedVersion = -1;
    internal readonly List<Component> components;
    internal Scene? scene;          // null: a template, outside every scene
    internal int worldIndex = -1;   // slot in the world's object list
    string tag = "Untagged";
    internal readonly EngineWorld world = EngineWorld.Current; // the one it was made in, templates included

    public Transform Transform { get; }

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/> (and in its scene, or template) when given.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool rect = false)
        : this(name, parent, rect, parent is null ? SceneManager.ActiveScene : parent.GameObject.scene, 4) { }

    // Copies make objects in bursts (thousands in a frame): compiled fully at once instead of waiting on tiering.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    GameObject(string name, Transform? parent, bool rect, Scene? scene, int componentCapacity)
    {
        components = new(componentCapacity);
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.GameObject = this;
        components.Add(Transform);
        this.scene = scene;
        if (scene is not null) EngineWorld.Current.objects.AddObject(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    /// <summary>Creates a template root: held outside every scene, never updated, drawn or touched by physics.</summary>
    public static GameObject CreateTemplate(string name, bool rect = false) => new(name, null, rect, null, 4);

    /// <summary>An empty object for a copy, its component list sized for the original's.</summary>
    internal static GameObject CreateForCopy(string name, bool rect, Scene? scene, int componentCount) =>
        new(name, null, rect, scene, componentCount);

    public bool IsTemplate => scene is null;
    public Scene? Scene => scene;

    public string Tag
    {
        get => tag;
        set => tag = value ?? "Untagged";
    }

    /// <summary>Physics layer, 0..31; pairs of layers can be told to ignore each other.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value;
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public bool ActiveSelf => activeSelf;

    // Active flags and parents change rarely while the frame loop asks about them for every behaviour:
    // the answer is kept until any object anywhere is switched or moved to another parent. The counter
    // only invalidates those answers, so one for the whole process serves every world.
    static int hierarchyVersion;

    internal static void HierarchyChanged() => hierarchyVersion++;

    public bool ActiveInHierarchy
    {
        get
        {
            if (cachedVersion == hierarchyVersion) return cachedActive;
            bool active = true;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) { active = false; break; }
            cachedActive = active;
            cachedVersion = hierarchyVersion;
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        HierarchyChanged();
        if (value && scene is not null && ActiveInHierarchy) EngineWorld.Current.objects.OnActivated(this);
    }

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        CheckLive();
        foreach (var req in type.GetCustomAttributes<RequireComponentAttribute>(true))
            if (GetComponent(req.Type) is null) AddComponent(req.Type);
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException($"cannot create {type}"));
        Attach(c);
        if (scene is not null) EngineWorld.Current.objects.Register(c);
        return c;
    }

    /// <summary>A reference kept from a retired world fails loudly when something would change it.</summary>
    internal void CheckLive()
    {
        if (world.IsRetired) throw new InvalidOperationException($"'{Name}' belongs to a retired world: a newer one took its place");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Attach(Component c)
    {
        c.GameObject = this;
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeSelf)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first live, active object of that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => EngineWorld.Current.objects.Find(o => o.Name == name);

    /// <summary>The first live, active object with that tag in the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag) => EngineWorld.Current.objects.Find(o => o.CompareTag(tag));

    public static List<GameObject> FindAllWithTag(string tag) => EngineWorld.Current.objects.FindAll(o => o.CompareTag(tag));

    /// <summary>
    /// Adds every live component of that type on an active object of the loaded scenes to <paramref name="results"/>.
    /// Inactive objects are left out (<see cref="HeadlessHost.FindComponentsIncludingInactive{T}"/> takes them too).
    /// </summary>
    public static void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var o in EngineWorld.Current.objects.objects)
            if (!o.destroyed && o.ActiveInHierarchy && o.GetComponent<T>() is { } c) results.Add(c);
    }
}
