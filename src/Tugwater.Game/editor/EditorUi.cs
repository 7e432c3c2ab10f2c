/*
 * Builds the editor's screens out of engine UI objects and supplies the flat shapes drawn on them.
 * The static builders stack: a bare rect is made under a parent, placed from its top-left corner,
 * then given an image or text, and a button combines a filled box, the engine's button and a
 * centred label. Its parts come back in an EditorButton so that a screen can recolour, relabel or
 * hide it later. Separately, MeshPen appends coloured triangles to a VertexHelper during a
 * graphic's mesh rebuild, and OutlineGraphic uses it to draw a frame.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A button of the editor's screens: its back, its label and the engine's button, kept to recolour and relabel.</summary>
public sealed class EditorButton
{
    public required Image Back;
    public required Text Label;
    public required Button Button;
    public RectTransform Rect => Back.RectTransform;
    /// <summary>
    /// The colour Lit(false) goes back to. Setting Back.Color directly lasts only until the next
    /// Lit call, so a lasting change of colour must be made here too.
    /// </summary>
    public Color Normal;

    /// <summary>
    /// With no colour given, the lit state uses EditorUi.Chosen.
    /// </summary>
    public void Lit(bool on, Color? lit = null) => Back.Color = on ? lit ?? EditorUi.Chosen : Normal;

    /// <summary>
    /// The label is a child of Back and the engine's button sits on the same object, so switching
    /// that one object hides all three.
    /// </summary>
    public void Show(bool on) => Back.GameObject.SetActive(on);
}

/// <summary>
/// Small builders for the editor's screens (the level editor and MY LEVELS), laid out on a 1280 x 720 canvas (720 x
/// 1280 when the window stands upright) from the top-left corner of each parent, in canvas units.
/// </summary>
internal static class EditorUi
{
    public static readonly Vector2 Landscape = new(1280, 720), Portrait = new(720, 1280);

    public static readonly Color Back = Color.Hex("#1B2233");
    public static readonly Color Panel = Color.Hex("#252E44");
    public static readonly Color Field = Color.Hex("#11172A");
    public static readonly Color Key = Color.Hex("#3A4766");
    public static readonly Color Chosen = Color.Hex("#3F6FE0");
    public static readonly Color Go = Color.Hex("#2E9E58");
    public static readonly Color Danger = Color.Hex("#C8442F");
    public static readonly Color Bad = Color.Hex("#FF6A55");
    public static readonly Color Good = Color.Hex("#7CDB8A");
    /// <summary>
    /// White at 70% opacity, so whatever lies behind tints it.
    /// </summary>
    public static readonly Color Dim = new(1, 1, 1, 0.7f);

    /// <summary>The reference resolution that suits the screen's shape: wide for a wide window, tall for a tall one.</summary>
    public static Vector2 ReferenceFor(int width, int height) => width >= height ? Landscape : Portrait;

    /// <summary>A canvas for the editor's screens, of the right shape for the window.</summary>
    public static Canvas Canvas(GameObject go)
    {
        var c = go.AddComponent<Canvas>();
        // The shape is read once, when the canvas is made; a window turned from wide to tall
        // afterwards keeps the old reference until this is set again. A square window counts as
        // wide.
        c.ReferenceResolution = ReferenceFor(Screen.Width, Screen.Height);
        return c;
    }

    public static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rect: true);
        // The cast holds because the object is created with rect: true.
        return (RectTransform)go.Transform;
    }

    /// <summary>Puts <paramref name="r"/> at (x, y) from its parent's top-left corner (y down), w x h big.</summary>
    public static RectTransform At(this RectTransform r, float x, float y, float w, float h) =>
        r.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));

    /// <summary>
    /// Unless catchesPresses is set, the image is no raycast target, so decoration does not take
    /// presses meant for what is behind it.
    /// </summary>
    public static Image Fill(RectTransform r, Color color, float radius = 0, bool catchesPresses = false)
    {
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = catchesPresses;
        return img;
    }

    public static Image Box(string name, Transform parent, float x, float y, float w, float h, Color color, float radius = 0, bool catchesPresses = false) =>
        Fill(Rect(name, parent).At(x, y, w, h), color, radius, catchesPresses);

    public static Text Label(string name, Transform parent, string text, float size, float x, float y, float w, float h,
                             TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = true)
    {
        var r = Rect(name, parent).At(x, y, w, h);
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        t.Bold = bold;
        t.OutlineWidth = 0;
        // Text never takes presses, so a label lying over a button leaves them to the button's
        // back.
        t.RaycastTarget = false;
        return t;
    }

    public static EditorButton Button(string name, Transform parent, string label, float x, float y, float w, float h, Action onClick,
                                      Color? color = null, float font = 15)
    {
        // The back must catch presses, since the label above it does not.
        var back = Box(name, parent, x, y, w, h, color ?? Key, 6, catchesPresses: true);
        var button = back.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var text = Label("Label", back.Transform, label, font, 0, 0, w, h, TextAnchor.MiddleCenter);
        return new EditorButton { Back = back, Label = text, Button = button, Normal = color ?? Key };
    }

    /// <summary>Lines no longer than <paramref name="columns"/> characters, broken between words.</summary>
    public static string Wrap(string text, int columns)
    {
        // Short text, or a width under 8 columns, comes back unchanged.
        if (text.Length <= columns || columns < 8) return text;
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The 1 counts the joining space. With 10 columns, "place the pool" keeps "place the"
            // (5 + 1 + 3 = 9) and breaks before "pool" (9 + 1 + 4 = 14). A single word longer than
            // the limit is not split and gets a line to itself.
            if (line.Length > 0 && line.Length + 1 + word.Length > columns)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        // The loop stores a line only when the next word overflows it, so the last one is added
        // here.
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join('\n', lines);
    }
}

/// <summary>A graphic that draws a rectangle's outline only, <see cref="Width"/> canvas units thick.</summary>
public sealed class OutlineGraphic : Graphic
{
    float width = 2;

    public float Width
    {
        get => width;
        // The width is baked into the mesh, so a change has to ask for a rebuild.
        set { width = value; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var pen = new MeshPen(vh);
        // Limits the thickness to half the shorter side, so opposite edges never cross: a 10 x 4
        // rectangle with width 3 gets 2 and is filled.
        float w = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2);
        pen.Rect(new Vector2(r.X, r.YMax - w), new Vector2(r.XMax, r.YMax), Color);
        pen.Rect(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y + w), Color);
        // The side strips stop short of the top and bottom ones, so no corner is painted twice,
        // which would show with a translucent colour.
        pen.Rect(new Vector2(r.X, r.Y + w), new Vector2(r.X + w, r.YMax - w), Color);
        pen.Rect(new Vector2(r.XMax - w, r.Y + w), new Vector2(r.XMax, r.YMax - w), Color);
    }

    public override bool Raycast(Vector2 screenPoint) => false;
}

/// <summary>Draws flat shapes into a UI mesh, in the element's own space (y up).</summary>
public readonly struct MeshPen(VertexHelper vh)
{
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Indices count from the vertices already present, which lets shapes follow one another in
        // one mesh.
        int i = vh.CurrentVertCount;
        vh.AddVert(new UIVertex(a, color, Vector2.Zero));
        vh.AddVert(new UIVertex(b, color, Vector2.Zero));
        vh.AddVert(new UIVertex(c, color, Vector2.Zero));
        vh.AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>
    /// Corners must be given in order round the edge, because the two triangles share the diagonal
    /// from a to c.
    /// </summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        int i = vh.CurrentVertCount;
        vh.AddVert(new UIVertex(a, color, Vector2.Zero));
        vh.AddVert(new UIVertex(b, color, Vector2.Zero));
        vh.AddVert(new UIVertex(c, color, Vector2.Zero));
        vh.AddVert(new UIVertex(d, color, Vector2.Zero));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    public void Rect(Vector2 min, Vector2 max, Color color) =>
        Quad(min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y), color);

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        // A line of almost no length has no direction, and dividing by its length below would give
        // unusable coordinates.
        if (len < 1e-4f) return;
        // A half-width step at right angles to the line: from (0, 0) to (10, 0) with width 2 it is
        // (0, 1), so the quad spans y from -1 to 1.
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        Quad(a - n, a + n, b + n, b - n, color);
    }

    /// <summary>
    /// The lines are centred on the rectangle's edge, so half the width falls outside it. The
    /// horizontal ones run half a width further at each end to fill the outer corners.
    /// </summary>
    public void RectOutline(Vector2 min, Vector2 max, float width, Color color)
    {
        Line(new Vector2(min.X - width / 2, min.Y), new Vector2(max.X + width / 2, min.Y), width, color);
        Line(new Vector2(min.X - width / 2, max.Y), new Vector2(max.X + width / 2, max.Y), width, color);
        Line(new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), width, color);
        Line(new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), width, color);
    }

    public void Disc(Vector2 c, float r, Color color, int segments = 16)
    {
        int i0 = vh.CurrentVertCount;
        vh.AddVert(new UIVertex(c, color, Vector2.Zero));
        // Runs to segments inclusive, so the last rim point meets the first and closes the disc:
        // 16 segments take 18 vertices and 16 triangles.
        for (int k = 0; k <= segments; k++)
        {
            float a = k * MathF.Tau / segments;
            vh.AddVert(new UIVertex(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, color, Vector2.Zero));
            // Rim point k is vertex i0 + k + 1, so each triangle joins the centre, the previous
            // rim point and this one.
            if (k > 0) vh.AddTriangle(i0, i0 + k, i0 + k + 1);
        }
    }

    public void Ring(Vector2 c, float r, float width, Color color, int segments = 24)
    {
        // The width is centred on r, and the inner radius stops at 0: r = 1 with width 4 gives a
        // full disc of radius 3.
        float inner = MathF.Max(r - width / 2, 0), outer = r + width / 2;
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
            var u0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var u1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Quad(c + u0 * inner, c + u0 * outer, c + u1 * outer, c + u1 * inner, color);
        }
    }
}
