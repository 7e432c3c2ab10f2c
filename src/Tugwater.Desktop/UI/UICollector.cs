/*
 * Turns the live UI tree into a flat list of draw commands, afresh on each Collect call. Collect
 * picks the active canvases, sorts them and walks each with CollectNode, which hands scale and
 * shade down as arguments, while canvasScale is a field set per canvas. Graphics and sliders
 * become commands in the methods below it, with rectangles and group alpha taken from UILayout.
 * Push and Pop bracket a turned or pressed node with its whole subtree, so they must stay paired.
 * Meshes of custom graphics are kept between calls and copied again only when Rebuild returns
 * true.
 */
using System.Numerics;
using Tugwater.Desktop.Drawing;
using Tugwater.Engine;
using EColor = Tugwater.Engine.Color;
using Image = Tugwater.Engine.Image;
using Transform = Tugwater.Engine.Transform;

namespace Tugwater.Desktop.UI;

/// <summary>
/// Lays the UI out into a draw list (<see cref="UIDrawList"/>), without a graphics context: every canvas by
/// sorting order, each tree depth first (parents under their children), skipping inactive objects. Scale and
/// z rotation of rect transforms turn around their pivots; a pressed button shows darker and a little
/// smaller; colours fade with the canvas groups. <see cref="UIPainter"/> paints the list.
/// </summary>
public sealed class UICollector
{
    const float PressedScale = 0.95f;
    const float PressedShade = 0.8f;

    readonly List<Canvas> canvases = new();
    /// <summary>
    /// Keyed by reference, one entry per graphic instance; entries outlive a Collect call and leave
    /// only through ForgetDeadMeshes.
    /// </summary>
    readonly Dictionary<Graphic, CustomMesh> customMeshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Graphic> staleMeshes = new();
    readonly VertexHelper vh = new();
    float canvasScale;

    /// <summary>
    /// The arrays only grow, so the counts say how much is valid: after a mesh of 12 vertices and
    /// then one of 6, Vertices still has 12 slots and VertexCount is 6.
    /// </summary>
    sealed class CustomMesh
    {
        public UIVertex[] Vertices = [];
        public int[] Indices = [];
        public int VertexCount, IndexCount;
    }

    public UIDrawList List { get; } = new();

