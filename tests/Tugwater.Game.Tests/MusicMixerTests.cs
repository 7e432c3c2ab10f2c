/*
 * Reads the mixer in blocks and checks from the samples and its record of landings where a change
 * of piece falls, how it fades, and how level and hold act. Library supplies the six pieces,
 * Playing hands over a mixer whose first piece has fully come in, and Skip moves it forward. The
 * mixer's time passes only through Read, so a Play, Level or Hold shows its effect in the reads
 * that follow it. Positions count samples within a piece, while a landing's At is used to measure
 * the distance between two landings.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The mixer on small pieces of known samples: each piece holds one level, so the output shows what plays.</summary>
public class MusicMixerTests
{
    const int Beat = 100, Half = Beat / 2;

    /// <summary>
    /// The length is beats times beat, so the title's 8 beats of 100 make a loop of 800 samples.
    /// </summary>
    static MusicPiece Piece(MusicCue cue, float value, int beats, bool loop = true, int beat = Beat)
    {
        var s = new float[beats * beat];
        Array.Fill(s, value);
        return new MusicPiece(cue, cue.ToString().ToLowerInvariant(), s, 120, beat, loop);
    }

    /// <summary>
    /// No two values are equal, so a sample names its piece. The tug has a beat of 80, which shows
    /// whose beat a change waits for, and the two tunes do not loop.
    /// </summary>
    static MusicLibrary Library() => new([
        Piece(MusicCue.Title, 0.1f, 8), Piece(MusicCue.Play, 0.2f, 12), Piece(MusicCue.Final, 0.3f, 12),
        Piece(MusicCue.Tug, 0.25f, 6, beat: 80), Piece(MusicCue.Win, 0.15f, 6, loop: false), Piece(MusicCue.Lose, -0.12f, 6, loop: false),
    ]);

    /// <summary>A mixer at full level, already playing <paramref name="first"/> at full level and past its first landing.</summary>
    static MusicMixer Playing(MusicCue first, out float[] scratch)
    {
        var lib = Library();
        var mixer = new MusicMixer(() => Task.FromResult(lib));
        mixer.Play(first);
        // Long enough for the level's ramp and the first fade together, so both are over when a
        // test begins. The first landing is then already counted, and a test's own landings start
        // at index 1.
        scratch = new float[MusicMixer.LevelRamp + MusicMixer.FirstFade];
        mixer.Read(scratch);
        Assert.Equal((first, 1), (mixer.Playing, mixer.LandingCount));
        return mixer;
    }

    static void Skip(MusicMixer mixer, long samples)
    {
        var b = new float[512];
        // The last block is cut to what is left: 1200 samples are read as 512, 512 and 176. Zero
        // samples read nothing.
        for (long left = samples; left > 0; left -= b.Length) mixer.Read(b.AsSpan(0, (int)Math.Min(b.Length, left)));
    }

    /// <summary>
    /// The waits lie on and around a half beat and a beat, where an error of one sample would pick
    /// the wrong beat.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(49)]
    [InlineData(50)]
    [InlineData(51)]
    [InlineData(99)]
    [InlineData(733)]
    public void A_change_lands_on_the_first_beat_a_half_beat_fade_can_reach_and_the_new_piece_starts_on_it(int wait)
    {
        var mixer = Playing(MusicCue.Title, out _);
        Skip(mixer, wait);
        long asked = mixer.Position;
        mixer.Play(MusicCue.Tug);
        var out1 = new float[2000];
        mixer.Read(out1);

        var landing = mixer.LandingAt(mixer.LandingCount - 1);
        Assert.Equal((MusicCue.Title, MusicCue.Tug), (landing.From, landing.To));
        Assert.Equal(0, landing.FromPosition % Beat);
        // Asked at 150, the fade of 50 just reaches the beat at 200, a distance of 50. Asked at
        // 151, it would end at 201, so the change waits for 300, a distance of 149.
        Assert.InRange(landing.FromPosition - asked, Half, Half + Beat - 1);
        Assert.Equal(0, landing.ToPosition);
        // Before the fade the title alone, after the landing the tug alone, a straight line between.
        long fadeStart = landing.FromPosition - Half - asked;
        // The fade is taken at the middle of each sample, hence the 0.5: its first sample is 0.1 +
        // 0.15 * 0.5 / 50 = 0.1015.
        for (int i = 0; i < out1.Length; i++)
        {
            float expected = i < fadeStart ? 0.1f : i >= fadeStart + Half ? 0.25f : 0.1f + (0.25f - 0.1f) * (i - fadeStart + 0.5f) / Half;
            Assert.True(MathF.Abs(out1[i] - expected) < 1e-5f, $"sample {i}: {out1[i]}, expected {expected}");
        }
    }

    [Fact]
    public void The_rise_takes_over_where_the_play_loop_is_and_gives_it_back_there()
    {
        const int loop = 12 * Beat;
        var mixer = Playing(MusicCue.Play, out _);
        // Brings the loop to position 730. Adding loop before the remainder keeps the distance
        // from going negative when the position is already past that point.
        Skip(mixer, (7 * Beat + 30 - mixer.Position + loop) % loop);
        mixer.Play(MusicCue.Final);
        // Two beats are enough, since a change lands at most 149 samples after it is asked for.
        Skip(mixer, 2 * Beat);
        var rise = mixer.LandingAt(mixer.LandingCount - 1);
        Assert.Equal((MusicCue.Play, MusicCue.Final), (rise.From, rise.To));
        // From 730 the half-beat fade reaches 780, so the next beat is 800, and the rise starts at
        // 800 of its own loop.
        Assert.Equal(8 * Beat, rise.FromPosition);
        Assert.Equal(8 * Beat, rise.ToPosition);

        // Round the end of the loop: the landing beat is the loop's start, in both.
        Skip(mixer, (loop - Half - mixer.Position + loop) % loop);
        mixer.Play(MusicCue.Play);
        Skip(mixer, 2 * Beat);
        var back = mixer.LandingAt(mixer.LandingCount - 1);
        Assert.Equal((MusicCue.Final, MusicCue.Play), (back.From, back.To));
        // Asked at 1150, the change lands at 1200. The piece being left reports its full length,
        // while the new one reports the wrapped position 0.
        Assert.Equal(loop, back.FromPosition);
        Assert.Equal(0, back.ToPosition);
    }

    [Theory]
    [InlineData(MusicCue.Win, 0.15f)]
    [InlineData(MusicCue.Lose, -0.12f)]
    public void A_tune_plays_once_from_a_beat_and_the_title_loop_comes_in_on_its_last_beat(MusicCue tune, float level)
    {
        var mixer = Playing(MusicCue.Tug, out _);
        Skip(mixer, 130);
        mixer.Play(tune);
        var heard = new float[3000];
        mixer.Read(heard);

        // The tug from Playing, then the tune, then the title, which nobody asked for here.
        Assert.Equal(3, mixer.LandingCount);
        var into = mixer.LandingAt(1);
        var after = mixer.LandingAt(2);
        Assert.Equal((MusicCue.Tug, tune, 0L), (into.From, into.To, into.ToPosition));
        // The grid is that of the piece being left, 80 samples, and not the tune's 100.
        Assert.Equal(0, into.FromPosition % 80);
        // The tune plays all its 600 samples before the title takes over, and Wanted has changed
        // to the title by itself.
        Assert.Equal((tune, MusicCue.Title, 6L * Beat, 0L), (after.From, after.To, after.FromPosition, after.ToPosition));
        Assert.Equal(MusicCue.Title, mixer.Wanted);
        long tuneFrom = into.At, titleFrom = after.At;
        Assert.Equal(6 * Beat, titleFrom - tuneFrom);
        // The exact level must occur, so for some samples the tune is heard alone and not just
        // within a fade.
        Assert.Contains(heard, v => MathF.Abs(v - level) < 1e-6f);
        Assert.Equal(0.1f, heard[^1], 5);
    }

    [Fact]
    public void Asked_for_the_title_while_a_tune_plays_the_tune_still_ends_first_and_another_piece_cuts_in_on_a_beat()
    {
        var mixer = Playing(MusicCue.Tug, out _);
        mixer.Play(MusicCue.Win);
        // Far enough for the tune to have come in, with much of its 600 samples still to play.
        Skip(mixer, 200);
        mixer.Play(MusicCue.Title);
        // Runs past the tune's end, so the landing examined is the one that ends it.
        Skip(mixer, 1200);
        var after = mixer.LandingAt(mixer.LandingCount - 1);
        Assert.Equal((MusicCue.Win, MusicCue.Title, 6L * Beat), (after.From, after.To, after.FromPosition));

        mixer.Play(MusicCue.Lose);
        Skip(mixer, 300);
        // Unlike the title, this piece does not wait for the tune's end: it lands on a beat before
        // sample 600.
        mixer.Play(MusicCue.Play);
        Skip(mixer, 300);
        var cut = mixer.LandingAt(mixer.LandingCount - 1);
        Assert.Equal((MusicCue.Lose, MusicCue.Play), (cut.From, cut.To));
        Assert.True(cut.FromPosition < 6 * Beat && cut.FromPosition % Beat == 0, $"landed at {cut.FromPosition}");
    }

    [Fact]
    public void A_cross_fade_is_never_louder_than_the_louder_of_its_two_pieces()
    {
        // The two levels are close, which makes a wrong fade easy to see: a straight line passes
        // 0.31 halfway, while an equal-power fade would reach about 0.44.
        var lib = new MusicLibrary([Piece(MusicCue.Title, 0.3f, 4), Piece(MusicCue.Play, 0.32f, 4)]);
        var mixer = new MusicMixer(() => Task.FromResult(lib));
        mixer.Play(MusicCue.Title);
        var out1 = new float[8000];
        for (int round = 0; round < 6; round++)
        {
            mixer.Play(round % 2 == 0 ? MusicCue.Play : MusicCue.Title);
            mixer.Read(out1);
            Assert.All(out1, v => Assert.InRange(v, 0f, 0.32f + 1e-6f));
        }
        // Six and not seven: the title asked for before the loop is replaced by the first round's
        // request before anything is read.
        Assert.Equal(6, mixer.LandingCount);
    }

    [Fact]
    public void The_level_glides_and_a_hold_fades_out_then_stands_still_and_goes_on_from_where_it_stopped()
    {
        var mixer = Playing(MusicCue.Play, out _);
        mixer.Level = 0.5f;
        var out1 = new float[MusicMixer.LevelRamp];
        mixer.Read(out1);
        // The steepest slope allowed, that of a glide over the piece's whole 0.2 in one ramp.
        // Going to half level needs only 0.1 of it.
        float step = 0.2f / MusicMixer.LevelRamp;
        for (int i = 1; i < out1.Length; i++) Assert.True(MathF.Abs(out1[i] - out1[i - 1]) <= step + 1e-7f);
        Assert.Equal(0.1f, out1[^1], 5);

        mixer.Hold = true;
        mixer.Read(out1);
        Assert.Equal(0f, out1[^1]);
        // Taken only after the fade, because the piece still moves on while it fades out.
        long stoodAt = mixer.Position;
        var held = new float[5000];
        mixer.Read(held);
        Assert.All(held, v => Assert.Equal(0f, v));
        Assert.Equal(stoodAt, mixer.Position);

        mixer.Hold = false;
        mixer.Read(held);
        // All 5000 samples read after the hold count from where the piece stood, so the
        // 1200-sample loop ends up 200 further on.
        Assert.Equal((stoodAt + held.Length) % (12 * Beat), mixer.Position);
        Assert.Equal(0.1f, held[^1], 5);
    }

    [Fact]
    public void Until_the_pieces_are_made_it_plays_silence_and_a_failed_render_is_said_once()
    {
        var pending = new TaskCompletionSource<MusicLibrary>();
        var mixer = new MusicMixer(() => pending.Task);
        mixer.Play(MusicCue.Title);
        var out1 = new float[MusicMixer.FirstFade + MusicMixer.LevelRamp];
        // Filled with ones, so the silence has to be written by the mixer and cannot be what was
        // already in the buffer.
        Array.Fill(out1, 1f);
        mixer.Read(out1);
        Assert.All(out1, v => Assert.Equal(0f, v));
        Assert.False(mixer.Ready);
        pending.SetResult(Library());
        // The same mixer picks up the finished pieces on its next read, without a second Play.
        mixer.Read(out1);
        Assert.True(mixer.Ready);
        Assert.Equal(0.1f, out1[^1], 5);

        using var log = new LogCapture();
        var broken = new MusicMixer(() => Task.FromException<MusicLibrary>(new InvalidOperationException("no notes")));
        broken.Play(MusicCue.Title);
        // Five reads meet the same failed task, but only one line may be logged. The buffer still
        // held music from the read above, so its zeros are written by this mixer.
        for (int i = 0; i < 5; i++) broken.Read(out1);
        Assert.All(out1, v => Assert.Equal(0f, v));
        Assert.Contains("no notes", Assert.Single(log.Lines));
    }

    [Fact]
    public void Reading_allocates_nothing_through_changes_fades_and_holds()
    {
        var mixer = Playing(MusicCue.Title, out _);
        // Not a multiple of the beat, so that changes fall at different places within a block.
        var block = new float[735];
        MusicCue[] order = [MusicCue.Play, MusicCue.Final, MusicCue.Tug, MusicCue.Win, MusicCue.Title, MusicCue.Lose, MusicCue.Play];
        // Lets first-time allocations happen before the count is taken.
        for (int i = 0; i < 40; i++) mixer.Read(block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 700; i++)
        {
            if (i % 100 == 0) mixer.Play(order[i / 100]);
            // Held for the last four of every fifty reads, while the level changes every 35, so
            // holds, glides and changes of piece overlap in different ways.
            mixer.Hold = i % 50 > 45;
            mixer.Level = i % 70 < 35 ? 1f : 0.3f;
            mixer.Read(block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Seven pieces are asked for, so this shows that the run without allocations really went
        // through its changes.
        Assert.True(mixer.LandingCount >= 7);
    }
}
