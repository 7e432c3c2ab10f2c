using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Base of every drawable UI element; it also takes part in pointer hit-testing. Three steps can be
/// overridden: mark vertices dirty, mark material dirty, populate mesh.
/// </summary>
[RequireComponent(typeof(CanvasRenderer))]
public abstract class Graphic : Behaviour
{
    Color color = Color.White;
    public bool RaycastTarget = true;
    [NoCopy] internal bool verticesDirty = true;
    [NoCopy] Rect builtRect;

    public Color Color
    {
        get => color;
        set { color = value; SetVerticesDirty(); }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas the element is drawn on, or none.</summary>
    public Canvas? Canvas => UILayout.CanvasOf(Transform);

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn.</summary>
    public virtual void SetVerticesDirty() => verticesDirty = true;

    /// <summary>
    /// Asks for the material to be refreshed. The painter looks up every element's sprite and colour as it
    /// draws, so the base has nothing to refresh; the step is there for an element to override.
    /// </summary>
    public virtual void SetMaterialDirty() { }

    /// <summary>
    /// Fills the mesh to draw, in the element's own space (<see cref="RectTransform.Rect"/>: relative to the
    /// pivot, canvas units before scale, y up). The base fills the element's rectangle with its colour.
    /// Triangles turn clockwise in that space (counter-clockwise on screen, y down). Vertex colours leave
    /// out canvas-group alpha, which the painter multiplies in when it draws.
    /// </summary>
    protected virtual void OnPopulateMesh(VertexHelper vh) => UILayout.FillRect(this, vh);

    /// <summary>Does a press at this screen point (pixels, y down) hit the element? The base tests its rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => UILayout.ScreenRect(RectTransform).Contains(screenPoint);

    /// <summary>
    /// Rebuilds the mesh into <paramref name="vh"/> when it is dirty or the element's size or pivot changed
    /// since the last build; returns whether it did. Map the vertices with <see cref="RectTransform.GetPlacement"/>.
    /// </summary>
    public bool Rebuild(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        if (!verticesDirty && rect == builtRect) return false;
        vh.Clear();
        OnPopulateMesh(vh);
        verticesDirty = false;
        builtRect = rect;
        return true;
    }
}

/// <summary>Marks an object the UI painter draws; added with every graphic.</summary>
public sealed class CanvasRenderer : Component { }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line (or a few) of text.</summary>
public class Text : Graphic
{
    string value = "";
    public float FontSize = 60f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold = true;
    /// <summary>An outline keeps white numbers readable over a bright scene; width 0 draws none.</summary>
    public Color OutlineColor = new(0, 0, 0, 0.6f);
    public float OutlineWidth;

    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (value == this.value) return;
            this.value = value;
            SetVerticesDirty();
        }
    }

    /// <summary>No mesh: the painter owns the font and lays the glyphs out in the rectangle itself.</summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

/// <summary>A picture made of pixels, built in code (icons, the hand, the coin).</summary>
public sealed class Sprite(string name, int width, int height, byte[] rgba)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>RGBA rows from the top.</summary>
    public byte[] Pixels { get; } = rgba;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    static int nextId;
}

/// <summary>A sprite, or a solid panel with rounded corners when it has none.</summary>
public class Image : Graphic
{
    Sprite? sprite;
    public float CornerRadius;
    public bool PreserveAspect = true;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    const int CornerSegments = 6;

    /// <summary>
    /// A sprite: one quad over the rectangle (fitted inside it at the sprite's aspect when asked), UVs over the
    /// whole picture with (0,0) at its top-left pixel. No sprite: the rectangle, with rounded corners when
    /// <see cref="CornerRadius"/> is set (a fan around the centre).
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        if (sprite is not null)
        {
            if (PreserveAspect) r = FitAspect(r, sprite.Width, sprite.Height);
            UILayout.AddQuad(vh, r, Color, new Rect(0, 0, 1, 1));
            return;
        }
        float radius = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) / 2);
        if (!(radius > 0)) { UILayout.AddQuad(vh, r, Color, new Rect(0, 0, 1, 1)); return; }
        AddRounded(vh, r, radius);
    }

    static Rect FitAspect(Rect r, int w, int h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = (float)w / h;
        if (r.Width / r.Height > aspect)
        {
            float nw = r.Height * aspect;
            return new Rect(r.X + (r.Width - nw) / 2, r.Y, nw, r.Height);
        }
        float nh = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - nh) / 2, r.Width, nh);
    }

    void AddRounded(VertexHelper vh, Rect r, float radius)
    {
        var c = Color;
        var centre = r.Center;
        vh.AddVert(Vertex(r, centre, c));
        // Corner centres counter-clockwise from the lower-right, each sweeping a quarter turn.
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius),
            new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius),
        };
        for (int k = 0; k < 4; k++)
        {
            float start = -MathF.PI / 2 + k * MathF.PI / 2;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + s * (MathF.PI / 2) / CornerSegments;
                vh.AddVert(Vertex(r, corners[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, c));
            }
        }
        int ring = 4 * (CornerSegments + 1);
        for (int i = 0; i < ring; i++) vh.AddTriangle(0, 1 + (i + 1) % ring, 1 + i);
    }

    static UIVertex Vertex(Rect r, Vector2 p, Color c) =>
        new(p, c, new Vector2((p.X - r.X) / r.Width, (r.YMax - p.Y) / r.Height));
}
