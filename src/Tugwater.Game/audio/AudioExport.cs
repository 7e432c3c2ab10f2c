using System.Buffers.Binary;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A 16-bit mono PCM WAV file in memory.</summary>
public static class Wav
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        int data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], data);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>The samples of a file <see cref="Encode"/> wrote, back in -1..1.</summary>
    public static float[] Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 44 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..16].SequenceEqual("WAVEfmt "u8))
            throw new FormatException("not a WAV file of this game's kind");
        int data = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        var samples = new float[data / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(44 + 2 * i)..]) / 32767f;
        return samples;
    }
}

/// <summary>
/// Writes every effect and every music piece as a WAV file, at the level each plays at with both volumes full
/// (an effect at its mixing volume, the music at its common level), so the files can be listened to and measured
/// side by side. A loop's file holds exactly one turn, so its end runs into its start.
/// </summary>
public static class AudioExport
{
    /// <summary>One file written, with its measures.</summary>
    public readonly record struct Written(string File, float Seconds, float PeakDb, float RmsDb, bool Loop);

    /// <summary>Writes the files into <paramref name="folder"/> (made if missing); IO faults reach the caller.</summary>
    public static IReadOnlyList<Written> WriteAll(string folder, MusicLibrary? music = null)
    {
        Directory.CreateDirectory(folder);
        var written = new List<Written>();
        var pieces = music ?? Music.Render();
        foreach (var piece in pieces.All)
            written.Add(Write(folder, $"music-{piece.Name}.wav", piece.Samples, piece.Loop));
        foreach (var (name, clip, volume) in Sounds.Table)
        {
            var samples = new float[clip.Samples.Length];
            for (int i = 0; i < samples.Length; i++) samples[i] = clip.Samples[i] * volume;
            written.Add(Write(folder, $"effect-{name.ToLowerInvariant()}.wav", samples, loop: false));
        }
        return written;
    }

    static Written Write(string folder, string file, float[] samples, bool loop)
    {
        FileSaving.WriteWhole(Path.Combine(folder, file), Wav.Encode(samples, Music.SampleRate));
        return new Written(file, (float)samples.Length / Music.SampleRate, Music.Decibels(Music.PeakOf(samples)), Music.Decibels(Music.RmsOf(samples)), loop);
    }
}
