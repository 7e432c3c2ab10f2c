/*
 * Walks a list of UI commands in order and issues raylib calls for each, so later commands paint
 * over earlier ones. Push and Pop change the matrix for the commands between them, so the list has
 * to keep the two paired. Sprite pixels become GPU textures the first time they are drawn and stay
 * cached until Dispose, which like Draw needs raylib's graphics context to be alive. Alongside the
 * drawing, Use keeps a tally of texture changes, which restarts with each Draw.
 */
using System.Numerics;
using Raylib_cs;
using Tugwater.Desktop.Drawing;
using Tugwater.Engine;
using ETexture = Raylib_cs.Texture2D;

namespace Tugwater.Desktop.UI;

/// <summary>Paints a UI draw list (<see cref="UICollector"/>) over the 3-D view through raylib's batch.</summary>
public sealed class UIPainter : IDisposable
{
    readonly TextDrawer text;
    /// <summary>
    /// Keyed by sprite Id, so pixels changed after the first draw under the same Id are not
    /// uploaded again.
    /// </summary>
    readonly Dictionary<int, ETexture> sprites = new();
    readonly uint shapesTexture;
    uint lastTexture;
    int drawCalls;

    public UIPainter(TextDrawer text)
    {
        this.text = text;
        shapesTexture = Raylib.GetShapesTexture().Id;
    }

    /// <summary>Texture switches (each a draw call of raylib's batch) in the last <see cref="Draw"/>.</summary>
    public int DrawCalls => drawCalls;

    public void Draw(UIDrawList list)
    {
        drawCalls = 0;
        // No command has used a texture yet, so the first one must count. Rect, Rounded, Sprite,
        // Rect gives 3: shapes, the sprite's texture, shapes again.
        lastTexture = uint.MaxValue;
        var points = list.Points;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            var tint = RaylibSpace.ToRaylib(c.Color);
            switch (c.Op)
            {
                case UIOp.Rect:
                    Use(shapesTexture);
                    Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), tint);
                    break;
                case UIOp.Rounded:
                    Use(shapesTexture);
                    Raylib.DrawRectangleRounded(new Rectangle(c.X, c.Y, c.Width, c.Height), c.A, (int)c.B, tint);
                    break;
                case UIOp.Ring:
                    Use(shapesTexture);
                    Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.X, c.Y, c.Width, c.Height), c.A, (int)c.B, c.Thickness, tint);
                    break;
                case UIOp.Circle:
                    Use(shapesTexture);
                    Raylib.DrawCircleV(new Vector2(c.X, c.Y), c.Width, tint);
                    break;
                case UIOp.Sprite:
                {
                    var tex = SpriteTexture((Sprite)c.Item!);
                    Use(tex.Id);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, 0, tint);
                    break;
                }
                case UIOp.Text:
                    Use(text.TextureId(c.Bold));
                    text.Draw((string)c.Item!, new Rectangle(c.X, c.Y, c.Width, c.Height), c.A, c.Color, c.H, c.V, c.Bold, c.B, c.Outline);
                    break;
                case UIOp.Triangles:
                    DrawTriangles(points.Slice(c.First, c.Count));
                    break;
                case UIOp.Push:
                    Rlgl.PushMatrix();
                    // The transform written last reaches a vertex first: move the pivot to the
                    // origin, scale, rotate, move back. With pivot (100, 50), angle 0 and scale 2,
                    // the point (110, 50) lands on (120, 50) and the pivot stays put.
                    Rlgl.Translatef(c.X, c.Y, 0);
                    if (c.Width != 0f) Rlgl.Rotatef(c.Width, 0, 0, 1);
                    if (c.Height != 1f) Rlgl.Scalef(c.Height, c.Height, 1);
                    Rlgl.Translatef(-c.X, -c.Y, 0);
                    break;
                case UIOp.Pop:
                    Rlgl.PopMatrix();
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    // Whichever way a graphic winds its triangles, they are seen: culling is off for them.
    void DrawTriangles(ReadOnlySpan<UIPoint> points)
    {
        // Culling applies when a batch is submitted, not when vertices are queued, so earlier
        // shapes go out before it is switched off and the triangles go out before it returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        lastTexture = uint.MaxValue;
        Use(shapesTexture);
        Rlgl.SetTexture(shapesTexture);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var p in points)
        {
            Rlgl.Color4f(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
            Rlgl.Vertex2f(p.At.X, p.At.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // The batch was just flushed, so the next textured command counts even if it uses the
        // shapes texture too.
        lastTexture = uint.MaxValue;
    }

    /// <summary>
    /// Only counts; the binding is done by the drawing calls themselves.
    /// </summary>
    void Use(uint texture)
    {
        if (texture == lastTexture) return;
        lastTexture = texture;
        drawCalls++;
    }

    unsafe ETexture SpriteTexture(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite.Id, out var tex)) return tex;
        // A sprite with a zero side still gets a valid texture, at least 1 by 1.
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
        // Pixels missing from a short array stay transparent; surplus bytes are cut off by the Min
        // below.
        dst.Clear();
        pixels.AsSpan(0, Math.Min(pixels.Length, dst.Length)).CopyTo(dst);
        tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Trilinear filtering blends between mipmap levels, so they must exist for shrunken
        // sprites to look smooth.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        sprites[sprite.Id] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in sprites.Values) Raylib.UnloadTexture(t);
        sprites.Clear();
    }
}
