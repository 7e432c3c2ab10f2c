using System.Globalization;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>How a play-test plays: a look through the game's camera, the player at the keys, or the built-in player.</summary>
public enum PlayMode { Look, Play, Autoplay }

/// <summary>
/// Plays a layout in the real game, as a chosen level, and comes back: the editor's PLAY and view, and MY LEVELS'
/// PLAY. The run plays on a copy of the saved data in memory with managers of its own, so a play-test wins no
/// level and no coins; coming back puts the saved data, the managers and the shipped layout back.
/// </summary>
public static class PlayTest
{
    sealed record Run(LevelLayout Layout, int Level, PlayMode Mode, int ReturnTo, KeyValueStore Store, int Seed, EngineWorld World);

    static Run? started;

    /// <summary>The play-test under way in the current world; one begun in a world since retired is over.</summary>
    static Run? run
    {
        get => started is { } r && r.World.IsCurrent ? r : null;
        set => started = value;
    }

    /// <summary>What the last play-test came to ("won as level 2"); taken by the screen it returns to.</summary>
    public static string? Result { get; set; }

    public static bool Running => run is not null;
    public static PlayMode? Mode => run?.Mode;
    public static int Level => run?.Level ?? 0;

    /// <summary>Plays <paramref name="layout"/> (one that checks out) as <paramref name="level"/> and returns to scene <paramref name="returnTo"/>.</summary>
    public static void Start(LevelLayout layout, int level, PlayMode mode, int returnTo, int seed = 1)
    {
        var saved = Prefs.Store;
        var copy = KeyValueStore.InMemory();
        // The player's own settings hold in a play-test; progress and coins start afresh and are forgotten.
        foreach (var key in new[] { "sound", "vibration" })
            if (saved.HasKey(key)) copy.SetInt(key, saved.GetInt(key));
        Prefs.Store = copy;
        EndManagers();
        GameContent.RegisterLevel(LevelCycle.LayoutOf(level), layout);
        run = new Run(layout, level, mode, returnTo, saved, seed, EngineWorld.Current);
        Input.SteeringKeys = true;
        SceneManager.LoadScene(EditorScenes.PlayTestIndex);
    }

    internal static void Build()
    {
        var r = run ?? throw new InvalidOperationException("a play-test scene with no play-test");
        GameScene.Build(new GameOptions
        {
            Level = r.Level,
            AutoplaySeed = r.Mode == PlayMode.Autoplay ? r.Seed : null,
            CanPause = false, // Escape goes back instead
        });
        new GameObject("PlayTest").AddComponent<PlayTestHooks>().mode = r.Mode;
    }

    /// <summary>Ends the play-test and goes back, saying <paramref name="result"/> there.</summary>
    public static void Return(string result)
    {
        if (run is not { } r) return;
        run = null;
        EndManagers();
        Prefs.Store = r.Store;
        Time.TimeScale = 1;
        int layout = LevelCycle.LayoutOf(r.Level);
        if (layout - 1 < EditorScenes.Shipped.Count) GameContent.RegisterLevel(layout, EditorScenes.Shipped[layout - 1]);
        Result = result;
        SceneManager.LoadScene(r.ReturnTo);
    }

    /// <summary>The run-long managers go at the end of this frame; the next scene makes its own from the store it finds.</summary>
    static void EndManagers()
    {
        foreach (Behaviour? m in new Behaviour?[] { DataManager.instance, GameManager.instance, SoundManager.instance })
            if (m.IsAlive()) EngineObject.Destroy(m.GameObject);
    }
}

/// <summary>
/// The play-test's own part of the game scene: it starts the level (the player need not press PLAY), Escape
/// or the end screen's button goes back, and a look freezes the start and outlines where the HUD will stand.
/// </summary>
public sealed class PlayTestHooks : Behaviour
{
    public PlayMode mode;
    bool started;
    bool? outcome;
    RectTransform? overlay;
    readonly List<Rect> covered = new();
    readonly List<OutlineGraphic> outlines = new();