    public void Collect()
    {
        List.Clear();
        canvases.Clear();
        var all = UISystem.Canvases;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsAlive() && all[i].GameObject.ActiveInHierarchy) canvases.Add(all[i]);
        // Stable insertion sort by sorting order: equal orders keep their creation order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            // The strict comparison is what keeps equal orders in place: with orders 1, 0, 1 the 0
            // moves to the front and the two 1s stay as they were.
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }

        foreach (var canvas in canvases)
        {
            // Must be set before the walk: text sizes, outlines, corner radii and the focus ring
            // all read it.
            canvasScale = canvas.ScaleFactor;
            CollectNode(canvas.Transform, 1f, 1f, isRoot: true);
        }
        canvases.Clear();
        ForgetDeadMeshes();
    }

    /// <summary>
    /// Adds one node, then its children, so children paint over it. The scale is the product of the
    /// local Y scales below the canvas: 0.5 under 0.5 gives 0.25. The root counts as 1, since
    /// canvasScale is multiplied in separately.
    /// </summary>
    void CollectNode(Transform t, float parentScale, float shade, bool isRoot = false)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive()) return;
        if (!isRoot && go.GetComponent<Canvas>() is not null) return; // a nested canvas draws in its own turn
        var rt = t as RectTransform;
        // Scales multiply from below the canvas down, as the layout does.
        float scale = isRoot ? 1f : parentScale * MathF.Abs(t.LocalScale.Y);

        bool pushed = false;
        if (rt is not null)
        {
            var button = go.GetComponent<Button>();
            bool pressed = button is not null && button.IsPressed && button.Interactable;
            // Changes only this call's copy, so the darker shade reaches the button's children but
            // not its siblings.
            if (pressed) shade *= PressedShade;
            float angle = ZAngle(t.LocalRotation);
            if (MathF.Abs(angle) > 0.01f || pressed)
            {
                var r = UILayout.ScreenRect(rt);
                ref var push = ref List.Add(UIOp.Push);
                // The pivot is a fraction of the rectangle measured from the bottom, hence the
                // flip for y: with r.Y 100, height 40 and pivot 0.25, the centre of the turn lies
                // at 130.
                push.X = r.X + r.Width * rt.Pivot.X;
                push.Y = r.Y + r.Height * (1f - rt.Pivot.Y);
                // Canvas angles turn counter-clockwise with y up; the screen's y runs down.
                push.Width = MathF.Abs(angle) > 0.01f ? -angle : 0f;
                // A Push carries its angle in Width and its scale in Height, so a node that is
                // only turned needs 1 here, not 0.
                push.Height = pressed ? PressedScale : 1f;
                pushed = true;
            }

            // A node scaled to almost nothing draws no graphics of its own, but the walk still
            // goes on to its children and reaches the Pop.
            if (scale > 1e-4f) CollectGraphics(go, rt, scale, shade);
        }

        for (int i = 0; i < t.ChildCount; i++) CollectNode(t.GetChild(i), scale, shade);
        // Added after the children, so the ring lies over the button's own contents, and before
        // the Pop, so it turns and shrinks with the button.
        if (rt is not null && EventSystem.FocusedButton is { } focused && focused.GameObject == go) FocusRing(rt);

        if (pushed) List.Add(UIOp.Pop);
    }

    /// <summary>The gamepad's focus: a bright rounded ring around the button the A button would press.</summary>
    void FocusRing(RectTransform rt)
    {
        var r = UILayout.ScreenRect(rt);
        // The floors keep the ring visible on a small canvas: at a scale of 0.2 the padding would
        // be 2.8 and becomes 4, and the thickness below would be 2 and becomes 3.
        float pad = MathF.Max(4f, 14f * canvasScale);
        ref var c = ref List.Add(UIOp.Ring);
        Box(ref c, r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        c.A = 1f;
        c.B = RoundSegments(c.Height / 2);
        c.Thickness = MathF.Max(3f, 10f * canvasScale);
        c.Color = new EColor(1f, 1f, 1f, 0.92f);
    }

    void CollectGraphics(GameObject go, RectTransform rt, float scale, float shade)
    {
        // Component order is paint order when one object holds several graphics.
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (!c.IsAlive()) continue;
            switch (c)
            {
                case Slider slider when slider.Enabled:
                    CollectSlider(slider, rt, shade);
                    break;
                case Graphic g when g.Enabled:
                    CollectGraphic(g, rt, scale, shade);
                    break;
            }
        }
    }

    void CollectGraphic(Graphic g, RectTransform rt, float scale, float shade)
    {
        float alpha = UILayout.GroupAlpha(rt);
        var color = g.Color;
        // Shade darkens only the colour channels and group alpha only the opacity; whatever ends
        // up almost transparent adds no command.
        color = new EColor(color.R * shade, color.G * shade, color.B * shade, color.A * alpha);
        if (color.A <= 0.002f) return;
        var r = UILayout.ScreenRect(rt);

        switch (g)
        {
            case Image image:
                CollectImage(image, r, scale, color);
                break;
            case Text t:
                CollectText(t, r, scale, color, alpha);
                break;
            default:
                CollectCustom(g, rt, shade, alpha);
                break;
        }
    }

    void CollectImage(Image image, Rect r, float scale, EColor color)
    {
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        if (image.Sprite is { } sprite)
        {
            float x = r.X, y = r.Y, w = r.Width, h = r.Height;
            if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
            {
                // The smaller ratio fits the whole sprite, which is then centred: 200 by 100 in a
                // square of 100 gives k 0.5, so 100 by 50, moved down by 25.
                float k = MathF.Min(r.Width / sprite.Width, r.Height / sprite.Height);
                w = sprite.Width * k;
                h = sprite.Height * k;
                x = r.X + (r.Width - w) * 0.5f;
                y = r.Y + (r.Height - h) * 0.5f;
            }
            ref var c = ref List.Add(UIOp.Sprite);
            Box(ref c, x, y, w, h);
            c.Color = color;
            c.Item = sprite;
            return;
        }
        // Capped at half the shorter side, so the roundness passed below stays within 1: for 100
        // by 40, a radius of 10 gives 0.5, and one of 30 is cut to 20 and gives 1.
        float radius = MathF.Min(image.CornerRadius * canvasScale * scale, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius < 0.5f)
        {
            ref var c = ref List.Add(UIOp.Rect);
            Box(ref c, r.X, r.Y, r.Width, r.Height);
            c.Color = color;
        }
        else Rounded(r.X, r.Y, r.Width, r.Height, 2f * radius / MathF.Min(r.Width, r.Height), RoundSegments(radius), color);
    }

    static void Box(ref UICommand c, float x, float y, float w, float h)
    {
        c.X = x; c.Y = y; c.Width = w; c.Height = h;
    }

    void Rounded(float x, float y, float w, float h, float roundness, int segments, EColor color)
    {
        ref var c = ref List.Add(UIOp.Rounded);
        Box(ref c, x, y, w, h);
        c.A = roundness;
        c.B = segments;
        c.Color = color;
    }

    /// <summary>
    /// One segment per 3 pixels of radius, within 4 to 16: a radius of 6 gets 4, 30 gets 10, 60
    /// gets 16.
    /// </summary>
    static int RoundSegments(float radius) => Math.Clamp((int)(radius / 3f), 4, 16);

    void CollectText(Text t, Rect r, float scale, EColor color, float alpha)
    {
        var value = t.Value;
        if (value.Length == 0) return;
        float size = t.FontSize * canvasScale * scale;
        if (size < 1f) return;
        var (h, v) = Align(t.Alignment);
        var oc = t.OutlineColor;
        ref var c = ref List.Add(UIOp.Text);
        Box(ref c, r.X, r.Y, r.Width, r.Height);
        c.A = size;
        c.B = t.OutlineWidth * canvasScale * scale;
        c.Color = color;
        // The outline has a colour of its own, so the text's alpha is multiplied in as well as the
        // group's; otherwise it would stay behind when the text fades out.
        c.Outline = new EColor(oc.R, oc.G, oc.B, oc.A * alpha * t.Color.A);
        c.H = h;
        c.V = v;
        c.Bold = t.Bold;
        c.Item = value;
    }

    static (TextHAlign, TextVAlign) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextHAlign.Left, TextVAlign.Top),
        TextAnchor.UpperCenter => (TextHAlign.Center, TextVAlign.Top),
        TextAnchor.UpperRight => (TextHAlign.Right, TextVAlign.Top),
        TextAnchor.MiddleLeft => (TextHAlign.Left, TextVAlign.Middle),
        TextAnchor.MiddleRight => (TextHAlign.Right, TextVAlign.Middle),
        TextAnchor.LowerLeft => (TextHAlign.Left, TextVAlign.Bottom),
        TextAnchor.LowerCenter => (TextHAlign.Center, TextVAlign.Bottom),
        TextAnchor.LowerRight => (TextHAlign.Right, TextVAlign.Bottom),
        _ => (TextHAlign.Center, TextVAlign.Middle),
    };

    /// <summary>
    /// A slider with its own fill or handle objects leaves the drawing to them (it places them itself);
    /// one without gets a track, a fill and a handle painted inside its rectangle.
    /// </summary>
    void CollectSlider(Slider s, RectTransform rt, float shade)
    {
        if (s.FillRect is not null || s.HandleRect is not null) return;
        float v = s.NormalizedValue;
        var r = UILayout.ScreenRect(rt);
        if (r.Width < 1f || r.Height < 1f) return;
        float alpha = UILayout.GroupAlpha(rt);
        EColor Tint(EColor c) => new(c.R * shade, c.G * shade, c.B * shade, c.A * alpha);
        Rounded(r.X, r.Y, r.Width, r.Height, 1f, RoundSegments(r.Height * 0.5f), Tint(new EColor(0f, 0f, 0f, 0.35f)));
        // The fill is never narrower than it is high, so its round ends keep their shape: at 2% of
        // a 200 by 20 bar it is 20 wide, not 4. At zero there is none.
        if (v > 0f) Rounded(r.X, r.Y, MathF.Max(r.Width * v, r.Height), r.Height, 1f, RoundSegments(r.Height * 0.5f), Tint(new EColor(0.33f, 0.86f, 0.42f)));
        float cx = r.X + r.Width * v, cy = r.Y + r.Height * 0.5f;
        // The shadow goes first and is wider, leaving a dark rim around the handle: for a bar 20
        // high the radii are 15 and 13, so both reach past the bar's edges.
        Circle(cx, cy, r.Height * 0.75f, Tint(new EColor(0f, 0f, 0f, 0.25f)));
        Circle(cx, cy, r.Height * 0.65f, Tint(EColor.White));
    }

    void Circle(float x, float y, float radius, EColor color)
    {
        ref var c = ref List.Add(UIOp.Circle);
        c.X = x;
        c.Y = y;
        c.Width = radius;
        c.Color = color;
    }

    /// <summary>Any other graphic draws the mesh it builds (in its rectangle, y up from the pivot); an empty mesh draws nothing.</summary>
    void CollectCustom(Graphic g, RectTransform rt, float shade, float alpha)
    {
        if (!customMeshes.TryGetValue(g, out var mesh))
        {
            mesh = new CustomMesh();
            customMeshes[g] = mesh;
            // With nothing stored yet, the graphic is marked dirty so that the Rebuild below fills
            // the new entry.
            g.SetVerticesDirty();
        }
        // The vertex helper is shared by all custom graphics, so the result is copied out before
        // the next one builds into it. When Rebuild returns false, the stored copy is drawn again.
        if (g.Rebuild(vh))
        {
            var verts = vh.Vertices;
            var idx = vh.Indices;
            if (mesh.Vertices.Length < verts.Count) mesh.Vertices = new UIVertex[verts.Count];
            if (mesh.Indices.Length < idx.Count) mesh.Indices = new int[idx.Count];
            for (int i = 0; i < verts.Count; i++) mesh.Vertices[i] = verts[i];
            for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = idx[i];
            mesh.VertexCount = verts.Count;
            mesh.IndexCount = idx.Count;
        }
        if (mesh.VertexCount == 0 || mesh.IndexCount < 3) return;

        var placement = UILayout.Placement(rt);
        int first = List.PointCount;
        // Three indices make a triangle and a leftover is dropped: 7 indices give two triangles.
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            for (int c = 0; c < 3; c++)
            {
                int vi = mesh.Indices[i + c];
                // The unsigned comparison catches negative indices too. A bad index falls back to
                // vertex 0, which exists because empty meshes returned above.
                if ((uint)vi >= (uint)mesh.VertexCount) vi = 0;
                var v = mesh.Vertices[vi];
                var col = v.Color;
                // Points are stored already on the screen and tinted, so a change of position,
                // shade or alpha needs no rebuild of the mesh.
                List.AddPoint(placement.ToScreen(v.Position), new EColor(col.R * shade, col.G * shade, col.B * shade, col.A * alpha));
            }
        }
        ref var cmd = ref List.Add(UIOp.Triangles);
        // The command names its run of points by start and length, so no other points may be added
        // between reading first and this line.
        cmd.First = first;
        cmd.Count = List.PointCount - first;
    }

    void ForgetDeadMeshes()
    {
        // Sweeps only on frames divisible by 300; until then a dead graphic's entry stays in the
        // dictionary, unused.
        if (customMeshes.Count == 0 || Time.FrameCount % 300 != 0) return;
        foreach (var g in customMeshes.Keys)
            if (!g.IsAlive()) staleMeshes.Add(g);
        foreach (var g in staleMeshes) customMeshes.Remove(g);
        staleMeshes.Clear();
    }

    /// <summary>The z rotation of a rect transform in degrees, counter-clockwise with y up.</summary>
    static float ZAngle(Quaternion q)
    {
        // Turns the x axis and measures where it points: a quarter turn sends it to (0, 1), which
        // gives 90. Results lie between -180 and 180.
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
    }
}
