using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The start screen's way to MY LEVELS: shown only where the run has a data folder to keep levels in and the screens are there.</summary>
public sealed class MyLevelsButton : Behaviour
{
    /// <summary>Adds the button to the start screen, at its lower left.</summary>
    internal static void Add(RectTransform startScreen)
    {
        var button = Ui.Button("MyLevelsButton", startScreen, "MY LEVELS", new Vector2(0, 0), new Vector2(230, 70), new Vector2(380, 100), Palette.HudDark.WithAlpha(0.8f), Open, 52);
        button.GameObject.AddComponent<MyLevelsButton>();
    }

    protected override void Start() => GameObject.SetActive(EditorScenes.Registered && EditorScenes.LevelsFolder is not null && !PlayTest.Running);

    static void Open()
    {
        if (EditorScenes.Registered) SceneManager.LoadScene(EditorScenes.MyLevelsIndex);
    }
}
