using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The moments the music follows, one piece each.</summary>
public enum MusicCue { None, Title, Play, Final, Tug, Win, Lose }

/// <summary>A piece as it plays: its samples at the common level, its beat, and whether it loops.</summary>
public sealed class MusicPiece(MusicCue cue, string name, float[] samples, int bpm, int samplesPerBeat, bool loop)
{
    public MusicCue Cue { get; } = cue;
    /// <summary>The file name's part: "title", "play", "final", "tug", "win", "lose".</summary>
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int Bpm { get; } = bpm;
    public int SamplesPerBeat { get; } = samplesPerBeat;
    /// <summary>A loop repeats its one turn for ever; a tune plays once and gives way to the title loop at its end.</summary>
    public bool Loop { get; } = loop;
    public int Length => Samples.Length;
    public float Seconds => (float)Samples.Length / Music.SampleRate;
}

/// <summary>Every piece, made once.</summary>
public sealed class MusicLibrary
{
    readonly MusicPiece[] byCue = new MusicPiece[Enum.GetValues<MusicCue>().Length];

    internal MusicLibrary(IEnumerable<MusicPiece> pieces)
    {
        var all = new List<MusicPiece>();
        foreach (var p in pieces) { byCue[(int)p.Cue] = p; all.Add(p); }
        All = all;
    }

    public MusicPiece this[MusicCue cue] => byCue[(int)cue];
    public IReadOnlyList<MusicPiece> All { get; }
}

/// <summary>
/// The game's music: composed in <see cref="Compositions"/>, rendered by <see cref="ScoreRenderer"/> into pieces at one
/// common level, off the frame on a worker thread the first time something asks to hear it. The level leaves room
/// for the loudest effect on top: music at its loudest plus the loudest effect stays under -1 dBFS.
/// </summary>
public static class Music
{
    public const int SampleRate = 44100;

    /// <summary>Where no piece goes past: with the loudest effect on top (0.8 x 0.7) the mix stays under -1 dBFS.</summary>
    public const float Peak = 0.32f;

    /// <summary>-1 dBFS, which nothing the game makes may pass, alone or music and effect together.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);

    static Task<MusicLibrary>? rendering;

