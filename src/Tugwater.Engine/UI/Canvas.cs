using System.Numerics;

namespace Tugwater.Engine;

/// <summary>The root of a UI tree, drawn over the 3-D view and scaled from its reference resolution to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>Canvases with a higher order are drawn later, on top, and hit first.</summary>
    public int SortingOrder;

    /// <summary>Screen pixels per canvas unit: the reference resolution fitted inside the screen.</summary>
    public float ScaleFactor => ScaleFor(ReferenceResolution);

    /// <summary>The canvas's own size in canvas units (the screen divided by the scale factor), so it always covers the screen.</summary>
    public Vector2 Size => SizeFor(ReferenceResolution);

    internal static float ScaleFor(Vector2 reference)
    {
        float k = MathF.Min(Screen.Width / reference.X, Screen.Height / reference.Y);
        return float.IsFinite(k) && k > 0 ? k : 0f;
    }

    // A zero-sized (minimised) window leaves the canvas at its reference size rather than dividing by zero.
    internal static Vector2 SizeFor(Vector2 reference)
    {
        float k = ScaleFor(reference);
        return k > 0 ? new Vector2(Screen.Width / k, Screen.Height / k) : reference;
    }

    internal override void OnRegister() => UISystem.Add(this);
    internal override void OnUnregister() => UISystem.Remove(this);
}

/// <summary>Fades everything under it: alphas multiply down the tree. It can also stop presses reaching its elements.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    public bool BlocksRaycasts = true;
    public bool Interactable = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}

/// <summary>A vertex of a UI mesh, in the element's local rectangle space.</summary>
public readonly record struct UIVertex(Vector2 Position, Color Color, Vector2 Uv);

/// <summary>The buffer a graphic fills with its mesh.</summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> vertices = new();
    readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;
    public int CurrentIndexCount => indices.Count;
    public IReadOnlyList<UIVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    public void Clear() { vertices.Clear(); indices.Clear(); }
    public void AddVert(UIVertex v) => vertices.Add(v);
    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }
}
