using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Base of everything that lives in the world and can be destroyed: scene objects and their components.
/// A reference to a destroyed object counts as empty; ask with <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    string name = "";
    internal bool destroyed;

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.destroyed;

    // Object life, reachable unqualified from every behaviour.

    public static GameObject Instantiate(GameObject original) =>
        Cloner.Clone(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        Cloner.Clone(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) =>
        Cloner.Clone(original, null, position, rotation);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Cloner.Clone(original, parent, position, rotation);

    /// <summary>Copies the object that carries <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = Cloner.Clone(original.GameObject, null, null, null, out var map);
        return (T)map[original];
    }

    /// <summary>Destroys at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => EngineWorld.Current.objects.Destroy(obj, delay);

    /// <summary>Destroys now, inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineWorld.Current.objects.DestroyNow(obj);

    /// <summary>Keeps the root of <paramref name="obj"/> alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => SceneManager.MarkPersistent(obj);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => EngineObject.IsAlive(obj);
}

/// <summary>Marks a component field that a copy does not take over: the copy keeps what its own constructor gave it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>Adding the marked component adds the named one first when the object lacks it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
