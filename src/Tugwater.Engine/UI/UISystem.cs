using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Where an element sits, ready to map its mesh: an element-space point (relative to the pivot, canvas
/// units before any scale, y up — the space of <see cref="RectTransform.Rect"/> and of mesh vertices)
/// goes to canvas space and to screen pixels. Rotation is not applied.
/// </summary>
public readonly struct UIPlacement
{
    /// <summary>Canvas position of the element's pivot.</summary>
    public readonly Vector2 Pivot;
    /// <summary>Product of the local scales from the element up to (not including) its canvas.</summary>
    public readonly Vector2 Scale;
    /// <summary>Screen pixels per canvas unit.</summary>
    public readonly float ScaleFactor;
    readonly float screenHeight;

    internal UIPlacement(Vector2 pivot, Vector2 scale, float scaleFactor, float screenHeight)
    {
        Pivot = pivot;
        Scale = scale;
        ScaleFactor = scaleFactor;
        this.screenHeight = screenHeight;
    }

    public Vector2 ToCanvas(Vector2 local) => Pivot + local * Scale;

    /// <summary>Screen pixels, y down.</summary>
    public Vector2 ToScreen(Vector2 local)
    {
        var c = ToCanvas(local);
        return new Vector2(c.X * ScaleFactor, screenHeight - c.Y * ScaleFactor);
    }
}

/// <summary>
/// Layout of rect transforms: from anchors, pivot, anchored position and size to canvas and screen rectangles.
/// Everything is computed on demand from the current values (no cache to go stale) and allocates nothing.
/// <para>
/// Spaces: an element's local rect is in its parent's rectangle, origin at the parent's lower-left corner,
/// y up. Canvas space has its origin at the canvas's lower-left corner, y up, in canvas units. Screen space
/// is pixels from the top-left, y down. A canvas's own rectangle is always the whole canvas. An element
/// with no canvas above it is laid out inside a default 1080x1920-reference canvas at the origin; so is one
/// whose parent is a plain transform. Scales apply about each element's pivot; rotation is ignored here.
/// </para>
/// </summary>
public static class UILayout
{
    static readonly Vector2 DefaultReference = new(1080, 1920);

    /// <summary>The rectangle in the parent's rectangle (origin at the parent's lower-left), before this element's scale.</summary>
    public static Rect LocalRect(RectTransform r)
    {
        var canvas = r.GameObject.GetComponent<Canvas>();
        if (canvas is not null) { var s = canvas.Size; return new Rect(0, 0, s.X, s.Y); }
        ParentFrame(r, out var parentSize, out _, out _, out _);
        return Within(r, parentSize);
    }

    /// <summary>The rectangle in canvas space, ignoring rotation, with every level's scale applied about its pivot.</summary>
    public static Rect CanvasRect(RectTransform r)
    {
        Resolve(r, out var size, out var origin, out var scale, out _);
        var far = origin + size * scale;
        var min = Vector2.Min(origin, far);
        var max = Vector2.Max(origin, far);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The rectangle in screen pixels; its X, Y is the top-left corner (y down). Rotation ignored.</summary>
    public static Rect ScreenRect(RectTransform r)
    {
        var c = CanvasRect(r);
        float k = ScaleFactorOf(CanvasOf(r));
        return new Rect(c.X * k, Screen.Height - c.YMax * k, c.Width * k, c.Height * k);
    }

    /// <summary>How to map the element's own points (mesh vertices) to canvas and screen.</summary>
    public static UIPlacement Placement(RectTransform r)
    {
        Resolve(r, out var size, out var origin, out var scale, out var canvas);
        return new UIPlacement(origin + size * r.Pivot * scale, scale, ScaleFactorOf(canvas), Screen.Height);
    }

    /// <summary>The element's rectangle in its own space: relative to its pivot, canvas units before scale.</summary>
    public static Rect PivotRect(RectTransform r)
    {
        var size = LocalRect(r);
        return new Rect(-r.Pivot.X * size.Width, -r.Pivot.Y * size.Height, size.Width, size.Height);
    }

    /// <summary>The nearest canvas at or above the element, or none.</summary>
    public static Canvas? CanvasOf(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Screen pixels per canvas unit for a canvas, or for the default canvas when there is none.</summary>
    public static float ScaleFactorOf(Canvas? c) => c?.ScaleFactor ?? Canvas.ScaleFor(DefaultReference);

    /// <summary>A screen point (pixels, y down) in a canvas's space (y up).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, Canvas? c)
    {
        float k = ScaleFactorOf(c);
        if (!(k > 0)) return Vector2.Zero;
        return new Vector2(screen.X / k, (Screen.Height - screen.Y) / k);
    }

    /// <summary>A canvas point (y up) in screen pixels (y down).</summary>
    public static Vector2 CanvasToScreen(Vector2 point, Canvas? c)
    {
        float k = ScaleFactorOf(c);
        return new Vector2(point.X * k, Screen.Height - point.Y * k);
    }

    /// <summary>The product of the canvas-group alphas from the element up to its canvas.</summary>
    public static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.Parent)
        {
            var go = x.GameObject;
            if (go.GetComponent<CanvasGroup>() is { } g) a *= g.Alpha;
            if (go.GetComponent<Canvas>() is not null) break;
        }
        return a;
    }

    /// <summary>False when a canvas group from the element up to its canvas is not interactable.</summary>
    public static bool GroupsInteractable(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var go = x.GameObject;
            if (go.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            if (go.GetComponent<Canvas>() is not null) break;
        }
        return true;
    }

    /// <summary>A quad over the element's rectangle in its own colour: lower-left, upper-left, upper-right, lower-right.</summary>
    internal static void FillRect(Graphic g, VertexHelper vh) => AddQuad(vh, PivotRect(g.RectTransform), g.Color, new Rect(0, 0, 1, 1));

    /// <summary>Adds a quad; <paramref name="uv"/> spans the picture with (0,0) at its top-left pixel.</summary>
    internal static void AddQuad(VertexHelper vh, Rect r, Color color, Rect uv)
    {
        int i = vh.CurrentVertCount;
        vh.AddVert(new UIVertex(new Vector2(r.X, r.Y), color, new Vector2(uv.X, uv.YMax)));
        vh.AddVert(new UIVertex(new Vector2(r.X, r.YMax), color, new Vector2(uv.X, uv.Y)));
        vh.AddVert(new UIVertex(new Vector2(r.XMax, r.YMax), color, new Vector2(uv.XMax, uv.Y)));
        vh.AddVert(new UIVertex(new Vector2(r.XMax, r.Y), color, new Vector2(uv.XMax, uv.YMax)));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    // --- composition ------------------------------------------------------------------------

    // An element's own space has its origin at its lower-left corner, in its own (unscaled) units;
    // canvas point = origin + scale * own point.
    static void Resolve(RectTransform r, out Vector2 size, out Vector2 origin, out Vector2 scale, out Canvas? canvas)
    {
        canvas = r.GameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            size = canvas.Size;
            origin = Vector2.Zero;
            scale = Vector2.One;
            return;
        }
        ParentFrame(r, out var parentSize, out var parentOrigin, out var parentScale, out canvas);
        var local = Within(r, parentSize);
        size = new Vector2(local.Width, local.Height);
        var own = new Vector2(r.LocalScale.X, r.LocalScale.Y);
        var pivotInParent = new Vector2(local.X, local.Y) + size * r.Pivot;
        scale = parentScale * own;
        origin = parentOrigin + parentScale * (pivotInParent - size * r.Pivot * own);
    }

    static void ParentFrame(RectTransform r, out Vector2 size, out Vector2 origin, out Vector2 scale, out Canvas? canvas)
    {
        if (r.Parent is RectTransform p)
        {
            Resolve(p, out size, out origin, out scale, out canvas);
            return;
        }
        size = Canvas.SizeFor(DefaultReference);
        origin = Vector2.Zero;
        scale = Vector2.One;
        canvas = null;
    }

    static Rect Within(RectTransform r, Vector2 parentSize)
    {
        var aMin = parentSize * r.AnchorMin;
        var aSize = parentSize * r.AnchorMax - aMin;
        var size = aSize + r.SizeDelta;
        var pivotPoint = aMin + aSize * r.Pivot + r.AnchoredPosition;
        var min = pivotPoint - size * r.Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>A world's canvases, reached through <see cref="UISystem"/>.</summary>
internal sealed class CanvasRegistry
{
    readonly List<Canvas> registered = new();
    readonly List<Canvas> ordered = new();

    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // Sorting orders may change at any time; a stable insertion sort of a handful is cheap.
            ordered.Clear();
            for (int i = 0; i < registered.Count; i++)
            {
                var c = registered[i];
                int j = ordered.Count;
                while (j > 0 && ordered[j - 1].SortingOrder > c.SortingOrder) j--;
                ordered.Insert(j, c);
            }
            return ordered;
        }
    }

    public void CollectDrawOrder(List<Graphic> into)
    {
        into.Clear();
        var list = Canvases;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.GameObject.ActiveInHierarchy) Collect(c.Transform, into, true);
        }
    }

    static void Collect(Transform t, List<Graphic> into, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        if (!isRoot && go.GetComponent<Canvas>() is not null) return; // a nested canvas draws in its own turn
        if (go.GetComponent<Graphic>() is { Enabled: true } g) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, false);
    }

    internal void Add(Canvas c)
    {
        if (!registered.Contains(c)) registered.Add(c);
    }

    internal void Remove(Canvas c) => registered.Remove(c);
}

/// <summary>The canvases, in drawing order: by sorting order, then by registration.</summary>
public static class UISystem
{
    /// <summary>Every registered canvas, the one drawn first (and hit last) first.</summary>
    public static IReadOnlyList<Canvas> Canvases => EngineWorld.Current.canvases.Canvases;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the graphics to draw, back to front: canvases in
    /// drawing order, inside each the hierarchy depth first (a parent before its children, earlier siblings
    /// first). Inactive objects and disabled graphics are left out; canvas-group alpha is not looked at.
    /// </summary>
    public static void CollectDrawOrder(List<Graphic> into) => EngineWorld.Current.canvases.CollectDrawOrder(into);

    internal static void Add(Canvas c) => EngineWorld.Current.canvases.Add(c);
    internal static void Remove(Canvas c) => EngineWorld.Current.canvases.Remove(c);
}
