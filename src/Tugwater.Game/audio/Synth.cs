namespace Tugwater.Game;

/// <summary>The music's voices: five pitched instruments, a bell and a brass, and drums made from shaped noise.</summary>
public enum Instrument
{
    Mallet, Lead, Pluck, Bass, Pad, Bell, Brass,
    Kick, Snare, Clap, Rim, HatClosed, HatOpen, Shaker, TomLow, TomHigh, Crash,
}

/// <summary>
/// Noise for the music from its own seed, the same on every run and machine. The music never draws from the
/// game's shared random source: a seeded run plays the same however the music went.
/// </summary>
internal struct MusicNoise(uint seed)
{
    uint state = (seed * 2654435761u) ^ 0x9E3779B9u | 1u;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>
/// Renders one note of an instrument, added into a buffer from a start sample. Every voice starts and ends at
/// silence (a few milliseconds of attack, a release or a decay to nothing), so no note ever clicks.
/// </summary>
internal static class Synth
{
    public const int Rate = Music.SampleRate;
    const float Tau = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI pitch (69 is A4, 440 Hz).</summary>
    public static float Frequency(int pitch) => 440f * MathF.Pow(2f, (pitch - 69) / 12f);

    /// <summary>The most samples any voice sounds past its held length: what a loop folds back onto its start.</summary>
    public static readonly int LongestTail = Rate * 3;

    /// <summary>Adds the note into <paramref name="buf"/>: held for <paramref name="held"/> samples from <paramref name="start"/>, then let go.</summary>
    public static void Play(Instrument instrument, float[] buf, int start, int held, int pitch, float velocity, uint seed)
    {
        float f = Frequency(pitch);
        switch (instrument)
        {
            case Instrument.Mallet: Mallet(buf, start, f, velocity); break;
            case Instrument.Lead: Lead(buf, start, held, f, velocity); break;
            case Instrument.Pluck: Pluck(buf, start, held, f, velocity); break;
            case Instrument.Bass: Bass(buf, start, held, f, velocity); break;
            case Instrument.Pad: Pad(buf, start, held, f, velocity); break;
            case Instrument.Bell: Bell(buf, start, f, velocity); break;
            case Instrument.Brass: Brass(buf, start, held, f, velocity); break;
            case Instrument.Kick: Kick(buf, start, velocity, seed); break;
            case Instrument.Snare: Snare(buf, start, velocity, seed); break;
            case Instrument.Clap: Clap(buf, start, velocity, seed); break;
            case Instrument.Rim: Rim(buf, start, velocity, seed); break;
            case Instrument.HatClosed: Hat(buf, start, velocity, seed, 0.028f); break;
            case Instrument.HatOpen: Hat(buf, start, velocity, seed, 0.16f); break;
            case Instrument.Shaker: Shaker(buf, start, velocity, seed); break;
            case Instrument.TomLow: Tom(buf, start, velocity, seed, 98f); break;
            case Instrument.TomHigh: Tom(buf, start, velocity, seed, 147f); break;
            case Instrument.Crash: Crash(buf, start, velocity, seed); break;
        }
    }

    static int End(float[] buf, int start, int samples) => Math.Min(buf.Length, start + Math.Min(samples, LongestTail));

    /// <summary>A linear attack over <paramref name="attack"/> samples, held, then a linear release to nothing.</summary>
    static float Gate(int n, int held, int attack, int release)
    {
        float a = n < attack ? (float)n / attack : 1f;
        if (n < held) return a;
        float r = 1f - (float)(n - held) / release;
        return r > 0f ? a * r : 0f;
    }

    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    static float Pulse(float phase, float dt, float duty)
    {
        float v = phase < duty ? 1f : -1f;
        v += Blep(phase, dt);
        float shifted = phase - duty;
        if (shifted < 0f) shifted += 1f;
        return v - Blep(shifted, dt);
    }

    static float Wrap(float phase) => phase >= 1f ? phase - 1f : phase;

