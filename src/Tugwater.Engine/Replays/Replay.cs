using System.Buffers.Binary;
using System.Text;

namespace Tugwater.Engine;

/// <summary>
/// A replay file, read whole and checked before anything plays: its marker, its format, every chunk's CRC,
/// every record of every frame, and that nothing follows the recording's end, in its last chunk or after it.
/// Anything wrong is a <see cref="ReplayFileException"/> naming the file; a file that passes plays to its end.
/// </summary>
public sealed partial class Replay
{
    /// <summary>The header field with the names of the keys, in the order the recording numbered them.</summary>
    internal const string KeyNamesField = "keys";

    readonly byte[] body;
    readonly Key?[] keys;

    Replay(List<KeyValuePair<string, string>> header, byte[] body, Key?[] keys, long frames, List<KeyValuePair<string, string>> end)
    {
        Header = header;
        this.body = body;
        this.keys = keys;
        Frames = frames;
        End = end;
    }

    /// <summary>The fields the recording began with (the engine's own key names among them).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Header { get; }

    /// <summary>The fields the recording ended with.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> End { get; }

    public long Frames { get; }

    /// <summary>The first header field of that name, or null.</summary>
    public string? HeaderField(string field) => First(Header, field);

    /// <summary>The first end field of that name, or null.</summary>
    public string? EndField(string field) => First(End, field);

    /// <summary>Every end field of that name, in order.</summary>
    public IEnumerable<string> EndFields(string field) => End.Where(p => p.Key == field).Select(p => p.Value);

    static string? First(IReadOnlyList<KeyValuePair<string, string>> pairs, string field)
    {
        foreach (var (k, v) in pairs)
            if (k == field) return v;
        return null;
    }

