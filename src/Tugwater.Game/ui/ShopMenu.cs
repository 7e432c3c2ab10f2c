using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>One look's tile in the shop's grid: a button with its colour, kind, name and price or state.</summary>
public struct ShopTile
{
    public Button button;
    public Image background;
    public Image stripe;
    public Text kind;
    public Text name;
    public Text price;
    public Image coin;
}

/// <summary>
/// The shop, reached from the start screen: the looks in a grid with their names and prices, what is owned and worn
/// marked, the coins, and a live preview of the leader and two followers in the selected look. Its button buys the
/// selected look (taking the price and wearing it), or puts an owned one on or takes it off, with one press; a look
/// too dear says how many coins are missing and cannot be bought. Mouse, keys (arrows, Enter, Escape) and pad (the
/// focus moves among the tiles and buttons, A presses, B leaves); Escape or BACK leaves.
/// </summary>
public class ShopMenu : Behaviour
{
    public GameObject panel = null!;
    public Text moneyText = null!;
    public Text nameText = null!;
    public Text statusText = null!;
    public Button actionButton = null!;
    public Image actionImage = null!;
    public Text actionText = null!;
    public Button backButton = null!;
    public Text backText = null!;
    public Text titleText = null!;
    public RectTransform titleRect = null!;
    public RectTransform coins = null!;
    public RectTransform preview = null!;
    public RectTransform info = null!;
    public RectTransform selection = null!;
    public ShopTile[] tiles = [];
    public ShopPreview stage = null!;

    public static ShopMenu? instance;

    /// <summary>The look selected: what the preview wears and the button acts on.</summary>
    public int selected;
    public bool IsOpen => panel.ActiveSelf;

    public static readonly Color TileColor = Color.Hex("#1B2640");
    public static readonly Color OwnedColor = Color.Hex("#27406E");
    public static readonly Color WornColor = Color.Hex("#1F6A43");
    // Dark enough for white words to read on it (a contrast of 5 and more).
    public static readonly Color BuyColor = Color.Hex("#1F7A3A");
    public static readonly Color WearColor = Palette.Ally;
    public static readonly Color TakeOffColor = Color.Hex("#5B6478");
    public static readonly Color DisabledColor = Color.Hex("#8A93A6");

    Vector2 laidOutFor;

