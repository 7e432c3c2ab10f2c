using Tugwater.Engine;

namespace Tugwater.Game;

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
        money += amount;
        DataManager.instance!.SetMoney(money);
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
