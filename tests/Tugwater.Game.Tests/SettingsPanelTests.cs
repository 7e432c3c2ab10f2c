using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class SettingsPanelTests
{
    static readonly Vector2 GearAt = new(110, -110), SoundAt = new(260, -110), VibrationAt = new(410, -110);
    const int AnimationFrames = 45; // 0.75 s of 1/60 s frames

    /// <summary>The game where something can vibrate, so the vibration switch shows.</summary>
    static GameHarness WithRumblingPad(Action? beforeOpen = null) =>
        new(level: 3, beforeOpen: () => { RecordingVibrator.Install(); beforeOpen?.Invoke(); });

    sealed class Menu(GameHarness g)
    {
        public readonly SettingsPanel Panel = g.Host.FindComponent<SettingsPanel>()!;
        public RectTransform Gear => Panel.settingsButton;
        public RectTransform Sound => Panel.soundButton;
        public RectTransform Vibration => Panel.vibrationButton;

        public void Press(RectTransform button) => g.Host.Click(button);

        public void AssertFolded()
        {
            Assert.False(Panel.IsOpen);
            foreach (var b in new[] { Sound, Vibration })
            {
                Assert.Equal(Vector3.Zero, b.LocalScale);
                Assert.Equal(GearAt, b.AnchoredPosition);
            }
        }

        public void AssertUnfolded()
        {
            Assert.True(Panel.IsOpen);
            Assert.Equal(Vector3.One, Sound.LocalScale);
            Assert.Equal(Vector3.One, Vibration.LocalScale);
            Assert.Equal(SoundAt, Sound.AnchoredPosition);
            Assert.Equal(VibrationAt, Vibration.AnchoredPosition);
        }

        public void Open()
        {
            Press(Gear);
            g.Host.Step(AnimationFrames);
            AssertUnfolded();
        }
    }

    static void AssertIconTurn(SettingsPanel p, float fullTurn, int frames)
    {
        float eased = Tweens.Evaluate(Ease.Default, frames / 60f / 0.75f);
        var expected = Rotations.Euler(0, 0, fullTurn * eased);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, p.settingsIcon.Rotation)) > 0.9999f,
            $"icon at {p.settingsIcon.EulerAngles.Z}, expected {fullTurn * eased}");
    }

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
        g.Host.Step(AnimationFrames - 11);
        Assert.True(m.Sound.LocalScale.X < 1);
        g.Host.Step();
        m.AssertUnfolded();

        m.Press(m.Gear);
        Assert.False(m.Panel.IsOpen);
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
        Assert.True(own.Distinct().Count() > 1);
        Assert.Equal(own, Volumes());
        m.Open();

        m.Press(m.Sound);
        Assert.Equal(0, Prefs.GetInt("sound", -1));
        Assert.False(DataManager.instance!.sound);
        Assert.Same(m.Panel.soundSprites.off, m.Panel.soundImg.Sprite);
        Assert.All(Volumes(), v => Assert.Equal(0f, v));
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
        var table = SoundManager.instance;
        m.Open();
        m.Press(m.Sound);
        m.Press(m.Vibration);

        SceneManager.LoadScene(GameScene.BuildIndex);
        g.Host.Step(2);
        var again = new Menu(g);
        Assert.NotSame(m.Panel, again.Panel);
        again.AssertFolded();
        Assert.Same(again.Panel.soundSprites.off, again.Panel.soundImg.Sprite);
        Assert.Same(again.Panel.vibrationSprites.off, again.Panel.vibrationImg.Sprite);
        Assert.Same(table, SoundManager.instance);
        Assert.Single(g.Host.FindComponentsIncludingInactive<SoundManager>());
        var sources = new List<AudioSource>();
        table!.GameObject.GetComponents(sources);
        Assert.Equal(table.sounds.Length, sources.Count);
        Assert.All(Volumes(), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Stored_settings_show_on_the_first_frame(int sound, int vibration)
    {
        var g = WithRumblingPad(() =>
        {
            Prefs.SetInt("sound", sound);
            Prefs.SetInt("vibration", vibration);
        });
        var m = new Menu(g);
        m.AssertFolded();
        Assert.Same(sound == 1 ? m.Panel.soundSprites.on : m.Panel.soundSprites.off, m.Panel.soundImg.Sprite);
        Assert.Same(vibration == 1 ? m.Panel.vibrationSprites.on : m.Panel.vibrationSprites.off, m.Panel.vibrationImg.Sprite);
        Assert.Equal(sound == 1 ? OwnVolumes() : OwnVolumes().Select(_ => 0f).ToList(), Volumes());
    }

    [Fact]
    public void The_vibration_switch_shows_only_where_something_can_vibrate_and_every_switch_says_what_it_is()
    {
        var plain = new Menu(new GameHarness(level: 3)); // a desktop with no pad that rumbles
        Assert.False(plain.Vibration.GameObject.ActiveSelf);
        plain.Open();
        plain.Press(plain.Vibration);
        Assert.True(DataManager.instance!.vibration); // nothing there to press

        var g = WithRumblingPad();
        var m = new Menu(g);
        Assert.True(m.Vibration.GameObject.ActiveSelf);
        m.Open();
        string Caption(RectTransform b) => b.Find("Caption")!.Find("Text")!.GameObject.GetComponent<Text>()!.Value;
        Assert.Equal(["SETTINGS", "SOUND", "VIBRATION"], new[] { m.Gear, m.Sound, m.Vibration }.Select(Caption));
    }
}
