using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// Plays the music as one stream: the piece asked for, a loop round and round, a tune once and then the title
/// loop. A change waits for the next beat of what plays and cross-fades into it over half a beat, so the new
/// piece's first beat lands on that beat at full level; the play loop and its last-seconds rise share one
/// timeline, so the rise takes over where the loop is. The fade is linear (the two levels add up to one), so a
/// cross-fade is never louder than the louder piece. The level follows its target smoothly, and a hold (no
/// focus) fades out and stops the music where it is until the hold ends.
/// Reads allocate nothing; everything runs on the thread that reads, which is the main thread.
/// </summary>
public sealed class MusicMixer : IAudioStream
{
    /// <summary>Samples the level takes to go from nothing to full: 0.1 s, so no change of level clicks.</summary>
    public const int LevelRamp = Music.SampleRate / 10;
    /// <summary>How the very first piece comes in, from silence: 50 ms.</summary>
    public const int FirstFade = Music.SampleRate / 20;

    /// <summary>
    /// Where one piece gave way to the next: the outgoing piece's position there (on its beat), the incoming one's,
    /// and how many samples had been read by then.
    /// </summary>
    public readonly record struct Landing(MusicCue From, long FromPosition, int FromSamplesPerBeat, MusicCue To, long ToPosition, long At);

    readonly Func<Task<MusicLibrary>> load;
    Task<MusicLibrary>? loading;
    MusicLibrary? library;
    bool warned;

    MusicPiece? current;
    long position;
    MusicCue wanted;

    MusicCue scheduled;
    long untilFade = -1;
    long landingFrom;
    int fadeLength;
    bool fading;
    MusicPiece? incoming;
    long incomingPosition;
    int faded;

    float level, target = 1f;
    readonly Landing[] landings = new Landing[16];
    int landingCount;

    /// <summary>A mixer of the game's own music, which starts rendering when it is first read.</summary>
    public MusicMixer() : this(Music.Rendering) { }

    /// <summary>A mixer of the pieces <paramref name="load"/> gives (tests give small ones).</summary>
    public MusicMixer(Func<Task<MusicLibrary>> load) => this.load = load;

    public int SampleRate => Music.SampleRate;

