using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The shop screen: a canvas of its own over the HUD (under the pause panel), hidden until the start screen's SHOP
/// button opens it. Its pieces are made here; <see cref="ShopMenu"/> places them for the window's shape
/// (<see cref="ShopLayout"/>) and fills them; <see cref="ShopPreview"/> stands the figures in the preview area.
/// </summary>
internal static class ShopScreen
{
    static readonly Color Card = Color.Hex("#1B2640");

    public static ShopMenu Build()
    {
        var canvasObject = new GameObject("Shop", rect: true);
        canvasObject.AddComponent<Canvas>().SortingOrder = 5;
        var holder = (RectTransform)canvasObject.Transform;
        var rect = Ui.Stretch("ShopPanel", holder);
        var menu = canvasObject.AddComponent<ShopMenu>();
        menu.panel = rect.GameObject;
        // Nothing under the shop takes a press while it is open, the preview's window onto the scene included.
        var blocker = rect.GameObject.AddComponent<Image>();
        blocker.Color = Color.Clear;
        blocker.RaycastTarget = true;

        // Sizes and places are the layout's; these are only where each piece starts.
        var back = Ui.Button("BackButton", rect, "BACK", Vector2.Zero, Vector2.Zero, ShopLayout.BackSize, Palette.EnemyDark, menu.Close, 60);
        menu.backButton = back;
        menu.backText = back.Transform.GetChild(0).GameObject.GetComponent<Text>()!;

        menu.titleText = Ui.Label("Title", rect, "SHOP", 110, Color.White, Vector2.Zero, Vector2.Zero, new Vector2(400, 140), outline: 8);
        menu.titleText.OutlineColor = Palette.AllyDark;
        menu.titleRect = menu.titleText.RectTransform;

        var coins = Ui.Panel("Coins", rect, Vector2.Zero, Vector2.Zero, ShopLayout.CoinsSize, Card, 55);
        Ui.Icon("Coin", coins.Transform, Sprites.Coin, new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(86, 86));
        menu.moneyText = Ui.Label("MoneyText", coins.Transform, "0", 66, Palette.Gold, new Vector2(1, 0.5f), new Vector2(-115, 0), new Vector2(210, 110), TextAnchor.MiddleRight, 4);
        menu.coins = coins.RectTransform;

        menu.preview = Ui.Rect("PreviewArea", rect, Vector2.Zero, Vector2.Zero, new Vector2(600, 600));
        var stage = canvasObject.AddComponent<ShopPreview>();
        stage.area = menu.preview;
        menu.stage = stage;

        var info = Ui.Panel("Info", rect, Vector2.Zero, Vector2.Zero, new Vector2(600, ShopLayout.InfoHeight), Card, 36);
        menu.info = info.RectTransform;
        menu.nameText = Stretched(Ui.Label("LookName", info.Transform, "", 60, Color.White, Ui.Center, Vector2.Zero, Vector2.Zero, outline: 4), 0.04f, 0.34f, 0.96f, 0.96f);
        menu.statusText = Stretched(Ui.Label("LookStatus", info.Transform, "", 40, new Color(0.85f, 0.9f, 1f), Ui.Center, Vector2.Zero, Vector2.Zero, outline: 0), 0.04f, 0.04f, 0.96f, 0.34f);

        var action = Ui.Button("ActionButton", rect, "", Vector2.Zero, Vector2.Zero, ShopLayout.ActionSize, ShopMenu.BuyColor, menu.Act, 60);
        menu.actionButton = action;
        menu.actionImage = action.GameObject.GetComponent<Image>()!;
        menu.actionText = Ui.Label("Label", action.Transform, "", 60, Color.White, Ui.Center, Vector2.Zero, ShopLayout.ActionSize);

        // The ring round the selected tile, drawn before the tiles so it shows round the edge of one.
        var selection = Ui.Panel("Selection", rect, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Palette.Gold, 30);
        menu.selection = selection.RectTransform;

        var looks = ShopCatalogue.Current?.Looks ?? [];
        menu.tiles = new ShopTile[looks.Count];
        for (int i = 0; i < looks.Count; i++) menu.tiles[i] = Tile(rect, i, menu);
        return menu;
    }

    static ShopTile Tile(RectTransform parent, int index, ShopMenu menu)
    {
        var bg = Ui.Panel("Tile" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), parent, Vector2.Zero, Vector2.Zero, new Vector2(240, 190), Card, 26, catchesPresses: true);
        var button = bg.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => menu.Select(index));
        var stripe = Ui.Panel("Stripe", bg.Transform, Ui.Center, Vector2.Zero, Vector2.Zero, Color.White, 8);
        Stretch(stripe.RectTransform, 0.06f, 0.86f, 0.94f, 0.93f);
        var kind = Stretched(Ui.Label("Kind", bg.Transform, "", 24, new Color(0.75f, 0.82f, 0.95f), Ui.Center, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, 0), 0.07f, 0.68f, 0.93f, 0.84f);
        var name = Stretched(Ui.Label("Name", bg.Transform, "", 32, Color.White, Ui.Center, Vector2.Zero, Vector2.Zero, outline: 3), 0.04f, 0.28f, 0.96f, 0.68f);
        var coin = Ui.Icon("Coin", bg.Transform, Sprites.Coin, Ui.Center, Vector2.Zero, Vector2.Zero);
        Stretch(coin.RectTransform, 0.06f, 0.05f, 0.3f, 0.27f);
        var price = Stretched(Ui.Label("Price", bg.Transform, "", 30, Palette.Gold, Ui.Center, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, 3), 0.34f, 0.04f, 0.94f, 0.28f);
        return new ShopTile { button = button, background = bg, stripe = stripe, kind = kind, name = name, price = price, coin = coin };
    }

    static Text Stretched(Text text, float x0, float y0, float x1, float y1)
    {
        Stretch(text.RectTransform, x0, y0, x1, y1);
        return text;
    }

    /// <summary>Spans a part of the parent: its anchors at those fractions, no size of its own.</summary>
    static void Stretch(RectTransform rt, float x0, float y0, float x1, float y1)
    {
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }
}
