using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tugwater.Engine;

/// <summary>A part of a scene object. Engine facilities (colliders, renderers, audio sources...) derive from it.</summary>
public abstract class Component : EngineObject
{
    GameObject? gameObject;
    [NoCopy] internal bool woken;

    public GameObject GameObject
    {
        get => gameObject!;
        internal set => gameObject = value;
    }

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? "";
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();

    /// <summary>Called once the component is part of the world (its object is in a scene): systems pick it up here.</summary>
    internal virtual void OnRegister() { }

    /// <summary>Called when the component leaves the world (destroyed).</summary>
    internal virtual void OnUnregister() { }

    /// <summary>Called once, when the object is first active in the world (before the behaviours' creation step runs).</summary>
    internal virtual void OnWake() { }
}

/// <summary>
/// A component with behaviour. The engine calls the overridden steps only: creation (Awake), first frame (Start),
/// per frame (Update), late (LateUpdate), trigger entry / stay / exit and destruction.
/// </summary>
public abstract class Behaviour : Component
{
    [NoCopy] internal bool awoken;
    [NoCopy] internal bool started;
    [NoCopy] internal readonly BehaviourKind kind;
    bool enabled = true;

    protected Behaviour() => kind = BehaviourKind.Of(GetType());

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() { awoken = true; Awake(); }
    internal void CallStart() { started = true; Start(); }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallDestroy() => OnDestroy();

    /// <summary>Starts a timed sequence owned by this behaviour. It runs up to its first wait inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Sequences.Start(this, routine);

    public void StopCoroutine(Coroutine? c) => Sequences.Stop(c);
    public void StopAllCoroutines() => Sequences.StopAll(this);
}

/// <summary>Which engine steps a behaviour type overrides, read once per type so the frame loop skips the rest.</summary>
internal sealed class BehaviourKind
{
    static readonly Dictionary<Type, BehaviourKind> cache = new();

    public bool HasAwake, HasStart, HasUpdate, HasLateUpdate, HasTriggerEnter, HasTriggerStay, HasTriggerExit, HasDestroy;
    public bool HasTriggers => HasTriggerEnter || HasTriggerStay || HasTriggerExit;

    public static BehaviourKind Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var k)) return k;
            k = new BehaviourKind
            {
                HasAwake = Overrides(type, "Awake"),
                HasStart = Overrides(type, "Start"),
                HasUpdate = Overrides(type, "Update"),
                HasLateUpdate = Overrides(type, "LateUpdate"),
                HasTriggerEnter = Overrides(type, "OnTriggerEnter"),
                HasTriggerStay = Overrides(type, "OnTriggerStay"),
                HasTriggerExit = Overrides(type, "OnTriggerExit"),
                HasDestroy = Overrides(type, "OnDestroy"),
            };
            cache[type] = k;
            PrepareFullyOptimized(type);
            return k;
        }
    }

    // A method marked to be compiled fully at once (a gate's burst of copies) is compiled when its type is first
    // made, while a level is built, instead of inside the frame that first calls it.
    static void PrepareFullyOptimized(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!m.IsAbstract && !m.ContainsGenericParameters && (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
    }

    static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
