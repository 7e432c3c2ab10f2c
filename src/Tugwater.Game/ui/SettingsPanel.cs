using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>A pair of icons: one shown while a setting is on, one while it is off.</summary>
public struct SettingsSprite
{
    public Sprite on;
    public Sprite off;
}

/// <summary>The settings menu: a spinning settings button that fans out the sound and vibration buttons.</summary>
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
    private Vector2 soundStartPos;
    private Vector2 vibrationStartPos;
    private bool isOpen;

    protected override void Start()
    {
        soundStartPos = soundButton.AnchoredPosition;
        vibrationStartPos = vibrationButton.AnchoredPosition;
        vibrationButton.LocalScale = Vector3.Zero;
        soundButton.LocalScale = Vector3.Zero;
        soundButton.AnchoredPosition = settingsButton.AnchoredPosition;
        vibrationButton.AnchoredPosition = settingsButton.AnchoredPosition;
        var data = DataManager.instance!;
        soundImg.Sprite = data.sound ? soundSprites.on : soundSprites.off;
        vibrationImg.Sprite = data.vibration ? vibrationSprites.on : vibrationSprites.off;
        // A switch for vibration only where something can vibrate (a desktop with no pad that rumbles has nothing).
        vibrationButton.GameObject.SetActive(Vibration.Device.IsSupported);
    }

    public void OnPressSettingsButton()
    {
        if (isOpen) DisappearSettings(0.75f);
        else AppearSettings(0.75f);
        isOpen = !isOpen;
    }

    public void AppearSettings(float duration = 0.75f)
    {
        settingsIcon.TweenRotation(new Vector3(0, 0, -360), duration, RotateMode.FastBeyond360);
        soundButton.TweenAnchoredPosition(soundStartPos, duration);
        vibrationButton.TweenAnchoredPosition(vibrationStartPos, duration);
        soundButton.TweenScale(1, duration);
        vibrationButton.TweenScale(1, duration);
    }

    public void DisappearSettings(float duration = 0.75f)
    {
        settingsIcon.TweenRotation(new Vector3(0, 0, 360), duration, RotateMode.FastBeyond360);
        soundButton.TweenAnchoredPosition(settingsButton.AnchoredPosition, duration);
        vibrationButton.TweenAnchoredPosition(settingsButton.AnchoredPosition, duration);
        soundButton.TweenScale(0, duration);
        vibrationButton.TweenScale(0, duration);
    }

    public void OnPressSoundButton()
    {
        var data = DataManager.instance!;
        data.SetSound(!data.sound);
        soundImg.Sprite = data.sound ? soundSprites.on : soundSprites.off;
        SoundManager.instance!.AllSound(!data.sound);
    }

    public void OnPressVibrationButton()
    {
        var data = DataManager.instance!;
        data.SetVibration(!data.vibration);
        vibrationImg.Sprite = data.vibration ? vibrationSprites.on : vibrationSprites.off;
    }

    /// <summary>The menu is unfolded (or unfolding).</summary>
    internal bool IsOpen => isOpen;
}