    protected override void Start()
    {
        LevelManager.instance!.endGameEvent.AddListener(won => outcome ??= won);
        var ui = UIManager.instance!;
        foreach (var c in new[] { ui.endPanel.success, ui.endPanel.fail })
        {
            var button = c.continueButton.GameObject.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(Back);
            if (c.continueButton.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            {
                label.Value = "BACK TO EDITOR";
                label.FontSize = 64;
            }
        }
        if (mode == PlayMode.Look) BuildOverlay();
    }

    protected override void Update()
    {
        if (mode == PlayMode.Play && !started)
        {
            started = true;
            LevelManager.instance!.StartGame();
        }
        if (Input.GetKeyDown(Key.Escape) || (mode == PlayMode.Look && Input.GetKeyDown(Key.Tab))) Back();
    }

    void Back()
    {
        string who = mode == PlayMode.Autoplay ? "the built-in player" : "you";
        string level = PlayTest.Level.ToString(CultureInfo.InvariantCulture);
        PlayTest.Return(mode == PlayMode.Look ? "" : outcome switch
        {
            true => $"play-test: {who} won it as level {level}",
            false => $"play-test: {who} lost it as level {level}",
            null => $"play-test left before the verdict (level {level})",
        });
    }

    // --- the look -------------------------------------------------------------------------

    void BuildOverlay()
    {
        Time.TimeScale = 0;
        var go = new GameObject("LookOverlay", rect: true);
        var canvas = EditorUi.Canvas(go);
        canvas.SortingOrder = 50;
        overlay = (RectTransform)go.Transform;
        var hint = EditorUi.Label("Hint", overlay, "WHAT A PLAYER SEES AT THE START   ·   HUD OUTLINED   ·   TAB OR ESCAPE: BACK TO THE EDITOR", 15, 0, 0, 100, 30, TextAnchor.MiddleCenter);
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1200, 30));
        hint.OutlineWidth = 3;
        hint.OutlineColor = new Color(0, 0, 0, 0.8f);
    }

    protected override void LateUpdate()
    {
        if (mode != PlayMode.Look || overlay is null) return;
        var ui = UIManager.instance;
        var lc = LevelManager.instance?.levelContainer;
        if (!ui.IsAlive() || !lc.IsAlive()) return;
        if (ui.mainPanel.GameObject.ActiveSelf) ui.mainPanel.Active(false);
        // Where the camera settles on the leader at the start, as the lens was fitted for.
        if (Camera.Main is { } cam && lc.player.IsAlive())
        {
            float offsetX = CameraManager.instance.IsAlive() ? CameraManager.instance.offset.X : 0;
            var (position, rotation) = CameraLens.SettledPose(lc.player.Transform.Position, lc.third, offsetX);
            cam.Transform.SetPositionAndRotation(position, rotation);
        }
        var canvas = overlay.GameObject.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = EditorUi.ReferenceFor(Screen.Width, Screen.Height);
        ui.gamePanel.GetComponent<HudLayout>()?.CoveredRects(covered);
        float k = canvas.ScaleFactor;
        if (!(k > 0)) return;
        for (int i = 0; i < covered.Count; i++)
        {
            if (i == outlines.Count)
            {
                var r = EditorUi.Rect("Hud" + i, overlay);
                var o = r.GameObject.AddComponent<OutlineGraphic>();
                o.Color = new Color(1, 0.85f, 0.2f, 0.95f);
                o.Width = 3;
                outlines.Add(o);
            }
            var c = covered[i];
            outlines[i].RectTransform.Place(Vector2.Zero, new Vector2(c.X / k, (Screen.Height - c.YMax) / k), new Vector2(c.Width / k, c.Height / k), Vector2.Zero);
            outlines[i].GameObject.SetActive(true);
        }
        for (int i = covered.Count; i < outlines.Count; i++) outlines[i].GameObject.SetActive(false);
    }
}