    /// <summary>Reads and checks the replay at <paramref name="path"/>.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"{path}: cannot be read: {e.Message}");
        }
        return Read(bytes, path);
    }

    /// <summary>Checks <paramref name="bytes"/> as a replay named <paramref name="name"/> (in every message).</summary>
    public static Replay Read(byte[] bytes, string name)
    {
        ReplayFileException Fail(string problem) => new($"{name}: {problem}");

        var marker = ReplayFormat.Marker;
        if (bytes.Length == 0) throw Fail("the file is empty: it is not a Tugwater replay");
        if (!bytes.AsSpan().StartsWith(marker))
        {
            if (bytes.Length < marker.Length && marker.AsSpan().StartsWith(bytes)) throw Fail($"cut short: the file ends after {bytes.Length} bytes, inside its first line");
            throw Fail("not a Tugwater replay: the file does not begin with the replay marker");
        }
        var r = new Cursor(bytes, marker.Length);
        if (!r.TryVarint(out ulong version)) throw Fail($"cut short: the file ends after {bytes.Length} bytes, before its format number");
        if (version == 0) throw Fail("damaged: its format number is 0");
        if (version > ReplayFormat.Version)
            throw Fail($"made by a newer version of the game: replay format {version}, and this version reads format {ReplayFormat.Version} at most");

        List<KeyValuePair<string, string>>? header = null, end = null;
        long frames = 0;
        var body = new MemoryStream();
        // Each body chunk: where its bytes start in the packed body, and where the chunk starts in the file.
        var bodyChunks = new List<(int Packed, int Start)>();
        int chunks = 0;
        while (end is null)
        {
            int start = r.Position;
            // Of a file cut inside a body chunk, what made it into the file counts too: it is only said, never played.
            ReplayFileException CutShort(int payloadAt = -1)
            {
                if (header is null) return Fail($"cut short: the file ends after {bytes.Length} bytes, inside its header");
                if (payloadAt >= 0 && bytes[start] == ReplayFormat.BodyChunk) body.Write(bytes.AsSpan(payloadAt));
                return Fail($"cut short: the file ends after {bytes.Length} bytes, {Count(BodyInflater.Unpack(body.ToArray(), []).Output)} frames into the recording, before its end");
            }
            if (r.AtEnd) throw CutShort();
            byte kind = r.Byte();
            bool known = kind is ReplayFormat.HeaderChunk or ReplayFormat.BodyChunk or ReplayFormat.EndChunk;
            if (!known) throw Fail($"damaged: chunk {chunks + 1} (at byte {start}) is of no known kind");
            bool hasLength = r.TryVarint(out ulong length);
            if (!hasLength && !r.AtEnd || length > ReplayFormat.MaxChunk)
                throw Fail($"damaged: chunk {chunks + 1} (at byte {start}) has a length that makes no sense");
            // A chunk that runs past the end is where the file was cut.
            if (!hasLength || length + 4 > (ulong)r.Remaining) throw CutShort(r.Position);
            var payload = r.Take((int)length);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(r.Take(4));
            if (ReplayFormat.Crc(0, bytes.AsSpan(start, r.Position - 4 - start)) != stored)
                throw Fail($"damaged: its checksum does not match its contents (chunk {chunks + 1}, at byte {start})");
            chunks++;
            switch (kind)
            {
                case ReplayFormat.HeaderChunk when header is null:
                    header = ReadPairs(new Cursor(payload.ToArray(), 0), Fail, "header");
                    break;
                case ReplayFormat.BodyChunk when header is not null:
                    bodyChunks.Add(((int)body.Length, start));
                    body.Write(payload);
                    break;
                case ReplayFormat.EndChunk when header is not null:
                {
                    var c = new Cursor(payload.ToArray(), 0);
                    if (!c.TryVarint(out ulong count) || count > long.MaxValue) throw Fail("damaged: the end of the recording has no frame count");
                    frames = (long)count;
                    end = ReadPairs(c, Fail, "end of the recording");
                    break;
                }
                default:
                    throw Fail($"damaged: chunk {chunks} (at byte {start}) is of a kind that does not belong there");
            }
        }
        if (!r.AtEnd) throw Fail($"damaged: {r.Remaining} bytes follow the end of the recording");

        var keyNames = First(header!, KeyNamesField) ?? throw Fail("damaged: the header does not name the keys");
        var keys = keyNames.Split(' ').Select(k => Enum.TryParse<Key>(k, out var key) && k == key.ToString() ? key : (Key?)null).ToArray();
        var records = Unpacked(body.ToArray(), bodyChunks, Fail);
        var replay = new Replay(header!, records, keys, frames, end);
        // Every frame decoded once before anything plays: a fault here is one no player reaches half-way.
        var check = new BodyReader(replay);
        long decoded = 0;
        try
        {
            while (check.Next(null)) decoded++;
        }
        catch (ReplayFileException e)
        {
            throw Fail(e.Message);
        }
        if (decoded != frames) throw Fail($"damaged: its end says {frames} frames, but it holds {decoded}");
        return replay;
    }

    /// <summary>
    /// The body's records from its deflated chunks, which must hold the packed stream exactly: the recorder
    /// flushes it at the end of each chunk and ends it in the last, so a block running across two chunks, or a
    /// byte after the stream's final block (an extra chunk, or bytes added inside the last), is damage.
    /// </summary>
    static byte[] Unpacked(byte[] packed, List<(int Packed, int Start)> chunks, Func<string, ReplayFileException> fail)
    {
        var result = BodyInflater.Unpack(packed, chunks.Skip(1).Select(c => c.Packed).ToList());
        // The chunk that holds packed byte i: its place among all chunks (the header is chunk 1) and in the file.
        (int Number, int Start, int Packed, int End) ChunkAt(int i)
        {
            int k = chunks.FindLastIndex(c => c.Packed <= i);
            return (k + 2, chunks[k].Start, chunks[k].Packed, k + 1 < chunks.Count ? chunks[k + 1].Packed : packed.Length);
        }
        switch (result.Stop)
        {
            case BodyInflater.Stop.Broken:
                throw fail($"damaged: its recording cannot be unpacked ({result.Problem})");
            case BodyInflater.Stop.RanOut:
                throw fail("damaged: its recording cannot be unpacked (it stops before its last block)");
            case BodyInflater.Stop.AcrossChunks:
            {
                var c = ChunkAt(result.End);
                throw fail($"damaged: chunk {c.Number} (at byte {c.Start}) begins part-way through a block of the recording");
            }
            case BodyInflater.Stop.Final when result.End < packed.Length:
            {
                var c = ChunkAt(result.End);
                int after = chunks.Count - (c.Number - 1);
                string more = after == 0 ? "" : after == 1 ? ", and 1 more chunk follows it" : $", and {after} more chunks follow it";
                if (result.End == c.Packed) throw fail($"damaged: chunk {c.Number} (at byte {c.Start}) follows the end of the recording{more}");
                int extra = c.End - result.End;
                throw fail($"damaged: chunk {c.Number} (at byte {c.Start}) holds {extra} {(extra == 1 ? "byte" : "bytes")} after the end of the recording{more}");
            }
        }
        return result.Output;
    }

    static long Count(byte[] body)
    {
        // Only for the message of a file cut short: the frames that made it into the file.
        long n = 0;
        int i = 0;
        while (i < body.Length)
        {
            byte tag = body[i++];
            var c = new Cursor(body, i);
            switch (tag)
            {
                case ReplayFormat.Frames: if (!c.TryVarint(out ulong f)) return n; n += (long)f; break;
                case ReplayFormat.FrameTime: c.Skip(4); break;
                case ReplayFormat.KeyChange: c.Skip(2); break;
                case ReplayFormat.ScreenSize: c.TryVarint(out _); c.TryVarint(out _); break;
                case ReplayFormat.Stick: c.Skip(8); break;
                case >= ReplayFormat.Pointer and < ReplayFormat.Pointer + 16:
                    c.TryVarint(out _);
                    if ((tag & ReplayFormat.PointerXShort) != 0) c.TryVarint(out _); else c.Skip(4);
                    if ((tag & ReplayFormat.PointerYShort) != 0) c.TryVarint(out _); else c.Skip(4);
                    break;
                case ReplayFormat.FocusLost or ReplayFormat.FocusBack: break;
                default: return n;
            }
            i = c.Position;
        }
        return n;
    }

    static List<KeyValuePair<string, string>> ReadPairs(Cursor c, Func<string, ReplayFileException> fail, string where)
    {
        if (!c.TryVarint(out ulong count) || count > (ulong)c.Remaining) throw fail($"damaged: the {where} cannot be read");
        var pairs = new List<KeyValuePair<string, string>>((int)count);
        for (ulong i = 0; i < count; i++)
        {
            if (!c.TryString(out var k) || !c.TryString(out var v)) throw fail($"damaged: the {where} cannot be read");
            pairs.Add(new(k, v));
        }
        if (!c.AtEnd) throw fail($"damaged: the {where} cannot be read");
        return pairs;
    }

    /// <summary>
    /// Plays the replay on <paramref name="world"/>, which must not have run a frame: from now on what its
    /// host feeds is ignored and each <see cref="ReplayPlayer.Next"/> hands it one recorded frame's input.
    /// </summary>
    public ReplayPlayer Play(EngineWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.time.FrameCount != 0) throw new InvalidOperationException("a replay starts before the world's first frame");
        return new ReplayPlayer(world, new BodyReader(this), Frames);
    }

    /// <summary>A position in bytes being read; running out reads as false, never as an exception.</summary>
    internal struct Cursor(byte[] bytes, int position)
    {
        public int Position = position;
        public readonly bool AtEnd => Position >= bytes.Length;
        public readonly int Remaining => bytes.Length - Position;

        public byte Byte() => bytes[Position++];

        public ReadOnlySpan<byte> Take(int n)
        {
            var s = bytes.AsSpan(Position, n);
            Position += n;
            return s;
        }

        public void Skip(int n) => Position = Math.Min(Position + n, bytes.Length);

        public bool TryVarint(out ulong value)
        {
            value = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (AtEnd) return false;
                byte b = bytes[Position++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return true;
            }
            return false;
        }

        public bool TryString(out string text)
        {
            text = "";
            if (!TryVarint(out ulong n) || n > (ulong)Remaining) return false;
            try { text = new UTF8Encoding(false, true).GetString(Take((int)n)); }
            catch (DecoderFallbackException) { return false; }
            return true;
        }
    }
}