    /// <summary>The level to play at, 0 to 1: the music volume, 0 with the sound off, lowered while paused.</summary>
    public float Level
    {
        get => target;
        set => target = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>While set the music fades out and then stands still, to go on from there when it is cleared.</summary>
    public bool Hold { get; set; }

    /// <summary>The piece asked for last.</summary>
    public MusicCue Wanted => wanted;

    /// <summary>The piece that plays (the outgoing one while a cross-fade runs).</summary>
    public MusicCue Playing => current?.Cue ?? MusicCue.None;

    /// <summary>Where in its samples the playing piece is.</summary>
    public long Position => position;

    /// <summary>Whether the pieces are there yet (they render in the background).</summary>
    public bool Ready => library is not null;

    /// <summary>The pieces, once there.</summary>
    public MusicLibrary? Library => library;

    /// <summary>Samples handed out so far, silence included.</summary>
    public long SamplesRead { get; private set; }

    /// <summary>How many changes have landed, and the last few of them (oldest first).</summary>
    public int LandingCount => landingCount;

    public Landing LandingAt(int index) => landings[index % landings.Length];

    /// <summary>Asks for a piece; it comes in on a beat of what plays. A tune asked for plays once, then the title loop.</summary>
    public void Play(MusicCue cue)
    {
        if (cue == wanted) return;
        wanted = cue;
        // A change not yet begun is thought out again with the new wish; one already fading finishes first.
        if (!fading) untilFade = -1;
    }

    public void Read(Span<float> output)
    {
        if (!EnsureLibrary())
        {
            output.Clear();
            SamplesRead += output.Length;
            return;
        }
        for (int i = 0; i < output.Length; i++)
        {
            float goal = Hold ? 0f : target;
            if (level < goal) level = MathF.Min(goal, level + 1f / LevelRamp);
            else if (level > goal) level = MathF.Max(goal, level - 1f / LevelRamp);
            if (Hold && level <= 0f)
            {
                output[i..].Clear();
                SamplesRead += output.Length - i;
                return;
            }
            SamplesRead++;

            if (!fading && untilFade < 0) Schedule();
            if (!fading && untilFade == 0) BeginFade();
            if (untilFade > 0) untilFade--;

            float v = SampleOf(current, position);
            if (fading)
            {
                float t = (faded + 0.5f) / fadeLength;
                v = v * (1f - t) + SampleOf(incoming, incomingPosition) * t;
                incomingPosition = Next(incoming!, incomingPosition);
                faded++;
            }
            position = current is null ? position : Next(current, position);
            if (fading && faded >= fadeLength) EndFade();
            output[i] = v * level;
        }
    }

    bool EnsureLibrary()
    {
        if (library is not null) return true;
        loading ??= load();
        if (loading.IsCompletedSuccessfully)
        {
            library = loading.Result;
            return true;
        }
        if (loading.IsFaulted && !warned)
        {
            warned = true;
            EngineLog.Warning($"the music could not be made ({loading.Exception?.GetBaseException().Message}); the game plays on without it");
        }
        return false;
    }

    /// <summary>Decides what comes next and on which beat, from what plays and what is wanted.</summary>
    void Schedule()
    {
        var lib = library!;
        if (current is null)
        {
            if (wanted == MusicCue.None || lib[wanted] is null) return;
            scheduled = wanted;
            fadeLength = FirstFade;
            landingFrom = position + FirstFade;
            untilFade = 0;
            return;
        }
        int beat = current.SamplesPerBeat;
        int fade = beat / 2;
        // The first beat far enough ahead for the whole fade to come before it (a tune's beats go on past its end).
        long landing = (position + fade + beat - 1) / beat * beat;
        var next = wanted;
        if (!current.Loop)
        {
            // A tune runs to its end, then the title loop comes in on its last beat, unless something else is wanted.
            if (wanted == current.Cue || wanted == MusicCue.Title || wanted == MusicCue.None)
            {
                next = MusicCue.Title;
                landing = Math.Max(landing, current.Length);
            }
        }
        else if (wanted == current.Cue || wanted == MusicCue.None) return;
        if (lib[next] is null) return;
        scheduled = next;
        fadeLength = fade;
        landingFrom = landing;
        untilFade = landing - fade - position;
    }

    void BeginFade()
    {
        untilFade = -1;
        incoming = library![scheduled];
        // The rise takes over where the loop is: the two share one timeline.
        long landingTo = current is not null && SharesTimeline(current, incoming) ? landingFrom % current.Length : 0;
        incomingPosition = landingTo - fadeLength;
        if (incoming.Loop) incomingPosition = (incomingPosition % incoming.Length + incoming.Length) % incoming.Length;
        faded = 0;
        fading = true;
    }

    void EndFade()
    {
        var from = current;
        landings[landingCount % landings.Length] = new Landing(from?.Cue ?? MusicCue.None, landingFrom, from?.SamplesPerBeat ?? 0,
            incoming!.Cue, incomingPosition, SamplesRead);
        landingCount++;
        // A tune that gave way by itself leaves the title loop as what is wanted.
        if (from is { Loop: false } && incoming.Cue == MusicCue.Title && (wanted == from.Cue || wanted == MusicCue.None)) wanted = MusicCue.Title;
        current = incoming;
        position = incomingPosition;
        incoming = null;
        fading = false;
    }

    static bool SharesTimeline(MusicPiece a, MusicPiece b) =>
        a.Loop && b.Loop && a.Length == b.Length && a.SamplesPerBeat == b.SamplesPerBeat &&
        (a.Cue, b.Cue) is (MusicCue.Play, MusicCue.Final) or (MusicCue.Final, MusicCue.Play);

    static float SampleOf(MusicPiece? piece, long at) =>
        piece is not null && at >= 0 && at < piece.Length ? piece.Samples[at] : 0f;

    static long Next(MusicPiece piece, long at)
    {
        at++;
        return piece.Loop && at >= piece.Length ? at - piece.Length : at;
    }
}
