using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tugwater.Desktop.Drawing;
using Tugwater.Engine;
using EColor = Tugwater.Engine.Color;
using ETexture = Raylib_cs.Texture2D;
using Image = Tugwater.Engine.Image;
using Transform = Tugwater.Engine.Transform;

namespace Tugwater.Desktop.UI;

/// <summary>
/// Paints the UI over the 3-D view: every canvas by sorting order, each tree depth first (parents under
/// their children), skipping inactive objects. Scale and z rotation of rect transforms turn around their
/// pivots; a pressed button shows darker and a little smaller; colours fade with the canvas groups.
/// </summary>
public sealed class UIPainter : IDisposable
{
    const float PressedScale = 0.95f;
    const float PressedShade = 0.8f;

    readonly TextDrawer text;
    readonly List<Canvas> canvases = new();
    readonly Dictionary<int, ETexture> sprites = new();
    readonly Dictionary<Graphic, CustomMesh> customMeshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Graphic> staleMeshes = new();
    readonly VertexHelper vh = new();
    readonly uint shapesTexture;
    uint lastTexture;
    int drawCalls;
    float canvasScale;

    sealed class CustomMesh
    {
        public UIVertex[] Vertices = [];
        public int[] Indices = [];
        public int VertexCount, IndexCount;
    }

    public UIPainter(TextDrawer text)
    {
        this.text = text;
        shapesTexture = Raylib.GetShapesTexture().Id;
    }

    /// <summary>Texture switches (each a draw call of raylib's batch) in the last <see cref="Draw"/>.</summary>
    public int DrawCalls => drawCalls;

    public void Draw()
    {
        drawCalls = 0;
        lastTexture = uint.MaxValue;

        canvases.Clear();
        var all = UISystem.Canvases;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsAlive() && all[i].GameObject.ActiveInHierarchy) canvases.Add(all[i]);
        // Stable insertion sort by sorting order: equal orders keep their creation order.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }

