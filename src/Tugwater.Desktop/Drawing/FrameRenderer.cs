using System.Numerics;
using Raylib_cs;
using Tugwater.Desktop.UI;
using Tugwater.Engine;
using ERenderTexture = Tugwater.Engine.RenderTexture;
using RTexture = Raylib_cs.Texture2D;

namespace Tugwater.Desktop.Drawing;

/// <summary>
/// Draws a whole frame (the main camera's 3-D view, the UI, the vignette) and serves the engine's
/// off-screen requests: a camera drawn into a render texture, and the screen read back.
/// </summary>
public sealed class FrameRenderer : IRenderBackend, IDisposable
{
    readonly TextDrawer text;
    readonly SceneRenderer scene;
    readonly UIPainter ui;
    readonly RTexture vignette;
    readonly Dictionary<ERenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    RenderTexture2D screenCopy;

    public FrameRenderer()
    {
        text = new TextDrawer();
        scene = new SceneRenderer(text);
        ui = new UIPainter(text);
        vignette = MakeVignette(256);
    }

    /// <summary>The frame's own work before anything reaches the card.</summary>
    public FrameCollector Collector { get; } = new();

    public string FontName => text.FontName;

    /// <summary>Draw calls of the last frame drawn by <see cref="Submit"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Moves the particles on; once per frame, before drawing.</summary>
    public void Advance(float dt) => Collector.Advance(dt);

    /// <summary>Draws the frame into the current target (the window or a render texture) of that size.</summary>
    public void DrawFrame(int width, int height)
    {
        Collect(width, height);
        Submit(width, height);
    }

    /// <summary>The renderer's own work for the frame: no call reaches the card.</summary>
    public void Collect(int width, int height) => Collector.Collect(width, height);

    /// <summary>Draws what <see cref="Collect"/> gathered into the current target.</summary>
    public void Submit(int width, int height)
    {
        BeginBlending();
        int calls = 0;
        if (Collector.HasView)
        {
            scene.Draw(Collector.Scene, width, height);
            calls += scene.DrawCalls;
        }
        else Raylib.ClearBackground(Raylib_cs.Color.Black);

        ui.Draw(Collector.UI.List);
        calls += ui.DrawCalls;
        if (DrawVignette(Collector.Vignette, width, height)) calls++;
        Raylib.EndBlendMode();
        text.EndFrame();
        DrawCalls = calls;
    }

    // Colour blends as usual; alpha adds up as coverage, so off-screen pixels come back opaque where they should.
    static void BeginBlending()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The vignette as a darkening towards the screen's edges.</summary>
    bool DrawVignette(float intensity, int width, int height)
    {
        if (intensity <= 0.001f) return false;
        var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(intensity * 255f), 0, 255));
        Raylib.DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    static unsafe RTexture MakeVignette(int size)
    {
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Black);
        var px = (byte*)image.Data;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
            float d = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2f);
            float t = Math.Clamp((d - 0.3f) / 0.7f, 0f, 1f);
            float a = t * t * (3f - 2f * t);
            px[(y * size + x) * 4 + 3] = (byte)(a * 255f);
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // --- the engine's off-screen requests -------------------------------------------------------

    public void RenderToTexture(Camera camera, ERenderTexture target)
    {
        if (!targets.TryGetValue(target, out var rt))
        {
            rt = Raylib.LoadRenderTexture(target.Width, target.Height);
            targets[target] = rt;
        }
        Raylib.BeginTextureMode(rt);
        Collector.Scene.Collect(camera, target.Width, target.Height);
        BeginBlending();
        scene.Draw(Collector.Scene, target.Width, target.Height);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        CopyPixels(rt, target.Pixels, target.Width, target.Height, opaque: false);
    }

    /// <summary>
    /// The screen as it stands: the frame drawn again off-screen at the window's size, so it can be
    /// read at any point of a frame, not only right after drawing.
    /// </summary>
    public (byte[] Pixels, int Width, int Height) ReadScreen()
    {
        int w = Math.Max(Screen.Width, 1), h = Math.Max(Screen.Height, 1);
        if (screenCopy.Id == 0 || screenCopy.Texture.Width != w || screenCopy.Texture.Height != h)
        {
            if (screenCopy.Id != 0) Raylib.UnloadRenderTexture(screenCopy);
            screenCopy = Raylib.LoadRenderTexture(w, h);
        }
        int calls = DrawCalls;
        Raylib.BeginTextureMode(screenCopy);
        DrawFrame(w, h);
        Raylib.EndTextureMode();
        DrawCalls = calls;
        var pixels = new byte[w * h * 4];
        CopyPixels(screenCopy, pixels, w, h, opaque: true);
        return (pixels, w, h);
    }

    /// <summary>Copies a render texture's pixels into RGBA rows from the top (the card keeps them from the bottom).</summary>
    static unsafe void CopyPixels(RenderTexture2D rt, byte[] dest, int width, int height, bool opaque)
    {
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = Math.Min(width, image.Width), h = Math.Min(height, image.Height);
            var src = (byte*)image.Data;
            int stride = image.Width * 4;
            for (int y = 0; y < h; y++)
            {
                var from = new ReadOnlySpan<byte>(src + (image.Height - 1 - y) * stride, w * 4);
                from.CopyTo(dest.AsSpan(y * width * 4, w * 4));
            }
            if (opaque)
                for (int i = 3; i < dest.Length; i += 4) dest[i] = 255;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
        if (screenCopy.Id != 0) Raylib.UnloadRenderTexture(screenCopy);
        Raylib.UnloadTexture(vignette);
        ui.Dispose();
        scene.Dispose();
        text.Dispose();
    }
}
