/*
 * Checks that SoundManager turns its table of sounds into audio sources and that playing by name,
 * muting and the saved effects volume act on them as expected. Most tests go through Table, which
 * resets the world, writes preferences, creates DataManager and only then brings the SoundManager
 * to life. Results are read back from two places: Sources lists the AudioSource components on the
 * manager's object, and Log holds what the recording backend was asked to play. The last test runs
 * the real game through GameHarness instead and looks only at the clip names in the log.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class SoundManagerTests
{
    static AudioClip Clip(string name) => new(name, new float[4410], 44100);

    /// <summary>
    /// The clip takes the entry's name unless one is given. The log records clip names, so entries
    /// that share a name need different clips to be told apart.
    /// </summary>
    static Sound Entry(string name, float volume, string? clip = null, float pitch = 1, bool loop = false) =>
        new() { name = name, clip = Clip(clip ?? name), volume = volume, pitch = pitch, loop = loop };

    /// <summary>The saved data, then a sound table filled before its creation step runs, as a scene would have it.</summary>
    static SoundManager Table(bool soundOn, params Sound[] sounds) => Table(soundOn, null, sounds);

    /// <summary>
    /// A true soundOn and a null effectsVolume write no preference, so those cases rely on the
    /// defaults. Preferences are set before DataManager is added, so that it starts with them in
    /// place.
    /// </summary>
    static SoundManager Table(bool soundOn, int? effectsVolume, params Sound[] sounds)
    {
        TestWorld.Fresh();
        if (!soundOn) Prefs.SetInt("sound", 0);
        if (effectsVolume is { } v) Prefs.SetInt("effectsVolume", v);
        new GameObject("DataManager").AddComponent<DataManager>();
        var go = new GameObject("SoundManager");
        // The creation step waits for activation. On an active object it would run inside
        // AddComponent, before the sounds are assigned.
        go.SetActive(false);
        var table = go.AddComponent<SoundManager>();
        table.sounds = sounds;
        go.SetActive(true);
        return table;
    }

    static List<AudioSource> Sources(SoundManager table)
    {
        var list = new List<AudioSource>();
        table.GameObject.GetComponents(list);
        return list;
    }

    /// <summary>
    /// Looked up from the current backend at each use, and the cast throws if that backend is not
    /// the recording one.
    /// </summary>
    static List<RecordingAudioBackend.Played> Log => ((RecordingAudioBackend)AudioSystem.Backend).Log;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Construct_gives_each_entry_its_own_configured_source_in_table_order(bool soundOn)
    {
        var table = Table(soundOn, Entry("A", 0.3f, pitch: 0.5f), Entry("B", 0.8f, loop: true), Entry("C", 1f, pitch: 2f));
        var sources = Sources(table);
        Assert.Equal(3, sources.Count);
        for (int i = 0; i < 3; i++)
        {
            var e = table.sounds[i];
            Assert.Same(sources[i], e.source);
            Assert.Same(e.clip, sources[i].Clip);
            Assert.Equal(soundOn ? e.volume : 0f, sources[i].Volume);
            Assert.Equal(e.pitch, sources[i].Pitch);
            Assert.Equal(e.loop, sources[i].Loop);
            Assert.False(sources[i].PlayOnAwake);
        }
        Assert.Same(table, SoundManager.instance);
        Assert.Empty(Log); // nothing starts by itself
    }

    [Fact]
    public void Muting_and_restoring_gives_each_source_back_its_own_volume_and_leaves_playing_sounds_playing()
    {
        var table = Table(true, Entry("A", 0.3f), Entry("B", 0.8f, loop: true), Entry("C", 1f));
        table.Play("B");
        // The argument means mute: true silences the sources, false gives them their volumes back.
        table.AllSound(true);
        Assert.All(Sources(table), s => Assert.Equal(0f, s.Volume));
        Assert.True(table.sounds[1].source!.IsPlaying);
        table.AllSound(false);
        Assert.Equal([0.3f, 0.8f, 1f], Sources(table).Select(s => s.Volume));
        Assert.True(table.sounds[1].source!.IsPlaying);
        // Unmuting twice in a row must leave the volumes alone, so restoring cannot be a relative
        // change.
        table.AllSound(false);
        Assert.Equal([0.3f, 0.8f, 1f], Sources(table).Select(s => s.Volume));
    }

    [Fact]
    public void Play_starts_the_first_entry_of_exactly_that_name_and_nothing_for_an_unknown_name()
    {
        var table = Table(true, Entry("Chime", 0.7f, clip: "first"), Entry("Pop", 0.6f), Entry("Chime", 0.2f, clip: "second"));
        table.Play("Chime");
        // Wrong case, an unknown name and an empty one must neither throw nor reach the log, which
        // ends up with just two plays.
        table.Play("chime");
        table.Play("Missing");
        table.Play("");
        table.Play("Pop");
        Assert.Equal(["first", "Pop"], Log.Select(p => p.Clip));
        Assert.Equal([0.7f, 0.6f], Log.Select(p => p.Volume));
        table.AllSound(true);
        table.Play("Chime");
        Assert.Equal(0f, Log[^1].Volume); // plays, silently
    }

    [Theory]
    [InlineData(true, 50, 0.5f)]
    [InlineData(true, 0, 0f)]
    [InlineData(true, 100, 1f)]
    [InlineData(false, 50, 0f)]
    public void The_saved_effects_volume_scales_every_source_s_own_volume_and_the_sound_switch_still_silences_them(bool soundOn, int effects, float scale)
    {
        var table = Table(soundOn, effects, Entry("A", 0.4f), Entry("B", 0.8f));
        void AssertVolumes(float a, float b)
        {
            var v = Sources(table).Select(s => s.Volume).ToList();
            // Compared to six decimals, because scaling by 0.5 and by 50 / 100 may round
            // differently.
            Assert.Equal(a, v[0], 6);
            Assert.Equal(b, v[1], 6);
        }
        AssertVolumes(0.4f * scale, 0.8f * scale);
        // This switches sound on even in the row saved as off, so the expected values now use
        // effects instead of scale: 0.4 at 50 gives 0.2.
        table.AllSound(false);
        AssertVolumes(0.4f * effects / 100f, 0.8f * effects / 100f);
        table.AllSound(true);
        Assert.All(Sources(table), s => Assert.Equal(0f, s.Volume));
    }

    [Fact]
    public void An_empty_table_adds_no_source_and_muting_it_does_nothing()
    {
        var table = Table(true);
        Assert.Empty(Sources(table));
        table.AllSound(true);
        table.AllSound(false);
        table.Play("Anything");
        Assert.Empty(Log);
    }

    [Fact]
    public void A_second_table_destroys_its_own_component_and_makes_no_sources()
    {
        var first = Table(true, Entry("A", 0.5f));
        var other = new GameObject("SoundManager");
        other.SetActive(false);
        var second = other.AddComponent<SoundManager>();
        second.sounds = [Entry("B", 1f)];
        other.SetActive(true);
        // No frame is stepped after activation, so the duplicate has to be gone at once, while its
        // game object stays.
        Assert.False(second.IsAlive());
        Assert.True(other.IsAlive());
        Assert.Same(first, SoundManager.instance);
        Assert.Empty(Sources(second));
    }

    [Fact]
    public void The_scene_plays_its_cues_for_a_press_a_recruit_a_gate_and_the_verdict()
    {
        var g = GameHarness.Bare(3);
        var played = Log;
        played.Clear();
        g.Host.Click((RectTransform)g.Host.Find("SettingsButton")!.Transform);
        Assert.Equal(["Click"], played.Select(p => p.Clip));

        played.Clear();
        var member = g.Member("Npc", new Vector3(3, 0, -7));
        g.Host.Step();
        g.Recruit(member);
        Assert.Equal(["Pop"], played.Select(p => p.Clip));

        played.Clear();
        g.Levels.Success();
        Assert.Equal(["Win"], played.Select(p => p.Clip));

        var lost = GameHarness.Bare(3);
        // Fetched afresh, since played still refers to the list taken during the first game.
        Log.Clear();
        lost.Levels.Fail();
        Assert.Equal(["Lose"], Log.Select(p => p.Clip));
    }
}
