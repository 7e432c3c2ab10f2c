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
    [NoCopy] internal bool materialDirty = true;

    public Color Color
    {
        get => color;
        set { color = value; SetVerticesDirty(); }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn.</summary>
    public virtual void SetVerticesDirty() => verticesDirty = true;

    /// <summary>Asks for the material to be refreshed before it is next drawn.</summary>
    public virtual void SetMaterialDirty() => materialDirty = true;

    /// <summary>Fills the mesh to draw; the base fills the element's rectangle with its colour.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper vh) => UILayout.FillRect(this, vh);

    /// <summary>Does a press at this screen point (pixels, y down) hit the element? The base tests its rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => UILayout.ScreenRect(RectTransform).Contains(screenPoint);

    /// <summary>Rebuilds the mesh into <paramref name="vh"/> when it is dirty; returns whether it did.</summary>
    public bool Rebuild(VertexHelper vh)
    {
        if (!verticesDirty) return false;
        vh.Clear();
        OnPopulateMesh(vh);
        verticesDirty = false;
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
        set { sprite = value; SetVerticesDirty(); }
    }
}