    /// <summary>A marimba: a fundamental, its fourth partial and a tenth for the strike, the higher ones dying sooner.</summary>
    static void Mallet(float[] buf, int start, float f, float vel)
    {
        float decay = Math.Clamp(0.3f + 90f / f, 0.3f, 0.8f);
        // Four time constants: the note is 35 dB down, and the last 5 ms take it to nothing.
        int end = End(buf, start, (int)(decay * 4f * Rate));
        float p1 = 0, p4 = 0, p10 = 0, d = f / Rate;
        float k1 = MathF.Exp(-1f / (decay * Rate)), k4 = MathF.Exp(-1f / (decay * 0.22f * Rate)), k10 = MathF.Exp(-1f / (0.012f * Rate));
        float e1 = 1f, e4 = 0.32f, e10 = 0.09f;
        int attack = Rate / 600;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float a = n < attack ? (float)n / attack : 1f;
            float v = e1 * MathF.Sin(Tau * p1);
            // The upper partials die within a fraction of the note: past that they cost and add nothing.
            if (e4 > 1e-5f)
            {
                v += e4 * MathF.Sin(Tau * p4) + e10 * MathF.Sin(Tau * p10);
                p4 = Wrap(p4 + d * 3.99f);
                p10 += d * 9.9f; while (p10 >= 1f) p10 -= 1f;
                e4 *= k4; e10 *= k10;
            }
            buf[i] += vel * a * v * FadeEnd(n, end - start);
            p1 = Wrap(p1 + d);
            e1 *= k1;
        }
    }

    /// <summary>The last 5 ms of a decaying voice go to nothing, so even a cut tail lands on silence.</summary>
    static float FadeEnd(int n, int length)
    {
        int left = length - n, fade = Rate / 200;
        return left >= fade ? 1f : (float)left / fade;
    }

