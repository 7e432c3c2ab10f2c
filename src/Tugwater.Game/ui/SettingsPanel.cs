using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A pair of icons: one shown while a setting is on, one while it is off.</summary>
public struct SettingsSprite
{
    public Sprite on;
    public Sprite off;
}

/// <summary>
/// The settings menu: a spinning settings button that fans out the sound and vibration buttons, and with them a
/// card of the desktop's own settings, each on a labelled row: the music and effects volumes (a minus, ten steps,
/// a plus) and the full-screen switch. Every control is a button, so a mouse, the arrow keys with Enter and a
/// pad's d-pad with A all reach it.
/// </summary>
public class SettingsPanel : Behaviour
{
    public RectTransform settingsIcon = null!;
    public RectTransform settingsButton = null!;
    public RectTransform soundButton = null!;
    public RectTransform vibrationButton = null!;
    public Image soundImg = null!;
    public Image vibrationImg = null!;
    public SettingsSprite soundSprites;
    public SettingsSprite vibrationSprites;
    /// <summary>The card of rows; it folds into the settings button with the two buttons.</summary>
    public RectTransform optionsCard = null!;
    /// <summary>The music volume's ten steps, lit up to the volume.</summary>
    public Image[] musicSteps = [];
    public Image[] effectsSteps = [];
    public Text fullscreenText = null!;
    public Image fullscreenSwitch = null!;
    public Color stepOn = Color.White;
    public Color stepOff = new(1, 1, 1, 0.18f);
    public Color switchOn = Palette.Ally;
    public Color switchOff = new(0.32f, 0.36f, 0.45f, 1f);
    private Vector2 soundStartPos;
    private Vector2 vibrationStartPos;
    private Vector2 optionsStartPos;
    private bool isOpen;
    private bool shownFullscreen;

    protected override void Start()
    {
        soundStartPos = soundButton.AnchoredPosition;
        vibrationStartPos = vibrationButton.AnchoredPosition;
        optionsStartPos = optionsCard.AnchoredPosition;
        vibrationButton.LocalScale = Vector3.Zero;
        soundButton.LocalScale = Vector3.Zero;
        optionsCard.LocalScale = Vector3.Zero;
        soundButton.AnchoredPosition = settingsButton.AnchoredPosition;
        vibrationButton.AnchoredPosition = settingsButton.AnchoredPosition;
        optionsCard.AnchoredPosition = settingsButton.AnchoredPosition;
        var data = DataManager.instance!;
        soundImg.Sprite = data.sound ? soundSprites.on : soundSprites.off;
        vibrationImg.Sprite = data.vibration ? vibrationSprites.on : vibrationSprites.off;
        // A switch for vibration only where something can vibrate (a desktop with no pad that rumbles has nothing).
        vibrationButton.GameObject.SetActive(Vibration.Device.IsSupported);
        ShowOptions();
    }

    /// <summary>F11 changes the full screen from outside the menu: the switch follows it.</summary>
    protected override void Update()
    {
        if (DataManager.instance!.fullscreen != shownFullscreen) ShowOptions();
    }

    public void OnPressSettingsButton()
    {
        if (isOpen) DisappearSettings(0.75f);
        else AppearSettings(0.75f);
        // Flips at the press, not when the tweens end, so a press during the animation already
        // asks for the opposite direction.
        isOpen = !isOpen;
    }

    public void AppearSettings(float duration = 0.75f)
    {
        settingsIcon.TweenRotation(new Vector3(0, 0, -360), duration, RotateMode.FastBeyond360);
        soundButton.TweenAnchoredPosition(soundStartPos, duration);
        vibrationButton.TweenAnchoredPosition(vibrationStartPos, duration);
        soundButton.TweenScale(1, duration);
        vibrationButton.TweenScale(1, duration);
        optionsCard.TweenAnchoredPosition(optionsStartPos, duration);
        optionsCard.TweenScale(1, duration);
    }

    public void DisappearSettings(float duration = 0.75f)
    {
        settingsIcon.TweenRotation(new Vector3(0, 0, 360), duration, RotateMode.FastBeyond360);
        soundButton.TweenAnchoredPosition(settingsButton.AnchoredPosition, duration);
        vibrationButton.TweenAnchoredPosition(settingsButton.AnchoredPosition, duration);
        soundButton.TweenScale(0, duration);
        vibrationButton.TweenScale(0, duration);
        optionsCard.TweenAnchoredPosition(settingsButton.AnchoredPosition, duration);
        optionsCard.TweenScale(0, duration);
    }

    public void OnPressSoundButton()
    {
        var data = DataManager.instance!;
        data.SetSound(!data.sound);
        soundImg.Sprite = data.sound ? soundSprites.on : soundSprites.off;
        // AllSound takes the opposite of the setting: switching sound off passes true.
        SoundManager.instance!.AllSound(!data.sound);
    }

    public void OnPressVibrationButton()
    {
        var data = DataManager.instance!;
        data.SetVibration(!data.vibration);
        vibrationImg.Sprite = data.vibration ? vibrationSprites.on : vibrationSprites.off;
    }

    public void OnPressMusicDown() => SetMusic(-DataManager.VolumeStep);
    public void OnPressMusicUp() => SetMusic(DataManager.VolumeStep);
    public void OnPressEffectsDown() => SetEffects(-DataManager.VolumeStep);
    public void OnPressEffectsUp() => SetEffects(DataManager.VolumeStep);

    public void OnPressFullscreenButton()
    {
        var data = DataManager.instance!;
        data.SetFullscreen(!data.fullscreen);
        ShowOptions();
    }

    void SetMusic(int change)
    {
        var data = DataManager.instance!;
        int volume = Math.Clamp(data.musicVolume + change, 0, 100);
        if (volume != data.musicVolume) data.SetMusicVolume(volume);
        ShowOptions();
    }

    void SetEffects(int change)
    {
        var data = DataManager.instance!;
        int volume = Math.Clamp(data.effectsVolume + change, 0, 100);
        if (volume != data.effectsVolume) data.SetEffectsVolume(volume);
        // The button's own click, which comes after this, already sounds at the new volume.
        SoundManager.instance!.AllSound(!data.sound);
        ShowOptions();
    }

    /// <summary>The rows as the saved settings are.</summary>
    void ShowOptions()
    {
        var data = DataManager.instance!;
        ShowSteps(musicSteps, data.musicVolume);
        ShowSteps(effectsSteps, data.effectsVolume);
        shownFullscreen = data.fullscreen;
        fullscreenText.Value = data.fullscreen ? "ON" : "OFF";
        fullscreenSwitch.Color = data.fullscreen ? switchOn : switchOff;
    }

    void ShowSteps(Image[] steps, int percent)
    {
        int lit = percent / DataManager.VolumeStep;
        for (int i = 0; i < steps.Length; i++) steps[i].Color = i < lit ? stepOn : stepOff;
    }

    /// <summary>The menu is unfolded (or unfolding).</summary>
    internal bool IsOpen => isOpen;
}
