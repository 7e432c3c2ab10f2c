using System.Globalization;

namespace Tugwater.Game;

/// <summary>A note: from a beat of the piece, held so many beats, at a MIDI pitch (69 is A4), as loud as its velocity.</summary>
internal readonly record struct Note(double Beat, double Beats, int Pitch, float Velocity);

/// <summary>One instrument's line in a piece, at a mixing gain, with an echo if it has one.</summary>
internal sealed class Part(Instrument instrument, float gain)
{
    public Instrument Instrument { get; } = instrument;
    public float Gain { get; } = gain;
    public List<Note> Notes { get; } = new();
    /// <summary>An echo this many beats behind, fed back at this level; 0 for none.</summary>
    public double EchoBeats { get; init; }
    public float EchoFeedback { get; init; }
}

/// <summary>A chord over part of a bar: its root's pitch class and its intervals.</summary>
internal readonly record struct ChordSpan(double Beat, double Beats, int Root, int[] Intervals);

/// <summary>
/// A piece of music as the sequencer holds it: a tempo, a length in whole beats (bars of four) and the parts.
/// A loop's last bar runs into its first; a tune plays once.
/// </summary>
internal sealed class Score(string name, int bpm, int beats, bool loop)
{
    public string Name { get; } = name;
    public int Bpm { get; } = bpm;
    public int Beats { get; } = beats;
    public bool Loop { get; } = loop;
    public List<Part> Parts { get; } = new();

    public int Bars => (Beats + 3) / 4;

    /// <summary>Samples in a beat. Every tempo the game uses divides the minute's samples exactly, so beats fall on samples.</summary>
    public int SamplesPerBeat
    {
        get
        {
            int perMinute = Music.SampleRate * 60;
            if (perMinute % Bpm != 0) throw new InvalidOperationException($"{Name}: {Bpm} beats a minute do not fall on whole samples");
            return perMinute / Bpm;
        }
    }

    public int Length => Beats * SamplesPerBeat;

    public Part Add(Instrument instrument, float gain, double echoBeats = 0, float echoFeedback = 0)
    {
        var part = new Part(instrument, gain) { EchoBeats = echoBeats, EchoFeedback = echoFeedback };
        Parts.Add(part);
        return part;
    }

    // --- writing music ---------------------------------------------------------------------------

    /// <summary>
    /// A melody on a grid of <paramref name="step"/> beats from <paramref name="fromBeat"/>: one token per step,
    /// a note ("c5", "f#4", "bb3", with "!" for an accent and "?" for a soft one), "-" holding the note before,
    /// "." a rest; "|" marks bars for the reader and takes no time.
    /// </summary>
    public void Melody(Part part, double step, string text, float velocity = 0.8f, double fromBeat = 0, int transpose = 0)
    {
        double at = fromBeat;
        int open = -1;
        foreach (var token in text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            if (token == "-")
            {
                if (open >= 0) part.Notes[open] = part.Notes[open] with { Beats = part.Notes[open].Beats + step };
                at += step;
                continue;
            }
            open = -1;
            if (token != ".")
            {
                var (pitch, accent) = ParseNote(token);
                part.Notes.Add(new Note(at, step, pitch + transpose, Math.Clamp(velocity * accent, 0f, 1f)));
                open = part.Notes.Count - 1;
            }
            at += step;
        }
    }

    /// <summary>A drum line on a grid of <paramref name="step"/> beats, repeated every bar: "X" loud, "x" normal, "o" a ghost, "." nothing.</summary>
    public void Drums(Part part, string pattern, double step = 0.25, int fromBar = 0, int toBar = -1, float velocity = 1f)
    {
        var hits = DrumHits(pattern, step);
        double barBeats = 4;
        double length = hits.Length > 0 ? hits.Length * step : barBeats;
        int last = toBar < 0 ? Bars : toBar;
        for (double at = fromBar * barBeats; at < last * barBeats - 1e-9; at += length)
            for (int i = 0; i < hits.Length; i++)
                if (hits[i] > 0f) part.Notes.Add(new Note(at + i * step, step, 60, hits[i] * velocity));
    }

    static float[] DrumHits(string pattern, double step)
    {
        var hits = new List<float>();
        foreach (char c in pattern)
        {
            switch (c)
            {
                case 'X': hits.Add(1f); break;
                case 'x': hits.Add(0.72f); break;
                case 'o': hits.Add(0.4f); break;
                case '.': hits.Add(0f); break;
                case ' ' or '|': break;
                default: throw new FormatException($"'{c}' is not a drum step in \"{pattern}\"");
            }
        }
        return hits.ToArray();
    }