    /// <summary>
    /// The pieces, rendering from the first call (on the main thread) on one background thread of low priority,
    /// so the game's first frames keep the machine: the music is there about a second later.
    /// </summary>
    public static Task<MusicLibrary> Rendering()
    {
        if (rendering is not null) return rendering;
        var done = new TaskCompletionSource<MusicLibrary>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            try { done.SetResult(Render(threads: 1)); }
            catch (Exception e) { done.SetException(e); }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "music",
        };
        worker.Start();
        return rendering = done.Task;
    }

    /// <summary>
    /// The scores rendered, in this order. The last-seconds piece is no score of its own: it is the play loop with
    /// the rise on top (<see cref="Compositions.Rise"/>), note for note the same underneath.
    /// </summary>
    internal static (string name, Func<Score> score)[] Scores =>
    [
        ("title", Compositions.Title), ("play", Compositions.Play), ("rise", Compositions.Rise),
        ("tug", Compositions.Tug), ("win", Compositions.Win), ("lose", Compositions.Lose),
    ];

    /// <summary>How far a piece's peaks may stand over its RMS before the limiter takes them down: 10 dB.</summary>
    public const float Crest = 10f;

    /// <summary>
    /// Renders every piece afresh (the scores at once on up to <paramref name="threads"/> threads, -1 for as many as
    /// the machine has) and masters them: a limiter keeps the
    /// peaks within <see cref="Crest"/> of the piece's RMS, then a gain brings the loudest peak to <see cref="Peak"/>
    /// times the piece's trim. The play loop and its rise share the limiter's threshold and the gain, so the rise
    /// only adds to the loop. The same samples on every run and machine.
    /// </summary>
    public static MusicLibrary Render(int threads = -1)
    {
        var scores = Scores;
        var raw = new float[scores.Length][];
        var built = new Score[scores.Length];
        Parallel.For(0, scores.Length, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            built[i] = scores[i].score();
            raw[i] = ScoreRenderer.Mix(built[i]);
        });
        Score Built(string name) => built[Array.FindIndex(scores, e => e.name == name)];
        float[] Raw(string name) => raw[Array.FindIndex(scores, e => e.name == name)];

        var play = Raw("play");
        var final = new float[play.Length];
        var rise = Raw("rise");
        for (int i = 0; i < final.Length; i++) final[i] = play[i] + rise[i];
        float playThreshold = RmsOf(play) * MathF.Pow(10f, Crest / 20f);

        var pieces = new List<MusicPiece>();
        void Add(MusicCue cue, string name, Score score, float[] samples, float threshold, float gainPeak)
        {
            Limit(samples, threshold, score.Loop);
            float gain = Peak * Trim(cue) / gainPeak;
            for (int n = 0; n < samples.Length; n++) samples[n] *= gain;
            pieces.Add(new MusicPiece(cue, name, samples, score.Bpm, score.SamplesPerBeat, score.Loop));
        }
        float Threshold(float[] s) => MathF.Min(PeakOf(s), RmsOf(s) * MathF.Pow(10f, Crest / 20f));

        foreach (var (cue, name) in (ReadOnlySpan<(MusicCue, string)>)[(MusicCue.Title, "title"), (MusicCue.Tug, "tug"), (MusicCue.Win, "win"), (MusicCue.Lose, "lose")])
        {
            var samples = Raw(name);
            float threshold = Threshold(samples);
            Add(cue, name, Built(name), samples, threshold, threshold);
        }
        // The rise is louder than the loop under it, and keeps that: both meet the loop's threshold and its gain.
        float groupThreshold = MathF.Min(playThreshold, MathF.Max(PeakOf(play), PeakOf(final)));
        Add(MusicCue.Play, "play", Built("play"), play, groupThreshold, groupThreshold);
        Add(MusicCue.Final, "final", Built("play"), final, groupThreshold, groupThreshold);
        pieces.Sort((a, b) => a.Cue.CompareTo(b.Cue));
        return new MusicLibrary(pieces);
    }

    /// <summary>
    /// Takes every peak over <paramref name="threshold"/> down to it with a smooth gain: the gain is down by the
    /// time a peak comes (it sees 2 ms ahead) and comes back over 80 ms, so nothing clicks. Around a loop it runs two
    /// turns and keeps the second, so the seam is limited like any other moment.
    /// </summary>
    internal static void Limit(float[] x, float threshold, bool loop)
    {
        int n = x.Length, ahead = SampleRate / 500, total = loop ? 2 * n : n;
        if (n == 0 || threshold <= 0f) return;
        var hold = new float[total];
        Array.Fill(hold, 1f);
        for (int k = 0; k < total; k++)
        {
            float a = MathF.Abs(x[k % n]);
            if (a <= threshold) continue;
            float need = threshold / a;
            for (int j = Math.Max(0, k - ahead); j <= k; j++) hold[j] = MathF.Min(hold[j], need);
        }
        // A loop's last samples see the start's peaks ahead of them.
        if (loop)
            for (int k = 0; k < ahead; k++)
            {
                float a = MathF.Abs(x[k]);
                if (a <= threshold) continue;
                float need = threshold / a;
                for (int j = Math.Max(0, total - ahead + k); j < total; j++) hold[j] = MathF.Min(hold[j], need);
            }
        float back = 1f - MathF.Exp(-1f / (0.08f * SampleRate));
        float r = 1f;
        for (int k = 0; k < total; k++)
        {
            r = MathF.Min(hold[k], r + (1f - r) * back);
            hold[k] = r;
        }
        // A running mean over the look-ahead makes the fall smooth; it never rises above what each peak needs.
        double sum = 0;
        int from = loop ? n : 0;
        for (int k = 0; k < total; k++)
        {
            sum += hold[k];
            if (k >= ahead) sum -= hold[k - ahead];
            if (k < from) continue;
            float g = (float)(sum / Math.Min(k + 1, ahead));
            float v = x[k - from] * g;
            x[k - from] = Math.Clamp(v, -threshold, threshold);
        }
    }

    /// <summary>How far under the common peak a piece sits: the title loop stays gentle under the start screen.</summary>
    static float Trim(MusicCue cue) => cue switch
    {
        MusicCue.Title => 0.9f,
        _ => 1f,
    };

    public static float PeakOf(ReadOnlySpan<float> s)
    {
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    public static float RmsOf(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>A level as decibels of full scale.</summary>
    public static float Decibels(float level) => level > 0f ? 20f * MathF.Log10(level) : float.NegativeInfinity;
}
