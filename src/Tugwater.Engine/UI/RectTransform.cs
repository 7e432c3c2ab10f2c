using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// An axis-aligned rectangle: the corner with the smallest coordinates and its size. In canvas space
/// (y up) that is the lower-left corner; in screen space (y down) the top-left one.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Edges included. A rectangle without area (an element scaled to 0) contains nothing.</summary>
    public bool Contains(Vector2 p) =>
        Width > 0 && Height > 0 && p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// The transform of a UI element: anchors in the parent's rectangle, a pivot, an anchored position and a size.
/// Canvas space has y growing upwards, in reference-resolution units. The anchored position is the local
/// position's x and y, so moving the element in the world moves its anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);

    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.X, p.Y); }
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    /// <summary>Anchors at one point of the parent, at <paramref name="anchor"/> (0..1 on each axis), with a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches over the parent's rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        Pivot = new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>The rectangle in its own space: relative to the pivot, before scale. Mesh vertices are in this space.</summary>
    public Rect Rect => UILayout.PivotRect(this);

    /// <summary>The rectangle in its parent's rectangle (origin at the parent's lower-left corner), before this element's own scale and rotation.</summary>
    public Rect GetLocalRect() => UILayout.LocalRect(this);

    /// <summary>The rectangle in canvas space, ignoring rotation, with scales applied about the pivots.</summary>
    public Rect GetCanvasRect() => UILayout.CanvasRect(this);

    /// <summary>The rectangle in screen pixels (y down), ignoring rotation.</summary>
    public Rect GetScreenRect() => UILayout.ScreenRect(this);

    /// <summary>Maps points of the element's own space to canvas and screen.</summary>
    public UIPlacement GetPlacement() => UILayout.Placement(this);

    internal override void CopyLocalFrom(Transform src)
    {
        base.CopyLocalFrom(src);
        if (src is RectTransform r)
        {
            AnchorMin = r.AnchorMin; AnchorMax = r.AnchorMax; Pivot = r.Pivot; SizeDelta = r.SizeDelta;
        }
    }
}