    /// <summary>
    /// Chords bar by bar: "F | Dm | Bb C | ..."; chords sharing a bar share it evenly. Qualities: major, "m", "7",
    /// "m7", "maj7", "sus4".
    /// </summary>
    public static List<ChordSpan> Chords(string text)
    {
        var list = new List<ChordSpan>();
        var bars = text.Split('|');
        for (int b = 0; b < bars.Length; b++)
        {
            var names = bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < names.Length; c++)
            {
                var (root, intervals) = ParseChord(names[c]);
                double share = 4.0 / names.Length;
                list.Add(new ChordSpan(b * 4 + c * share, share, root, intervals));
            }
        }
        return list;
    }

    /// <summary>Held chords, each voiced close around F#3 to F4, so one chord moves smoothly into the next.</summary>
    public void Pad(Part part, List<ChordSpan> chords, float velocity = 0.6f)
    {
        foreach (var ch in chords)
            foreach (var interval in ch.Intervals)
                part.Notes.Add(new Note(ch.Beat, ch.Beats, InRange((ch.Root + interval) % 12, 54), velocity));
    }

    /// <summary>
    /// A pattern over every chord on a grid of <paramref name="step"/> beats, starting again with each chord: "R" the
    /// root, "3" and "5" the chord's next tones, "7" its fourth (or the octave), "8" the octave, "-" holds, "." rests.
    /// Notes sit from <paramref name="low"/> up.
    /// </summary>
    public void Pattern(Part part, List<ChordSpan> chords, string pattern, double step, int low, float velocity = 0.8f)
    {
        var tokens = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var ch in chords)
        {
            int root = InRange(ch.Root, low);
            int open = -1;
            int steps = (int)Math.Round(ch.Beats / step);
            for (int s = 0; s < steps; s++)
            {
                var token = tokens[s % tokens.Length];
                double at = ch.Beat + s * step;
                if (token == "-")
                {
                    if (open >= 0) part.Notes[open] = part.Notes[open] with { Beats = part.Notes[open].Beats + step };
                    continue;
                }
                open = -1;
                if (token == ".") continue;
                float vel = velocity;
                var degree = token;
                if (degree.EndsWith('!')) { vel = Math.Min(1f, vel * 1.25f); degree = degree[..^1]; }
                int pitch = degree switch
                {
                    "R" => root,
                    "3" => root + ch.Intervals[1],
                    "5" => root + ch.Intervals[2],
                    "7" => ch.Intervals.Length > 3 ? root + ch.Intervals[3] : root + 12,
                    "8" => root + 12,
                    "10" => root + 12 + ch.Intervals[1],
                    "12" => root + 12 + ch.Intervals[2],
                    _ => throw new FormatException($"'{token}' is not a step of a chord pattern"),
                };
                part.Notes.Add(new Note(at, step, pitch, vel));
                open = part.Notes.Count - 1;
            }
        }
    }

    /// <summary>One chord from a beat for so many beats, for the tunes written chord by chord.</summary>
    public static ChordSpan Chord(double beat, double beats, string name)
    {
        var (root, intervals) = ParseChord(name);
        return new ChordSpan(beat, beats, root, intervals);
    }

    /// <summary>Short chords struck on each chord's first beat and again on the "and" of its third, voiced from <paramref name="low"/> up.</summary>
    public void Stabs(Part part, List<ChordSpan> chords, int low, float velocity = 0.75f)
    {
        foreach (var ch in chords)
            foreach (var interval in ch.Intervals)
            {
                int pitch = InRange((ch.Root + interval) % 12, low);
                part.Notes.Add(new Note(ch.Beat, 0.75, pitch, velocity));
                if (ch.Beats >= 4) part.Notes.Add(new Note(ch.Beat + 2.5, 0.5, pitch, velocity * 0.8f));
            }
    }

    /// <summary>A single note, for the tunes written note by note.</summary>
    public static void Put(Part part, double beat, double beats, string note, float velocity = 0.8f) =>
        part.Notes.Add(new Note(beat, beats, ParseNote(note).pitch, velocity));

    static int InRange(int pitchClass, int low)
    {
        int p = low - low % 12 + pitchClass;
        while (p < low) p += 12;
        while (p >= low + 12) p -= 12;
        return p;
    }

    static readonly Dictionary<char, int> Steps = new() { ['c'] = 0, ['d'] = 2, ['e'] = 4, ['f'] = 5, ['g'] = 7, ['a'] = 9, ['b'] = 11 };

    internal static (int pitch, float accent) ParseNote(string token)
    {
        float accent = 1f;
        var t = token;
        if (t.EndsWith('!')) { accent = 1.25f; t = t[..^1]; }
        else if (t.EndsWith('?')) { accent = 0.6f; t = t[..^1]; }
        if (t.Length < 2 || !Steps.TryGetValue(char.ToLowerInvariant(t[0]), out int step))
            throw new FormatException($"'{token}' is not a note");
        int i = 1;
        if (t[i] == '#') { step++; i++; }
        else if (t[i] == 'b' && i + 1 < t.Length) { step--; i++; }
        if (!int.TryParse(t.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{token}' is not a note");
        return (12 * (octave + 1) + step, accent);
    }

    static (int root, int[] intervals) ParseChord(string name)
    {
        if (name.Length == 0 || !Steps.TryGetValue(char.ToLowerInvariant(name[0]), out int root))
            throw new FormatException($"'{name}' is not a chord");
        int i = 1;
        if (i < name.Length && name[i] == '#') { root++; i++; }
        else if (i < name.Length && name[i] == 'b') { root--; i++; }
        int[] intervals = name[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            _ => throw new FormatException($"'{name}' is not a chord"),
        };
        return ((root + 12) % 12, intervals);
    }
}

/// <summary>Turns a score into samples: every note of every part, echoes, and for a loop its tails folded onto its start.</summary>
internal static class ScoreRenderer
{
    /// <summary>
    /// The piece's samples before any level is set. A loop is one turn whose notes ringing past its end (and its
    /// echoes) sound again from its start, as they would if it had played before; <paramref name="turns"/> &gt; 1 with
    /// <paramref name="fold"/> off lays that many turns end to end instead, tails and all (what a seam is checked against).
    /// </summary>
    public static float[] Mix(Score score, int turns = 1, bool fold = true)
    {
        int spb = score.SamplesPerBeat, length = score.Length;
        bool wrap = score.Loop && fold;
        int span = wrap ? length : turns * length;
        int tail = score.Loop ? Synth.LongestTail : 0;
        var mix = new float[span];
        var scratch = new float[span + tail];
        for (int p = 0; p < score.Parts.Count; p++)
        {
            var part = score.Parts[p];
            Array.Clear(scratch);
            for (int turn = 0; turn < (wrap ? 1 : turns); turn++)
            {
                int offset = turn * length;
                for (int n = 0; n < part.Notes.Count; n++)
                {
                    var note = part.Notes[n];
                    int start = offset + (int)Math.Round(note.Beat * spb);
                    int held = Math.Max(1, (int)Math.Round(note.Beats * spb));
                    // The same seed on every turn: a drum hit sounds the same each time round.
                    uint seed = (uint)(p * 7919 + n * 104729 + 17);
                    Synth.Play(part.Instrument, scratch, start, held, note.Pitch, note.Velocity, seed);
                }
            }
            if (wrap)
                for (int i = length; i < scratch.Length; i++) scratch[i % length] += scratch[i];
            int used = wrap ? length : scratch.Length;
            if (part.EchoFeedback > 0f) Echo(scratch, used, (int)Math.Round(part.EchoBeats * spb), part.EchoFeedback, wrap);
            for (int i = 0; i < span; i++) mix[i] += part.Gain * scratch[i];
        }
        // A tune ends on silence, however its last notes rang.
        if (!score.Loop) FadeOut(mix, Music.SampleRate / 12);
        return mix;
    }

    /// <summary>
    /// y[n] = x[n] + feedback·y[n − delay]. Around a loop it runs two turns, so the echoes of the end ring on at the
    /// start; by then the first turn's start-up has died away (feedback^(turn/delay) is nothing).
    /// </summary>
    static void Echo(float[] x, int length, int delay, float feedback, bool circular)
    {
        if (delay <= 0) return;
        if (!circular)
        {
            for (int i = delay; i < length; i++) x[i] += feedback * x[i - delay];
            return;
        }
        var y = new float[2 * length];
        for (int i = 0; i < y.Length; i++)
            y[i] = x[i % length] + (i >= delay ? feedback * y[i - delay] : 0f);
        Array.Copy(y, length, x, 0, length);
    }

    static void FadeOut(float[] s, int samples)
    {
        int n = s.Length;
        for (int i = 0; i < samples && i < n; i++) s[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / samples);
    }
}
