using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>How the executable (or a test) wants the game started.</summary>
public sealed record GameOptions
{
    /// <summary>The level to start at; -1 takes the saved level.</summary>
    public int Level { get; init; } = -1;
    /// <summary>Where screenshots of the developer key go; null (no data folder) takes none, so nothing is written anywhere.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>The built-in player plays, seeded with this number; null: a person plays.</summary>
    public int? AutoplaySeed { get; init; }
    /// <summary>Which built-in player plays, when one does.</summary>
    public AutoplaySkill Skill { get; init; }
    /// <summary>Escape, the pad's Start and a lost focus pause a level in play; off for the built-in player and headless runs.</summary>
    public bool CanPause { get; init; } = true;
    /// <summary>Print a line per verdict (<see cref="VerdictLog"/> holds the count and the limit across levels).</summary>
    public bool ReportVerdicts { get; init; }
    /// <summary>
    /// The developer keys: Space wins the level, F9 toggles slow motion, F10 takes the store capture (with a
    /// screenshot folder). Off for players: on a desktop every one of them can reach those keys.
    /// </summary>
    public bool DeveloperKeys { get; init; }
}

/// <summary>
/// The first scene (build index 0). The saved data comes before the game manager and the sound table,
/// which read it in their creation steps; then the level manager, the camera, the HUD and the tools.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 0;
    public const string Name = "Game";

    public static void Register(GameOptions options) => SceneManager.Register(BuildIndex, Name, () => Build(options));

    public static void Build(GameOptions options)
    {
        new GameObject("DataManager").AddComponent<DataManager>();
        new GameObject("GameManager").AddComponent<GameManager>().level = options.Level;
        var soundObject = new GameObject("SoundManager");
        var sound = soundObject.AddComponent<SoundManager>();
        sound.sounds = Sounds.Table.Select(e => new Sound { name = e.name, clip = e.clip, volume = e.volume, pitch = 1 }).ToArray();
        soundObject.AddComponent<MusicDirector>();

        var levelManager = new GameObject("LevelManager").AddComponent<LevelManager>();
        var cues = levelManager.GameObject.AddComponent<SoundCues>();
        levelManager.GameObject.AddComponent<WinReward>();

        var camObject = new GameObject("Main Camera");
        camObject.Transform.Position = new Vector3(-2, 18, -15);
        camObject.Transform.Rotation = Rotations.Euler(50, 0, 0);
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.BackgroundColor = Palette.Sky;
        camObject.AddComponent<CameraManager>();
        camObject.AddComponent<CameraLens>();

        var volume = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        volume.Profile.Add<Vignette>().Intensity.Value = 0.22f;
        volume.Profile.Add<DepthOfField>().FocusDistance.Value = 24f;

        new GameObject("LossMarks").AddComponent<LossMarks>();
        var hud = Hud.Build(levelManager);
        var shop = ShopScreen.Build();
        if (options.DeveloperKeys) BuildDeveloperTools(options, camera, hud.Transform);
        PausePanel.Build(options.CanPause);
        cues.BindButtons(hud.Transform);
        cues.BindButtons(shop.Transform);

        // After the camera's late step: labels are kept apart as the frame will show them.
        new GameObject("LabelSpacing").AddComponent<LabelSpacing>();
        if (options.ReportVerdicts) levelManager.GameObject.AddComponent<VerdictLog>();
        if (options.AutoplaySeed is { } seed)
        {
            // A new seed per level keeps the player's choices fresh yet repeatable.
            int levelSeed = unchecked(seed * 7919 + SceneManager.LoadCount);
            var auto = new GameObject("AutoPlayer");
            if (options.Skill == AutoplaySkill.Novice) auto.AddComponent<NovicePlayer>().seed = levelSeed;
            else auto.AddComponent<AutoPlayer>().seed = levelSeed;
        }
    }

    /// <summary>The developer keys' tools, and the mark that says slow motion is on.</summary>
    static void BuildDeveloperTools(GameOptions options, Camera camera, Transform hud)
    {
        var tools = new GameObject("DeveloperTools");
        if (options.ScreenshotFolder is { } dir)
        {
            var shots = tools.AddComponent<ScreenShotHandler>();
            shots.cam = camera;
            shots.screenshotKey = Key.F10; // F12 is the window's own screenshot, the way the player sees it
            shots.path = dir.TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
            shots.createFolder = true;
        }
        tools.AddComponent<SlowmoToggler>();
        tools.AddComponent<DeveloperKeys>();
        tools.AddComponent<SlowMotionMark>().label = Hud.SlowMotionLabel(hud);
    }
}
