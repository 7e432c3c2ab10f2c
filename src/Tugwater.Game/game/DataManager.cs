using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The saved progress and settings, mirrored in memory and written back (and saved) on every change; and the looks
/// owned and worn, one key each beside them (see <see cref="Wardrobe"/>).
/// </summary>
public class DataManager : Behaviour
{
    private const string LEVEL_DATA = "level";
    private const string MONEY_DATA = "money";
    private const string SOUND_DATA = "sound";
    private const string VIBRATION_DATA = "vibration";

    /// <summary>The keys this game saves, each a whole number; the store keeps any other key as it found it.</summary>
    public static readonly IReadOnlyList<string> SavedKeys = [LEVEL_DATA, MONEY_DATA, SOUND_DATA, VIBRATION_DATA];

    /// <summary>The highest level there is: far beyond any player, and far from the end of the number range.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>
    /// The desktop's own settings, beside the four saved keys: the music and effects volumes in percent (0 to 100
    /// in steps of 10) and the full screen (1 or 0). They are not among <see cref="SavedKeys"/>, so a value the store
    /// cannot take as a whole number is no damage to the file: the setting starts from its default, says so once,
    /// and the value stays in the file until the player sets another.
    /// </summary>
    public const string MusicVolumeKey = "musicVolume", EffectsVolumeKey = "effectsVolume", FullscreenKey = "fullscreen";
    public const int DefaultMusicVolume = 80, DefaultEffectsVolume = 100, VolumeStep = 10;

    public int level;
    public int money;
    public bool sound;
    public bool vibration;
    /// <summary>The music volume in percent, a step of 10 from 0 to 100.</summary>
    public int musicVolume = DefaultMusicVolume;
    /// <summary>The effects volume in percent, a step of 10 from 0 to 100.</summary>
    public int effectsVolume = DefaultEffectsVolume;
    public bool fullscreen;
    /// <summary>The looks owned and worn; none when no shop catalogue is registered, and then no look key is touched.</summary>
    public Wardrobe? looks;

    public static DataManager? instance;

    protected override void Awake()
    {
        if (Persistent.Claim(ref instance, this)) GetDatas();
    }

    private void GetDatas()
    {
        level = Prefs.GetInt(LEVEL_DATA, 1);
        if (level < 1)
        {
            // Levels count from 1; a stored 0 or less can only come from a damaged file.
            EngineLog.Warning($"the saved level {level} is not a level; starting from level 1");
            level = 1;
        }
        else if (level > MaxLevel)
        {
            EngineLog.Warning($"the saved level {level} is beyond the last level; starting from level {MaxLevel}");
            level = MaxLevel;
        }
        money = Prefs.GetInt(MONEY_DATA, 0);
        sound = Prefs.GetInt(SOUND_DATA, 1) == 1;
        vibration = Prefs.GetInt(VIBRATION_DATA, 1) == 1;
        musicVolume = ReadVolume(MusicVolumeKey, "music", DefaultMusicVolume);
        effectsVolume = ReadVolume(EffectsVolumeKey, "effects", DefaultEffectsVolume);
        fullscreen = ReadSwitch(FullscreenKey, "full screen");
        Screen.FullScreen = fullscreen;
        if (ShopCatalogue.Current is { } catalogue)
        {
            looks = Wardrobe.Read(Prefs.Store, catalogue, out bool repaired);
            // Written back at once, so the next start finds the keys sound and says nothing again.
            if (repaired) Prefs.Save();
        }
    }

    /// <summary>A saved volume; the default, said once, when it is no whole number or no step of 10 from 0 to 100.</summary>
    static int ReadVolume(string key, string what, int fallback)
    {
        if (!Prefs.HasKey(key)) return fallback;
        if (!Prefs.Store.Values.TryGetValue(key, out int v))
        {
            EngineLog.Warning($"the saved {what} volume \"{key}\" is {Prefs.Store.KeptValues[key]}, not a whole number; using {fallback} %");
            return fallback;
        }
        if (v < 0 || v > 100 || v % VolumeStep != 0)
        {
            EngineLog.Warning($"the saved {what} volume \"{key}\" is {v}, not a step of {VolumeStep} from 0 to 100; using {fallback} %");
            return fallback;
        }
        return v;
    }

    /// <summary>A saved on-off setting of the desktop's: 1 or 0; off, said once, for anything else.</summary>
    static bool ReadSwitch(string key, string what)
    {
        if (!Prefs.HasKey(key)) return false;
        if (Prefs.Store.Values.TryGetValue(key, out int v) && v is 0 or 1) return v == 1;
        var text = Prefs.Store.Values.TryGetValue(key, out v) ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : Prefs.Store.KeptValues[key];
        EngineLog.Warning($"the saved {what} setting \"{key}\" is {text}, not 1 or 0; starting in a window");
        return false;
    }

    /// <summary>The full screen can change from outside the game (the window's F11): what the window does is saved.</summary>
    protected override void LateUpdate()
    {
        if (Screen.FullScreen != fullscreen) SetFullscreen(Screen.FullScreen);
    }

    public void SetLevel(int _level)
    {
        level = _level;
        Prefs.SetInt(LEVEL_DATA, _level);
        Prefs.Save();
    }

    public void SetMoney(int _money)
    {
        money = _money;
        Prefs.SetInt(MONEY_DATA, _money);
        Prefs.Save();
    }

    /// <summary>
    /// A purchase: the money after it and the wardrobe as it now stands go into the store together and are saved in
    /// one write, so no moment exists at which the disk holds one without the other.
    /// </summary>
    public void SetMoneyAndLooks(int _money)
    {
        money = _money;
        Prefs.SetInt(MONEY_DATA, _money);
        looks?.WriteTo(Prefs.Store);
        Prefs.Save();
    }

    /// <summary>Saves which looks are worn (a look put on or taken off).</summary>
    public void SaveLooks()
    {
        looks?.WriteTo(Prefs.Store);
        Prefs.Save();
    }

    public void SetSound(bool isOn)
    {
        Prefs.SetInt(SOUND_DATA, isOn ? 1 : 0);
        Prefs.Save();
        sound = isOn;
    }

    public void SetVibration(bool isOn)
    {
        Prefs.SetInt(VIBRATION_DATA, isOn ? 1 : 0);
        Prefs.Save();
        vibration = isOn;
    }

    /// <summary>Sets and saves the music volume, kept to a step of 10 from 0 to 100.</summary>
    public void SetMusicVolume(int percent)
    {
        musicVolume = Steps(percent);
        Prefs.SetInt(MusicVolumeKey, musicVolume);
        Prefs.Save();
    }

    /// <summary>Sets and saves the effects volume, kept to a step of 10 from 0 to 100.</summary>
    public void SetEffectsVolume(int percent)
    {
        effectsVolume = Steps(percent);
        Prefs.SetInt(EffectsVolumeKey, effectsVolume);
        Prefs.Save();
    }

    /// <summary>Sets and saves the full screen, and asks the window for it.</summary>
    public void SetFullscreen(bool isOn)
    {
        fullscreen = isOn;
        Screen.FullScreen = isOn;
        Prefs.SetInt(FullscreenKey, isOn ? 1 : 0);
        Prefs.Save();
    }

    static int Steps(int percent) => Math.Clamp((int)MathF.Round(percent / (float)VolumeStep) * VolumeStep, 0, 100);
}
