/*
 * Opens the game scene through GameHarness and checks what the level manager does with it: the
 * layout and time it picks, the battle panel shown, the verdicts it hands out and the start event.
 * Each harness opens a game at a given level, and the tests then read both its objects and the
 * static instances of the managers. Success and Fail each take effect once in a game, and a
 * Verdicts listener records what was heard and at which level. The remaining tests open a second
 * world, add a second manager or reload the scene, to see which manager the static instance then
 * names.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public class LevelManagerTests
{
    /// <summary>
    /// Levels 1 to 5 use their own layout; after that layouts 2 to 5 come round again and layout 1
    /// does not. The layout is 2 + (level - 2) % 4, so level 13 gives 2 + 11 % 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 20f)]
    [InlineData(2, 2, 30f)]
    [InlineData(3, 3, 30f)]
    [InlineData(4, 4, 45f)]
    [InlineData(5, 5, 60f)]
    [InlineData(6, 2, 30f)]
    [InlineData(7, 3, 30f)]
    [InlineData(8, 4, 45f)]
    [InlineData(9, 5, 60f)]
    [InlineData(10, 2, 30f)]
    [InlineData(13, 5, 60f)]
    public void The_level_number_picks_one_layout_and_its_time_and_aims_the_camera_at_its_follower(int level, int layout, float time)
    {
        var g = new GameHarness(level);
        Assert.Equal($"level-{layout}(Clone)", g.Level.GameObject.Name);
        // Inactive objects count too, so a layout that was not picked may not be left hidden in
        // the scene.
        Assert.Single(g.Host.FindComponentsIncludingInactive<LevelContainer>());
        Assert.Equal(time, g.Ui.time);
        Assert.Same(g.Level.camFollower.Transform, CameraManager.instance!.target);
        // The copy stands where its template stands.
        var template = Resources.Load<GameObject>($"levels/level-{layout}")!;
        Assert.Equal(template.Transform.Position, g.Level.Transform.Position);
        Assert.Equal(template.Transform.Rotation, g.Level.Transform.Rotation);
        Assert.Null(g.Level.Transform.Parent);
    }

    static (bool one, bool two, bool three, bool rb) Panels(UIManager ui) =>
        (ui.battlePanel.ActiveSelf, ui.battlePanel2.ActiveSelf, ui.battlePanel3.ActiveSelf, ui.battlePanelRB.ActiveSelf);

    /// <summary>
    /// Measured against the LG piece, so the result is above 0 when the RG piece has the smaller Y.
    /// </summary>
    static float RgDrop(UIManager ui) => ui.battlePanelLG.Transform.Position.Y - ui.battlePanelRG.Transform.Position.Y;

    /// <summary>
    /// Only three ropes past level 1 change the pieces: rope 4's goes off and rope 3's moves down
    /// by 25. With one or two ropes the rope 4 piece stays active.
    /// </summary>
    [Theory]
    // level, layout used for it, one/two/three-four panel, rope 4's piece, how far rope 3's piece sits lower
    [InlineData(1, 1, true, false, false, true, 0f)]
    [InlineData(2, 2, false, true, false, true, 0f)]
    [InlineData(3, 3, false, false, true, false, 25f)]
    [InlineData(7, 3, false, false, true, false, 25f)]
    [InlineData(4, 4, false, false, true, true, 0f)]
    [InlineData(5, 5, false, false, true, true, 0f)]
    // Level 1 shows the one-rope panel whatever its ropes.
    [InlineData(1, 2, true, false, false, true, 0f)]
    [InlineData(1, 3, true, false, false, true, 0f)]
    [InlineData(1, 4, true, false, false, true, 0f)]
    public void The_battle_panel_fits_the_level_and_its_rope_count(int level, int layout, bool one, bool two, bool three, bool rb, float drop)
    {
        // The layout is registered under the level's number before the scene opens, as the panel
        // is chosen on opening. This lets a case pair level 1 with a layout of two, three or four
        // ropes.
        var g = new GameHarness(level, beforeOpen: () => GameContent.RegisterLevel(level, Layouts.Shipped(layout)));
        Assert.Equal((one, two, three, rb), Panels(g.Ui));
        Assert.Equal(drop, RgDrop(g.Ui), 3);
        g.Host.Step(10); // the choice is made once and stays
        Assert.Equal((one, two, three, rb), Panels(g.Ui));
        Assert.Equal(drop, RgDrop(g.Ui), 3);
    }

    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(2, 2, false, false)]
    [InlineData(3, 3, true, false)]
    [InlineData(4, 4, true, true)]
    [InlineData(5, 4, true, true)]
    public void The_shipped_layouts_hold_the_rope_counts_the_loader_reads(int level, int ropes, bool third, bool fourth)
    {
        var lc = new GameHarness(level).Level;
        Assert.Equal((third, fourth), (lc.third, lc.fourth));
        var ended = lc.ropes.Select(r => r.isEnded);
        // The list has four entries whatever the layout; a rope the layout lacks counts as ended
        // from the start. Two ropes give false, false, true, true.
        Assert.Equal(Enumerable.Range(1, 4).Select(r => r > ropes), ended);
    }

    sealed class Verdicts
    {
        public readonly List<(bool won, int levelWhenHeard)> Heard = new();
        /// <summary>
        /// The level is read inside the callback, so each entry shows whether the event came before
        /// or after the level went up.
        /// </summary>
        public Verdicts(LevelManager lm) => lm.endGameEvent.AddListener(won => Heard.Add((won, GameManager.instance!.level)));
    }

    /// <summary>A game opened on a new world while another game's world is live: the old one retires, and its managers with it.</summary>
    [Fact]
    public void A_game_opened_in_a_second_world_runs_alone_and_the_first_reads_as_gone()
    {
        var first = new GameHarness(2);
        var oldLevel = first.Level;
        var oldManager = LevelManager.instance;

        using var host = new HeadlessHost(new EngineWorld());
        GameContent.Register(new GameOptions { Level = 3 });
        host.Open(GameScene.BuildIndex);
        host.Step(3); // the first frames aim this world's camera, not the old one's

        Assert.True(first.Host.World.IsRetired);
        // The reference still points at the old manager; it is IsAlive that tells it is gone.
        Assert.False(oldManager.IsAlive());
        Assert.False(oldLevel.IsAlive());
        Assert.NotSame(oldManager, LevelManager.instance);
        // The old world plays level 2, whose layout has no third rope, so a live rope 3 shows that
        // the container belongs to the new world.
        Assert.Equal(3, LevelManager.instance!.levelContainer.rope3.IsAlive() ? 3 : 0);
        Assert.Same(host.World, EngineWorld.Current);
    }

    [Fact]
    public void Success_twice_delivers_one_win_and_one_level_up_after_every_listener_has_run()
    {
        var g = new GameHarness(3);
        var v = new Verdicts(g.Levels);
        g.Levels.Success();
        g.Levels.Success();
        // The listener heard the win before the level went up.
        Assert.Equal([(true, 3)], v.Heard);
        Assert.Equal(4, GameManager.instance!.level);
        Assert.Equal(4, Prefs.Store.GetInt("level"));
        // The flag repeat goes with a win that has been handled and repeat2 with a loss, so the
        // win leaves repeat2 unset.
        Assert.True(g.Levels.endGame && g.Levels.repeat);
        Assert.False(g.Levels.repeat2);
    }

    [Fact]
    public void Fail_then_Success_delivers_both_closes_every_rope_and_raises_the_level_once()
    {
        // Level 4 has all four ropes open, so the closing of each one can be seen.
        var g = new GameHarness(4);
        var v = new Verdicts(g.Levels);
        var lc = g.Level;
        Assert.All(lc.ropes, r => Assert.False(r.isEnded)); // four ropes, all open
        g.Levels.Fail();
        Assert.All(lc.ropes, r => Assert.True(r.isEnded));
        // A loss closes the ropes but does not set endGame; only the win further down does.
        Assert.False(g.Levels.endGame);
        Assert.Equal(4, GameManager.instance!.level);
        // Of these four calls only the first Success counts: one loss has been handled already,
        // and the second Success and the last Fail repeat verdicts already given.
        g.Levels.Fail();
        g.Levels.Success();
        g.Levels.Success();
        g.Levels.Fail();
        Assert.Equal([(false, 4), (true, 4)], v.Heard);
        Assert.Equal(5, GameManager.instance.level);
        Assert.True(g.Levels.repeat && g.Levels.repeat2 && g.Levels.endGame);
    }

    [Fact]
    public void Success_then_Fail_delivers_both_and_keeps_the_level_up()
    {
        var g = new GameHarness(2);
        var v = new Verdicts(g.Levels);
        g.Levels.Success();
        g.Levels.Fail();
        // The win has raised the level by the time the loss is heard, so the loss carries 3 and
        // not 2.
        Assert.Equal([(true, 2), (false, 3)], v.Heard);
        Assert.Equal(3, GameManager.instance!.level);
    }

    /// <summary>
    /// Level 6 plays layout 2 as well but gets no hint: the hint goes by the level number and not
    /// by the layout.
    /// </summary>
    [Theory]
    [InlineData(2, Tutorial.TwoAreaText)]
    [InlineData(1, "")]
    [InlineData(3, "")]
    [InlineData(6, "")]
    public void StartGame_raises_the_start_event_once_and_only_level_2_then_shows_the_two_area_hint(int level, string hint)
    {
        var g = new GameHarness(level);
        var text = g.Levels.tutor.instructionText;
        var heard = new List<string>();
        // Stores the hint as it reads while the event runs; looking only afterwards could not tell
        // which came first.
        g.Levels.startEvent.AddListener(() => heard.Add(text.Value));
        g.Levels.StartGame();
        Assert.Equal([""], heard); // the event comes first, with no hint yet
        Assert.Equal(hint, text.Value);
    }

    [Fact]
    public void A_second_level_manager_leaves_the_first_registered_and_a_reload_registers_the_new_one()
    {
        var g = new GameHarness(2);
        var first = g.Levels;
        var extra = new GameObject("ExtraLevelManager").AddComponent<LevelManager>();
        extra.Enabled = false; // only its creation step matters here, not a second level copy
        Assert.Same(first, LevelManager.instance);
        Assert.True(extra.IsAlive());

        GameManager.instance!.RestartScene();
        g.Host.Step(2);
        Assert.NotSame(first, LevelManager.instance);
        Assert.True(LevelManager.instance.IsAlive());
        // The flags start unset in the new manager, so the next game can be won or lost again.
        Assert.False(LevelManager.instance!.repeat || LevelManager.instance.repeat2 || LevelManager.instance.endGame);
    }
}
