namespace Tugwater.Engine;

/// <summary>A camera. Without a target texture it draws to the screen; with one, <see cref="Render"/> draws into it.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 500f;
    public Color BackgroundColor = new(0.55f, 0.8f, 0.95f);
    public RenderTexture? TargetTexture;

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
