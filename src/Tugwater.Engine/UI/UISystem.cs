using System.Numerics;

namespace Tugwater.Engine;

/// <summary>Layout of rect transforms: from anchors, pivot, anchored position and size to canvas and screen rectangles.</summary>
public static class UILayout
{
    public static Rect LocalRect(RectTransform r) => throw new NotImplementedException();
    public static Rect CanvasRect(RectTransform r) => throw new NotImplementedException();
    public static Rect ScreenRect(RectTransform r) => throw new NotImplementedException();

    /// <summary>The product of the canvas-group alphas from the element up to its canvas.</summary>
    public static float GroupAlpha(Transform t) => throw new NotImplementedException();

    internal static void FillRect(Graphic g, VertexHelper vh) => throw new NotImplementedException();
}

/// <summary>The canvases, in drawing order.</summary>
public static class UISystem
{
    static readonly List<Canvas> canvases = new();

    public static IReadOnlyList<Canvas> Canvases => canvases;

    internal static void Add(Canvas c) => canvases.Add(c);
    internal static void Remove(Canvas c) => canvases.Remove(c);
    internal static void Reset() => canvases.Clear();
}

/// <summary>
/// Sends pointer-down to the topmost hit element under the pointer (the handler found on it or its
/// parents), keeps the pointer's record up to date while it is held, and sends pointer-up and click.
/// </summary>
public static class EventSystem
{
    /// <summary>The topmost graphic hit at a screen point (pixels, y down), or none.</summary>
    public static Graphic? RaycastTop(Vector2 screenPoint) => throw new NotImplementedException();

    public static int HeldPointerCount => throw new NotImplementedException();

    internal static void Process() { }
    internal static void Reset() { }
}
