using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The scenes of layouts of one's own: MY LEVELS (the list in the data folder), the level editor and the
/// play-test, registered beside the game's first scene. Layouts live in the data folder's levels/, recovery
/// copies in its recovery/.
/// </summary>
public static class EditorScenes
{
    public const int EditorIndex = 1, MyLevelsIndex = 2, PlayTestIndex = 3;

    /// <summary>The layouts the run plays (put back after a play-test) and the folder of the shipped files (to copy from).</summary>
    public static IReadOnlyList<LevelLayout> Shipped { get; private set; } = [];
    public static string ShippedFolder { get; private set; } = GameContent.DefaultLevelsFolder;

    public static void Register(IReadOnlyList<LevelLayout> shipped, string? shippedFolder = null)
    {
        Shipped = shipped;
        ShippedFolder = shippedFolder ?? GameContent.DefaultLevelsFolder;
        SceneManager.Register(EditorIndex, "Editor", EditorScreen.Build);
        SceneManager.Register(MyLevelsIndex, "MyLevels", MyLevelsScreen.Build);
        SceneManager.Register(PlayTestIndex, "PlayTest", PlayTest.Build);
    }

    public static bool Registered => SceneManager.IsRegistered(MyLevelsIndex);

    /// <summary>Where the layouts of one's own are: the data folder's levels/; none when the run keeps no data.</summary>
    public static string? LevelsFolder => Prefs.Store.Directory is { } d ? Path.Combine(d, "levels") : null;

    public static Recovery? Recovery => Prefs.Store.Directory is { } d ? new Recovery(Path.Combine(d, "recovery")) : null;

    /// <summary>Opens the editor on <paramref name="path"/> (a blank arena when there is no such file); the problem when it cannot be read.</summary>
    public static string? Edit(string path)
    {
        try { EditorSession.Current = EditorSession.Open(path, Recovery); }
        catch (LevelFileException e) { return e.Message; }
        SceneManager.LoadScene(EditorIndex);
        return null;
    }

    /// <summary>The editor on a layout made now (a blank arena, a copy), to be saved as <paramref name="path"/>.</summary>
    public static void Edit(string path, Draft start)
    {
        EditorSession.Current = EditorSession.Start(path, start, Recovery);
        SceneManager.LoadScene(EditorIndex);
    }

    /// <summary>Back to the start screen, whose keys steer again.</summary>
    public static void ToStartScreen()
    {
        Input.SteeringKeys = true;
        SceneManager.LoadScene(GameScene.BuildIndex);
    }
}
