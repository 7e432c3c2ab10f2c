/*
 * Plays the settings panel inside the whole game: a GameHarness opens a level, Menu finds the
 * panel and clicks its buttons, and stepping the host runs the fold animation. A setting is
 * checked wherever it shows, and those places must agree: the stored Prefs, DataManager, the
 * sprites, texts or lit steps on the panel, and the volumes of the audio sources. The other
 * buttons start shrunk to nothing on top of the gear, so tests call Menu.Open before they click
 * one. The vibration switch shows only if a vibrator is installed before the scene opens, which
 * WithRumblingPad takes care of.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class SettingsPanelTests
{
    /// <summary>
    /// Anchored positions once unfolded. Folded, the other three share GearAt; unfolding moves the
    /// two round buttons right in steps of 150 and the card down and to the right.
    /// </summary>
    static readonly Vector2 GearAt = new(110, -110), SoundAt = new(260, -110), VibrationAt = new(410, -110), OptionsAt = new(555, -510);
    const int AnimationFrames = 45; // 0.75 s of 1/60 s frames

    /// <summary>The game where something can vibrate, so the vibration switch shows.</summary>
    static GameHarness WithRumblingPad(Action? beforeOpen = null) =>
        new(level: 3, beforeOpen: () => { RecordingVibrator.Install(); beforeOpen?.Invoke(); });

    /// <summary>
    /// Holds on to the panel it finds when it is made, so a test that reloads the scene needs a new
    /// Menu: the old one still points at the panel of the old scene.
    /// </summary>
    sealed class Menu(GameHarness g)
    {
        public readonly SettingsPanel Panel = g.Host.FindComponent<SettingsPanel>()!;
        public RectTransform Gear => Panel.settingsButton;
        public RectTransform Sound => Panel.soundButton;
        public RectTransform Vibration => Panel.vibrationButton;
        public RectTransform Options => Panel.optionsCard;

        public void Press(RectTransform button) => g.Host.Click(button);

        public void AssertFolded()
        {
            Assert.False(Panel.IsOpen);
            // Both conditions matter: zero scale hides a button, and standing on the gear gives
            // the next unfold its starting point.
            foreach (var b in new[] { Sound, Vibration, Options })
            {
                Assert.Equal(Vector3.Zero, b.LocalScale);
                Assert.Equal(GearAt, b.AnchoredPosition);
            }
        }

        public void AssertUnfolded()
        {
            Assert.True(Panel.IsOpen);
            Assert.Equal(Vector3.One, Sound.LocalScale);
            // Holds even where the vibration switch is hidden: it goes through the same animation
            // while inactive, so this check serves games with and without a vibrator.
            Assert.Equal(Vector3.One, Vibration.LocalScale);
            Assert.Equal(SoundAt, Sound.AnchoredPosition);
            Assert.Equal(VibrationAt, Vibration.AnchoredPosition);
            Assert.Equal(Vector3.One, Options.LocalScale);
            Assert.Equal(OptionsAt, Options.AnchoredPosition);
        }

        public void Open()
        {
            Press(Gear);
            // A click alone does not move the animation on, so the full 45 frames are stepped
            // here. The comparisons that follow are exact, so the animation has to land on its end
            // values and not merely near them.
            g.Host.Step(AnimationFrames);
            AssertUnfolded();
        }
    }

    static void AssertIconTurn(SettingsPanel p, float fullTurn, int frames)
    {
        // Progress is the share of the 0.75 s that has passed, put through the default easing: 10
        // frames are 10 / 60 / 0.75, about 0.22 of the way before easing.
        float eased = Tweens.Evaluate(Ease.Default, frames / 60f / 0.75f);
        var expected = Rotations.Euler(0, 0, fullTurn * eased);
        // Rotations are compared rather than angles, since an angle wraps round at 360. A
        // quaternion and its negative are the same rotation, hence the absolute value; above
        // 0.9999 means within about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, p.settingsIcon.Rotation)) > 0.9999f,
            $"icon at {p.settingsIcon.EulerAngles.Z}, expected {fullTurn * eased}");
    }

    /// <summary>
    /// What the audio sources play at now, against the volume each sound was set up with. Both
    /// lists follow the order of the sounds table, so they can be compared entry by entry.
    /// </summary>
    static List<float> Volumes() => SoundManager.instance!.sounds.Select(s => s.source!.Volume).ToList();
    static List<float> OwnVolumes() => SoundManager.instance!.sounds.Select(s => s.volume).ToList();

    [Fact]
    public void It_starts_folded_and_unfolds_and_folds_in_three_quarters_of_a_second_turning_the_icon_each_way()
    {
        var g = WithRumblingPad();
        var m = new Menu(g);
        m.AssertFolded();
        Assert.Same(m.Panel.soundSprites.on, m.Panel.soundImg.Sprite);
        Assert.Same(m.Panel.vibrationSprites.on, m.Panel.vibrationImg.Sprite);

        m.Press(m.Gear);
        Assert.True(m.Panel.IsOpen);
        g.Host.Step(10);
        AssertIconTurn(m.Panel, -360, 10);
        Assert.InRange(m.Sound.LocalScale.X, 0.1f, 0.9f);
        Assert.InRange(m.Sound.AnchoredPosition.Y, SoundAt.Y, GearAt.Y);
        Assert.InRange(m.Vibration.AnchoredPosition.Y, VibrationAt.Y, GearAt.Y);
        // 10 + 34 makes 44 frames, one short of the end, so the scale must still be below 1; the
        // single step after it completes the 45.
        g.Host.Step(AnimationFrames - 11);
        Assert.True(m.Sound.LocalScale.X < 1);
        g.Host.Step();
        m.AssertUnfolded();

        m.Press(m.Gear);
        Assert.False(m.Panel.IsOpen);
        // The fold is timed in the same way, 10 + 35 frames, with the icon turning in the opposite
        // direction.
        g.Host.Step(10);
        AssertIconTurn(m.Panel, 360, 10);
        Assert.InRange(m.Vibration.LocalScale.X, 0.1f, 0.9f);
        g.Host.Step(AnimationFrames - 10);
        m.AssertFolded();
    }

    [Fact]
    public void A_second_press_while_unfolding_starts_the_fold_at_once()
    {
        var g = WithRumblingPad();
        var m = new Menu(g);
        m.Press(m.Gear);
        g.Host.Step(10);
        // Pressed 10 frames into the unfold. 45 frames later everything must be folded; an unfold
        // still running beside the fold would pull the buttons out again and fail the last check.
        m.Press(m.Gear);
        Assert.False(m.Panel.IsOpen);
        g.Host.Step(AnimationFrames);
        m.AssertFolded();
    }

    [Fact]
    public void The_sound_button_stores_its_flip_swaps_its_icon_and_mutes_and_restores_each_sources_own_volume()
    {
        var g = WithRumblingPad();
        var m = new Menu(g);
        var own = OwnVolumes();
        // Guards the test itself: if the sounds all had one volume, restoring a single shared
        // value would pass unnoticed.
        Assert.True(own.Distinct().Count() > 1);
        Assert.Equal(own, Volumes());
        m.Open();

        m.Press(m.Sound);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("sound", -1));
        Assert.False(DataManager.instance!.sound);
        Assert.Same(m.Panel.soundSprites.off, m.Panel.soundImg.Sprite);
        Assert.All(Volumes(), v => Assert.Equal(0f, v));
        // Pressing one switch must not write the other one's setting.
        Assert.False(Prefs.HasKey("vibration"));

        m.Press(m.Sound);
        Assert.Equal(1, Prefs.GetInt("sound", -1));
        Assert.Same(m.Panel.soundSprites.on, m.Panel.soundImg.Sprite);
        Assert.Equal(own, Volumes());
    }

    [Fact]
    public void The_vibration_button_stores_its_flip_and_swaps_its_icon_only()
    {
        var g = WithRumblingPad();
        var m = new Menu(g);
        m.Open();
        m.Press(m.Vibration);
        Assert.Equal(0, Prefs.GetInt("vibration", -1));
        Assert.False(DataManager.instance!.vibration);
        Assert.Same(m.Panel.vibrationSprites.off, m.Panel.vibrationImg.Sprite);
        Assert.Same(m.Panel.soundSprites.on, m.Panel.soundImg.Sprite);
        Assert.Equal(OwnVolumes(), Volumes());
        Assert.False(Prefs.HasKey("sound"));

        m.Press(m.Vibration);
        Assert.Equal(1, Prefs.GetInt("vibration", -1));
        Assert.Same(m.Panel.vibrationSprites.on, m.Panel.vibrationImg.Sprite);
    }

    [Fact]
    public void The_flips_survive_a_reload_folded_with_their_icons_and_the_sound_still_muted()
    {
        var g = WithRumblingPad();
        var m = new Menu(g);
        // Remembered to prove that the sound manager outlives the reload while the panel is built
        // anew.
        var table = SoundManager.instance;
        m.Open();
        m.Press(m.Sound);
        m.Press(m.Vibration);

        SceneManager.LoadScene(GameScene.BuildIndex);
        // Gives the reload frames to take place before the new panel is looked up.
        g.Host.Step(2);
        var again = new Menu(g);
        // Without this check the test would also pass if no reload had happened.
        Assert.NotSame(m.Panel, again.Panel);
        again.AssertFolded();
        Assert.Same(again.Panel.soundSprites.off, again.Panel.soundImg.Sprite);
        Assert.Same(again.Panel.vibrationSprites.off, again.Panel.vibrationImg.Sprite);
        Assert.Same(table, SoundManager.instance);
        // The reloaded scene may not add a second manager, not even an inactive one.
        Assert.Single(g.Host.FindComponentsIncludingInactive<SoundManager>());
        var sources = new List<AudioSource>();
        table!.GameObject.GetComponents(sources);
        // One source for each sound: if the setup ran again after the reload, this count would
        // grow beyond the table.
        Assert.Equal(table.sounds.Length, sources.Count);
        Assert.All(Volumes(), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Stored_settings_show_on_the_first_frame(int sound, int vibration)
    {
        // Stored before the scene opens, and no frame is stepped before the checks, so the panel
        // and the sources must pick the values up while the scene is being built.
        var g = WithRumblingPad(() =>
        {
            Prefs.SetInt("sound", sound);
            Prefs.SetInt("vibration", vibration);
        });
        var m = new Menu(g);
        m.AssertFolded();
        Assert.Same(sound == 1 ? m.Panel.soundSprites.on : m.Panel.soundSprites.off, m.Panel.soundImg.Sprite);
        Assert.Same(vibration == 1 ? m.Panel.vibrationSprites.on : m.Panel.vibrationSprites.off, m.Panel.vibrationImg.Sprite);
        // Only the sound setting decides the volumes: with sound off each one is 0, whatever the
        // vibration setting says.
        Assert.Equal(sound == 1 ? OwnVolumes() : OwnVolumes().Select(_ => 0f).ToList(), Volumes());
    }
    // --- the options card: volumes and the full screen ------------------------------------------------

    static int Lit(Image[] steps) => steps.Count(i => i.Color == Color.White);

    /// <summary>
    /// Music starts at 80 and effects at 100, and a press moves the volume by 10. One MusicDown
    /// gives 70 and four EffectsDown give 60; nine MusicDown would reach -10 and stop at 0, and
    /// three MusicUp would reach 110 and stop at 100.
    /// </summary>
    [Theory]
    [InlineData("MusicDown", 1, 70, 100)]
    [InlineData("MusicDown", 9, 0, 100)] // no lower than nothing
    [InlineData("MusicUp", 3, 100, 100)] // no higher than full
    [InlineData("EffectsDown", 4, 80, 60)]
    [InlineData("EffectsDown", 12, 80, 0)]
    [InlineData("EffectsUp", 1, 80, 100)]
    public void A_volume_button_moves_its_volume_a_step_saves_it_and_lights_the_steps(string button, int presses, int music, int effects)
    {
        var g = new GameHarness(level: 3);
        var m = new Menu(g);
        m.Open();
        for (int i = 0; i < presses; i++) m.Press(g.Button(button));

        var data = DataManager.instance!;
        Assert.Equal((music, effects), (data.musicVolume, data.effectsVolume));
        // The defaults equal the starting volumes, so a volume that was not touched, and perhaps
        // never stored, still compares equal.
        Assert.Equal((music, effects), (Prefs.GetInt("musicVolume", 80), Prefs.GetInt("effectsVolume", 100)));
        // Ten steps, one for each 10 of volume, so a volume of 70 lights seven.
        Assert.Equal((music / 10, effects / 10), (Lit(m.Panel.musicSteps), Lit(m.Panel.effectsSteps)));
        Assert.Equal(10, m.Panel.musicSteps.Length);
        // The effects play at their own volumes times the effects volume; the sound switch still silences them.
        var expected = OwnVolumes().Select(v => v * effects / 100f).ToList();
        // Compared to five decimals because the products are floats: a sound of 0.5 at an effects
        // volume of 60 should play at 0.3. The music volume has no part in it.
        Assert.All(Volumes().Zip(expected), p => Assert.Equal(p.Second, p.First, 5));
        m.Press(m.Sound);
        Assert.All(Volumes(), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_full_screen_switch_asks_for_it_saves_it_and_follows_the_window_s_own_key()
    {
        var g = new GameHarness(level: 3);
        var m = new Menu(g);
        m.Open();
        Assert.Equal("OFF", m.Panel.fullscreenText.Value);

        m.Press(g.Button("FullscreenButton"));
        Assert.True(Screen.FullScreen);
        Assert.Equal("ON", m.Panel.fullscreenText.Value);
        Assert.Equal(1, Prefs.GetInt("fullscreen", -1));

        // Changes the window's state without going through the button, so both the panel and the
        // stored value have to follow the screen.
        Screen.FullScreen = false; // F11 in the window: saved at the end of the frame, shown by the next
        g.Host.Step(2);
        Assert.Equal("OFF", m.Panel.fullscreenText.Value);
        Assert.Equal(0, Prefs.GetInt("fullscreen", -1));
    }

    [Theory]
    [InlineData(Key.Tab, Key.Up, Key.Down, Key.Right, Key.Enter)] // Tab shows the focus; the arrows move it once it shows
    [InlineData(Key.None, Key.PadUp, Key.PadDown, Key.PadRight, Key.PadA)]
    public void The_keys_and_the_pad_reach_every_setting(Key show, Key up, Key down, Key right, Key press)
    {
        var g = new GameHarness(level: 3);
        var m = new Menu(g);
        int starts = 0;
        // Counts level starts, because the keys tapped below could also reach the game behind the
        // menu.
        g.Levels.startEvent.AddListener(() => starts++);
        void Tap(Key key)
        {
            g.Host.PressKey(key);
            g.Host.Step();
        }
        // The pad needs no extra key: its first direction press already moves the focus.
        if (show != Key.None) Tap(show);
        Tap(up); // from PLAY, where the focus starts, up to the settings button
        Assert.Same(m.Gear.GameObject, EventSystem.FocusedButton?.GameObject);
        Tap(press);
        g.Host.Step(AnimationFrames);
        m.AssertUnfolded();

        // Along the round buttons (no vibration switch here: nothing can vibrate) and on into the card, whose
        // rows go down under one another.
        Tap(right);
        Assert.Same(m.Sound.GameObject, EventSystem.FocusedButton?.GameObject);
        Tap(right);
        Assert.Equal("MusicDown", EventSystem.FocusedButton?.GameObject.Name);
        Tap(press);
        Tap(down);
        Assert.Equal("EffectsDown", EventSystem.FocusedButton?.GameObject.Name);
        Tap(press);
        Tap(press);
        Tap(right);
        Assert.Equal("EffectsUp", EventSystem.FocusedButton?.GameObject.Name);
        Tap(press);
        Tap(down);
        Assert.Equal("FullscreenButton", EventSystem.FocusedButton?.GameObject.Name);
        Tap(press);

        var data = DataManager.instance!;
        // Adds up the taps above: one MusicDown takes 80 to 70, two EffectsDown and one EffectsUp
        // take 100 to 90, and the last press turned the full screen on.
        Assert.Equal((70, 90, true), (data.musicVolume, data.effectsVolume, data.fullscreen));
        Assert.Equal(0, starts); // the arrows worked the menu and started no level
    }

    [Fact]
    public void The_vibration_switch_shows_only_where_something_can_vibrate_and_every_switch_says_what_it_is()
    {
        var plain = new Menu(new GameHarness(level: 3)); // a desktop with no pad that rumbles
        Assert.False(plain.Vibration.GameObject.ActiveSelf);
        plain.Open();
        // Clicks where the hidden switch would be. The stored default is on, so a click that got
        // through would turn it off.
        plain.Press(plain.Vibration);
        Assert.True(DataManager.instance!.vibration); // nothing there to press

        var g = WithRumblingPad();
        var m = new Menu(g);
        Assert.True(m.Vibration.GameObject.ActiveSelf);
        m.Open();
        // Follows the fixed path Caption, then Text, below a button; if either object is missing,
        // the null reference fails the test.
        string Caption(RectTransform b) => b.Find("Caption")!.Find("Text")!.GameObject.GetComponent<Text>()!.Value;
        Assert.Equal(["SETTINGS", "SOUND", "VIBRATION"], new[] { m.Gear, m.Sound, m.Vibration }.Select(Caption));
    }
}
