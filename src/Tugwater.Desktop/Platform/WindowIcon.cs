using System.Runtime.InteropServices;
using Raylib_cs;
using Tugwater.Game;

namespace Tugwater.Desktop.Platform;

/// <summary>Gives the open window the game's mark as its icon, at the sizes title bars, task bars and switchers pick from.</summary>
public static class WindowIcon
{
    // Drawing is part of start-up (about 50 ms with 128 as well): bigger icons are the desktop's to scale.
    static readonly int[] Sizes = [16, 32, 48, 64];

    public static unsafe void Apply()
    {
        // macOS shows the bundle's icon and ignores window icons.
        if (OperatingSystem.IsMacOS()) return;
        var pixels = new GCHandle[Sizes.Length];
        var images = stackalloc Image[Sizes.Length];
        try
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                var mark = Sprites.Mark(Sizes[i]);
                pixels[i] = GCHandle.Alloc(mark.Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pixels[i].AddrOfPinnedObject(),
                    Width = mark.Width,
                    Height = mark.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels, so they need to stay put only for this call.
            Raylib.SetWindowIcons(images, Sizes.Length);
        }
        finally
        {
            foreach (var handle in pixels) if (handle.IsAllocated) handle.Free();
        }
    }
}