        foreach (var canvas in canvases)
        {
            canvasScale = canvas.ScaleFactor;
            var root = canvas.Transform;
            DrawNode(root, 1f, 1f, isRoot: true);
        }
        Rlgl.DrawRenderBatchActive();
        ForgetDeadMeshes();
    }

    void DrawNode(Transform t, float parentScale, float shade, bool isRoot = false)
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
            if (pressed) shade *= PressedShade;
            float angle = ZAngle(t.LocalRotation);
            if (MathF.Abs(angle) > 0.01f || pressed)
            {
                var r = UILayout.ScreenRect(rt);
                var pivot = new Vector2(r.X + r.Width * rt.Pivot.X, r.Y + r.Height * (1f - rt.Pivot.Y));
                Rlgl.PushMatrix();
                Rlgl.Translatef(pivot.X, pivot.Y, 0);
                // Canvas angles turn counter-clockwise with y up; the screen's y runs down.
                if (MathF.Abs(angle) > 0.01f) Rlgl.Rotatef(-angle, 0, 0, 1);
                if (pressed) Rlgl.Scalef(PressedScale, PressedScale, 1);
                Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
                pushed = true;
            }

            if (scale > 1e-4f) DrawGraphics(go, rt, scale, shade);
        }

        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), scale, shade);
        if (rt is not null && EventSystem.FocusedButton is { } focused && focused.GameObject == go) DrawFocusRing(rt);

        if (pushed) Rlgl.PopMatrix();
    }

    /// <summary>The gamepad's focus: a bright rounded ring around the button the A button would press.</summary>
    void DrawFocusRing(RectTransform rt)
    {
        var r = UILayout.ScreenRect(rt);
        float pad = MathF.Max(4f, 14f * canvasScale), thick = MathF.Max(3f, 10f * canvasScale);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        Use(shapesTexture);
        Raylib.DrawRectangleRoundedLinesEx(ring, 1f, RoundSegments(ring.Height / 2), thick, new Raylib_cs.Color(255, 255, 255, 235));
    }

    void DrawGraphics(GameObject go, RectTransform rt, float scale, float shade)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (!c.IsAlive()) continue;
            switch (c)
            {
                case Slider slider when slider.Enabled:
                    DrawSlider(slider, rt, shade);
                    break;
                case Graphic g when g.Enabled:
                    DrawGraphic(g, rt, scale, shade);
                    break;
            }
        }
    }

    void DrawGraphic(Graphic g, RectTransform rt, float scale, float shade)
    {
        float alpha = UILayout.GroupAlpha(rt);
        var color = g.Color;
        color = new EColor(color.R * shade, color.G * shade, color.B * shade, color.A * alpha);
        if (color.A <= 0.002f) return;
        var r = UILayout.ScreenRect(rt);

        switch (g)
        {
            case Image image:
                DrawImage(image, r, scale, color);
                break;
            case Text t:
                DrawText(t, r, scale, color, alpha);
                break;
            default:
                DrawCustom(g, rt, shade, alpha);
                break;
        }
    }

    void DrawImage(Image image, Tugwater.Engine.Rect r, float scale, EColor color)
    {
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        var tint = RaylibSpace.ToRaylib(color);
        if (image.Sprite is { } sprite)
        {
            var tex = SpriteTexture(sprite);
            var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
            if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
            {
                float k = MathF.Min(r.Width / sprite.Width, r.Height / sprite.Height);
                float w = sprite.Width * k, h = sprite.Height * k;
                dest = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
            }
            Use(tex.Id);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, tint);
            return;
        }
        Use(shapesTexture);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float radius = MathF.Min(image.CornerRadius * canvasScale * scale, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius < 0.5f) Raylib.DrawRectangleRec(rect, tint);
        else Raylib.DrawRectangleRounded(rect, 2f * radius / MathF.Min(r.Width, r.Height), RoundSegments(radius), tint);
    }

    static int RoundSegments(float radius) => Math.Clamp((int)(radius / 3f), 4, 16);

    void DrawText(Text t, Tugwater.Engine.Rect r, float scale, EColor color, float alpha)
    {
        var value = t.Value;
        if (value.Length == 0) return;
        float size = t.FontSize * canvasScale * scale;
        if (size < 1f) return;
        var (h, v) = Align(t.Alignment);
        float outline = t.OutlineWidth * canvasScale * scale;
        var oc = t.OutlineColor;
        oc = new EColor(oc.R, oc.G, oc.B, oc.A * alpha * t.Color.A);
        Use(text.TextureId(t.Bold));
        text.Draw(value, new Rectangle(r.X, r.Y, r.Width, r.Height), size, color, h, v, t.Bold, outline, oc);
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
    void DrawSlider(Slider s, RectTransform rt, float shade)
    {
        if (s.FillRect is not null || s.HandleRect is not null) return;
        float v = s.NormalizedValue;
        var r = UILayout.ScreenRect(rt);
        if (r.Width < 1f || r.Height < 1f) return;
        float alpha = UILayout.GroupAlpha(rt);
        EColor Tint(EColor c) => new(c.R * shade, c.G * shade, c.B * shade, c.A * alpha);
        Use(shapesTexture);
        var track = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawRectangleRounded(track, 1f, RoundSegments(r.Height * 0.5f), RaylibSpace.ToRaylib(Tint(new EColor(0f, 0f, 0f, 0.35f))));
        if (v > 0f)
        {
            var fill = new Rectangle(r.X, r.Y, MathF.Max(r.Width * v, r.Height), r.Height);
            Raylib.DrawRectangleRounded(fill, 1f, RoundSegments(r.Height * 0.5f), RaylibSpace.ToRaylib(Tint(new EColor(0.33f, 0.86f, 0.42f))));
        }
        var centre = new Vector2(r.X + r.Width * v, r.Y + r.Height * 0.5f);
        Raylib.DrawCircleV(centre, r.Height * 0.75f, RaylibSpace.ToRaylib(Tint(new EColor(0f, 0f, 0f, 0.25f))));
        Raylib.DrawCircleV(centre, r.Height * 0.65f, RaylibSpace.ToRaylib(Tint(EColor.White)));
    }

    /// <summary>Any other graphic draws the mesh it builds (in its rectangle, y up from the pivot); an empty mesh draws nothing.</summary>
    void DrawCustom(Graphic g, RectTransform rt, float shade, float alpha)
    {
        if (!customMeshes.TryGetValue(g, out var mesh))
        {
            mesh = new CustomMesh();
            customMeshes[g] = mesh;
            g.SetVerticesDirty();
        }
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
        // Whichever way the graphic winds its triangles, they are seen: culling is off for them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        lastTexture = uint.MaxValue;
        Use(shapesTexture);
        Rlgl.SetTexture(shapesTexture);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            for (int c = 0; c < 3; c++)
            {
                int vi = mesh.Indices[i + c];
                if ((uint)vi >= (uint)mesh.VertexCount) vi = 0;
                var v = mesh.Vertices[vi];
                var col = v.Color;
                var at = placement.ToScreen(v.Position);
                Rlgl.Color4f(col.R * shade, col.G * shade, col.B * shade, col.A * alpha);
                Rlgl.Vertex2f(at.X, at.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        lastTexture = uint.MaxValue;
    }

    void ForgetDeadMeshes()
    {
        if (customMeshes.Count == 0 || Time.FrameCount % 300 != 0) return;
        foreach (var g in customMeshes.Keys)
            if (!g.IsAlive()) staleMeshes.Add(g);
        foreach (var g in staleMeshes) customMeshes.Remove(g);
        staleMeshes.Clear();
    }

    void Use(uint texture)
    {
        if (texture == lastTexture) return;
        lastTexture = texture;
        drawCalls++;
    }

    unsafe ETexture SpriteTexture(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite.Id, out var tex)) return tex;
        int w = Math.Max(sprite.Width, 1), h = Math.Max(sprite.Height, 1);
        var pixels = sprite.Pixels;
        var image = new Raylib_cs.Image
        {
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)(w * h * 4)),
        };
        var dst = new Span<byte>(image.Data, w * h * 4);
        dst.Clear();
        pixels.AsSpan(0, Math.Min(pixels.Length, dst.Length)).CopyTo(dst);
        tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        sprites[sprite.Id] = tex;
        return tex;
    }

    /// <summary>The z rotation of a rect transform in degrees, counter-clockwise with y up.</summary>
    static float ZAngle(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
    }

    public void Dispose()
    {
        foreach (var t in sprites.Values) Raylib.UnloadTexture(t);
        sprites.Clear();
    }
}
