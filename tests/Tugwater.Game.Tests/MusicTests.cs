using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The pieces rendered once for the class: about a second of work on a few threads.</summary>
public sealed class RenderedMusic
{
    public MusicLibrary Library { get; } = Music.Render();
}

/// <summary>The rendered music: its lengths, its seams, its levels beside the effects, and that it is the same every time.</summary>
public class MusicTests(RenderedMusic rendered) : IClassFixture<RenderedMusic>
{
    readonly MusicLibrary music = rendered.Library;

    static readonly float Window50ms = Music.SampleRate / 20;

    public static TheoryData<MusicCue, float, float, bool> Lengths => new()
    {
        // piece, at least, at most (seconds), loop
        { MusicCue.Title, 30f, 60f, true },
        { MusicCue.Play, 45f, 90f, true },
        { MusicCue.Final, 45f, 90f, true },
        { MusicCue.Tug, 8f, 30f, true },
        { MusicCue.Win, 2f, 4f, false },
        { MusicCue.Lose, 2f, 4f, false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_piece_is_as_long_as_it_should_be_and_a_whole_number_of_beats(MusicCue cue, float least, float most, bool loop)
    {
        var piece = music[cue];
        Assert.Equal(loop, piece.Loop);
        Assert.InRange(piece.Seconds, least, most);
        Assert.Equal(0, piece.Length % piece.SamplesPerBeat);
        Assert.Equal(Music.SampleRate * 60 / piece.Bpm, piece.SamplesPerBeat);
    }

    [Fact]
    public void The_pieces_differ_in_tempo_and_the_rise_keeps_the_play_loop_s()
    {
        var tempos = new[] { MusicCue.Title, MusicCue.Play, MusicCue.Tug, MusicCue.Win, MusicCue.Lose }.Select(c => music[c].Bpm).ToList();
        Assert.Equal(tempos.Count, tempos.Distinct().Count());
        Assert.Equal((music[MusicCue.Play].Bpm, music[MusicCue.Play].Length), (music[MusicCue.Final].Bpm, music[MusicCue.Final].Length));
    }

    public static TheoryData<string> LoopScores => new() { "title", "play", "rise", "tug" };

    /// <summary>
    /// A loop as the game holds it (one turn, its tails and echoes folded onto its start) is sample for sample the
    /// second turn of the same score played twice over, where the first turn's tails ring into the second: its
    /// end runs into its start as the music runs on.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopScores))]
    public void A_loop_s_one_turn_is_the_second_of_two_turns_played_end_to_end(string name)
    {
        var score = Music.Scores.Single(s => s.name == name).score();
        var turn = ScoreRenderer.Mix(score);
        var two = ScoreRenderer.Mix(score, turns: 2, fold: false);
        Assert.Equal(2 * turn.Length, two.Length);
        float peak = Music.PeakOf(turn), worst = 0f;
        for (int i = 0; i < turn.Length; i++) worst = MathF.Max(worst, MathF.Abs(turn[i] - two[turn.Length + i]));
        Assert.True(worst < peak * 1e-4f, $"{name}: the turn differs from the running music by {worst} (peak {peak})");
    }

    [Fact]
    public void The_limiter_takes_a_loop_s_peaks_down_the_same_at_the_seam_as_anywhere()
    {
        var score = Compositions.Tug();
        var turn = ScoreRenderer.Mix(score);
        // Three turns: the middle one has music before it and, for the look-ahead, after it.
        var three = ScoreRenderer.Mix(score, turns: 3, fold: false);
        float threshold = Music.RmsOf(turn) * 2.5f;
        Music.Limit(turn, threshold, loop: true);
        Music.Limit(three, threshold, loop: false);
        float worst = 0f;
        for (int i = 0; i < turn.Length; i++) worst = MathF.Max(worst, MathF.Abs(turn[i] - three[turn.Length + i]));
        Assert.True(worst < threshold * 1e-3f, $"the limited turn differs from the limited music by {worst}");
        Assert.True(Music.PeakOf(turn) <= threshold);
    }

    public static TheoryData<MusicCue> Loops => new() { MusicCue.Title, MusicCue.Play, MusicCue.Final, MusicCue.Tug };

    /// <summary>The seam as heard: no step from the last sample to the first larger than the piece's own, and no dip.</summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_s_seam_has_no_step_larger_than_its_own_and_no_gap(MusicCue cue)
    {
        var s = music[cue].Samples;
        float largest = 0f;
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= largest, $"{cue}: the seam steps {seam}, the piece at most {largest}");

        // The 50 ms across the seam sound like the piece does: not quieter than its quietest tenth of 50 ms windows.
        int w = (int)Window50ms;
        var across = new float[w];
        s.AsSpan(s.Length - w / 2).CopyTo(across);
        s.AsSpan(0, w - w / 2).CopyTo(across.AsSpan(w / 2));
        var windows = new List<float>();
        for (int i = 0; i + w <= s.Length; i += w) windows.Add(Music.RmsOf(s.AsSpan(i, w)));
        windows.Sort();
        float quiet = windows[windows.Count / 10];
        Assert.True(Music.RmsOf(across) >= quiet, $"{cue}: {Music.RmsOf(across)} across the seam, {quiet} is the piece's quiet");
    }

    [Fact]
    public void No_piece_passes_minus_1_dBFS_no_loop_is_near_silent_and_none_sits_off_zero()
    {
        foreach (var piece in music.All)
        {
            Assert.True(Music.PeakOf(piece.Samples) <= Music.Peak + 1e-6f, $"{piece.Name} peaks at {Music.PeakOf(piece.Samples)}");
            if (piece.Loop) Assert.True(Music.Decibels(Music.RmsOf(piece.Samples)) > -30f, $"{piece.Name} is near silent");
            // An offset wastes headroom and thumps where notes start and stop.
            double mean = 0;
            foreach (var v in piece.Samples) mean += v;
            mean /= piece.Length;
            Assert.True(Math.Abs(mean) < 0.02 * Music.RmsOf(piece.Samples), $"{piece.Name} sits {mean} off zero");
        }
        Assert.True(Music.Peak < Music.Ceiling);
    }

    /// <summary>What the effects sound at (clip times mixing volume, at full effects volume), loudest first.</summary>
    static List<(string name, float peak)> EffectPeaks() =>
        Sounds.Table.Select(e => (e.name, Music.PeakOf(e.clip.Samples) * e.volume)).OrderByDescending(e => e.Item2).ToList();

    [Fact]
    public void The_loudest_music_with_the_loudest_effect_on_top_stays_under_minus_1_dBFS()
    {
        var loudest = EffectPeaks()[0];
        foreach (var piece in music.All)
        {
            // The effect's peak laid on the music's: the worst moment there can be, both volumes full.
            float together = Music.PeakOf(piece.Samples) + loudest.peak;
            Assert.True(together <= Music.Ceiling,
                $"{piece.Name} ({Music.Decibels(Music.PeakOf(piece.Samples)):0.0} dBFS) with {loudest.name} ({Music.Decibels(loudest.peak):0.0} dBFS) reaches {Music.Decibels(together):0.00} dBFS");
        }
    }

    [Fact]
    public void Every_effect_stands_over_the_loudest_moment_of_the_music()
    {
        // The loudest 400 ms of any loop, against the quietest effect's peak.
        int w = Music.SampleRate * 2 / 5;
        float loudest = 0f;
        foreach (var piece in music.All.Where(p => p.Loop))
            for (int i = 0; i + w <= piece.Length; i += w / 4) loudest = MathF.Max(loudest, Music.RmsOf(piece.Samples.AsSpan(i, w)));
        var quietest = EffectPeaks()[^1];
        float over = Music.Decibels(quietest.peak) - Music.Decibels(loudest);
        Assert.True(over >= 6f, $"{quietest.name} stands only {over:0.0} dB over the music");
    }

    [Fact]
    public void The_rise_is_the_play_loop_in_time_with_more_on_top()
    {
        var play = music[MusicCue.Play].Samples;
        var final = music[MusicCue.Final].Samples;
        Assert.True(Music.RmsOf(final) > Music.RmsOf(play));
        // In time: the two go together at no offset far more than half a beat off.
        float Together(int offset)
        {
            double sum = 0, a = 0, b = 0;
            for (int i = 0; i < play.Length; i += 7)
            {
                float x = play[i], y = final[(i + offset) % final.Length];
                sum += x * y; a += x * x; b += y * y;
            }
            return (float)(sum / Math.Sqrt(a * b));
        }
        float inTime = Together(0), off = Together(music[MusicCue.Play].SamplesPerBeat / 2);
        Assert.True(inTime > 0.8f && inTime > off + 0.3f, $"in time {inTime}, half a beat off {off}");
    }

    [Fact]
    public void Rendering_takes_nothing_from_the_shared_random_source()
    {
        TestWorld.Fresh();
        GameRandom.Seed(42);
        float first = GameRandom.Value;
        GameRandom.Seed(42);
        Music.Render();
        Assert.Equal(first, GameRandom.Value);
    }
}
