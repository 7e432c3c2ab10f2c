using System.Buffers.Binary;
using System.Text;
using Tugwater.Engine;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// The icon files the platforms want, written from our own pixels: a Windows .ico and a macOS .icns.
/// Both hold one picture per size, each drawn at that size rather than scaled.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes a Windows .ico carries: the shell asks for 16 to 64, and 256 for large views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>The .icns entries: each type's pixel size (the "@2x" types are the doubled point sizes).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// A .ico: below 256 pixels each picture is a 32-bit bitmap (every Windows draws those), the 256 one is a
    /// PNG, as the shell expects for large sizes and to keep the file small.
    /// </summary>
    public static byte[] Ico(Func<int, Sprite> draw)
    {
        var images = new byte[IcoSizes.Length][];
        for (int i = 0; i < IcoSizes.Length; i++)
        {
            int size = IcoSizes[i];
            var s = draw(size);
            if (s.Width != size || s.Height != size) throw new ArgumentException($"the {size} picture came out {s.Width}x{s.Height}");
            images[i] = size == 256 ? Png.Encode(s.Pixels, size, size) : Bitmap(s);
        }

        using var file = new MemoryStream();
        var head = new byte[6 + 16 * images.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // 1: icon, not cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Length);
        int offset = head.Length;
        for (int i = 0; i < images.Length; i++)
        {
            var e = head.AsSpan(6 + 16 * i, 16);
            int size = IcoSizes[i];
            e[0] = e[1] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += images[i].Length;
        }
        file.Write(head);
        foreach (var image in images) file.Write(image);
        return file.ToArray();
    }

    /// <summary>An icon bitmap: the header says twice the height, for the colour rows and the mask rows that follow them.</summary>
    static byte[] Bitmap(Sprite s)
    {
        int n = s.Width;
        int maskStride = (n + 31) / 32 * 4;
        var b = new byte[40 + n * n * 4 + maskStride * n];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), n);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), n * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), 32);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), n * n * 4 + maskStride * n);
        int colour = 40, mask = 40 + n * n * 4;
        // Rows go bottom-up, pixels as blue, green, red, alpha; the mask marks the fully clear pixels for old shells.
        for (int row = 0; row < n; row++)
        {
            int y = n - 1 - row;
            for (int x = 0; x < n; x++)
            {
                int from = (y * n + x) * 4, to = colour + (row * n + x) * 4;
                b[to] = s.Pixels[from + 2];
                b[to + 1] = s.Pixels[from + 1];
                b[to + 2] = s.Pixels[from];
                b[to + 3] = s.Pixels[from + 3];
                if (s.Pixels[from + 3] == 0) b[mask + row * maskStride + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        }
        return b;
    }

    /// <summary>A .icns: the "icns" header with the file's length, then one PNG entry per type, each with its own length.</summary>
    public static byte[] Icns(Func<int, Sprite> draw)
    {
        var drawn = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, size) in IcnsEntries)
        {
            if (!drawn.TryGetValue(size, out var png))
            {
                var s = draw(size);
                if (s.Width != size || s.Height != size) throw new ArgumentException($"the {type} entry needs {size}x{size}, not {s.Width}x{s.Height}");
                drawn[size] = png = Png.Encode(s.Pixels, size, size);
            }
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head[4..], 8 + png.Length);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
