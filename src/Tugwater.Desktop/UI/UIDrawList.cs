using System.Numerics;
using Tugwater.Desktop.Drawing;
using Tugwater.Engine;
using EColor = Tugwater.Engine.Color;

namespace Tugwater.Desktop.UI;

public enum UIOp : byte { Rect, Rounded, Ring, Sprite, Text, Circle, Triangles, Push, Pop }

/// <summary>One step of painting the UI, in screen pixels (y down).</summary>
public struct UICommand
{
    public UIOp Op;
    public TextHAlign H;
    public TextVAlign V;
    public bool Bold;
    /// <summary>Rect, Rounded, Ring, Sprite, Text: the box. Circle: centre (X, Y) and radius (Width). Push: pivot (X, Y), angle in degrees (Width), scale (Height).</summary>
    public float X, Y, Width, Height;
    /// <summary>Rounded, Ring: roundness. Text: size.</summary>
    public float A;
    /// <summary>Rounded, Ring: segments. Text: outline width.</summary>
    public float B;
    /// <summary>Ring: the line's thickness.</summary>
    public float Thickness;
    /// <summary>Triangles: the first vertex and how many (three a triangle).</summary>
    public int First, Count;
    public EColor Color, Outline;
    /// <summary>Text: the string. Sprite: the sprite.</summary>
    public object? Item;
}

/// <summary>A UI vertex as painted: screen position and colour.</summary>
public struct UIPoint
{
    public Vector2 At;
    public EColor Color;
}

/// <summary>The UI of a frame as a list of painting steps, kept from frame to frame; nothing is drawn yet.</summary>
public sealed class UIDrawList
{
    UICommand[] commands = new UICommand[256];
    UIPoint[] points = new UIPoint[256];

    public int Count { get; private set; }
    public int PointCount { get; private set; }

    public ref readonly UICommand this[int i] => ref commands[i];
    public ReadOnlySpan<UIPoint> Points => points.AsSpan(0, PointCount);

    public void Clear()
    {
        // Strings and sprites are let go; the numbers are overwritten anyway.
        for (int i = 0; i < Count; i++) commands[i].Item = null;
        Count = 0;
        PointCount = 0;
    }

    public ref UICommand Add(UIOp op)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[Count++];
        c = default;
        c.Op = op;
        return ref c;
    }

    public void AddPoint(Vector2 at, EColor color)
    {
        if (PointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[PointCount++] = new UIPoint { At = at, Color = color };
    }
}