    ShopCatalogue? Catalogue => DataManager.instance?.looks?.Catalogue;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        panel.SetActive(false);
    }

    /// <summary>Opens the shop over the start screen, the first worn look (or the first look) selected.</summary>
    public void Open()
    {
        var wardrobe = DataManager.instance?.looks;
        if (IsOpen || wardrobe is null || tiles.Length == 0) return;
        if (UIManager.instance.IsAlive()) UIManager.instance.mainPanel.Active(false);
        panel.SetActive(true);
        selected = 0;
        var looks = wardrobe.Catalogue.Looks;
        for (int i = 0; i < looks.Count && i < tiles.Length; i++)
            if (wardrobe.Wears(looks[i])) { selected = i; break; }
        laidOutFor = default;
        Layout();
        stage.Show(true);
        Refresh();
    }

    /// <summary>Back to the start screen, where the leader now wears what was put on.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        stage.Show(false);
        if (UIManager.instance.IsAlive())
        {
            var main = UIManager.instance.mainPanel;
            main.Active(true);
            if (GameManager.instance.IsAlive()) main.moneyText.Value = NumberText.Of(GameManager.instance.money);
        }
        var leader = LevelManager.instance.IsAlive() && LevelManager.instance.levelContainer.IsAlive() ? LevelManager.instance.levelContainer.player : null;
        if (leader.IsAlive()) leader.GetComponent<Outfit>()?.Wear(DataManager.instance?.looks);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= tiles.Length) return;
        selected = index;
        Refresh();
    }

    /// <summary>The button: buys the selected look, or puts it on or takes it off.</summary>
    public void Act()
    {
        var gm = GameManager.instance;
        var wardrobe = DataManager.instance?.looks;
        if (!IsOpen || !gm.IsAlive() || wardrobe is null || selected >= wardrobe.Catalogue.Looks.Count) return;
        var look = wardrobe.Catalogue.Looks[selected];
        if (wardrobe.Owns(look)) gm.ToggleLook(look);
        else if (gm.Buy(look) == Purchase.Bought) stage.Cheer();
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.PadB))
        {
            Close();
            return;
        }
        // The focus (the pad's d-pad, or the arrow keys) walks over the tiles: the tile it rests on is the one selected.
        if (EventSystem.FocusedButton is { } focused)
            for (int i = 0; i < tiles.Length; i++)
                if (ReferenceEquals(tiles[i].button, focused) && i != selected) Select(i);
    }

    protected override void LateUpdate()
    {
        if (IsOpen) Layout();
    }

    /// <summary>Places everything for the canvas's size, when it changed since the last time.</summary>
    void Layout()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is null) return;
        var size = canvas.Size;
        if (size == laidOutFor) return;
        laidOutFor = size;
        var p = ShopLayout.Arrange(size, tiles.Length);
        Place((RectTransform)backButton.Transform, p.Back);
        backText.FontSize = ShopLayout.FitFont(60, p.Back.Width * 0.8f, p.Back.Height * 0.7f, "BACK");
        Place(titleRect, p.Title);
        titleText.FontSize = ShopLayout.FitFont(110, p.Title.Width * 0.9f, p.Title.Height * 0.9f, "SHOP");
        Place(coins, p.Coins);
        Place(preview, p.Preview);
        Place(info, p.Info);
        Place((RectTransform)actionButton.Transform, p.Action);
        for (int i = 0; i < tiles.Length; i++) Place(tiles[i].background.RectTransform, p.Tiles[i]);
        PlaceSelection();
        Refresh();
    }

    static void Place(RectTransform rt, Rect r) => rt.Place(Vector2.Zero, r.Center, new Vector2(r.Width, r.Height));

    void PlaceSelection()
    {
        if (selected >= tiles.Length) return;
        var tile = tiles[selected].background.RectTransform;
        selection.Place(Vector2.Zero, tile.AnchoredPosition, tile.SizeDelta + new Vector2(18, 18));
    }

    /// <summary>Every text and colour from the money, the wardrobe and the selection as they are now.</summary>
    public void Refresh()
    {
        var gm = GameManager.instance;
        var wardrobe = DataManager.instance?.looks;
        if (!gm.IsAlive() || wardrobe is null) return;
        int money = gm.money;
        moneyText.Value = NumberText.Of(money);
        var moneyBox = moneyText.RectTransform.Rect;
        moneyText.FontSize = ShopLayout.FitFont(66, moneyBox.Width, moneyBox.Height * 0.8f, moneyText.Value);
        var looks = wardrobe.Catalogue.Looks;
        for (int i = 0; i < tiles.Length && i < looks.Count; i++) ShowTile(ref tiles[i], looks[i], wardrobe, money);
        if (selected >= looks.Count) return;
        PlaceSelection();

        var look = looks[selected];
        var infoRect = info.Rect;
        var lines = ShopFile.NameLines(look.Name) ?? [look.Name];
        nameText.Value = string.Join("\n", lines);
        nameText.FontSize = ShopLayout.FitFont(62, infoRect.Width * 0.92f, infoRect.Height * 0.62f, lines);
        bool owned = wardrobe.Owns(look), worn = wardrobe.Wears(look);
        statusText.Value = look.KindWord + ": " + (worn ? "WORN" : owned ? "OWNED" : NumberText.Of(look.Price) + " COINS");
        statusText.FontSize = ShopLayout.FitFont(42, infoRect.Width * 0.92f, infoRect.Height * 0.3f, statusText.Value);

        string action;
        Color color;
        bool canPress = true;
        if (worn) (action, color) = ("TAKE OFF", TakeOffColor);
        else if (owned) (action, color) = ("WEAR", WearColor);
        else if (look.Price <= money) (action, color) = ("BUY " + NumberText.Of(look.Price), BuyColor);
        else
        {
            // Money may be below nothing only in a damaged save; the shortfall is what it would take.
            long missing = (long)look.Price - money;
            (action, color, canPress) = ("NEED " + missing.ToString(System.Globalization.CultureInfo.CurrentCulture) + " MORE", DisabledColor, false);
        }
        actionText.Value = action;
        var actionRect = ((RectTransform)actionButton.Transform).Rect;
        actionText.FontSize = ShopLayout.FitFont(60, actionRect.Width * 0.86f, actionRect.Height * 0.6f, action);
        actionImage.Color = color;
        actionButton.Interactable = canPress;
        stage.Wear(wardrobe, look);
    }

    static void ShowTile(ref ShopTile tile, Look look, Wardrobe wardrobe, int money)
    {
        bool owned = wardrobe.Owns(look), worn = wardrobe.Wears(look);
        tile.background.Color = worn ? WornColor : owned ? OwnedColor : TileColor;
        tile.stripe.Color = Palette.Looks[look.Colour].Color;
        var r = tile.background.RectTransform.Rect;
        tile.kind.Value = look.KindWord;
        tile.kind.FontSize = ShopLayout.FitFont(r.Height * 0.13f, r.Width * 0.8f, r.Height * 0.16f, tile.kind.Value);
        var lines = ShopFile.NameLines(look.Name) ?? [look.Name];
        tile.name.Value = string.Join("\n", lines);
        tile.name.FontSize = ShopLayout.FitFont(r.Height * 0.17f, r.Width * 0.9f, r.Height * 0.4f, lines);
        bool priced = !owned;
        tile.coin.GameObject.SetActive(priced);
        tile.price.Value = worn ? "WORN" : owned ? "OWNED" : NumberText.Of(look.Price);
        tile.price.Color = priced && look.Price > money ? new Color(1f, 0.62f, 0.55f) : priced ? Palette.Gold : Color.White;
        var priceRect = tile.price.RectTransform;
        priceRect.AnchorMin = new Vector2(priced ? 0.34f : 0.06f, 0.04f);
        priceRect.AnchorMax = new Vector2(0.94f, 0.28f);
        tile.price.Alignment = priced ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        tile.price.FontSize = ShopLayout.FitFont(r.Height * 0.17f, r.Width * (priced ? 0.58f : 0.86f), r.Height * 0.22f, tile.price.Value);
    }
}
