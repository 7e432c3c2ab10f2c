/*
 * Turns a tightly packed RGBA array into a complete PNG in memory. Encode writes the signature,
 * then passes the header, the compressed rows and an empty end marker through WriteChunk in the
 * order the format demands. WriteChunk frames each with its length and a checksum that Crc takes
 * from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tugwater.Engine;

/// <summary>A small PNG encoder (8-bit RGBA, no interlace) on the base library's zlib stream.</summary>
public static class Png
{
    static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few pixels for the size");
        using var outStream = new MemoryStream();
        outStream.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits per channel, RGBA
        WriteChunk(outStream, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // The inner block disposes the zlib stream before raw is read, because only then are the
        // last compressed bytes and the trailer written.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Every row starts with its own filter byte, so a picture 2 pixels wide feeds 9
                // bytes per row to the compressor.
                z.WriteByte(0); // no filter
                z.Write(rgba, y * stride, stride);
            }
        }
        WriteChunk(outStream, "IDAT", raw.ToArray());
        WriteChunk(outStream, "IEND", []);
        return outStream.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes from one
        // call to the next and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
