using System.Numerics;

namespace Tugwater.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y grows upwards in canvas space).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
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

    /// <summary>The rectangle in its parent's space, before this element's own scale and rotation.</summary>
    public Rect GetLocalRect() => UILayout.LocalRect(this);

    /// <summary>The rectangle in canvas space, ignoring rotation, with scales applied about the pivots.</summary>
    public Rect GetCanvasRect() => UILayout.CanvasRect(this);

    /// <summary>The rectangle in screen pixels (y down), ignoring rotation.</summary>
    public Rect GetScreenRect() => UILayout.ScreenRect(this);

    internal override void CopyLocalFrom(Transform src)
    {
        base.CopyLocalFrom(src);
        if (src is RectTransform r)
        {
            AnchorMin = r.AnchorMin; AnchorMax = r.AnchorMax; Pivot = r.Pivot; SizeDelta = r.SizeDelta;
        }
    }
}
