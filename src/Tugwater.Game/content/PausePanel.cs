using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The pause panel over the HUD: a dimmed screen that holds the play area still, a card, three buttons.</summary>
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
        var title = Ui.Label("Title", card.Transform, "PAUSED", 120, Color.White, Ui.Top, new Vector2(0, -150), new Vector2(800, 180), outline: 8);
        title.OutlineColor = new Color(0.1f, 0.1f, 0.2f, 0.85f);
        var size = new Vector2(640, 170);
        Ui.Button("ResumeButton", card.Transform, "RESUME", Ui.Center, new Vector2(0, 70), size, Palette.Ally, menu.OnPressResume, 80);
        Ui.Button("RestartButton", card.Transform, "RESTART LEVEL", Ui.Center, new Vector2(0, -140), size, Palette.Gold, menu.OnPressRestart, 72);
        Ui.Button("QuitButton", card.Transform, "QUIT", Ui.Center, new Vector2(0, -350), size, Palette.EnemyDark, menu.OnPressQuit, 80);
        menu.panel = rect.GameObject;
        return menu;
    }
}
