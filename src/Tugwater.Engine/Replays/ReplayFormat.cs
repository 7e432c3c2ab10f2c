using System.Buffers.Binary;
using System.Text;

namespace Tugwater.Engine;

/// <summary>A replay file that cannot be played: the message names the file and what is wrong with it.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The layout of a replay file. After the marker and the format number come chunks, each a kind byte, a
/// length, that many bytes and a CRC-32 of the three: one header, body batches as the recorder fills its
/// buffer, and one end chunk. A file cut short ends inside a chunk or before the end chunk; a changed byte
/// breaks its chunk's CRC; the body's deflate stream ends with its last chunk, so anything added after its
/// final block shows too. See docs/ARCHITECTURE.md for the records of the body.
/// </summary>
internal static class ReplayFormat
{
    public static readonly byte[] Marker = "tugwater replay\n"u8.ToArray();

    /// <summary>The format this version writes and the newest it reads.</summary>
    public const int Version = 1;

    public const byte HeaderChunk = (byte)'H', BodyChunk = (byte)'B', EndChunk = (byte)'E';

    /// <summary>No chunk is longer: a longer length is damage, not a big file.</summary>
    public const int MaxChunk = 16 * 1024 * 1024;

    // Body records. A frame is the records of what it takes, closed by a Frames record; Frames n closes it
    // and n - 1 frames after it that took nothing new.
    public const byte Frames = 0x01;      // varint n >= 1
    public const byte FrameTime = 0x02;   // float: the real seconds handed to the frame, from this frame on
    public const byte KeyChange = 0x03;   // byte key (an index into the header's key names), byte flags
    public const byte FocusLost = 0x04;
    public const byte FocusBack = 0x05;
    public const byte ScreenSize = 0x06;  // varint width, varint height
    public const byte Stick = 0x07;       // float x, float y: the raw deflection
    public const byte Pointer = 0x10;     // | action (0 down, 1 move, 2 up) | 4: x short | 8: y short; zigzag id, x, y

    public const byte KeyWentDown = 1, KeyWentUp = 2, KeyHeld = 4;
    public const byte PointerXShort = 4, PointerYShort = 8;

    /// <summary>The most one record takes, with a Frames record in front of it.</summary>
    public const int MaxRecord = 32;

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>Continues a CRC-32 (the zip and PNG one); start from 0.</summary>
    public static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        crc = ~crc;
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    public static int PutVarint(Span<byte> to, ulong value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }

    public static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    public static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>
    /// A coordinate in eighths of a pixel fits a short varint: mouse positions are whole pixels and the
    /// steering finger's mostly are. Anything else (and -0) keeps its four bytes, so every value comes back exact.
    /// </summary>
    public static bool Short(float v, out int eighths)
    {
        eighths = 0;
        float s = v * 8f;
        if (!(MathF.Abs(s) < 1 << 24) || s != MathF.Round(s)) return false;
        eighths = (int)s;
        return BitConverter.SingleToUInt32Bits(eighths / 8f) == BitConverter.SingleToUInt32Bits(v);
    }

    /// <summary>Name and value pairs as the header and the end chunk hold them: a count, then each string as a length and UTF-8.</summary>
    public static byte[] Pairs(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        using var buffer = new MemoryStream();
        Span<byte> v = stackalloc byte[10];
        buffer.Write(v[..PutVarint(v, (ulong)pairs.Count)]);
        foreach (var (name, value) in pairs)
        {
            foreach (var text in new[] { name, value })
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                buffer.Write(v[..PutVarint(v, (ulong)bytes.Length)]);
                buffer.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Writes one chunk: kind, length, bytes, CRC of all three; returns the bytes written.</summary>
    public static int WriteChunk(Stream to, byte kind, ReadOnlySpan<byte> payload, Span<byte> scratch)
    {
        scratch[0] = kind;
        int n = 1 + PutVarint(scratch[1..], (ulong)payload.Length);
        uint crc = Crc(Crc(0, scratch[..n]), payload);
        to.Write(scratch[..n]);
        to.Write(payload);
        BinaryPrimitives.WriteUInt32LittleEndian(scratch, crc);
        to.Write(scratch[..4]);
        return n + payload.Length + 4;
    }
}
