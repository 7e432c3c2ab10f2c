using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The pause panel over the HUD: a dimmed screen that holds the play area still, a card with three buttons, and
/// in the same card the question QUIT asks before it quits.
/// </summary>
internal static class PausePanel
{
    public static PauseMenu Build(bool allowed)
    {
        // A canvas of its own, sorted over the HUD's, so nothing of the HUD draws or takes a press over it.
        // The menu's object stays active so it hears Escape; the panel under it comes and goes.
        var canvasObject = new GameObject("PauseMenu", rect: true);
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        var holder = (RectTransform)canvasObject.Transform;
        var menu = holder.GameObject.AddComponent<PauseMenu>();
        menu.allowed = allowed;
        var rect = Ui.Stretch("PausePanel", holder);
        Ui.Dim(rect, 0.6f);
        // Opaque: the tutorial's hints and the gauges must not read through it.
        var card = Ui.Panel("Card", rect, Ui.Center, new Vector2(0, 40), new Vector2(860, 1040), Palette.HudDark with { A = 1f }, 48);
        var size = new Vector2(640, 170);

        var choices = Ui.Stretch("Menu", card.Transform);
        Title(choices, "PAUSED", 120);
        Ui.Button("ResumeButton", choices, "RESUME", Ui.Center, new Vector2(0, 70), size, Palette.Ally, menu.OnPressResume, 80);
        // Dark words on the gold: white on it would be too pale to read.
        Ui.Button("RestartButton", choices, "RESTART LEVEL", Ui.Center, new Vector2(0, -140), size, Palette.Gold, menu.OnPressRestart, 72, Palette.HudNumber);
        Ui.Button("QuitButton", choices, "QUIT", Ui.Center, new Vector2(0, -350), size, Palette.EnemyDark, menu.OnPressQuit, 80);

        var confirm = Ui.Stretch("Confirm", card.Transform);
        Title(confirm, "QUIT THE GAME?", 92);
        Ui.Button("QuitYesButton", confirm, "YES", Ui.Center, new Vector2(0, -20), size, Palette.EnemyDark, menu.OnPressQuitYes, 80);
        Ui.Button("QuitNoButton", confirm, "NO", Ui.Center, new Vector2(0, -240), size, Palette.Ally, menu.OnPressQuitNo, 80);
        confirm.GameObject.SetActive(false);

        menu.panel = rect.GameObject;
        menu.choices = choices.GameObject;
        menu.confirm = confirm.GameObject;
        return menu;
    }

    static void Title(Transform parent, string words, float size)
    {
        var title = Ui.Label("Title", parent, words, size, Color.White, Ui.Top, new Vector2(0, -150), new Vector2(800, 180), outline: 8);
        title.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 0.85f);
    }
}
