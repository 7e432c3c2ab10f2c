/*
 * Boots the headless game with chosen saved values and checks which level and how much money the
 * game manager ends up holding, and that one manager survives scene loads with both intact. Start
 * fills the preference store before the first scene opens. The tests then drive the manager or the
 * level's verdict methods, step the host two frames so that a reload completes, and compare the
 * manager's fields with the store and the layout that was built. The manager, the level manager
 * and the store are reached through statics, so a test has to call Start before it reads them.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class GameManagerTests
{
    /// <summary>
    /// The harness runs this callback just before it opens the scene, so the platform and saved
    /// values are in place when the managers first load. Written after the constructor returns,
    /// they would miss the first level load.
    /// </summary>
    static GameHarness Start(int configured, RuntimePlatform platform, int savedLevel, int savedMoney) =>
        new(level: configured, beforeOpen: () =>
        {
            Application.Platform = platform;
            Prefs.Store.SetInt("level", savedLevel);
            Prefs.Store.SetInt("money", savedMoney);
        });

    [Theory]
    // Phones: the saved level always wins.
    [InlineData(RuntimePlatform.Android, 4, 2, 2)]
    [InlineData(RuntimePlatform.IPhone, 4, 2, 2)]
    [InlineData(RuntimePlatform.Android, -1, 3, 3)]
    // Elsewhere a configured level stays in force; -1 takes the saved one.
    [InlineData(RuntimePlatform.Desktop, 4, 2, 4)]
    [InlineData(RuntimePlatform.Editor, 4, 2, 4)]
    [InlineData(RuntimePlatform.Desktop, -1, 3, 3)]
    [InlineData(RuntimePlatform.Editor, -1, 5, 5)]
    public void The_level_comes_from_the_platform_rule_and_the_money_always_from_the_saved_data(RuntimePlatform platform, int configured, int saved, int expected)
    {
        var g = Start(configured, platform, saved, savedMoney: 40);
        Assert.Equal(expected, GameManager.instance!.level);
        Assert.Equal(40, GameManager.instance.money);
        // The name of the instantiated layout shows that the chosen number also picked the level
        // that was built, not just the counter.
        Assert.Equal($"level-{expected}(Clone)", g.Level.GameObject.Name);
    }

    [Fact]
    public void A_scene_load_leaves_exactly_one_game_manager_with_its_level_and_money_in_memory()
    {
        var g = Start(-1, RuntimePlatform.Desktop, savedLevel: 3, savedMoney: 10);
        var gm = GameManager.instance!;
        gm.AddMoney(15);
        Assert.Equal(25, gm.money);
        // 10 saved plus 15 added gives 25 in memory, and the store must hold the same sum without
        // a separate save call.
        Assert.Equal(25, Prefs.Store.GetInt("money"));
        // The saved level changes behind the game manager's back: the survivor must not read it again.
        Prefs.Store.SetInt("level", 1);

        for (int reload = 0; reload < 2; reload++)
        {
            gm.RestartScene();
            g.Host.Step(2);
            Assert.Same(gm, GameManager.instance);
            Assert.Single(g.Host.FindComponentsIncludingInactive<GameManager>());
            Assert.Equal((3, 25), (gm.level, gm.money));
            Assert.Equal("level-3(Clone)", LevelManager.instance!.levelContainer.GameObject.Name);
        }
        // The newcomer's object stays in the scene beside the survivor; only its component went.
        Assert.Equal(2, g.Host.FindComponentsIncludingInactive<Transform>().Count(t => t.GameObject.Name == "GameManager"));
        // Three scene loads have happened by now, the first and two reloads, so a duplicate
        // manager must not start analytics again.
        Assert.Equal(1, Analytics.InitializeCount);
    }

    [Fact]
    public void LevelUp_raises_the_level_and_stores_the_new_number()
    {
        // The configured and saved levels differ on purpose: 7 + 1 gives 8, while a manager that
        // had taken the saved 2 would end at 3.
        Start(7, RuntimePlatform.Desktop, savedLevel: 2, savedMoney: 0);
        GameManager.instance!.LevelUp();
        Assert.Equal(8, GameManager.instance.level);
        Assert.Equal(8, DataManager.instance!.level);
        Assert.Equal(8, Prefs.Store.GetInt("level"));
    }

    [Theory]
    [InlineData(true, 3, "level-3(Clone)", 30f)]
    [InlineData(false, 2, "level-2(Clone)", 30f)]
    public void The_end_buttons_reload_loads_the_next_level_after_a_win_and_the_same_after_a_loss(bool win, int next, string layout, float time)
    {
        var g = Start(2, RuntimePlatform.Desktop, savedLevel: 2, savedMoney: 60);
        // The verdict is called directly, with no play. A win moves the manager from 2 to 3 and a
        // loss leaves it at 2, and the reload builds whichever it holds.
        if (win) g.Levels.Success();
        else g.Levels.Fail();
        GameManager.instance!.RestartScene();
        g.Host.Step(2); // the load completes at the end of the first frame; the second is the new scene's first

        Assert.Equal(next, GameManager.instance.level);
        Assert.Equal(layout, g.Level.GameObject.Name);
        Assert.Equal(time, g.Ui.time);
        Assert.Equal(60, GameManager.instance.money);
        Assert.Equal(60, Prefs.Store.GetInt("money"));
        Assert.False(g.Levels.repeat || g.Levels.repeat2 || g.Levels.endGame);
    }

    [Fact]
    public void OpenScene_by_index_and_by_name_rebuild_the_scene_around_the_same_game_manager()
    {
        var g = Start(4, RuntimePlatform.Desktop, savedLevel: 1, savedMoney: 0);
        var gm = GameManager.instance!;
        // The harness property reads the singleton anew on each use, so the old level manager has
        // to be kept here to compare it with the one after the load.
        var firstLevelManager = g.Levels;

        gm.OpenScene(GameScene.BuildIndex);
        g.Host.Step(2);
        Assert.NotSame(firstLevelManager, g.Levels);
        var second = g.Levels;
        gm.OpenScene(GameScene.Name);
        g.Host.Step(2);
        Assert.NotSame(second, g.Levels);

        Assert.Same(gm, GameManager.instance);
        Assert.Equal("level-4(Clone)", g.Level.GameObject.Name);
        Assert.Single(g.Host.FindComponentsIncludingInactive<LevelContainer>());
    }
}
