/*
 * Drives the layout editor through a headless host by sending clicks, keys and pointer moves, then
 * checks the session, the active scene and the files on disk. Each editor test opens a path in its
 * own temporary folder through OpenEditor, acts through Tap, Chord or the host, and steps the host
 * so that the input is taken up before it asserts. The current session, the preferences store and
 * the active scene are static, so setup and Dispose have to put them in order around each test. A
 * second class tests the list of layouts on disk, calling MyLevels directly except where the start
 * screen's button needs a host.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The editor's screens driven headless as a person would: presses on the palette and the map, keys, and the play-test and back.</summary>
public class EditorScreenTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessHost host;

    public EditorScreenTests()
    {
        host = new HeadlessHost(1280, 720);
        // The store lies in the test's own folder, so a test can write a level or money and reopen
        // the store from disk to see what was really saved. Recovery copies end up under the same
        // data folder.
        Prefs.Store = KeyValueStore.Open(folder.Combine("data"), DataManager.SavedKeys);
        GameContent.Register(new GameOptions());
    }

    /// <summary>
    /// The static session would otherwise outlive the test. The folder goes last, after the host
    /// that works on files inside it.
    /// </summary>
    public void Dispose()
    {
        EditorSession.Current = null;
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The file need not exist: the tests pass paths in an empty folder and get a layout to edit
    /// all the same. A null from Edit counts as success, and the session is read only once the
    /// scene has become the editor.
    /// </summary>
    EditorSession OpenEditor(string file)
    {
        Assert.Null(EditorScenes.Edit(file));
        host.Step(2);
        Assert.Equal("Editor", SceneManager.ActiveScene.Name);
        return EditorSession.Current!;
    }

    /// <summary>
    /// Looks the object up by its name in the scene; a name that is not there fails here with a
    /// null reference, not at the click.
    /// </summary>
    RectTransform Button(string name) => (RectTransform)host.Find(name)!.Transform;

    /// <summary>
    /// Looked up on every use, so it is the map of the scene as it stands now, also after a
    /// play-test and back.
    /// </summary>
    MapView Map => host.FindComponent<MapView>()!;

    /// <summary>The screen point of a ground point on the map.</summary>
    Vector2 OnMap(float x, float z)
    {
        // ToLocal answers relative to the map's pivot, so the pivot's place is added to get a
        // canvas point, which is then turned into screen pixels. The result holds only for the
        // present zoom and pan; work it out again after either changes.
        var map = Map;
        var local = map.ToLocal(new Vector2(x, z));
        var canvasPoint = map.RectTransform.GetPlacement().Pivot + local;
        return UILayout.CanvasToScreen(canvasPoint, map.Canvas);
    }

    /// <summary>
    /// The step between press and release puts them in separate frames, as a real click would be.
    /// </summary>
    void Tap(Vector2 at)
    {
        host.PointerDown(at);
        host.Step();
        host.PointerUp(at);
        host.Step();
    }

    /// <summary>
    /// Control stays down through the frame that handles the key, and its release gets a frame of
    /// its own so that the next key is read plain.
    /// </summary>
    void Chord(Key key)
    {
        host.HoldKey(Key.Control, true);
        host.PressKey(key);
        host.Step();
        host.HoldKey(Key.Control, false);
        host.Step();
    }

    [Fact]
    public void A_member_placed_with_the_palette_is_saved_with_ctrl_s()
    {
        var file = folder.Combine("new.json");
        var session = OpenEditor(file);
        host.Click(Button("MEMBER"));
        host.Step();
        Tap(OnMap(-3, -4));
        Assert.Single(session.Draft.Members);
        Assert.Equal(new Spot(-3, -4), session.Draft.Members[0].At);
        Assert.True(session.Dirty);
        Chord(Key.S);
        Assert.False(session.Dirty, session.Status);
        // LevelFile.Load throws on a layout that does not check out, so this also shows that the
        // saved layout is playable, not just written.
        Assert.Single(LevelFile.Load(file).Members);
    }

    [Fact]
    public void The_wheel_zooms_about_the_mouse_the_right_button_pans_and_the_keys_edit_the_selection()
    {
        var session = OpenEditor(folder.Combine("mine.json"));
        var at = OnMap(3, -2);
        host.MouseAt(at);
        host.Wheel(2);
        host.Step();
        Assert.True(session.Zoom > 20, $"zoom {session.Zoom}");
        // The ground point that was under the mouse before the wheel must still be there after it,
        // within a small rounding tolerance.
        var under = Map.ToWorld(at);
        Assert.True(Vector2.Distance(under, new Vector2(3, -2)) < 0.01f, $"{under} stayed under the mouse");
        // The right button drags the ground along with it.
        host.MouseAt(at, secondaryHeld: true);
        host.Step();
        host.MouseAt(at + new Vector2(40, 0), secondaryHeld: true);
        host.Step();
        // Without secondaryHeld this is the release. The ground point (3, -2) must have travelled
        // the same 40 pixels as the pointer.
        host.MouseAt(at + new Vector2(40, 0));
        host.Step();
        Assert.True(Vector2.Distance(Map.ToWorld(at + new Vector2(40, 0)), new Vector2(3, -2)) < 0.01f);

        // Placing also selects the new member, which is why the keys below act on it without a
        // Select.
        session.Place(Placing.FatNpc, new Spot(1, -3));
        host.PressKey(Key.E);
        host.Step();
        Assert.Equal(-165, session.Draft.Members[0].Yaw);
        host.HoldKey(Key.Control, true);
        // The zoom and pan have moved the map, so the member's screen point is worked out afresh.
        // With Control held the wheel turns the selection.
        host.MouseAt(OnMap(1, -3));
        host.Wheel(-1);
        host.Step();
        // One notch back takes 15 from -165, giving -180, which is kept as 180: yaw wraps at the
        // half turn.
        Assert.Equal(180, session.Draft.Members[0].Yaw);
        // Control is still down from the wheel turn, so this is Ctrl+D, duplicate. It is let go
        // before Delete is pressed.
        host.PressKey(Key.D);
        host.Step();
        host.HoldKey(Key.Control, false);
        host.Step();
        Assert.Equal(2, session.Draft.Members.Length);
        host.PressKey(Key.Delete);
        host.Step();
        Assert.Single(session.Draft.Members);
        Chord(Key.Z);
        Assert.Equal(2, session.Draft.Members.Length);
        Chord(Key.Y);
        Assert.Single(session.Draft.Members);
    }

    [Fact]
    public void A_play_test_comes_back_to_the_same_layout_view_and_history_and_wins_no_level_or_coins()
    {
        // Values a play-test as level 2 would visibly disturb if it wrote progress; they are saved
        // so that the file on disk can be checked too.
        Prefs.SetInt("level", 7);
        Prefs.SetInt("money", 40);
        Prefs.Save();
        var session = OpenEditor(folder.Combine("mine.json"));
        host.Click(Button("GATE"));
        host.Step();
        Tap(OnMap(4, -4));
        Tap(OnMap(-4, -4));
        session.Zoom = 31;
        // Taken just before leaving. The later Assert.Same calls want these very objects back, not
        // an equal layout loaded again.
        var draft = session.Draft;
        int undo = session.History.UndoCount;
        // With the built-in player on, the run reaches its verdict with no further input.
        session.Autoplay = true;
        host.PressKey(Key.F5);
        host.Step(3);
        Assert.Equal("PlayTest", SceneManager.ActiveScene.Name);
        Assert.Equal(2, GameManager.instance!.level);
        // The built-in player plays to the verdict and presses the end screen's button, which comes back.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "Editor", 150), "the play-test came back");
        host.Step();
        Assert.Same(session, EditorSession.Current);
        Assert.Same(draft, session.Draft);
        Assert.Equal(undo, session.History.UndoCount);
        Assert.Equal(31, session.Zoom);
        Assert.Matches("play-test: the built-in player (won|lost) it as level 2", session.Status);
        Assert.Equal(7, Prefs.GetInt("level"));
        Assert.Equal(40, Prefs.GetInt("money"));
        // Reopened from disk, because the values in memory could be right while the file had been
        // overwritten.
        Assert.Equal(7, KeyValueStore.Open(folder.Combine("data"), DataManager.SavedKeys).GetInt("level"));
        Assert.False(Input.SteeringKeys);
    }

    [Fact]
    public void Escape_leaves_a_play_test_and_tab_a_look_and_a_layout_that_does_not_check_out_is_not_played()
    {
        var session = OpenEditor(folder.Combine("mine.json"));
        host.PressKey(Key.F5);
        host.Step(3);
        Assert.Equal("PlayTest", SceneManager.ActiveScene.Name);
        Assert.True(Input.SteeringKeys, "the player steers with the keys in a play-test");
        // Some play, but short of a verdict, so that Escape counts as leaving early and the status
        // says so.
        host.Advance(2);
        host.PressKey(Key.Escape);
        host.Step(3);
        Assert.Equal("Editor", SceneManager.ActiveScene.Name);
        Assert.Contains("left before the verdict", session.Status);

        // Tab opens the same scene as a play-test but with time stopped. The time scale is static,
        // so coming back must set it to 1 again.
        host.PressKey(Key.Tab);
        host.Step(3);
        Assert.Equal("PlayTest", SceneManager.ActiveScene.Name);
        Assert.Equal(0, Time.TimeScale);
        Assert.False(UIManager.instance!.mainPanel.GameObject.ActiveSelf, "the start screen is out of the way of the look");
        Assert.Contains(host.FindComponentsIncludingInactive<OutlineGraphic>(), o => o.GameObject.ActiveInHierarchy);
        host.PressKey(Key.Tab);
        host.Step(3);
        Assert.Equal("Editor", SceneManager.ActiveScene.Name);
        Assert.Equal(1, Time.TimeScale);

        // A station in the water: PLAY says why not, and nothing plays.
        int station = session.Draft.Stations.Select((st, i) => (st, i)).First(p => p.st.PlayerSide).i;
        // Move takes an offset, not a target: the first station on the player's side shifts by -4
        // in x and 6 in z.
        session.Apply(DraftEdits.Move(session.Draft, [new Thing(ThingKind.Station, station)], new Vector2(-4, 6)));
        host.PressKey(Key.F5);
        host.Step(3);
        Assert.Equal("Editor", SceneManager.ActiveScene.Name);
        Assert.StartsWith("PLAY needs a layout that checks out: it does not check out yet: stations[", session.Status);
        Assert.True(session.StatusIsProblem);
    }

    [Fact]
    public void Ctrl_q_with_unsaved_changes_asks_once_and_what_is_not_saved_stays_in_a_recovery_copy()
    {
        var file = folder.Combine("mine.json");
        var session = OpenEditor(file);
        Assert.True(Application.MayQuit(), "nothing to lose: it quits at once");
        session.Place(Placing.Rock, new Spot(7, 19));
        host.Step();
        // The first request with unsaved changes is refused, and by then a recovery copy can be
        // found under the layout's path. The second request is granted, and the layout's own file
        // is still not written.
        Assert.False(Application.MayQuit());
        Assert.NotNull(EditorScenes.Recovery!.Find(file));
        host.Step();
        Assert.True(Application.MayQuit(), "asked once: the second time it quits");
        Assert.False(File.Exists(file));
        Assert.Single(EditorScenes.Recovery!.Find(file)!.Value.Draft.Scenery);
    }

    [Fact]
    public void A_quit_in_the_middle_of_a_play_test_keeps_the_unsaved_changes_as_a_recovery_copy()
    {
        var file = folder.Combine("mine.json");
        var session = OpenEditor(file);
        session.Place(Placing.Palm, new Spot(7, 19));
        host.PressKey(Key.F5);
        host.Step(3);
        Assert.Equal("PlayTest", SceneManager.ActiveScene.Name);
        // During a play-test the first request is granted without asking, so the recovery copy
        // alone keeps the edit. It is read through a new Recovery to show that it is on disk.
        Assert.True(Application.MayQuit());
        Assert.Single(new Recovery(folder.Combine("data", "recovery")).Find(file)!.Value.Draft.Scenery);
    }

    [Fact]
    public void Leaving_with_unsaved_changes_asks_once_and_a_clean_leave_goes_straight_to_my_levels()
    {
        var session = OpenEditor(folder.Combine("mine.json"));
        session.Place(Placing.Bush, new Spot(7, 19));
        host.Click(Button("BACK"));
        host.Step(2);
        Assert.Equal("Editor", SceneManager.ActiveScene.Name);
        host.Click(Button("Answer0")); // SAVE AND LEAVE
        host.Step(3);
        Assert.Equal("MyLevels", SceneManager.ActiveScene.Name);
        // Leaving must clear the static session as well as change the scene.
        Assert.Null(EditorSession.Current);
        Assert.Single(DraftFile.Load(folder.Combine("mine.json")).Scenery);
    }

    [Fact]
    public void A_value_typed_into_the_property_panel_is_one_edit()
    {
        var session = OpenEditor(folder.Combine("mine.json"));
        session.Select([Thing.PlayerStart]);
        host.Step();
        // The field is found by what it shows: -7 is the z of the player's start, at (0, -7). The
        // search includes inactive texts, hence the filter, and the clickable field is the text's
        // parent.
        var field = host.FindComponentsIncludingInactive<Text>().First(t => t.Value == "-7" && t.GameObject.ActiveInHierarchy).Transform.Parent!;
        host.Click((RectTransform)field);
        host.Step();
        host.Type("-6.5");
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(new Spot(0, -6.5f), session.Draft.Player);
        // The keystrokes make no edits of their own; the whole value counts as one, so a single
        // undo brings back -7.
        Assert.Equal(1, session.History.UndoCount);
        host.HoldKey(Key.Control, true);
        host.PressKey(Key.Z);
        host.Step();
        host.HoldKey(Key.Control, false);
        Assert.Equal(new Spot(0, -7), session.Draft.Player);
    }

    [Fact]
    public void A_drag_moves_on_the_grid_a_box_selects_and_a_problem_clicked_selects_what_it_names()
    {
        var session = OpenEditor(folder.Combine("mine.json"));
        session.Place(Placing.Npc, new Spot(-3, -4));
        session.Place(Placing.Npc, new Spot(-2, -4));
        host.Click(Button("SELECT"));
        host.Step();
        // A drag from a member lands it on the grid.
        host.PointerDown(OnMap(-3, -4));
        host.Step();
        // The member's offset of (1.8, 0.9) would put it at (-1.2, -3.1), which snaps to (-1, -3).
        host.PointerMove(OnMap(-1.2f, -3.1f));
        host.Step();
        host.PointerUp(OnMap(-1.2f, -3.1f));
        host.Step();
        Assert.Equal(new Spot(-1, -3), session.Draft.Members[0].At);
        // A box round both.
        host.PointerDown(OnMap(-4, -6));
        host.Step();
        // The box spans x from -4 to 0 and z from -6 to -2.5. That holds the members at (-1, -3)
        // and (-2, -4) but not the player's start at (0, -7).
        host.PointerMove(OnMap(0, -2.5f));
        host.Step();
        host.PointerUp(OnMap(0, -2.5f));
        host.Step();
        Assert.Equal([new Thing(ThingKind.Member, 0), new Thing(ThingKind.Member, 1)], session.Selection.OrderBy(t => t.Index));
        // Out of the arena, then the problem's row selects it.
        session.Apply(DraftEdits.Move(session.Draft, [new Thing(ThingKind.Member, 1)], new Vector2(-20, 0)));
        // Emptied first, so that the selection checked below can only come from the click on the
        // problem's row.
        session.Select([]);
        host.Step();
        host.Click(Button("Problem0"));
        host.Step();
        Assert.Equal([new Thing(ThingKind.Member, 1)], session.Selection);
    }
}

/// <summary>MY LEVELS: the layouts of the data folder, what each is, and making, renaming and deleting them.</summary>
public class MyLevelsTests : IDisposable
{
    readonly TempFolder folder = new();

    /// <summary>
    /// There is no host here to register content, and layouts are checked against the templates of
    /// a live world, so both are set up by hand.
    /// </summary>
    public MyLevelsTests()
    {
        TestWorld.Fresh();
        GameContent.RegisterTemplates();
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_list_names_each_layout_and_says_whether_it_checks_out()
    {
        var levels = folder.Combine("levels");
        var blank = MyLevels.Create(levels, RopeLaying.Blank(null), "My first level");
        var copy = MyLevels.Create(levels, DraftFile.Load(Layouts.PathOf(3)), "Twin Pools copy");
        // Cut off in the middle, so it cannot be parsed at all, while rules.json parses but breaks
        // a rule. Both must still be listed, each with its problem.
        File.WriteAllText(Path.Combine(levels, "broken.json"), "{\"arena\": [");
        File.WriteAllText(Path.Combine(levels, "rules.json"), LevelFileFaultTests.Break(File.ReadAllText(Layouts.PathOf(3)), "spawner over the water"));
        Assert.Equal("my-first-level.json", Path.GetFileName(blank));
        Assert.Equal("twin-pools-copy.json", Path.GetFileName(copy));
        var list = MyLevels.List(levels);
        // The list comes sorted by file name, and the indexes below rely on that order.
        Assert.Equal(["broken.json", "my-first-level.json", "rules.json", "twin-pools-copy.json"], list.Select(e => e.FileName));
        Assert.StartsWith("not valid JSON", list[0].Problem);
        Assert.Equal("My first level", list[1].Name);
        Assert.Null(list[1].Problem);
        Assert.StartsWith("spawners[0].at: the Spawner2's drop area reaches into the water", list[2].Problem);
        Assert.Equal("Twin Pools", list[2].Name);
        Assert.Equal(3, list[3].Ropes);
        // A second of the same name gets a free one.
        Assert.Equal("my-first-level_2.json", Path.GetFileName(MyLevels.Create(levels, RopeLaying.Blank(null), "My first level")));
    }

    /// <summary>
    /// Each row gives the name typed, then either the resulting file or part of the refusal; the
    /// other one is null. The extension is added only when missing, and outer spaces are trimmed.
    /// </summary>
    [Theory]
    [InlineData("crossing", "crossing.json", null)]
    [InlineData("crossing.json", "crossing.json", null)]
    [InlineData("  spaced  ", "spaced.json", null)]
    [InlineData("", null, "a name needs a letter or a digit")]
    [InlineData(".hidden", null, "cannot start with a dot")]
    [InlineData("a/b", null, "cannot hold")]
    [InlineData("taken", null, "taken.json is there already")]
    public void A_rename_never_goes_over_another_file_or_out_of_the_folder(string name, string? file, string? refused)
    {
        var levels = folder.Combine("levels");
        var path = MyLevels.Create(levels, RopeLaying.Blank(null), "Mine");
        // Provides the taken.json that the last row runs into.
        MyLevels.Create(levels, RopeLaying.Blank(null), "Taken");
        if (refused is null)
        {
            Assert.Equal(Path.Combine(levels, file!), MyLevels.Rename(path, name));
            Assert.False(File.Exists(path));
        }
        else
        {
            Assert.Contains(refused, Assert.Throws<IOException>(() => MyLevels.Rename(path, name)).Message);
            Assert.True(File.Exists(path));
            // A refused rename leaves both layouts and adds no third file.
            Assert.Equal(2, Directory.GetFiles(levels).Length);
        }
    }

    [Fact]
    public void The_start_screen_offers_my_levels_only_where_there_is_a_data_folder()
    {
        foreach (bool withData in new[] { false, true })
        {
            var host = new HeadlessHost();
            // Set before the content is registered and the scene opened, so the start screen
            // already finds the data folder when it appears.
            if (withData) Prefs.Store = KeyValueStore.Open(folder.Combine("data"), DataManager.SavedKeys);
            GameContent.Register(new GameOptions { Level = 1 });
            host.Open(GameScene.BuildIndex);
            host.Step(2);
            // The button exists in both rounds and is merely inactive without a data folder, so
            // the search has to include inactive objects.
            var button = host.FindComponentsIncludingInactive<MyLevelsButton>().Single();
            Assert.Equal(withData, button.GameObject.ActiveSelf);
            if (withData)
            {
                host.Click((RectTransform)button.Transform);
                host.Step(2);
                Assert.Equal("MyLevels", SceneManager.ActiveScene.Name);
                Assert.False(Input.SteeringKeys);
            }
            host.Dispose();
        }
    }
}
