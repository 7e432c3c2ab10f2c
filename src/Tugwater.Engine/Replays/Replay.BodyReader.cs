/*
 * Decodes the unpacked body records into frames, one for each call that returns true. A call
 * applies records in order until a Frames record closes the frame; frame time, focus and screen
 * size go into properties, while keys, stick and pointers go to the input. Read first runs a
 * reader with no input to find faults and count frames, then Play makes a fresh one for the
 * player. The position only moves forward, so a reader serves one pass.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tugwater.Engine;

public sealed partial class Replay
{
    /// <summary>Walks the body frame by frame; with a world it hands each frame's input over, without one it only checks.</summary>
    internal sealed class BodyReader(Replay replay)
    {
        readonly byte[] body = replay.body;
        /// <summary>
        /// A null entry is a header name that matches no Key; it is an error only once a record
        /// uses it.
        /// </summary>
        readonly Key?[] keys = replay.keys;
        int position;
        uint emptyFramesLeft;
        /// <summary>
        /// Frames already returned, so the one being read is this plus 1 in messages.
        /// </summary>
        long frame;

        public float FrameTime { get; private set; } = 1f / 60f;
        public bool FocusLost { get; private set; }
        /// <summary>
        /// Stays -1 until the first ScreenSize record; like the other properties, it then holds
        /// until a later record changes it.
        /// </summary>
        public int ScreenWidth { get; private set; } = -1;
        public int ScreenHeight { get; private set; } = -1;

        /// <summary>Reads the next frame (and hands it to <paramref name="input"/>); false after the last.</summary>
        public bool Next(InputState? input)
        {
            // A Frames record of 3 returns its own frame and leaves 2 here; the next two calls
            // read no bytes and hand over no input.
            if (emptyFramesLeft > 0)
            {
                emptyFramesLeft--;
                frame++;
                return true;
            }
            while (true)
            {
                // Only between records is running out the normal end; inside one it throws.
                if (position >= body.Length) return false;
                int at = position;
                byte tag = body[position++];
                switch (tag)
                {
                    case ReplayFormat.Frames:
                    {
                        uint n = Varint32(at);
                        // With 0, n - 1 would wrap to 4294967295 empty frames.
                        if (n == 0) throw Bad(at, "a run of 0 frames");
                        emptyFramesLeft = n - 1;
                        frame++;
                        return true;
                    }
                    case ReplayFormat.FrameTime:
                        FrameTime = BitConverter.UInt32BitsToSingle(Float(at));
                        break;
                    case ReplayFormat.FocusLost or ReplayFormat.FocusBack:
                        FocusLost = tag == ReplayFormat.FocusLost;
                        break;
                    case ReplayFormat.ScreenSize:
                        ScreenWidth = ReplayFormat.UnZigZag(Varint32(at));
                        ScreenHeight = ReplayFormat.UnZigZag(Varint32(at));
                        break;
                    case ReplayFormat.Stick:
                    {
                        var raw = new Vector2(BitConverter.UInt32BitsToSingle(Float(at)), BitConverter.UInt32BitsToSingle(Float(at)));
                        input?.ReplayedStick(raw);
                        break;
                    }
                    case ReplayFormat.KeyChange:
                    {
                        if (position + 2 > body.Length) throw Bad(at, "a key record cut short");
                        int index = body[position++];
                        byte flags = body[position++];
                        if (index >= keys.Length) throw Bad(at, $"key number {index}, and the header names {keys.Length} keys");
                        if (keys[index] is not { } key) throw new ReplayFileException($"it presses the key \"{KeyName(index)}\" (frame {frame + 1}), which this version of the game does not know");
                        // At least one edge is required, so a record with KeyHeld alone (4) is
                        // refused.
                        if (flags > 7 || (flags & (ReplayFormat.KeyWentDown | ReplayFormat.KeyWentUp)) == 0) throw Bad(at, $"a key change with flags {flags}");
                        if (input is not null) Hand(input, key, flags);
                        break;
                    }
                    case >= ReplayFormat.Pointer and < ReplayFormat.Pointer + 16:
                    {
                        // Tag 0x15 is action 1 (move) with a short x (4) and a four-byte y.
                        int action = tag & 3;
                        if (action > 2) throw Bad(at, "a pointer record of no known action");
                        int id = ReplayFormat.UnZigZag(Varint32(at));
                        // A short 804 is 804 / 8 = 100.5 pixels.
                        float x = (tag & ReplayFormat.PointerXShort) != 0 ? ReplayFormat.UnZigZag(Varint32(at)) / 8f : BitConverter.UInt32BitsToSingle(Float(at));
                        float y = (tag & ReplayFormat.PointerYShort) != 0 ? ReplayFormat.UnZigZag(Varint32(at)) / 8f : BitConverter.UInt32BitsToSingle(Float(at));
                        input?.ReplayedPointer(new PointerEvent(id, (PointerAction)action, new Vector2(x, y)));
                        break;
                    }
                    default:
                        throw Bad(at, $"a record of unknown kind {tag}");
                }
            }
        }

        string KeyName(int index) => replay.HeaderField(KeyNamesField)!.Split(' ')[index];

        /// <summary>The same edges and held state the recorded frame took, from the key's state now.</summary>
        static void Hand(InputState input, Key key, byte flags)
        {
            bool down = (flags & ReplayFormat.KeyWentDown) != 0, up = (flags & ReplayFormat.KeyWentUp) != 0, held = (flags & ReplayFormat.KeyHeld) != 0;
            // The key's present state decides which edge comes first: one that is down must go up
            // before it can go down again.
            if (input.GetKey(key))
            {
                if (up) input.ReplayedKey(key, false);
                if (down) input.ReplayedKey(key, true);
            }
            else
            {
                if (down) input.ReplayedKey(key, true);
                if (up) input.ReplayedKey(key, false);
            }
            // Read again after the edges, since the recorded held state has the last word.
            if (input.GetKey(key) != held) input.ReplayedKey(key, held);
        }

        ReplayFileException Bad(int at, string what) => new($"damaged: {what} in frame {frame + 1} (byte {at} of the recording)");

        uint Varint32(int at)
        {
            // The cursor is a separate struct, so its position must be copied back.
            var c = new Cursor(body, position);
            if (!c.TryVarint(out ulong v) || v > uint.MaxValue) throw Bad(at, "a number cut short or too large");
            position = c.Position;
            return (uint)v;
        }

        /// <summary>
        /// Returns the raw little-endian bits, which callers reinterpret as a float.
        /// </summary>
        uint Float(int at)
        {
            if (position + 4 > body.Length) throw Bad(at, "a number cut short");
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(position));
            position += 4;
            return v;
        }
    }
}
