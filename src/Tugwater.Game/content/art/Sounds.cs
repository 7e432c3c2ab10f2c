using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The game's sounds, synthesised on first use and kept. Noise comes from fixed seeds, so every run
/// produces the same samples. Each clip peaks at about 0.8 and fades in and out to avoid clicks.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;
    const float Peak = 0.8f;

    static AudioClip? click, pop, chime, whoosh, splash, win, lose, tick;
    static (string name, AudioClip clip, float volume)[]? table;

    /// <summary>A soft UI tick, about 60 ms.</summary>
    public static AudioClip Click => click ??= MakeClick();
    /// <summary>A bright bubbly pop for a recruit, about 120 ms.</summary>
    public static AudioClip Pop => pop ??= MakePop();
    /// <summary>Two rising bell notes for a gate, about 400 ms.</summary>
    public static AudioClip Chime => chime ??= MakeChime();
    /// <summary>A swept noise rush for a station sending followers, about 300 ms.</summary>
    public static AudioClip Whoosh => whoosh ??= MakeWhoosh();
    /// <summary>A water splash with a few droplets, about 500 ms.</summary>
    public static AudioClip Splash => splash ??= MakeSplash();
    /// <summary>A major arpeggio ending on a chord, about 1.5 s.</summary>
    public static AudioClip Win => win ??= MakeWin();
    /// <summary>A gentle falling minor motif, about 1.5 s.</summary>
    public static AudioClip Lose => lose ??= MakeLose();
    /// <summary>The timer's last-seconds tick, about 50 ms.</summary>
    public static AudioClip Tick => tick ??= MakeTick();

    /// <summary>Every clip under its name with a mixing volume: UI ticks sit under effects, jingles on top.</summary>
    public static IReadOnlyList<(string name, AudioClip clip, float volume)> Table => table ??=
    [
        ("Click", Click, 0.45f),
        ("Tick", Tick, 0.5f),
        ("Pop", Pop, 0.6f),
        ("Whoosh", Whoosh, 0.55f),
        ("Splash", Splash, 0.7f),
        ("Chime", Chime, 0.7f),
        // The jingles sit at 0.7 so that, with the music's own verdict tune under them, the mix stays under -1 dBFS.
        ("Win", Win, 0.7f),
        ("Lose", Lose, 0.7f),
    ];

    /// <summary>Synthesises a fresh copy of a clip by its table name, bypassing the cache.</summary>
    public static AudioClip Synthesize(string name) => name switch
    {
        "Click" => MakeClick(),
        "Tick" => MakeTick(),
        "Pop" => MakePop(),
        "Whoosh" => MakeWhoosh(),
        "Splash" => MakeSplash(),
        "Chime" => MakeChime(),
        "Win" => MakeWin(),
        "Lose" => MakeLose(),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    const float Tau = MathF.PI * 2f;

    static AudioClip MakeClick()
    {
        var s = new float[Samples(0.06f)];
        var noise = new Noise(11);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += Tau * (900f + 700f * MathF.Exp(-t * 90f)) / SampleRate;
            lp += 0.3f * (noise.Next() - lp);
            s[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.012f) + 0.5f * lp * MathF.Exp(-t / 0.003f);
        }
        return Finish("Click", s, fadeIn: 0.001f, fadeOut: 0.015f);
    }

    static AudioClip MakeTick()
    {
        var s = new float[Samples(0.05f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float body = MathF.Sin(Tau * 1500f * t) + 0.4f * MathF.Sin(Tau * 3000f * t) * MathF.Exp(-t / 0.004f);
            s[i] = body * MathF.Exp(-t / 0.01f);
        }
        return Finish("Tick", s, fadeIn: 0.0008f, fadeOut: 0.012f);
    }

    static AudioClip MakePop()
    {
        var s = new float[Samples(0.12f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // A bubble rises in pitch as it closes.
            phase += Tau * (380f * MathF.Pow(3.2f, MathF.Min(t / 0.06f, 1f))) / SampleRate;
            s[i] = (MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase)) * MathF.Exp(-t / 0.035f);
        }
        return Finish("Pop", s, fadeIn: 0.002f, fadeOut: 0.03f);
    }

    static AudioClip MakeChime()
    {
        var s = new float[Samples(0.4f)];
        Bell(s, 0f, 880f, 0.8f, 0.12f);
        Bell(s, 0.09f, 1318.5f, 1f, 0.16f);
        return Finish("Chime", s, fadeIn: 0.001f, fadeOut: 0.06f);
    }

    static AudioClip MakeWhoosh()
    {
        var s = new float[Samples(0.3f)];
        var noise = new Noise(23);
        var band = new BandPass();
        for (int i = 0; i < s.Length; i++)
        {
            float u = (float)i / s.Length;
            float cutoff = 400f * MathF.Pow(9f, MathF.Sin(MathF.PI * MathF.Min(u * 1.3f, 1f)));
            float env = MathF.Pow(MathF.Sin(MathF.PI * u), 1.5f);
            s[i] = band.Next(noise.Next(), cutoff, 1.6f) * env;
        }
        return Finish("Whoosh", s, fadeIn: 0.005f, fadeOut: 0.02f);
    }

    static AudioClip MakeSplash()
    {
        var s = new float[Samples(0.5f)];
        var noise = new Noise(37);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float cutoff = 300f + 5200f * MathF.Exp(-t / 0.09f);
            float k = 1f - MathF.Exp(-Tau * cutoff / SampleRate);
            lp1 += k * (noise.Next() - lp1);
            lp2 += k * (lp1 - lp2);
            float env = MathF.Min(t / 0.006f, 1f) * MathF.Exp(-t / 0.12f);
            s[i] = 1.6f * lp2 * env;
        }
        var drops = new Noise(41);
        float at = 0.07f;
        for (int d = 0; d < 4; d++)
        {
            Droplet(s, at, 700f + 500f * (drops.Next() + 1f) * 0.5f, 0.6f - 0.1f * d);
            at += 0.07f + 0.05f * (drops.Next() + 1f) * 0.5f;
        }
        return Finish("Splash", s, fadeIn: 0.002f, fadeOut: 0.06f);
    }

    static AudioClip MakeWin()
    {
        var s = new float[Samples(1.5f)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f]; // C5 E5 G5 C6
        for (int n = 0; n < notes.Length; n++) Mallet(s, n * 0.11f, notes[n], 0.7f, 0.22f, 0f);
        foreach (var f in notes) Mallet(s, 0.5f, f, 0.45f, 0.5f, 0f);
        Mallet(s, 0.5f, 2093f, 0.15f, 0.35f, 0f); // a little sparkle on top of the chord
        return Finish("Win", s, fadeIn: 0.001f, fadeOut: 0.25f);
    }

    static AudioClip MakeLose()
    {
        var s = new float[Samples(1.5f)];
        float[] notes = [392f, 349.23f, 311.13f]; // G4 F4 Eb4, then a long C4
        for (int n = 0; n < notes.Length; n++) Mallet(s, n * 0.26f, notes[n], 0.7f, 0.3f, 0f);
        Mallet(s, 0.78f, 261.63f, 0.8f, 0.45f, 5f);
        return Finish("Lose", s, fadeIn: 0.001f, fadeOut: 0.3f);
    }

    /// <summary>A struck bell: a few inharmonic partials, the higher ones dying sooner.</summary>
    static void Bell(float[] s, float start, float freq, float amp, float decay)
    {
        ReadOnlySpan<(float ratio, float gain)> partials = [(1f, 1f), (2.76f, 0.3f), (5.4f, 0.1f)];
        int from = Samples(start);
        for (int i = from; i < s.Length; i++)
        {
            float t = (float)(i - from) / SampleRate;
            float attack = MathF.Min(t / 0.002f, 1f), v = 0f;
            foreach (var (ratio, gain) in partials)
                v += gain * MathF.Sin(Tau * freq * ratio * t) * MathF.Exp(-t * ratio / decay);
            s[i] += amp * attack * v;
        }
    }

    /// <summary>A soft mallet note: a triangle-ish tone with a quick attack and a long fall, vibrato optional.</summary>
    static void Mallet(float[] s, float start, float freq, float amp, float decay, float vibratoHz)
    {
        int from = Samples(start);
        float phase = 0f;
        for (int i = from; i < s.Length; i++)
        {
            float t = (float)(i - from) / SampleRate;
            float wobble = vibratoHz > 0f ? 1f + 0.006f * MathF.Sin(Tau * vibratoHz * t) * MathF.Min(t / 0.2f, 1f) : 1f;
            phase += Tau * freq * wobble / SampleRate;
            // First three odd harmonics of a triangle, plus an octave that fades fast for the strike.
            float v = MathF.Sin(phase) - MathF.Sin(3f * phase) / 9f + MathF.Sin(5f * phase) / 25f
                      + 0.3f * MathF.Sin(2f * phase) * MathF.Exp(-t / 0.05f);
            s[i] += amp * MathF.Min(t / 0.006f, 1f) * MathF.Exp(-t / decay) * v;
        }
    }

    /// <summary>A water drop: a short sine whose pitch leaps upwards.</summary>
    static void Droplet(float[] s, float start, float freq, float amp)
    {
        int from = Samples(start), to = Math.Min(s.Length, from + Samples(0.06f));
        float phase = 0f;
        for (int i = from; i < to; i++)
        {
            float t = (float)(i - from) / SampleRate;
            phase += Tau * freq * (1f + 1.2f * MathF.Min(t / 0.02f, 1f)) / SampleRate;
            float env = MathF.Min(t / 0.002f, 1f) * MathF.Exp(-t / 0.014f);
            s[i] += amp * env * MathF.Sin(phase);
        }
    }

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Fades both ends to silence and scales the clip to the common peak.</summary>
    static AudioClip Finish(string name, float[] s, float fadeIn, float fadeOut)
    {
        int n = s.Length, fin = Math.Max(1, Samples(fadeIn)), fout = Math.Max(1, Samples(fadeOut));
        for (int i = 0; i < fin && i < n; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fin);
        for (int i = 0; i < fout && i < n; i++) s[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fout);
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
            for (int i = 0; i < n; i++) s[i] *= Peak / peak;
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift), the same on every run and machine.</summary>
    struct Noise(uint seed)
    {
        uint state = seed * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A state-variable band-pass whose centre can move every sample.</summary>
    sealed class BandPass
    {
        float low, band;

        public float Next(float x, float cutoff, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, SampleRate / 6f) / SampleRate);
            low += f * band;
            float high = x - low - band / q;
            band += f * high;
            return band;
        }
    }
}
