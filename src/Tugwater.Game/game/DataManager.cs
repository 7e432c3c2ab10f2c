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

    public int level;
    public int money;
    public bool sound;
    public bool vibration;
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
        if (ShopCatalogue.Current is { } catalogue)
        {
            looks = Wardrobe.Read(Prefs.Store, catalogue, out bool repaired);
            // Written back at once, so the next start finds the keys sound and says nothing again.
            if (repaired) Prefs.Save();
        }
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
}
