namespace Tugwater.Engine;

/// <summary>
/// Unpacks a replay's body, a raw deflate stream, and says exactly where it ends. The runtime's DeflateStream
/// stops without a word at the final block and when its bytes run out, so it can tell neither bytes after the
/// end nor a stream that never reaches it from a whole one; a replay must be whole, so it is unpacked here.
/// </summary>
internal static class BodyInflater
{
    public enum Stop
    {
        /// <summary>The final block was read; <see cref="Result.End"/> is the byte after it.</summary>
        Final,
        /// <summary>The bytes ran out before the final block.</summary>
        RanOut,
        /// <summary>Something no deflater writes; <see cref="Result.Problem"/> says what.</summary>
        Broken,
        /// <summary>A block runs across a chunk's end; <see cref="Result.End"/> is that end.</summary>
        AcrossChunks,
    }

    /// <summary>What was unpacked (as far as it went), how it stopped, where, and what was wrong.</summary>
    public readonly record struct Result(byte[] Output, Stop Stop, int End, string? Problem);

    /// <summary>
    /// Unpacks <paramref name="packed"/>. <paramref name="chunkEnds"/> are the offsets (ascending) where one body
    /// chunk ends and the next begins: the recorder flushes the stream at each, so no block runs across one.
    /// </summary>
    public static Result Unpack(byte[] packed, IReadOnlyList<int> chunkEnds)
    {
        var s = new State(packed);
        int nextEnd = 0;
        try
        {
            while (true)
            {
                long start = s.Bit;
                bool last = s.Bits(1) == 1;
                switch (s.Bits(2))
                {
                    case 0: Stored(s); break;
                    case 1: Codes(s, FixedLengths, FixedDistances); break;
                    case 2: Dynamic(s); break;
                    default: throw new BrokenException("a block of no known kind");
                }
                // Chunk ends at or before the block's start are behind us; one inside it is a block cut in two.
                while (nextEnd < chunkEnds.Count && (long)chunkEnds[nextEnd] * 8 <= start) nextEnd++;
                if (nextEnd < chunkEnds.Count && (long)chunkEnds[nextEnd] * 8 < s.Bit)
                    return new(s.Output(), Stop.AcrossChunks, chunkEnds[nextEnd], null);
                if (last) return new(s.Output(), Stop.Final, (int)((s.Bit + 7) / 8), null);
            }
        }
        catch (RanOutException)
        {
            return new(s.Output(), Stop.RanOut, packed.Length, null);
        }
        catch (BrokenException e)
        {
            return new(s.Output(), Stop.Broken, (int)(s.Bit / 8), e.Message);
        }
    }

    sealed class RanOutException : Exception;

    sealed class BrokenException(string message) : Exception(message);

    sealed class State(byte[] input)
    {
        public long Bit;
        byte[] output = new byte[Math.Max(1024, input.Length * 4)];
        int count;

        public int Bits(int n)
        {
            if (Bit + n > (long)input.Length * 8) throw new RanOutException();
            int v = 0;
            for (int i = 0; i < n; i++, Bit++)
                v |= ((input[Bit >> 3] >> (int)(Bit & 7)) & 1) << i;
            return v;
        }

        public void AlignToByte() => Bit = (Bit + 7) & ~7L;

        public byte InputByte()
        {
            if (Bit + 8 > (long)input.Length * 8) throw new RanOutException();
            byte b = input[Bit >> 3];
            Bit += 8;
            return b;
        }

        public void Put(byte b)
        {
            if (count == output.Length) Array.Resize(ref output, output.Length * 2);
            output[count++] = b;
        }

        public void Copy(int distance, int length)
        {
            if (distance > count) throw new BrokenException($"a copy from {distance} bytes back, {count} bytes into the stream");
            for (int i = 0; i < length; i++) Put(output[count - distance]);
        }

        public byte[] Output() => output[..count];
    }

    static void Stored(State s)
    {
        s.AlignToByte();
        int length = s.InputByte() | s.InputByte() << 8;
        int check = s.InputByte() | s.InputByte() << 8;
        if (length != (~check & 0xFFFF)) throw new BrokenException("a stored block whose length does not match its check");
        for (int i = 0; i < length; i++) s.Put(s.InputByte());
    }

