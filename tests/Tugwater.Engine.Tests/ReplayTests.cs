/*
 * Checks that a recorded run of the engine plays back to the same input and clock, and that a file
 * which is not a whole recording is refused. Record drives a headless host with seeded random
 * input while InputLog writes each frame down as text; Replayed plays the bytes on a new host with
 * its own log, and the two texts must be equal. For the refusals, Break takes a good recording
 * apart with Chunks, spoils one thing and often puts it together again with Rebuilt, which makes
 * the CRCs right so that checks beyond the CRC are reached. Input, Screen, Application and Time
 * are static, so each run makes its host before it feeds or logs anything.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tugwater.Engine.Tests;

public class ReplayTests
{
    /// <summary>Writes down, every frame, everything the input facades and the clock say.</summary>
    sealed class InputLog : Behaviour
    {
        /// <summary>
        /// Grows by one line a frame. Record and Replayed read it only after their last step.
        /// </summary>
        public readonly StringBuilder Text = new();

        protected override void Update()
        {
            var t = Text;
            // Floats go in as bit patterns, not as decimal text, so the comparison is exact.
            t.Append(Time.FrameCount).Append(" dt ").Append(Bits(Time.UnscaledDeltaTime)).Append(' ').Append(Bits(Time.DeltaTime));
            t.Append(" screen ").Append(Screen.Width).Append('x').Append(Screen.Height).Append(Application.IsFocused ? " focused" : " away");
            t.Append(" stick ").Append(Bits(Input.Stick.X)).Append(',').Append(Bits(Input.Stick.Y));
            foreach (var key in Enum.GetValues<Key>())
            {
                // Down, up and held are logged apart, so a replay that gets only one of the three
                // wrong still gives a different text.
                if (Input.GetKeyDown(key)) t.Append(" v").Append(key);
                if (Input.GetKeyUp(key)) t.Append(" ^").Append(key);
                if (Input.GetKey(key)) t.Append(" _").Append(key);
            }
            // Events are written in the order the facade lists them, so a replay that delivers the
            // same events in another order fails too.
            foreach (var e in Input.PointerEvents)
                t.Append(" p").Append(e.PointerId).Append(e.Action).Append(Bits(e.Position.X)).Append(',').Append(Bits(e.Position.Y));
            t.Append('\n');
        }

        /// <summary>
        /// Tells apart values that compare or print alike: -0 has other bits than 0, and two NaNs
        /// match only if their payloads do.
        /// </summary>
        static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    }

    /// <summary>
    /// Mixes plain whole numbers with the awkward ones: negatives, fractions with no exact binary
    /// form, -0, a very large value and NaN.
    /// </summary>
    static readonly float[] Coordinates = [0, 12, 539, -3, 100.5f, 0.125f, 77.3f, -0f, 1e7f, -250.75f, float.NaN, 1f / 3f];
    /// <summary>
    /// The usual 1/60 stands three times in ten, so a draw from here still gives an ordinary frame
    /// 30% of the time. The rest are uneven, very long, zero, negative or not finite.
    /// </summary>
    static readonly float[] FrameTimes = [1f / 60f, 1f / 60f, 1f / 60f, 0.0171f, 0.25f, 3f, 0, -1, float.NaN, float.PositiveInfinity];

    /// <summary>A seeded run of everything a host can feed: taps between frames, holds, many pointers, the stick, focus, resizes, odd frame times.</summary>
    static void Feed(HeadlessHost host, Random rng, int frames, Action<float> run)
    {
        // Every choice below comes from rng, so the same seed gives the same run. Adding, removing
        // or reordering a draw changes what every seed produces from there on.
        var keys = Enum.GetValues<Key>();
        for (int f = 0; f < frames; f++)
        {
            // Zero to three actions come before each frame, so some frames take nothing new and
            // others take several changes at once.
            int actions = rng.Next(4);
            for (int a = 0; a < actions; a++)
            {
                // Nine equal chances: keys and pointers have two each, and a tap, a stick move, a
                // focus change, a resize and a stick at rest have one each.
                switch (rng.Next(9))
                {
                    case 0 or 1:
                        Input.SetKey(keys[rng.Next(keys.Length)], rng.Next(2) == 0);
                        break;
                    case 2:
                    {
                        var k = keys[rng.Next(keys.Length)];
                        Input.SetKey(k, true);
                        Input.SetKey(k, false); // a tap that falls between two frames
                        break;
                    }
                    case 3 or 4:
                    {
                        var at = new Vector2(Coordinates[rng.Next(Coordinates.Length)], Coordinates[rng.Next(Coordinates.Length)]);
                        // Ids run from -2 to 119, so negative ones occur. Down, move and up are
                        // drawn independently, so a move or an up may come for a pointer that
                        // never went down.
                        int id = rng.Next(-2, 120);
                        switch (rng.Next(3))
                        {
                            case 0: Input.PointerDown(id, at); break;
                            case 1: Input.PointerMove(id, at); break;
                            default: Input.PointerUp(id, at); break;
                        }
                        break;
                    }
                    case 5:
                        // X lies from -1 up to, but not including, 1. Y does too, except that one
                        // time in five it is NaN.
                        Input.SetStick(new Vector2((float)rng.NextDouble() * 2 - 1, rng.Next(5) == 0 ? float.NaN : (float)rng.NextDouble() * 2 - 1));
                        break;
                    case 6:
                        Application.IsFocused = !Application.IsFocused;
                        break;
                    case 7:
                        Screen.Width = rng.Next(100, 2000);
                        Screen.Height = rng.Next(100, 2000);
                        break;
                    default:
                        Input.SetStick(Vector2.Zero);
                        break;
                }
            }
            // One frame in six draws from FrameTimes, where 7 of 10 entries are odd, so about 12%
            // of frames (1/6 × 7/10) have an unusual length.
            run(rng.Next(6) == 0 ? FrameTimes[rng.Next(FrameTimes.Length)] : 1f / 60f);
        }
    }

    /// <summary>
    /// Returns the finished file and the log of the same run. A small batchBytes makes the recorder
    /// write more, smaller batches, which the tests use to get many body chunks.
    /// </summary>
    static (byte[] File, string Log) Record(int seed, int frames, int batchBytes = 64 * 1024)
    {
        // The host comes first so that the logger and the input fed afterwards belong to its
        // world.
        var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<InputLog>();
        using var file = new MemoryStream();
        var recorder = ReplayRecorder.Start(host.World, file, [new("seed", seed.ToString())], batchBytes);
        Feed(host, new Random(seed), frames, host.StepWithFrameTime);
        // Finish must come before the bytes are taken: the frame count and the end fields are in
        // the last chunk, and a file without that chunk is refused.
        recorder.Finish([new("end", "fine")]);
        Assert.Equal(frames, recorder.Frames);
        Assert.Equal(file.Length, recorder.BytesWritten);
        return (file.ToArray(), log.Text.ToString());
    }

    /// <summary>
    /// Plays the file on a new host and returns what its logger wrote. If given, meanwhile runs
    /// before every step, once the player has moved on to that frame, which lets a test feed input
    /// that competes with the recording.
    /// </summary>
    static string Replayed(byte[] file, Action<HeadlessHost>? meanwhile = null)
    {
        var replay = Replay.Read(file, "run.replay");
        var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<InputLog>();
        var player = replay.Play(host.World);
        // Next gives each frame's recorded length, and the step must use it, because the log holds
        // the clock as well as the input.
        while (player.Next(out float seconds))
        {
            meanwhile?.Invoke(host);
            host.StepWithFrameTime(seconds);
        }
        // The loop also ends if Next gives up early, so this checks that the recording was played
        // to its end.
        Assert.True(player.Finished);
        return log.Text.ToString();
    }

    /// <summary>
    /// Comparing whole logs covers every frame at once: a lost, extra or shifted frame changes the
    /// text just as a wrong value does.
    /// </summary>
    [Theory]
    [InlineData(1, 64 * 1024)]
    [InlineData(2, 200)] // a batch every few frames: records never straddle two chunks
    [InlineData(3, 64 * 1024)]
    public void A_recorded_world_replays_frame_by_frame_to_the_same_input_and_clock(int seed, int batch)
    {
        var (file, recorded) = Record(seed, 2000, batch);
        Assert.Equal(recorded, Replayed(file));

        var replay = Replay.Read(file, "run.replay");
        Assert.Equal(2000, replay.Frames);
        Assert.Equal(seed.ToString(), replay.HeaderField("seed"));
        Assert.Equal("fine", replay.EndField("end"));
    }

    [Fact]
    public void While_a_replay_plays_what_the_host_feeds_is_ignored()
    {
        var (file, recorded) = Record(4, 600);
        // The noise has its own seed, so it does not repeat what was recorded. Any of it that got
        // through would show in the log as a key, a pointer or a stick value.
        var noise = new Random(99);
        Assert.Equal(recorded, Replayed(file, host =>
        {
            Input.SetKey(Key.Space, noise.Next(2) == 0);
            host.PointerDown(new Vector2(noise.Next(500), noise.Next(900)), 5);
            Input.SetStick(new Vector2(1, 0));
        }));
    }

    [Fact]
    public void Quiet_frames_cost_next_to_nothing()
    {
        var host = new HeadlessHost();
        using var file = new MemoryStream();
        var recorder = ReplayRecorder.Start(host.World, file, []);
        host.Step(3600); // a minute of frames that take nothing new
        // Taken before Finish, so the bound below is on the bytes that Finish adds to the file.
        long body = recorder.BytesWritten;
        recorder.Finish([]);
        Assert.True(file.Length - body < 64, $"{file.Length - body} bytes for a quiet minute");
    }

    [Fact]
    public void Recording_a_steady_frame_allocates_nothing_batches_included()
    {
        using var temp = new TempFolder("tugwater-replay-");
        var host = new HeadlessHost();
        // A real file rather than a MemoryStream, whose growing buffer would count as allocation.
        // A bufferSize of 0 turns off FileStream's own buffer, so batches go straight to the file.
        using var file = new FileStream(temp.Combine("run.replay"), FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var recorder = ReplayRecorder.Start(host.World, file, [], batchBytes: 1024);
        int frame = 0;
        void Frame()
        {
            // A finger dragged every frame at fractional positions, a key now and then, a wobbling stick.
            host.PointerMove(new Vector2(100.3f + frame % 50, 200.7f - frame % 30), 41);
            // Every seventh frame flips the key: true at frame 0, false at 7, true at 14. With the
            // moving pointer and stick, this keeps giving the recorder something to write, so that
            // batches fill.
            if (frame % 7 == 0) host.HoldKey(Key.Left, frame % 14 == 0);
            Input.SetStick(new Vector2((frame % 11) * 0.05f, 0.5f));
            host.StepWithFrameTime(frame % 5 == 0 ? 0.017f : 1f / 60f);
            frame++;
        }
        // Warm-up: one-time costs, such as first calls and buffers reaching their size, fall here
        // and not in the measured 600 frames.
        for (int i = 0; i < 200; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int batchesBefore = recorder.Batches;
        for (int i = 0; i < 600; i++) Frame();
        // Read before the asserts, so that nothing they allocate is counted. The counter covers
        // this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this the test could pass with no batch written, and would then say nothing about
        // the cost of writing one.
        Assert.True(recorder.Batches - batchesBefore >= 5, "several batches should have been written meanwhile");
        Assert.Equal(0, allocated);
        recorder.Finish([]);
    }

    // --- files that cannot be played -------------------------------------------------------------

    [Theory]
    [InlineData("empty", "the file is empty")]
    [InlineData("a text file", "not a Tugwater replay")]
    [InlineData("a PNG", "not a Tugwater replay")]
    [InlineData("cut inside the marker", "cut short")]
    [InlineData("cut after the marker", "cut short: the file ends after 16 bytes, before its format number")]
    [InlineData("cut inside the header", "inside its header")]
    [InlineData("cut in the middle", "frames into the recording, before its end")]
    [InlineData("cut before the end chunk", "frames into the recording, before its end")]
    [InlineData("last byte missing", "cut short")]
    [InlineData("a byte of the body changed", "damaged: its checksum does not match its contents")]
    [InlineData("a byte of the header changed", "damaged: its checksum does not match its contents")]
    [InlineData("a newer format", "made by a newer version of the game: replay format 2, and this version reads format 1 at most")]
    [InlineData("bytes after the end", "damaged: 3 bytes follow the end of the recording")]
    [InlineData("a record of no known kind", "damaged: a record of unknown kind 9")]
    [InlineData("a body that does not unpack", "damaged: its recording cannot be unpacked")]
    [InlineData("fewer frames than it says", "damaged: its end says 601 frames, but it holds 600")]
    [InlineData("a key this version lacks", "it presses the key \"Sunbeam")]
    [InlineData("two headers", "damaged: chunk 2")]
    // The packed body must end exactly where its last chunk does: each of these has every CRC right.
    [InlineData("a byte after the body's end, inside its last chunk", "holds 1 byte after the end of the recording")]
    [InlineData("a second packed body inside the last chunk", "bytes after the end of the recording")]
    [InlineData("the last body chunk twice", "follows the end of the recording")]
    [InlineData("an extra body chunk after the last", "follows the end of the recording")]
    [InlineData("two extra body chunks after the last", "follows the end of the recording, and 1 more chunk follows it")]
    [InlineData("a body chunk twice", "damaged: ")]
    [InlineData("a body chunk split in two", "begins part-way through a block of the recording")]
    [InlineData("the last body chunk missing", "damaged: its recording cannot be unpacked (it stops before its last block)")]
    [InlineData("no body", "damaged: its recording cannot be unpacked (it stops before its last block)")]
    public void A_file_that_is_not_a_whole_replay_is_refused_before_anything_plays(string fault, string expected)
    {
        // Batches of 512 bytes give the body several chunks, so Break has a middle one and a last
        // one to spoil. The 600 frames are named in the expected message for a wrong frame count.
        var (file, _) = Record(5, 600, batchBytes: 512);
        // Only Read is called, never Play, so the refusal has to come from reading alone.
        var e = Assert.Throws<ReplayFileException>(() => Replay.Read(Break(file, fault), "runs/r.bin"));
        Assert.StartsWith("runs/r.bin: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(System.IO.Compression.CompressionLevel.NoCompression)]
    [InlineData(System.IO.Compression.CompressionLevel.Fastest)]
    [InlineData(System.IO.Compression.CompressionLevel.Optimal)]
    [InlineData(System.IO.Compression.CompressionLevel.SmallestSize)]
    public void The_body_unpacks_as_the_runtime_packed_it_and_ends_exactly_at_its_final_block(System.IO.Compression.CompressionLevel level)
    {
        // Each level gets a fixed seed of its own, so a failing trial number comes up again with
        // the same data.
        var random = new Random((int)level + 17);
        for (int trial = 0; trial < 40; trial++)
        {
            // Runs, repeats and noise, flushed now and then as the recorder flushes at each chunk's end.
            var data = new byte[random.Next(0, 150_000)];
            // From 1 to 256 different byte values: 1 gives nothing but zeros, which pack to almost
            // nothing, and 256 gives bytes that hardly pack at all.
            int alphabet = random.Next(1, 257);
            for (int i = 0; i < data.Length; i++)
                data[i] = random.Next(4) == 0 && i > 300 ? data[i - random.Next(1, 300)] : (byte)random.Next(alphabet);
            var packed = new MemoryStream();
            // Offsets in the packed bytes where a flush ended, strictly rising: a flush that put
            // out nothing new is not added twice.
            var ends = new List<int>();
            using (var deflate = new System.IO.Compression.DeflateStream(packed, level, leaveOpen: true))
            {
                for (int at = 0; at < data.Length;)
                {
                    int n = Math.Min(random.Next(1, 40_000), data.Length - at);
                    deflate.Write(data, at, n);
                    at += n;
                    if (random.Next(2) == 0)
                    {
                        deflate.Flush();
                        if (packed.Length > (ends.Count == 0 ? 0 : ends[^1])) ends.Add((int)packed.Length);
                    }
                }
            }
            var bytes = packed.ToArray();
            // An end equal to the full length is no boundary inside the data, so it is dropped.
            if (ends.Count > 0 && ends[^1] == bytes.Length) ends.RemoveAt(ends.Count - 1);
            string what = $"trial {trial}: {data.Length} bytes packed into {bytes.Length}";

            var whole = BodyInflater.Unpack(bytes, ends);
            Assert.True(whole.Stop == BodyInflater.Stop.Final, $"{what}: {whole.Stop} {whole.Problem}");
            Assert.Equal(bytes.Length, whole.End);
            Assert.True(data.AsSpan().SequenceEqual(whole.Output), what);

            // One stray byte after the final block must not move End. This is how a reader can
            // tell how many bytes follow the recording.
            var longer = BodyInflater.Unpack([.. bytes, (byte)random.Next(256)], ends);
            Assert.Equal((BodyInflater.Stop.Final, bytes.Length), (longer.Stop, longer.End));

            // Cut anywhere from nothing to one byte short. Unpacking must not claim to have
            // reached the final block, and what it did unpack must be a true beginning of the
            // data.
            var cut = BodyInflater.Unpack(bytes[..random.Next(bytes.Length)], []);
            Assert.True(cut.Stop is BodyInflater.Stop.RanOut or BodyInflater.Stop.Broken, $"{what}: cut, {cut.Stop}");
            Assert.True(data.AsSpan().StartsWith(cut.Output), $"{what}: cut");
        }
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var e = Assert.Throws<ReplayFileException>(() => Replay.Load("/nonexistent/r.bin"));
        Assert.StartsWith("/nonexistent/r.bin: cannot be read", e.Message);
    }

    /// <summary>
    /// Returns a spoiled copy of a good recording. Chunk 0 is the header, the last is the end, and
    /// the body chunks lie between, so chunks[^2] is the last body chunk and body[k] is chunks[1 +
    /// k]. Cases that slice or flip the file leave CRCs as they were; those that go through Rebuilt
    /// get correct ones.
    /// </summary>
    static byte[] Break(byte[] file, string fault)
    {
        var chunks = Chunks(file);
        var body = chunks.Where(c => c.Kind == 'B').ToList();
        switch (fault)
        {
            case "empty": return [];
            case "a text file": return "{\"level\": 3}\n"u8.ToArray();
            case "a PNG": return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13];
            case "cut inside the marker": return file[..5];
            case "cut after the marker": return file[..16];
            case "cut inside the header": return file[..(chunks[0].Start + 20)];
            case "cut in the middle": return file[..(file.Length / 2)];
            case "cut before the end chunk": return file[..chunks[^1].Start];
            case "last byte missing": return file[..^1];
            // 40 bytes in is past the kind and the length, so the chunk is still cut out correctly
            // and only its checksum is wrong. The header case below uses 12 for the same reason.
            case "a byte of the body changed": return Flipped(file, body[body.Count / 2].Start + 40);
            case "a byte of the header changed": return Flipped(file, chunks[0].Start + 12);
            case "a newer format":
            {
                var copy = (byte[])file.Clone();
                // The marker takes bytes 0 to 15, so the format number is byte 16.
                copy[16] = 2;
                return copy;
            }
            case "bytes after the end": return [.. file, 1, 2, 3];
            case "a record of no known kind":
                return Repacked(chunks, records => [9, .. records]);
            case "a body that does not unpack":
                // The low three bits of the first 0xFF announce a final block of type 3, which
                // deflate reserves, so unpacking fails at once.
                return Rebuilt([chunks[0], new Chunk('B', 0, [0xFF, 0xFF, 0xFF, 0xFF, 7, 7]), chunks[^1]]);
            case "fewer frames than it says":
                // Only the low byte changes, with no carry: 0xD9 0x04 is 89 + 4 × 128 = 601.
                chunks[^1].Payload[0]++; // the frame count, a varint: 600 is 0xD8 0x04
                return Rebuilt(chunks);
            case "a key this version lacks":
                // The header names the keys the recording numbered: a newer game's names this one lacks.
                chunks[0] = chunks[0] with { Payload = ReplayFormat.Pairs([new("seed", "5"), new("keys", string.Join(' ', Enum.GetNames<Key>().Select(k => "Sunbeam" + k)))]) };
                return Rebuilt(chunks);
            case "two headers":
                chunks.Insert(1, chunks[0]);
                return Rebuilt(chunks);
            case "a byte after the body's end, inside its last chunk":
                // The zero lies after the final deflate block but under a correct CRC, so only a
                // check of where the packed data ends can notice it.
                chunks[^2] = chunks[^2] with { Payload = [.. chunks[^2].Payload, 0] };
                return Rebuilt(chunks);
            case "a second packed body inside the last chunk":
            {
                // Records of a frame, packed whole: what a reader that stops at the first final block never sees.
                var more = new MemoryStream();
                using (var deflate = new System.IO.Compression.DeflateStream(more, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) deflate.Write([ReplayFormat.Frames, 1]);
                chunks[^2] = chunks[^2] with { Payload = [.. chunks[^2].Payload, .. more.ToArray()] };
                return Rebuilt(chunks);
            }
            case "the last body chunk twice":
                chunks.Insert(chunks.Count - 1, chunks[^2]);
                return Rebuilt(chunks);
            case "an extra body chunk after the last":
                chunks.Insert(chunks.Count - 1, new Chunk('B', 0, [0, 0, 0, 0xFF, 0xFF])); // an empty stored block
                return Rebuilt(chunks);
            case "two extra body chunks after the last":
                // The second chunk, 3 and 0, is an empty final block with fixed codes. Both chunks
                // are valid deflate, so they are wrong only because they follow the end.
                chunks.InsertRange(chunks.Count - 1, [new Chunk('B', 0, [0, 0, 0, 0xFF, 0xFF]), new Chunk('B', 0, [3, 0])]);
                return Rebuilt(chunks);
            case "a body chunk twice":
                chunks.Insert(1 + body.Count / 2, body[body.Count / 2]);
                return Rebuilt(chunks);
            case "a body chunk split in two":
            {
                // The two halves joined give the same packed bytes as before. Only the chunk
                // boundary is wrong, as it now falls inside a block.
                int at = 1 + body.Count / 2;
                var whole = chunks[at].Payload;
                chunks[at] = new Chunk('B', 0, whole[..(whole.Length / 2)]);
                chunks.Insert(at + 1, new Chunk('B', 0, whole[(whole.Length / 2)..]));
                return Rebuilt(chunks);
            }
            case "the last body chunk missing":
                chunks.RemoveAt(chunks.Count - 2);
                return Rebuilt(chunks);
            case "no body":
                return Rebuilt([chunks[0], chunks[^1]]);
            // A misspelt fault name in the test data fails the test, as Assert.Throws does not
            // accept this exception type.
            default: throw new ArgumentException(fault);
        }
    }

    /// <summary>The file with its records changed and packed again into one body chunk, CRCs made right.</summary>
    static byte[] Repacked(List<Chunk> chunks, Func<byte[], byte[]> change)
    {
        // The body chunks are pieces of one deflate stream, so they must be joined in order before
        // they can be unpacked.
        var packed = chunks.Where(c => c.Kind == 'B').SelectMany(c => c.Payload).ToArray();
        var records = new MemoryStream();
        using (var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress)) inflate.CopyTo(records);
        var repacked = new MemoryStream();
        // The deflate stream is disposed at the end of this statement, which writes its final
        // block. The next line may read repacked only after that.
        using (var deflate = new System.IO.Compression.DeflateStream(repacked, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(change(records.ToArray()));
        return Rebuilt([chunks[0], new Chunk('B', 0, repacked.ToArray()), chunks[^1]]);
    }

    static byte[] Flipped(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // Flipping one bit always changes the byte, whatever it held.
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Start is the offset of the kind byte in the file that was read, and Payload leaves out the
    /// kind, the length and the CRC. Chunks made by hand pass 0 as Start, because Rebuilt does not
    /// use it.
    /// </summary>
    sealed record Chunk(char Kind, int Start, byte[] Payload);

    /// <summary>The chunks of a replay file, each with its kind, where it starts and its bytes.</summary>
    static List<Chunk> Chunks(byte[] file)
    {
        var list = new List<Chunk>();
        int i = 17; // the marker and a one-byte format number
        while (i < file.Length)
        {
            int start = i;
            char kind = (char)file[i++];
            int length = 0, shift = 0;
            byte b;
            // The length comes seven bits at a time, lowest first, with the high bit set on all
            // but the last byte: 0xAC 0x02 is 44 + 2 × 128 = 300.
            do { b = file[i++]; length |= (b & 0x7F) << shift; shift += 7; } while (b >= 0x80);
            list.Add(new Chunk(kind, start, file[i..(i + length)]));
            // Steps over the payload and its four CRC bytes without checking them, so this needs a
            // whole file as Record makes it.
            i += length + 4;
        }
        return list;
    }

    /// <summary>A file of these chunks with their CRCs made right: what a broken writer would leave.</summary>
    static byte[] Rebuilt(List<Chunk> chunks)
    {
        var file = new MemoryStream();
        file.Write("tugwater replay\n"u8);
        file.WriteByte(1);
        foreach (var c in chunks)
        {
            var head = new List<byte> { (byte)c.Kind };
            uint n = (uint)c.Payload.Length;
            // The reverse of the reading loop in Chunks: 300 is written as 0xAC, then 2. The cast
            // keeps only the low byte, and lengths under 128 take a single byte.
            while (n >= 0x80) { head.Add((byte)(n | 0x80)); n >>= 7; }
            head.Add((byte)n);
            var crc = new byte[4];
            // The CRC covers the kind and the length as well as the payload, and is stored after
            // them, low byte first. Any change to head must come before this line.
            BinaryPrimitives.WriteUInt32LittleEndian(crc, ReplayFormat.Crc(0, [.. head, .. c.Payload]));
            file.Write(head.ToArray());
            file.Write(c.Payload);
            file.Write(crc);
        }
        return file.ToArray();
    }
}
