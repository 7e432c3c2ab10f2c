/*
 * Runs the game with its music and checks which piece plays when, how the sound switch, volume,
 * pause and focus change what is heard, and that the music's work allocates nothing. Listen waits
 * for the pieces, starts a harness with the listening backend installed and returns both. The
 * tests then read the order of pieces from the director's mixer and the loudness from the
 * backend's meter. The meter gathers until ResetMeter, so it is reset after a fade and before a
 * stretch that must be silent.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The music in the running game, heard through a backend that pulls the stream as a sound card would.</summary>
public class MusicDirectorTests
{
    /// <summary>The game at a level with a listening backend; the pieces are rendered first (once for every test).</summary>
    static (GameHarness g, StreamingAudioBackend ears) Listen(int level = 1, Action? before = null)
    {
        // The pieces render in the background and the mixer stays silent until they are ready, so
        // a test started too early would hear nothing.
        Assert.True(SpinWait.SpinUntil(() => Music.Rendering().IsCompletedSuccessfully, TimeSpan.FromSeconds(60)), "the music did not render");
        StreamingAudioBackend? ears = null;
        // The harness runs this callback while it is being built, so ears is set once the
        // constructor returns, and saved settings are in place before the first frame is played.
        var g = new GameHarness(level, () =>
        {
            ears = StreamingAudioBackend.Install();
            before?.Invoke();
        });
        g.Host.Advance(0.2f);
        return (g, ears!);
    }

    /// <summary>
    /// Looked up on each use, because the director belongs to the game of the current test. It
    /// needs a running director.
    /// </summary>
    static MusicMixer Mixer => MusicDirector.instance!.Mixer;

    [Fact]
    public void The_music_follows_the_level_from_the_title_to_the_verdict_tune_and_back_changing_on_the_beat()
    {
        var (g, _) = Listen(level: 1);
        var heard = new List<MusicCue> { Mixer.Playing };
        void Note()
        {
            if (Mixer.Playing != heard[^1]) heard.Add(Mixer.Playing);
        }
        g.Host.Advance(1);
        Note();
        g.PressStart();
        bool? won = null;
        g.Levels.endGameEvent.AddListener(w => won ??= w);
        float timeLeftAtRise = float.NaN;
        // Both conditions are needed: the title is also the first piece heard, so without the
        // verdict the run would stop at once.
        g.Host.RunUntil(() =>
        {
            Note();
            // NaN marks the time as not yet taken, so only the first frame of the rise is
            // recorded.
            if (heard[^1] == MusicCue.Final && float.IsNaN(timeLeftAtRise)) timeLeftAtRise = g.Ui.time;
            return won is not null && heard[^1] == MusicCue.Title;
        }, 80);

        // Either outcome will do, as long as the tune matches the verdict.
        var tune = won == true ? MusicCue.Win : MusicCue.Lose;
        Assert.Equal([MusicCue.Title, MusicCue.Play, MusicCue.Final, MusicCue.Tug, tune, MusicCue.Title], heard);
        // The rise comes in the last ten seconds, within a beat and a half of them starting.
        Assert.InRange(timeLeftAtRise, 9f, 10f);
        var lib = Mixer.Library!;
        for (int i = 0; i < Mixer.LandingCount; i++)
        {
            var landing = Mixer.LandingAt(i);
            // The first landing comes out of silence and so has no beat to fall on.
            if (landing.From == MusicCue.None) continue;
            Assert.Equal(0, landing.FromPosition % lib[landing.From].SamplesPerBeat);
            // Play and Final share their place in the loop, so a swap between them carries the
            // position over, and a landing at the very end wraps to 0. Every other change starts
            // the new piece from its beginning.
            Assert.Equal(landing.To == MusicCue.Final || landing.To == MusicCue.Play && landing.From == MusicCue.Final
                ? landing.FromPosition % lib[landing.From].Length : 0, landing.ToPosition);
        }
    }

    [Fact]
    public void The_sound_switch_silences_the_music_and_brings_it_back()
    {
        var (g, ears) = Listen(level: 3);
        g.Host.Advance(1);
        // Shows that the music can be heard at all, without which the silence below would prove
        // nothing.
        Assert.True(ears.Peak > 0.05f, $"the title loop should be heard, peak {ears.Peak}");

        var panel = g.Host.FindComponent<SettingsPanel>()!;
        g.Host.Click(panel.settingsButton);
        g.Host.Advance(1);
        g.Host.Click(panel.soundButton);
        g.Host.Advance(0.2f); // the level glides down in 0.1 s
        ears.ResetMeter();
        g.PressStart();
        g.Host.Advance(3);
        Assert.Equal((0f, 0L), (ears.Peak, ears.Sounding));
        // Over two seconds of samples were pulled during the three, so the zero peak is measured
        // silence and not an idle meter.
        Assert.True(ears.Metered > Music.SampleRate * 2);

        DataManager.instance!.SetSound(true);
        g.Host.Advance(0.5f);
        Assert.True(ears.Peak > 0.05f);
    }

    [Fact]
    public void With_the_sound_off_from_the_start_nothing_of_the_music_is_ever_heard()
    {
        var (g, ears) = Listen(level: 1, () => Prefs.SetInt("sound", 0));
        g.PressStart();
        g.Host.Advance(5);
        // The meter is not reset here, so this covers everything since the backend was installed.
        Assert.Equal((0f, 0L), (ears.Peak, ears.Sounding));
        Assert.Equal(MusicCue.Play, Mixer.Playing); // it runs on, silently, like every muted source
    }

    [Theory]
    [InlineData(80, 0.8f)]
    [InlineData(30, 0.3f)]
    [InlineData(0, 0f)]
    public void The_music_plays_at_its_saved_volume_lower_while_paused_and_stands_still_without_the_focus(int volume, float level)
    {
        var (g, ears) = Listen(level: 3, () => Prefs.SetInt("musicVolume", volume));
        Assert.Equal(level, Mixer.Level, 5);
        g.PressStart();
        g.Host.Advance(2);

        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.True(PauseMenu.instance!.IsPaused);
        // The pause scales the saved volume: the same factor applies to 0.8 and 0.3, and 0 stays
        // 0.
        Assert.Equal(level * MusicDirector.PausedLevel, Mixer.Level, 5);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.Equal(level, Mixer.Level, 5);

        Application.IsFocused = false;
        // Gives the fade into the hold time to finish, since the position moves on until then.
        g.Host.Advance(0.3f);
        Assert.True(Mixer.Hold);
        long stood = Mixer.Position;
        ears.ResetMeter();
        g.Host.Advance(1);
        Assert.Equal((stood, 0f), (Mixer.Position, ears.Peak));
        Application.IsFocused = true;
        g.Host.Advance(0.5f);
        Assert.NotEqual(stood, Mixer.Position);
        // At volume 0 the position moves again after the focus returns, yet nothing is heard.
        Assert.Equal(volume > 0, ears.Peak > 0f);
    }

    [Fact]
    public void A_frame_of_play_with_music_sounding_allocates_nothing_in_the_music_s_steps()
    {
        var (g, ears) = Listen(level: 3);
        g.PressStart();
        g.Host.Advance(4);
        // The music's share of a frame: the director's late step and the backend's pull at the drawing step.
        long late = 0, draw = 0, last = 0;
        // Called at the end of each step of a frame, so the bytes allocated since the last call
        // belong to the step just done.
        GameLoop.StepDone = step =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (step == FrameStep.LateUpdate) late += now - last;
            if (step == FrameStep.Draw) draw += now - last;
            last = now;
        };
        try
        {
            // Sixty frames absorb what is allocated only once, and their sums are then thrown
            // away.
            g.Host.Step(60);
            late = draw = 0;
            for (int i = 0; i < 300; i++)
            {
                // Taken afresh before each frame, so that nothing from outside it is charged to
                // its first step.
                last = GC.GetAllocatedBytesForCurrentThread();
                g.Host.Step();
            }
        }
        finally
        {
            // The hook is static and would go on running in later tests, so it is removed even
            // when a frame throws.
            GameLoop.StepDone = null;
        }
        Assert.True(ears.Peak > 0.05f);
        Assert.Equal((0L, 0L), (late, draw));
    }

    [Fact]
    public void A_steady_frame_with_only_the_music_playing_allocates_nothing_through_its_changes()
    {
        Assert.True(SpinWait.SpinUntil(() => Music.Rendering().IsCompletedSuccessfully, TimeSpan.FromSeconds(60)));
        // No harness here: with only the data manager and the director in the world, the whole
        // frame can be held to zero bytes, not just the music's steps.
        var host = new HeadlessHost();
        var ears = StreamingAudioBackend.Install();
        new GameObject("DataManager").AddComponent<DataManager>();
        new GameObject("Music").AddComponent<MusicDirector>();
        host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Sound off and on, the focus lost and back: every path of a frame.
            if (i == 200) DataManager.instance!.sound = false;
            if (i == 260) DataManager.instance!.sound = true;
            // The focus is away for frames 400 to 450, both included, which leaves 149 frames for
            // the title to return.
            Application.IsFocused = i is < 400 or > 450;
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(MusicCue.Title, Mixer.Playing);
        Assert.True(ears.Peak > 0.05f);
    }
}
