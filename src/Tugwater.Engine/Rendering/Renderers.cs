using System.Numerics;

namespace Tugwater.Engine;

public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Custom }

/// <summary>A mesh built in code: positions and triangles (indices, three per face, clockwise seen from outside).</summary>
public sealed class Mesh(string name, Vector3[] vertices, int[] triangles)
{
    public string Name { get; } = name;
    public Vector3[] Vertices { get; } = vertices;
    public int[] Triangles { get; } = triangles;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    static int nextId;
}

/// <summary>Draws its object. It holds a shared material and, once asked for it, its own instance.</summary>
public abstract class Renderer : Component
{
    public bool Enabled { get; set; } = true;
    public bool CastShadow = true;
    Material? shared;
    [NoCopy] bool ownsInstance;

    public Material? SharedMaterial
    {
        get => shared;
        set { shared = value; ownsInstance = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, later reads return that copy.</summary>
    public Material? Material
    {
        get
        {
            if (shared is not null && !ownsInstance)
            {
                shared = new Material(shared);
                ownsInstance = true;
            }
            return shared;
        }
        set { shared = value; ownsInstance = value is not null; }
    }

    internal override void OnRegister() => Rendering.Add(this);
    internal override void OnUnregister() => Rendering.Remove(this);
}

/// <summary>A simple mesh: a primitive shape or a mesh built in code, scaled by the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape Shape = PrimitiveShape.Box;
    public Mesh? Mesh;
    /// <summary>Offset and scale of the shape inside the object, so one object can carry a shape that is not at its pivot.</summary>
    public Vector3 Offset;
    public Vector3 Size = Vector3.One;
}

/// <summary>
/// A character figure made of simple meshes and posed from its animation controller's state
/// (the "skinned mesh" of a crowd member or a leader).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The game's look of the figure (build, accessory...): the engine carries it to the drawing and never reads it.</summary>
    public int Style;
    /// <summary>A colour the style may use beside the material's.</summary>
    public Color StyleColor = Color.White;
    /// <summary>Phase offset so a crowd does not move in lockstep.</summary>
    public float Phase;

    [NoCopy] Animator? animator;

    /// <summary>The animator on the figure's object, whose state poses it; found once and kept while it is there.</summary>
    public Animator? Animator
    {
        get
        {
            var a = animator;
            if (a is not null && !a.destroyed && ReferenceEquals(a.GameObject, GameObject)) return a;
            return animator = GameObject.GetComponent<Animator>();
        }
    }

    /// <summary>Where something stands in front of the figure, it shows through as a flat silhouette of this colour; clear: it does not.</summary>
    public Color SeeThrough = Color.Clear;
}

/// <summary>Text drawn in the world, facing the camera (gate labels).</summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a capital letter in world units.</summary>
    public float CharacterSize = 1f;
    public bool Enabled { get; set; } = true;
    /// <summary>Pixels (y down) added to where the label shows, so labels that would meet on the screen stand apart.</summary>
    [NoCopy] public System.Numerics.Vector2 ScreenNudge;

    internal override void OnRegister() => Rendering.Add(this);
    internal override void OnUnregister() => Rendering.Remove(this);
}

/// <summary>A burst or a trail of small particles, simulated by the drawing backend from the moment the object wakes.</summary>
public sealed class ParticleEmitter : Component
{
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0);
    public int BurstCount = 12;
    /// <summary>Particles per second while the emitter lives (trails); 0 for a single burst.</summary>
    public float Rate;
    public float Speed = 3f;
    public float Lifetime = 0.8f;
    public float Size = 0.2f;
    public float Gravity = -6f;
    public float Spread = 1f;
    public bool Loop;
    [NoCopy] public double StartedAt;
    /// <summary>The drawing backend's own bookkeeping for this emitter (its bursts and trail so far); a copy starts without.</summary>
    [NoCopy] public object? BackendState;

    internal override void OnWake() => StartedAt = Time.ElapsedAsDouble;
    internal override void OnRegister() => Rendering.Add(this);
    internal override void OnUnregister() => Rendering.Remove(this);
}
