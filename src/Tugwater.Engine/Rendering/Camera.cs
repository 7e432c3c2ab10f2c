using System.Numerics;

namespace Tugwater.Engine;

/// <summary>A camera. Without a target texture it draws to the screen; with one, <see cref="Render"/> draws into it.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 500f;
    public Color BackgroundColor = new(0.55f, 0.8f, 0.95f);
    public RenderTexture? TargetTexture;

    /// <summary>
    /// An off-centre lens: where the view axis meets the picture, off the picture's centre by this fraction
    /// of its width (x, to the right) and height (y, upwards). Zero is an ordinary centred lens.
    /// </summary>
    public Vector2 LensShift;

    /// <summary>Pixels per unit of tangent (the focal length in pixels) for a picture <paramref name="height"/> pixels tall.</summary>
    public float FocalPixels(float height) => height / (2f * MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f));

    /// <summary>Where the view axis meets a picture of that size, in pixels from its top-left corner.</summary>
    public Vector2 PrincipalPoint(float width, float height) => new(width * (0.5f + LensShift.X), height * (0.5f - LensShift.Y));

    /// <summary>
    /// A world point on the screen: x and y in pixels from the top-left corner (y down), z its depth in front of
    /// the camera along the view axis (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    /// <summary>As <see cref="WorldToScreenPoint(Vector3)"/>, for a picture of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        var t = Transform;
        var rel = world - t.Position;
        float depth = Vector3.Dot(rel, t.Forward);
        if (depth <= 1e-6f) return new Vector3(0, 0, depth);
        float f = FocalPixels(height);
        var c = PrincipalPoint(width, height);
        return new Vector3(c.X + Vector3.Dot(rel, t.Right) / depth * f, c.Y - Vector3.Dot(rel, t.Up) / depth * f, depth);
    }

    /// <summary>The first live, active camera of the loaded scenes.</summary>
    public static Camera? Main => Rendering.MainCamera;

    /// <summary>Draws the scene from this camera into its target texture now.</summary>
    public void Render() => Rendering.RenderCamera(this);

    internal override void OnRegister() => Rendering.Add(this);
    internal override void OnUnregister() => Rendering.Remove(this);
}

/// <summary>An off-screen target: RGBA pixels, rows from the top.</summary>
public sealed class RenderTexture(int width, int height, int depthBits = 24)
{
    public int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));
    public int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));
    public int DepthBits { get; } = depthBits;
    public byte[] Pixels { get; } = new byte[checked(width * height * 4)];

    /// <summary>The render target that reads copy from; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => EngineWorld.Current.rendering.ActiveTexture;
        set => EngineWorld.Current.rendering.ActiveTexture = value;
    }
}

/// <summary>A CPU-side image of RGBA pixels (rows from the top) that can be filled from the active target and saved as PNG.</summary>
public sealed class Texture2D(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[checked(width * height * 4)];

    /// <summary>Copies a rectangle of the active render target (or the screen) to (destX, destY).</summary>
    public void ReadPixels(int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        var src = RenderTexture.Active;
        byte[] pixels; int sw, sh;
        if (src is not null) { pixels = src.Pixels; sw = src.Width; sh = src.Height; }
        else (pixels, sw, sh) = Rendering.Backend.ReadScreen();
        for (int row = 0; row < height; row++)
        {
            int sy = y + row, dy = destY + row;
            if (sy < 0 || sy >= sh || dy < 0 || dy >= Height) continue;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, dx = destX + col;
                if (sx < 0 || sx >= sw || dx < 0 || dx >= Width) continue;
                Buffer.BlockCopy(pixels, (sy * sw + sx) * 4, Pixels, (dy * Width + dx) * 4, 4);
            }
        }
    }

    public byte[] EncodeToPng() => Png.Encode(Pixels, Width, Height);
}
