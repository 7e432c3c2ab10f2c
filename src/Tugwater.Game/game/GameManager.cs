using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>What came of asking to buy a look.</summary>
public enum Purchase { Bought, AlreadyOwned, TooDear, NotInShop }

/// <summary>Lives for the whole run: the level number and the money, and the reload between levels.</summary>
public class GameManager : Behaviour
{
    /// <summary>-1: no level configured, the saved one is used.</summary>
    public int level = -1;
    public int money;

    public static GameManager? instance;

    protected override void Awake()
    {
        if (Persistent.Claim(ref instance, this)) GetDependencies();
    }

    private void GetDependencies()
    {
        var data = DataManager.instance!;
        var platform = Application.Platform;
        if (platform == RuntimePlatform.Android || platform == RuntimePlatform.IPhone || level == -1)
            level = data.level;
        money = data.money;
    }

    protected override void Start() => Analytics.Initialize();

    public void AddMoney(int amount)
    {
        // Money neither wraps past the largest sum it holds nor falls below nothing (or below a damaged save's debt).
        money = (int)Math.Clamp((long)money + amount, Math.Min(money, 0), int.MaxValue);
        DataManager.instance!.SetMoney(money);
    }

    /// <summary>
    /// Buys a look the player does not own and can pay for: its price comes off the money and the look is owned and
    /// worn, saved together in one write. Otherwise nothing changes.
    /// </summary>
    public Purchase Buy(Look look)
    {
        var data = DataManager.instance!;
        var wardrobe = data.looks;
        if (wardrobe is null || !ReferenceEquals(wardrobe.Catalogue.Find(look.Id), look)) return Purchase.NotInShop;
        if (wardrobe.Owns(look)) return Purchase.AlreadyOwned;
        if (look.Price > money) return Purchase.TooDear;
        money -= look.Price;
        wardrobe.Own(look);
        wardrobe.Wear(look);
        data.SetMoneyAndLooks(money);
        return Purchase.Bought;
    }

    /// <summary>Puts an owned look on (taking off the one of its kind worn so far) or, when it is worn, takes it off; saved at once.</summary>
    public bool ToggleLook(Look look)
    {
        var data = DataManager.instance!;
        var wardrobe = data.looks;
        if (wardrobe is null || !wardrobe.Owns(look)) return false;
        if (wardrobe.Wears(look)) wardrobe.TakeOff(look);
        else wardrobe.Wear(look);
        data.SaveLooks();
        return true;
    }

    public void LevelUp()
    {
        // The last level is played again and again rather than overflowing into no level at all.
        if (level < DataManager.MaxLevel) level += 1;
        DataManager.instance!.SetLevel(level);
    }

    public void RestartScene() => SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);

    public void OpenScene(int sceneIndex) => SceneManager.LoadScene(sceneIndex);

    public void OpenScene(string sceneName) => SceneManager.LoadScene(sceneName);
}