    /// <summary>A round square lead: a narrow pulse over a sine, softened, with a vibrato that comes in late.</summary>
    static void Lead(float[] buf, int start, int held, float f, float vel)
    {
        int release = Rate * 9 / 100, end = End(buf, start, held + release);
        float phase = 0, sine = 0, lp = 0, lpK = 1f - MathF.Exp(-Tau * 3200f / Rate), vib = 0;
        int attack = Rate * 6 / 1000, decay = Rate * 15 / 100;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float depth = 0.0035f * Math.Clamp((t - 0.15f) / 0.2f, 0f, 1f);
            float freq = f * (1f + depth * MathF.Sin(Tau * vib));
            vib = Wrap(vib + 5.5f / Rate);
            float dt = freq / Rate;
            // A 30 % pulse sits 0.4 below zero on average: taken back up, or every note would thump.
            float v = 0.55f * (Pulse(phase, dt, 0.3f) + 0.4f) + 0.6f * MathF.Sin(Tau * sine);
            phase = Wrap(phase + dt); sine = Wrap(sine + dt);
            lp += lpK * (v - lp);
            float env = Gate(n, held, attack, release) * (n < decay ? 1f - 0.35f * n / decay : 0.65f);
            buf[i] += vel * env * lp;
        }
    }

    /// <summary>A plucked string: a few harmonics, each dying faster than the one below it.</summary>
    static void Pluck(float[] buf, int start, int held, float f, float vel)
    {
        int length = Math.Max(held, Rate / 4) + Rate / 3, end = End(buf, start, length);
        float p = 0, d = f / Rate, decay = Math.Clamp(0.25f + 60f / f, 0.2f, 0.6f);
        int attack = Rate / 800, release = Rate / 12;
        float k = MathF.Exp(-1f / (decay * Rate)), env = 1f;
        float k2 = k * k, k3 = k2 * k, e2 = 0.5f, e3 = 0.28f;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float v = env * MathF.Sin(Tau * p);
            if (e2 > 1e-5f) v += e2 * MathF.Sin(2f * Tau * p) + e3 * MathF.Sin(3f * Tau * p);
            float gate = n < attack ? (float)n / attack : 1f;
            int left = end - start - n;
            if (left < release) gate *= (float)left / release;
            buf[i] += vel * gate * v;
            p = Wrap(p + d);
            env *= k; e2 *= k2; e3 *= k3;
        }
    }

    /// <summary>A warm bass: a triangle and a sine with a little softened saw on top for the attack.</summary>
    static void Bass(float[] buf, int start, int held, float f, float vel)
    {
        int release = Rate * 6 / 100, end = End(buf, start, held + release);
        float p = 0, lp = 0, lpK = 1f - MathF.Exp(-Tau * 700f / Rate), dt = f / Rate;
        int attack = Rate * 4 / 1000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float tri = 4f * MathF.Abs(p - 0.5f) - 1f;
            float saw = Saw(p, dt);
            lp += lpK * (saw - lp);
            float v = 0.55f * tri + 0.55f * MathF.Sin(Tau * p) + 0.45f * lp * MathF.Exp(-t / 0.08f);
            p = Wrap(p + dt);
            float env = Gate(n, held, attack, release) * (0.72f + 0.28f * MathF.Exp(-t / 0.18f));
            buf[i] += vel * env * v;
        }
    }

    /// <summary>A soft pad: two detuned saws and one an octave down, twice low-passed, slow in and out.</summary>
    static void Pad(float[] buf, int start, int held, float f, float vel)
    {
        int release = Rate * 35 / 100, end = End(buf, start, held + release);
        float detune = MathF.Pow(2f, 7f / 1200f);
        float pa = 0, pb = 0.33f, pc = 0.61f, lp1 = 0, lp2 = 0, lpK = 1f - MathF.Exp(-Tau * 1300f / Rate);
        float da = f * detune / Rate, db = f / detune / Rate, dc = f * 0.5f / Rate;
        int attack = Rate * 14 / 100;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float v = Saw(pa, da) + Saw(pb, db) + 0.5f * Saw(pc, dc);
            pa = Wrap(pa + da); pb = Wrap(pb + db); pc = Wrap(pc + dc);
            lp1 += lpK * (v - lp1);
            lp2 += lpK * (lp1 - lp2);
            buf[i] += vel * Gate(n, held, attack, release) * 0.4f * lp2;
        }
    }

    /// <summary>A glockenspiel: inharmonic partials of a struck bar.</summary>
    static void Bell(float[] buf, int start, float f, float vel)
    {
        int end = End(buf, start, Rate * 3 / 2);
        float p1 = 0, p2 = 0, p3 = 0, d = f / Rate;
        float k1 = MathF.Exp(-1f / (0.45f * Rate)), k2 = MathF.Exp(-1f / (0.16f * Rate)), k3 = MathF.Exp(-1f / (0.06f * Rate));
        float e1 = 1f, e2 = 0.35f, e3 = 0.14f;
        int attack = Rate / 1000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float a = n < attack ? (float)n / attack : 1f;
            float v = e1 * MathF.Sin(Tau * p1);
            if (e2 > 1e-5f)
            {
                v += e2 * MathF.Sin(Tau * p2) + e3 * MathF.Sin(Tau * p3);
                p2 += d * 2.76f; while (p2 >= 1f) p2 -= 1f;
                p3 += d * 5.4f; while (p3 >= 1f) p3 -= 1f;
                e2 *= k2; e3 *= k3;
            }
            buf[i] += vel * a * FadeEnd(n, end - start) * v;
            p1 = Wrap(p1 + d);
            e1 *= k1;
        }
    }

    /// <summary>A brass section: two detuned saws through a low-pass that opens with each note's attack.</summary>
    static void Brass(float[] buf, int start, int held, float f, float vel)
    {
        int release = Rate / 10, end = End(buf, start, held + release);
        float pa = 0, pb = 0.5f, vib = 0, low = 0, band = 0;
        float detune = MathF.Pow(2f, 4f / 1200f);
        int attack = Rate / 50;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float depth = 0.004f * Math.Clamp((t - 0.25f) / 0.2f, 0f, 1f);
            float freq = f * (1f + depth * MathF.Sin(Tau * vib));
            vib = Wrap(vib + 5f / Rate);
            float da = freq * detune / Rate, db = freq / detune / Rate;
            float v = Saw(pa, da) + Saw(pb, db);
            pa = Wrap(pa + da); pb = Wrap(pb + db);
            float opening = t < 0.03f ? t / 0.03f : 0.45f + 0.55f * MathF.Exp(-(t - 0.03f) / 0.25f);
            float cutoff = MathF.Min(300f + 3200f * opening * (0.5f + 0.5f * vel), 6000f);
            float k = 2f * MathF.Sin(MathF.PI * cutoff / Rate);
            low += k * band;
            band += k * (v - low - band * 1.2f);
            float env = Gate(n, held, attack, release) * (t < 0.12f ? 1f - 0.15f * t / 0.12f : 0.85f);
            buf[i] += vel * env * 0.45f * low;
        }
    }

    // --- drums --------------------------------------------------------------------------------------

    /// <summary>A kick: a sine that falls from 160 Hz to 48 Hz, with a tick of noise on top.</summary>
    static void Kick(float[] buf, int start, float vel, uint seed)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, Rate / 2);
        float p = 0;
        int attack = Rate / 2000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float freq = 48f + 112f * MathF.Exp(-t / 0.035f);
            p = Wrap(p + freq / Rate);
            float a = n < attack ? (float)n / attack : 1f;
            float v = MathF.Sin(Tau * p) * MathF.Exp(-t / 0.17f) + 0.25f * noise.Next() * MathF.Exp(-t / 0.002f);
            buf[i] += vel * a * FadeEnd(n, end - start) * v;
        }
    }

    /// <summary>A snare: two short tones for the shell under a burst of brightened noise for the wires.</summary>
    static void Snare(float[] buf, int start, float vel, uint seed)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, Rate * 3 / 10);
        float lp = 0, k = 1f - MathF.Exp(-Tau * 1800f / Rate);
        int attack = Rate / 2000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float x = noise.Next();
            lp += k * (x - lp);
            float wires = (x - 0.6f * lp) * MathF.Exp(-t / 0.075f);
            float shell = (MathF.Sin(Tau * 185f * t) + 0.5f * MathF.Sin(Tau * 330f * t)) * MathF.Exp(-t / 0.045f);
            float a = n < attack ? (float)n / attack : 1f;
            buf[i] += vel * a * FadeEnd(n, end - start) * (0.6f * wires + 0.45f * shell);
        }
    }

    /// <summary>A hand clap: three quick bursts of band-passed noise and a short tail.</summary>
    static void Clap(float[] buf, int start, float vel, uint seed)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, Rate / 4);
        float low = 0, band = 0, k = 2f * MathF.Sin(MathF.PI * 1250f / Rate);
        int attack = Rate / 4000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            low += k * band;
            band += k * (noise.Next() - low - band * 0.6f);
            float env = 0f;
            for (int b = 0; b < 3; b++)
            {
                float tb = t - b * 0.009f;
                if (tb >= 0f) env = MathF.Max(env, MathF.Exp(-tb / 0.004f));
            }
            if (t >= 0.027f) env = MathF.Max(env, 0.8f * MathF.Exp(-(t - 0.027f) / 0.07f));
            float a = n < attack ? (float)n / attack : 1f;
            buf[i] += vel * a * FadeEnd(n, end - start) * env * band * 1.6f;
        }
    }

    /// <summary>A rim click: a short high tone and a pinch of noise.</summary>
    static void Rim(float[] buf, int start, float vel, uint seed)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, Rate / 12);
        int attack = Rate / 4000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float v = MathF.Sin(Tau * 1700f * t) * MathF.Exp(-t / 0.012f) + 0.4f * noise.Next() * MathF.Exp(-t / 0.004f);
            float a = n < attack ? (float)n / attack : 1f;
            buf[i] += vel * a * FadeEnd(n, end - start) * v;
        }
    }

    /// <summary>A hi-hat: noise with its lows taken away, closed or open by its decay.</summary>
    static void Hat(float[] buf, int start, float vel, uint seed, float decay)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, (int)(decay * 6f * Rate));
        float lp1 = 0, lp2 = 0, k = 1f - MathF.Exp(-Tau * 6500f / Rate);
        int attack = Rate / 3000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float x = noise.Next();
            lp1 += k * (x - lp1);
            lp2 += k * (lp1 - lp2);
            float a = n < attack ? (float)n / attack : 1f;
            buf[i] += vel * a * FadeEnd(n, end - start) * (x - lp2) * MathF.Exp(-t / decay);
        }
    }

    /// <summary>A shaker: high band-passed noise that swells in and dies quickly.</summary>
    static void Shaker(float[] buf, int start, float vel, uint seed)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, Rate / 6);
        float low = 0, band = 0, k = 2f * MathF.Sin(MathF.PI * 5500f / Rate);
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            low += k * band;
            band += k * (noise.Next() - low - band * 0.9f);
            float env = (t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / 0.035f));
            buf[i] += vel * FadeEnd(n, end - start) * env * band;
        }
    }

    /// <summary>A tom: a sine that settles onto its pitch from half as high again, with a breath of noise.</summary>
    static void Tom(float[] buf, int start, float vel, uint seed, float f)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, Rate * 6 / 10);
        float p = 0, lp = 0, k = 1f - MathF.Exp(-Tau * 900f / Rate);
        int attack = Rate / 2000;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float freq = f * (1f + 0.5f * MathF.Exp(-t / 0.05f));
            p = Wrap(p + freq / Rate);
            lp += k * (noise.Next() - lp);
            float v = MathF.Sin(Tau * p) * MathF.Exp(-t / 0.2f) + 0.5f * lp * MathF.Exp(-t / 0.03f);
            float a = n < attack ? (float)n / attack : 1f;
            buf[i] += vel * a * FadeEnd(n, end - start) * v;
        }
    }

    /// <summary>A crash cymbal: bright noise with a long fall.</summary>
    static void Crash(float[] buf, int start, float vel, uint seed)
    {
        var noise = new MusicNoise(seed);
        int end = End(buf, start, Rate * 2);
        float lp = 0, k = 1f - MathF.Exp(-Tau * 4500f / Rate);
        int attack = Rate / 1500;
        for (int i = start, n = 0; i < end; i++, n++)
        {
            float t = (float)n / Rate;
            float x = noise.Next();
            lp += k * (x - lp);
            float a = n < attack ? (float)n / attack : 1f;
            buf[i] += vel * a * FadeEnd(n, end - start) * (x - lp) * (0.7f * MathF.Exp(-t / 0.5f) + 0.3f * MathF.Exp(-t / 0.08f));
        }
    }
}