    /// <summary>A canonical prefix code: how many codes of each length, and the symbols in code order.</summary>
    sealed class Code
    {
        public readonly int[] Counts = new int[MaxBits + 1];
        public readonly int[] Symbols;

        public Code(ReadOnlySpan<int> lengths, string what)
        {
            Symbols = new int[lengths.Length];
            foreach (int l in lengths) Counts[l]++;
            int left = 1, used = 0;
            for (int len = 1; len <= MaxBits; len++)
            {
                left = (left << 1) - Counts[len];
                if (left < 0) throw new BrokenException($"{what} with more codes than fit");
                used += Counts[len];
            }
            // A code that leaves some bit strings unused is allowed only as a single one-bit code (or none at all).
            if (left > 0 && used - Counts[1] > 0) throw new BrokenException($"{what} with codes missing");
            var offsets = new int[MaxBits + 2];
            for (int len = 1; len <= MaxBits; len++) offsets[len + 1] = offsets[len] + Counts[len];
            for (int sym = 0; sym < lengths.Length; sym++)
                if (lengths[sym] != 0) Symbols[offsets[lengths[sym]]++] = sym;
        }

        public int Decode(State s)
        {
            int code = 0, first = 0, index = 0;
            for (int len = 1; len <= MaxBits; len++)
            {
                code |= s.Bits(1);
                int n = Counts[len];
                if (code - n < first) return Symbols[index + (code - first)];
                index += n;
                first = (first + n) << 1;
                code <<= 1;
            }
            throw new BrokenException("a code that stands for nothing");
        }
    }

    const int MaxBits = 15;

    static readonly int[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    static readonly int[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    static readonly int[] DistanceBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    static readonly int[] DistanceExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    static readonly int[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    static readonly Code FixedLengths = new(
        [.. Enumerable.Repeat(8, 144), .. Enumerable.Repeat(9, 112), .. Enumerable.Repeat(7, 24), .. Enumerable.Repeat(8, 8)], "the fixed code");
    // All 32 five-bit codes: the last two stand for no distance, and are refused when read.
    static readonly Code FixedDistances = new([.. Enumerable.Repeat(5, 32)], "the fixed distances");

    static void Codes(State s, Code lengths, Code distances)
    {
        while (true)
        {
            int sym = lengths.Decode(s);
            if (sym < 256) { s.Put((byte)sym); continue; }
            if (sym == 256) return;
            sym -= 257;
            if (sym >= LengthBase.Length) throw new BrokenException($"length code {sym + 257}");
            int length = LengthBase[sym] + s.Bits(LengthExtra[sym]);
            int d = distances.Decode(s);
            if (d >= DistanceBase.Length) throw new BrokenException($"distance code {d}");
            s.Copy(DistanceBase[d] + s.Bits(DistanceExtra[d]), length);
        }
    }

    static void Dynamic(State s)
    {
        int nlen = s.Bits(5) + 257, ndist = s.Bits(5) + 1, ncode = s.Bits(4) + 4;
        if (nlen > 286 || ndist > 30) throw new BrokenException("a block with more codes than there are");
        var lengths = new int[19];
        for (int i = 0; i < ncode; i++) lengths[CodeLengthOrder[i]] = s.Bits(3);
        var lengthCode = new Code(lengths, "a code of code lengths");

        lengths = new int[nlen + ndist];
        for (int i = 0; i < lengths.Length;)
        {
            int sym = lengthCode.Decode(s);
            if (sym < 16) { lengths[i++] = sym; continue; }
            int repeat, value = 0;
            switch (sym)
            {
                case 16:
                    if (i == 0) throw new BrokenException("a repeat of no length before it");
                    value = lengths[i - 1];
                    repeat = 3 + s.Bits(2);
                    break;
                case 17: repeat = 3 + s.Bits(3); break;
                default: repeat = 11 + s.Bits(7); break;
            }
            if (i + repeat > lengths.Length) throw new BrokenException("code lengths that run past their count");
            while (repeat-- > 0) lengths[i++] = value;
        }
        if (lengths[256] == 0) throw new BrokenException("a block with no code for its end");
        Codes(s, new Code(lengths.AsSpan(0, nlen), "a literal code"), new Code(lengths.AsSpan(nlen), "a distance code"));
    }
}
