/*
 * Checks what the game keeps between runs: progress, money, the sound settings and the full
 * screen. A test first puts values in a temporary data folder, then starts a game whose
 * Prefs.Store is opened on that folder, and compares the fields of DataManager with what it
 * expects. To prove that something reached the disk, a test opens a second store on the same
 * folder instead of asking the running one. DataManager.instance, GameManager.instance and
 * Prefs.Store are static, so after another start they must be fetched again.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has a folder of its own
    /// and no saved value leaks into the next.
    /// </summary>
    readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Starts the game (the saved level, not a configured one) on the data folder.</summary>
    GameHarness Start() => new(level: -1, beforeOpen: () => Prefs.Store = folder.Open());

    /// <summary>
    /// Runs a second of frames before looking, so a default written back during start-up would show
    /// both in the store's values and as a file.
    /// </summary>
    [Fact]
    public void A_fresh_install_starts_at_level_1_with_no_money_and_both_settings_on_and_writes_nothing()
    {
        var g = Start();
        g.Host.Advance(1);
        var data = DataManager.instance!;
        Assert.Equal((1, 0, true, true), (data.level, data.money, data.sound, data.vibration));
        Assert.Equal((1, 0), (GameManager.instance!.level, GameManager.instance.money));
        Assert.Empty(Prefs.Store.Values);
        Assert.False(folder.FileExists);
    }

    /// <summary>
    /// The rows 2 and -1 hold the rule: the test is equality with 1, not "anything but 0".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_setting_reads_as_on_only_when_stored_as_exactly_1(int stored, bool on)
    {
        // Seeding has to come before Start, because the store is opened while the game starts.
        folder.Seed(("sound", stored), ("vibration", stored));
        Start();
        Assert.Equal(on, DataManager.instance!.sound);
        Assert.Equal(on, DataManager.instance.vibration);
    }

    [Fact]
    public void Saved_values_are_read_under_their_own_keys()
    {
        // Sound and vibration are given opposite values, and level and money different ones, so
        // two keys read crosswise would fail.
        folder.Seed(("level", 4), ("money", 250), ("sound", 0), ("vibration", 1));
        Start();
        var data = DataManager.instance!;
        Assert.Equal((4, 250, false, true), (data.level, data.money, data.sound, data.vibration));
    }

    [Fact]
    public void Every_setter_writes_its_own_key_to_disk_at_once_and_a_restart_reads_it_back()
    {
        Start();
        var data = DataManager.instance!;

        data.SetSound(false);
        Assert.False(data.sound);
        // The newly opened store reads the file, not the running game's memory. The fallback -99
        // is a value no setter here stores, so a key that was never written fails instead of
        // passing as 0.
        Assert.Equal(0, folder.Open().GetInt("sound", -99));
        data.SetVibration(false);
        Assert.Equal(0, folder.Open().GetInt("vibration", -99));
        data.SetVibration(true);
        Assert.Equal(1, folder.Open().GetInt("vibration", -99));
        data.SetMoney(-30); // no range check: what the setter gets is what is stored
        Assert.Equal(-30, data.money);
        Assert.Equal(-30, folder.Open().GetInt("money", -99));
        data.SetLevel(6);
        Assert.Equal(6, data.level);

        var disk = folder.Open();
        // The whole set of keys is compared, so a setter that also wrote some other key would fail
        // here.
        Assert.Equal(["level", "money", "sound", "vibration"], disk.Values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(6, disk.GetInt("level"));

        Start(); // a new run: new host, new store on the same folder
        data = DataManager.instance!;
        Assert.Equal((6, -30, false, true), (data.level, data.money, data.sound, data.vibration));
        Assert.Equal(6, GameManager.instance!.level);
    }

    [Fact]
    public void Winning_level_3_stores_level_4_at_once_so_a_restart_begins_at_level_4()
    {
        folder.Seed(("level", 3));
        var g = Start();
        Assert.Equal(3, GameManager.instance!.level);
        // No frame runs between the win and the read below, so the level must be stored within
        // this call and not at the end of a frame.
        g.Levels.Success();
        Assert.Equal(4, folder.Open().GetInt("level"));

        // Quit on the end screen and start again.
        var again = Start();
        Assert.Equal(4, GameManager.instance!.level);
        Assert.Equal("level-4(Clone)", again.Level.GameObject.Name);
        Assert.Equal(45f, again.Ui.time);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_saved_level_below_1_reads_as_level_1_with_one_warning_and_the_file_is_left_alone(int stored)
    {
        // The money is sound while the level is not: it must come through as 12, which shows that
        // one bad value does not reset the others.
        folder.Seed(("level", stored), ("money", 12));
        using var log = new LogCapture();
        var g = Start();
        Assert.Equal(1, DataManager.instance!.level);
        Assert.Equal(12, DataManager.instance.money);
        Assert.Equal("level-1(Clone)", g.Level.GameObject.Name);
        var warning = Assert.Single(log.Lines);
        Assert.Contains($"saved level {stored}", warning);
        Assert.Equal(stored, folder.Open().GetInt("level"));
    }

    [Fact]
    public void A_scene_load_keeps_the_one_saved_data_and_its_fields_and_the_newcomer_never_reads_the_store()
    {
        folder.Seed(("level", 2), ("money", 5));
        var g = Start();
        var data = DataManager.instance!;
        // The fields in memory now differ from the store: a re-read would show.
        data.level = 9;
        data.sound = false;
        // Each field can now be told from the store: a re-read would give level 2, money 77 and
        // sound on, where memory holds 9, 5 and off.
        Prefs.Store.SetInt("money", 77);

        GameManager.instance!.RestartScene();
        g.Host.Step(2);

        Assert.Same(data, DataManager.instance);
        // Inactive objects are searched too, so a second DataManager that was merely switched off
        // would still be counted.
        Assert.Single(g.Host.FindComponentsIncludingInactive<DataManager>());
        Assert.Equal((9, 5, false), (data.level, data.money, data.sound));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_leaves_the_game_playing_and_says_so_once()
    {
        // A file where the folder should be: permissions would not stop root, this does.
        var blocked = System.IO.Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "not a folder");
        using var log = new LogCapture();
        var g = new GameHarness(level: -1, beforeOpen: () => Prefs.Store = KeyValueStore.Open(blocked));

        // The first win goes from level 1 to 2 and the one after the restart from 2 to 3, all in
        // memory, as nothing can be stored.
        g.Levels.Success();
        DataManager.instance!.SetSound(false);
        GameManager.instance!.RestartScene();
        g.Host.Step(2);
        Assert.Equal("level-2(Clone)", g.Level.GameObject.Name);
        g.PressStart();
        g.Host.Advance(5);
        g.Levels.Success();

        var data = DataManager.instance!;
        Assert.Equal((3, false), (data.level, data.sound));
        Assert.Equal(3, GameManager.instance.level);
        // Two wins and a sound change each have something to save, yet a single warning is allowed
        // for the whole run.
        var warning = Assert.Single(log.Lines);
        Assert.Contains("cannot save", warning);
        Assert.Contains(blocked, warning);
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }
    // --- the desktop's own settings: volumes and the full screen -----------------------------------------

    /// <summary>Writes prefs.json as a player (or another build) might have left it, and starts the game on it as the desktop opens it.</summary>
    GameHarness StartOn(string json)
    {
        // The text is written raw because Seed takes only whole numbers, and these tests need
        // strings, fractions and lists under the keys.
        File.WriteAllText(System.IO.Path.Combine(folder.Path, KeyValueStore.FileName), json);
        return new GameHarness(level: -1, beforeOpen: () => Prefs.Store = KeyValueStore.Open(folder.Path, DataManager.SavedKeys));
    }

    /// <summary>
    /// The music value is raw JSON text, and null leaves both volumes out of the file. A value off
    /// the steps is replaced, not rounded: 35 gives the default 80, and so does 150. The last
    /// column is a part of the expected warning, empty where none may appear.
    /// </summary>
    [Theory]
    [InlineData(null, 80, 100, "")]
    [InlineData("70", 70, 100, "")]
    [InlineData("0", 0, 100, "")]
    [InlineData("100", 100, 100, "")]
    [InlineData("150", 80, 100, "is 150, not a step of 10 from 0 to 100")]
    [InlineData("-10", 80, 100, "is -10, not a step of 10")]
    [InlineData("35", 80, 100, "is 35, not a step of 10")]
    [InlineData("\"loud\"", 80, 100, "is \"loud\", not a whole number")]
    [InlineData("0.5", 80, 100, "is 0.5, not a whole number")]
    [InlineData("true", 80, 100, "is true, not a whole number")]
    [InlineData("[70]", 80, 100, "is [70], not a whole number")]
    public void A_saved_volume_is_read_or_else_its_default_with_one_warning_and_the_file_keeps_what_it_held(string? music, int expected, int effects, string warning)
    {
        string json = music is null ? "{\"level\": 2}" : $"{{\"level\": 2, \"musicVolume\": {music}, \"effectsVolume\": 100}}";
        using var log = new LogCapture();
        StartOn(json);
        var data = DataManager.instance!;
        // Level 2 is checked along with the volumes, since a bad volume must not cost the player
        // the progress.
        Assert.Equal((expected, effects, 2), (data.musicVolume, data.effectsVolume, data.level));
        if (warning == "") Assert.Empty(log.Lines);
        else
        {
            var line = Assert.Single(log.Lines);
            Assert.Contains("\"musicVolume\"", line);
            Assert.Contains(warning, line);
            Assert.Contains("using 80 %", line);
        }
        // No damage: nothing kept aside, the file untouched until the player sets a volume.
        Assert.Null(Prefs.Store.KeptAsidePath);
        Assert.Equal(json, File.ReadAllText(System.IO.Path.Combine(folder.Path, KeyValueStore.FileName)));
    }

    [Fact]
    public void The_effects_volume_is_checked_the_same_way_and_a_bad_full_screen_starts_in_a_window()
    {
        // Of the three values only the music volume is valid, so exactly two warnings are due: 101
        // falls back to 100, and a full screen of 2 counts as off.
        using var log = new LogCapture();
        StartOn("{\"effectsVolume\": 101, \"fullscreen\": 2, \"musicVolume\": 30}");
        var data = DataManager.instance!;
        Assert.Equal((30, 100, false, false), (data.musicVolume, data.effectsVolume, data.fullscreen, Screen.FullScreen));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("\"effectsVolume\" is 101") && l.Contains("using 100 %"));
        Assert.Contains(log.Lines, l => l.Contains("\"fullscreen\" is 2, not 1 or 0"));
    }

    [Fact]
    public void The_volumes_and_the_full_screen_are_saved_at_once_under_their_own_keys_and_read_back()
    {
        StartOn("{\"fullscreen\": 1}");
        var data = DataManager.instance!;
        Assert.True(data.fullscreen);
        Assert.True(Screen.FullScreen); // the window is asked for it from the start

        data.SetMusicVolume(40);
        // The setter rounds to the nearest step, so 37 becomes 40. Loading is stricter and swaps a
        // value off the steps for the default.
        data.SetEffectsVolume(37); // kept to the steps
        data.SetFullscreen(false);
        Assert.False(Screen.FullScreen);
        var disk = folder.Open();
        Assert.Equal((40, 40, 0), (disk.GetInt("musicVolume"), disk.GetInt("effectsVolume"), disk.GetInt("fullscreen")));

        var g = new GameHarness(level: -1, beforeOpen: () => Prefs.Store = KeyValueStore.Open(folder.Path, DataManager.SavedKeys));
        data = DataManager.instance!;
        Assert.Equal((40, 40, false), (data.musicVolume, data.effectsVolume, data.fullscreen));

        // The window's F11 changes the full screen from outside: it is saved at the end of that frame.
        Screen.FullScreen = true;
        // One frame is enough for the change to be noticed and written.
        g.Host.Step();
        Assert.True(data.fullscreen);
        Assert.Equal(1, folder.Open().GetInt("fullscreen"));
    }
}
