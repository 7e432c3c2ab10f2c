using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>The pause panel over the HUD: a dimmed screen that holds the play area still, a card, three buttons.</summary>
internal static class PausePanel
{
    public static PauseMenu Build(Transform hud, bool allowed)
    {
        // The menu's own object stays active so it hears Escape; the panel under it comes and goes.
        var holder = Ui.Stretch("PauseMenu", hud);
        var menu = holder.GameObject.AddComponent<PauseMenu>();
        menu.allowed = allowed;
        var rect = Ui.Stretch("PausePanel", holder);
        var dim = rect.GameObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.08f, 0.15f, 0.6f);
        dim.RaycastTarget = true;
        var card = Ui.Panel("Card", rect, Ui.Center, new Vector2(0, 40), new Vector2(860, 1040), Palette.HudDark, 48);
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
