using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// Writes a replay of one world: before each frame takes its input, what it is about to take (the frame time
/// as the host measured it, key changes, pointer events in order, the stick, focus and screen size) goes into
/// a buffer as compact records, and a full buffer goes to the file, deflated, as one chunk. Nothing is
/// allocated per frame, nor per batch once the first is written.
/// Whoever fed the input (a host, a test, the built-in player) makes no difference: this is what the engine
/// received, so a replay needs none of them.
/// </summary>
public sealed class ReplayRecorder
{
    const int DefaultBatch = 64 * 1024;

    readonly EngineWorld world;
    readonly Stream output;
    readonly byte[] buffer;
    readonly byte[] packed;
    readonly MemoryStream packedStream;
    readonly DeflateStream deflate;
    readonly byte[] scratch = new byte[16];
    int fill;
    uint pendingFrames;

    uint lastFrameTime = BitConverter.SingleToUInt32Bits(1f / 60f);
    bool lastFocusLost;
    int lastWidth = -1, lastHeight = -1; // the first frame always says the size
    Vector2 lastStick;
    bool finished;

    ReplayRecorder(EngineWorld world, Stream output, int batchBytes)
    {
        this.world = world;
        this.output = output;
        buffer = new byte[Math.Max(batchBytes, 4 * ReplayFormat.MaxRecord)];
        // One deflate stream across all body chunks, flushed at the end of each: later batches reuse what
        // earlier ones taught it. Deflate never grows a batch by more than a few bytes per 16 KB.
        packed = new byte[buffer.Length * 2 + 1024];
        packedStream = new MemoryStream(packed, 0, packed.Length, writable: true, publiclyVisible: true);
        deflate = new DeflateStream(packedStream, CompressionLevel.SmallestSize, leaveOpen: true);
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Body chunks written so far.</summary>
    internal int Batches { get; private set; }

    /// <summary>Bytes handed to the stream so far.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>
    /// Writes the file's start and <paramref name="header"/> (the engine adds the names of its keys), and
    /// records every frame <paramref name="world"/> runs from now on. The world must not have run a frame yet.
    /// </summary>
    public static ReplayRecorder Start(EngineWorld world, Stream output, IReadOnlyList<KeyValuePair<string, string>> header) =>
        Start(world, output, header, DefaultBatch);

    internal static ReplayRecorder Start(EngineWorld world, Stream output, IReadOnlyList<KeyValuePair<string, string>> header, int batchBytes)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.time.FrameCount != 0) throw new InvalidOperationException("a recording starts before the world's first frame");
        if (world.recorder is not null) throw new InvalidOperationException("the world is already being recorded");
        var r = new ReplayRecorder(world, output, batchBytes);
        Span<byte> v = stackalloc byte[10];
        int version = ReplayFormat.PutVarint(v, ReplayFormat.Version);
        output.Write(ReplayFormat.Marker);
        output.Write(v[..version]);
        var pairs = new List<KeyValuePair<string, string>>(header) { new(Replay.KeyNamesField, string.Join(' ', Enum.GetNames<Key>())) };
        r.BytesWritten = ReplayFormat.Marker.Length + version + ReplayFormat.WriteChunk(output, ReplayFormat.HeaderChunk, ReplayFormat.Pairs(pairs), r.scratch);
        world.recorder = r;
        return r;
    }

    internal void Capture(float realSeconds)
    {
        var input = world.input;
        uint frameTime = BitConverter.SingleToUInt32Bits(realSeconds);
        if (frameTime != lastFrameTime)
        {
            Open(ReplayFormat.FrameTime);
            PutFloatBits(frameTime);
            lastFrameTime = frameTime;
        }
        if (world.focusLost != lastFocusLost)
        {
            Open(world.focusLost ? ReplayFormat.FocusLost : ReplayFormat.FocusBack);
            lastFocusLost = world.focusLost;
        }
        if (world.screenWidth != lastWidth || world.screenHeight != lastHeight)
        {
            Open(ReplayFormat.ScreenSize);
            PutVarint(ReplayFormat.ZigZag(world.screenWidth));
            PutVarint(ReplayFormat.ZigZag(world.screenHeight));
            lastWidth = world.screenWidth;
            lastHeight = world.screenHeight;
        }
        var stick = input.StickRaw;
        if (!SameBits(stick, lastStick))
        {
            Open(ReplayFormat.Stick);
            PutFloatBits(BitConverter.SingleToUInt32Bits(stick.X));
            PutFloatBits(BitConverter.SingleToUInt32Bits(stick.Y));
            lastStick = stick;
        }
        for (int k = 0; k < InputState.KeyCount; k++)
        {
            bool down = input.WentDownSinceLastFrame(k), up = input.WentUpSinceLastFrame(k);
            if (!down && !up) continue; // held never changes without an edge
            Open(ReplayFormat.KeyChange);
            buffer[fill++] = (byte)k;
            buffer[fill++] = (byte)((down ? ReplayFormat.KeyWentDown : 0) | (up ? ReplayFormat.KeyWentUp : 0) | (input.Held(k) ? ReplayFormat.KeyHeld : 0));
        }
        var events = input.Incoming;
        for (int i = 0; i < events.Count; i++) PutPointer(events[i]);
        pendingFrames++;
        Frames++;
    }

    static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) &&
        BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y);

    void PutPointer(PointerEvent e)
    {
        bool xShort = ReplayFormat.Short(e.Position.X, out int x), yShort = ReplayFormat.Short(e.Position.Y, out int y);
        Open((byte)(ReplayFormat.Pointer | (int)e.Action | (xShort ? ReplayFormat.PointerXShort : 0) | (yShort ? ReplayFormat.PointerYShort : 0)));
        PutVarint(ReplayFormat.ZigZag(e.PointerId));
        if (xShort) PutVarint(ReplayFormat.ZigZag(x)); else PutFloatBits(BitConverter.SingleToUInt32Bits(e.Position.X));
        if (yShort) PutVarint(ReplayFormat.ZigZag(y)); else PutFloatBits(BitConverter.SingleToUInt32Bits(e.Position.Y));
    }

    /// <summary>Starts a record: room for it, and the frames ended since the last record closed first.</summary>
    void Open(byte tag)
    {
        if (fill > buffer.Length - ReplayFormat.MaxRecord) Flush();
        if (pendingFrames > 0)
        {
            buffer[fill++] = ReplayFormat.Frames;
            PutVarint(pendingFrames);
            pendingFrames = 0;
        }
        buffer[fill++] = tag;
    }

    void PutVarint(uint value) => fill += ReplayFormat.PutVarint(buffer.AsSpan(fill), value);

    void PutFloatBits(uint bits)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(fill), bits);
        fill += 4;
    }

    void Flush(bool last = false)
    {
        if (fill == 0 && !last) return;
        if (fill > 0) deflate.Write(buffer, 0, fill);
        if (last) deflate.Dispose(); // its final block
        else deflate.Flush();
        fill = 0;
        int n = (int)packedStream.Position;
        packedStream.Position = 0;
        if (n == 0) return;
        BytesWritten += ReplayFormat.WriteChunk(output, ReplayFormat.BodyChunk, packed.AsSpan(0, n), scratch);
        Batches++;
    }

    /// <summary>
    /// Ends the recording: the last frames, then the end chunk with the frame count and <paramref name="end"/>
    /// (what the run ended as, for the replay to compare). The world is no longer recorded; the stream is flushed, not closed.
    /// </summary>
    public void Finish(IReadOnlyList<KeyValuePair<string, string>> end)
    {
        if (finished) return;
        finished = true;
        if (world.recorder == this) world.recorder = null;
        if (pendingFrames > 0)
        {
            if (fill > buffer.Length - ReplayFormat.MaxRecord) Flush();
            buffer[fill++] = ReplayFormat.Frames;
            PutVarint(pendingFrames);
            pendingFrames = 0;
        }
        Flush(last: true);
        var pairs = ReplayFormat.Pairs(end);
        var payload = new byte[10 + pairs.Length];
        int n = ReplayFormat.PutVarint(payload, (ulong)Frames);
        pairs.CopyTo(payload, n);
        BytesWritten += ReplayFormat.WriteChunk(output, ReplayFormat.EndChunk, payload.AsSpan(0, n + pairs.Length), scratch);
        output.Flush();
    }

    /// <summary>Stops recording without an end: the file stays cut short, and a replay refuses it as such.</summary>
    public void Abandon()
    {
        finished = true;
        if (world.recorder == this) world.recorder = null;
    }
}
