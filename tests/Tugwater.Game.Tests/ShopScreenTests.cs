/*
 * Plays the shop as a player would: saved coins and looks are seeded into a data folder, the game
 * opens on that folder, and clicks and keys go through the harness. The order is fixed: seed, open
 * the game, open the shop, select a tile, then press the action button. Results are read from the
 * screen and the game's managers, and purchases also by opening the folder again to see what was
 * saved. The last test opens the shop at many window shapes and measures each piece and text,
 * using GetComponentsInChildrenOf to collect what is showing.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The shop screen as a player meets it: SHOP beside PLAY, buying and wearing with mouse, keys and pad, leaving it.</summary>
public sealed class ShopScreenTests : IDisposable
{
    readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Seeds before it builds the harness, and swaps the store in just before the scene opens, so
    /// the game starts from these coins as if they had been saved earlier.
    /// </summary>
    GameHarness Start(int money, int width = 540, int height = 960)
    {
        folder.Seed(("level", 2), ("money", money));
        return new GameHarness(level: -1, beforeOpen: () => Prefs.Store = folder.Open(), width: width, height: height);
    }

    /// <summary>
    /// Looked up anew on each use, as are the members below, so they follow the game that is open
    /// now and work only while there is one.
    /// </summary>
    static ShopMenu Shop => ShopMenu.instance!;
    static IReadOnlyList<Look> Looks => DataManager.instance!.looks!.Catalogue.Looks;
    /// <summary>
    /// Gives -1 for an id that is not in the catalogue, and Tile then fails on the index, so a
    /// renamed look shows up at once.
    /// </summary>
    static int IndexOf(string id) => Looks.ToList().FindIndex(l => l.Id == id);
    static RectTransform Tile(int i) => Shop.tiles[i].background.RectTransform;
    static RectTransform ActionButton => (RectTransform)Shop.actionButton.Transform;

    static void Open(GameHarness g)
    {
        g.Host.Click(g.Button("ShopButton"));
        Assert.True(Shop.IsOpen);
    }

    [Fact]
    public void The_start_screen_shows_SHOP_beside_PLAY_and_it_opens_the_shop_over_it()
    {
        var g = Start(520);
        var play = g.Button("StartButton").GetScreenRect();
        var shop = g.Button("ShopButton").GetScreenRect();
        Assert.Equal(play.Center.Y, shop.Center.Y, 1);
        Assert.True(shop.X >= play.XMax, "SHOP stands to the right of PLAY, clear of it");
        Assert.False(Shop.IsOpen);

        // Fetched while the main panel is still active. The clicks at the end aim at them after
        // the shop has hidden that panel.
        var playButton = g.Button("StartButton");
        var shopButton = g.Button("ShopButton");
        Open(g);
        Assert.False(g.Ui.mainPanel.GameObject.ActiveSelf);
        Assert.Equal("520", Shop.moneyText.Value);
        Assert.Equal(Looks.Count, Shop.tiles.Length);
        for (int i = 0; i < Looks.Count; i++)
        {
            // A tile shows the name already broken into lines, so TWIN PENNANTS would read TWIN
            // and PENNANTS one under the other.
            Assert.Equal(string.Join("\n", ShopFile.NameLines(Looks[i].Name)!), Shop.tiles[i].name.Value);
            Assert.Equal(NumberText.Of(Looks[i].Price), Shop.tiles[i].price.Value);
        }
        // Nothing under the shop takes a press: not PLAY where it was, not the play area.
        bool started = false;
        g.Levels.startEvent.AddListener(() => started = true);
        g.Host.Click(playButton);
        g.Host.Click(shopButton);
        Assert.False(started);
    }

    [Fact]
    public void BUY_takes_the_price_and_wears_the_look_and_back_on_the_start_screen_the_leader_wears_it()
    {
        var g = Start(500);
        Open(g);
        g.Host.Click(Tile(IndexOf("hat-horns")));
        Assert.Equal("BUY 150", Shop.actionText.Value);
        g.Host.Click(ActionButton);

        // 500 coins less the price of 150.
        Assert.Equal(350, GameManager.instance!.money);
        Assert.Equal("350", Shop.moneyText.Value);
        Assert.Equal("TAKE OFF", Shop.actionText.Value);
        Assert.Equal("WORN", Shop.tiles[IndexOf("hat-horns")].price.Value);
        // The figure in the preview must change at once; the player in the level is checked after
        // the shop is closed.
        Assert.Equal(Headgear.Horns, FigureStyle.Of(Shop.stage.Leader!.Style).Extras.Headgear);

        g.Host.Click((RectTransform)Shop.backButton.Transform);
        Assert.False(Shop.IsOpen);
        Assert.True(g.Ui.mainPanel.GameObject.ActiveSelf);
        Assert.Equal("350", g.Ui.mainPanel.moneyText.Value);
        Assert.Equal(Headgear.Horns, FigureStyle.Of(g.Player.GetComponent<SkinnedMeshRenderer>()!.Style).Extras.Headgear);
        // Reads the folder through a newly opened store, so it proves that the purchase was saved
        // and not merely held in memory.
        Assert.Equal(Wardrobe.WORN, folder.Open().GetInt("look.hat-horns"));
    }

    [Fact]
    public void A_look_too_dear_shows_the_coins_missing_and_cannot_be_bought()
    {
        var g = Start(100);
        Open(g);
        g.Host.Click(Tile(IndexOf("hat-halo")));
        // The look costs 1000 coins and the player has 100.
        Assert.Equal("NEED 900 MORE", Shop.actionText.Value);
        Assert.False(Shop.actionButton.Interactable);
        // Tries both the mouse and the Enter key, because a disabled button must refuse either
        // one.
        g.Host.Click(ActionButton);
        g.Host.PressKey(Key.Enter);
        g.Host.Step();
        Assert.Equal(100, GameManager.instance!.money);
        Assert.False(DataManager.instance!.looks!.Owns(Looks[IndexOf("hat-halo")]));
        Assert.Equal(100, folder.Open().GetInt("money"));
    }

    [Fact]
    public void An_owned_look_is_worn_or_taken_off_with_one_press()
    {
        // Seeds by hand because Start stores only the level and the coins. A look stored as 1 is
        // owned but not worn, and one stored as 2 is worn.
        folder.Seed(("level", 2), ("money", 0), ("look.crew-red-caps", 1));
        var g = new GameHarness(level: -1, beforeOpen: () => Prefs.Store = folder.Open());
        Open(g);
        g.Host.Click(Tile(IndexOf("crew-red-caps")));
        Assert.Equal("WEAR", Shop.actionText.Value);
        Assert.Equal("OWNED", Shop.tiles[IndexOf("crew-red-caps")].price.Value);
        g.Host.Click(ActionButton);
        Assert.Equal("WORN", Shop.tiles[IndexOf("crew-red-caps")].price.Value);
        Assert.All(Shop.stage.Followers, f => Assert.Equal(Accessory.Cap, FigureStyle.Of(f.Style).Accessory));
        // The same button takes the look off again; it stays owned, so the button goes back to
        // WEAR.
        g.Host.Click(ActionButton);
        Assert.Equal("WEAR", Shop.actionText.Value);
        Assert.Null(DataManager.instance!.looks!.Worn(LookKind.Crew));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.PadB)]
    public void The_key_leaves_the_shop_for_the_start_screen(Key leave)
    {
        var g = Start(1000);
        Open(g);
        g.Host.PressKey(leave);
        g.Host.Step();
        Assert.False(Shop.IsOpen);
        Assert.True(g.Ui.mainPanel.GameObject.ActiveSelf);
    }

    /// <summary>The pad's d-pad and A, or the arrow keys and Enter, walk the focus over the tiles, selecting as it goes, and press the button it rests on.</summary>
    [Theory]
    [InlineData(Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadA)]
    [InlineData(Key.Down, Key.Left, Key.Right, Key.Enter)]
    public void The_focus_walks_the_tiles_selecting_as_it_goes_and_presses_the_button(Key down, Key left, Key right, Key press)
    {
        var g = Start(1000);
        Open(g);
        g.Host.PressKey(press); // the focus shows on the largest button first: BUY
        g.Host.Step();
        Assert.Same(Shop.actionButton, EventSystem.FocusedButton);
        // The one press both showed the focus and pressed BUY. The shop opens with the first look
        // selected, so it is the price of Looks[0] that is gone.
        Assert.Equal(1000 - Looks[0].Price, GameManager.instance!.money);
        g.Host.PressKey(down);
        g.Host.Step();
        var focused = EventSystem.FocusedButton;
        // Finds which tile owns the focused button, or -1 if the focus went to something that is
        // not a tile.
        int tile = Array.FindIndex(Shop.tiles, t => ReferenceEquals(t.button, focused));
        Assert.True(tile >= 0, $"the focus went to {focused?.GameObject.Name}");
        Assert.Equal(tile, Shop.selected);
        // Moves towards a neighbour in the same row: from the first column to the right, so tile 0
        // goes to 1, and from another column to the left. The same test picks the expected index
        // below.
        g.Host.PressKey(tile % ShopLayout.Columns == 0 ? right : left);
        g.Host.Step();
        Assert.Equal(tile % ShopLayout.Columns == 0 ? tile + 1 : tile - 1, Shop.selected);
    }

    [Fact]
    public void The_preview_wears_the_selected_look_over_the_worn_ones_and_the_level_shows_again_as_it_was_after()
    {
        // Two looks are worn from the start, so the previews have something to be laid over.
        folder.Seed(("level", 2), ("money", 0), ("look.crew-red-caps", 2), ("look.banner-green-pennant", 2));
        var g = new GameHarness(level: -1, beforeOpen: () => Prefs.Store = folder.Open());
        // ToList fixes the selection now. A lazy query would run again after the shop had switched
        // the labels off and find none of them.
        var labels = Rendering.Texts.Where(t => t.Enabled).ToList();
        var leader = g.Player.GetComponent<SkinnedMeshRenderer>()!;
        var seeThrough = leader.SeeThrough;
        Open(g);
        Assert.All(labels, t => Assert.False(t.Enabled));
        Assert.Equal(Color.Clear, leader.SeeThrough);
        Assert.True(Shop.stage.Shown);

        g.Host.Click(Tile(IndexOf("hat-lucky-star")));
        var style = FigureStyle.Of(Shop.stage.Leader!.Style);
        // The star comes from the preview, the pennant from the look already worn, and the build
        // and crown are the leader's own: a preview replaces only its own kind.
        Assert.Equal((FigureBuild.Leader, Accessory.Crown, Headgear.Star, Banner.Pennant), (style.Build, style.Accessory, style.Extras.Headgear, style.Extras.Banner));
        Assert.All(Shop.stage.Followers, f => Assert.Equal(Accessory.Cap, FigureStyle.Of(f.Style).Accessory));
        g.Host.Click(Tile(IndexOf("trail-rainbow")));
        Assert.True(Shop.stage.Trail!.GameObject.ActiveInHierarchy);
        g.Host.Click(Tile(IndexOf("crew-bunny-ears")));
        // Previews do not pile up: selecting a crew puts the trail away, and the previewed ears
        // take the place of the worn caps.
        Assert.False(Shop.stage.Trail.GameObject.ActiveInHierarchy);
        Assert.All(Shop.stage.Followers, f => Assert.Equal(Accessory.Ears, FigureStyle.Of(f.Style).Accessory));
        // The figures turn slowly on their spots.
        var turn = Shop.stage.Leader.Transform.LocalRotation;
        g.Host.Advance(1);
        Assert.NotEqual(turn, Shop.stage.Leader.Transform.LocalRotation);

        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.False(Shop.stage.Shown);
        Assert.All(labels, t => Assert.True(t.Enabled));
        Assert.Equal(seeThrough, leader.SeeThrough);
        // Only what was worn is on the leader: the previews were previews.
        Assert.Equal(Headgear.None, FigureStyle.Of(leader.Style).Extras.Headgear);
        Assert.Equal(Banner.Pennant, FigureStyle.Of(leader.Style).Extras.Banner);
    }

    /// <summary>
    /// Window sizes from narrow and tall, through square, to wide; each pair becomes a test case of
    /// its own.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 400, 700 }, { 450, 1000 }, { 540, 960 }, { 720, 1280 }, { 768, 1024 }, { 900, 1000 },
        { 1000, 1000 }, { 1024, 768 }, { 1280, 720 }, { 1440, 900 }, { 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void At_every_window_shape_each_button_lies_inside_the_window_nothing_overlaps_and_every_text_fits_its_box(int width, int height)
    {
        var g = Start(4321, width, height);
        var window = new Rect(0, 0, width, height);
        AssertInside(window, g.Button("StartButton").GetScreenRect(), "PLAY");
        AssertInside(window, g.Button("ShopButton").GetScreenRect(), "SHOP");
        Assert.False(Overlap(g.Button("StartButton").GetScreenRect(), g.Button("ShopButton").GetScreenRect()), "PLAY and SHOP overlap");
        Open(g);
        // The dearest too dear, the cheapest owned, one worn: every kind of text there is.
        GameManager.instance!.Buy(Looks[0]);
        Shop.Select(Looks.Count - 1);
        // A frame for the tiles, the button and the texts to show the purchase and the new
        // selection before they are measured.
        g.Host.Step();

        var pieces = new List<(string Name, Rect Rect)>
        {
            ("BACK", ScreenRect(Shop.backButton.Transform)), ("title", Shop.titleRect.GetScreenRect()), ("coins", Shop.coins.GetScreenRect()),
            ("preview", Shop.preview.GetScreenRect()), ("info", Shop.info.GetScreenRect()), ("button", ScreenRect(Shop.actionButton.Transform)),
        };
        // Tiles join the same list, so they are checked against each other as well as against the
        // rest of the screen.
        for (int i = 0; i < Shop.tiles.Length; i++) pieces.Add(($"tile {i}", Tile(i).GetScreenRect()));
        foreach (var (name, r) in pieces) AssertInside(window, r, name);
        // The inner loop starts at a + 1, so each pair is tested once and no piece is compared
        // with itself.
        for (int a = 0; a < pieces.Count; a++)
            for (int b = a + 1; b < pieces.Count; b++)
                Assert.False(Overlap(pieces[a].Rect, pieces[b].Rect), $"{pieces[a].Name} overlaps {pieces[b].Name} at {width} x {height}");
        // Every button a pad can reach is a piece above: none is hidden under another.
        Assert.All(Shop.GetComponentsInChildrenOf<Button>(), b => Assert.Contains(pieces, p => p.Rect == ScreenRect(b.Transform)));

        // Font sizes are in canvas units and the boxes in pixels, so the sizes are scaled before
        // the two are compared.
        float k = Shop.GetComponent<Canvas>()!.ScaleFactor;
        foreach (var text in Shop.GetComponentsInChildrenOf<Text>())
        {
            if (text.Value.Length == 0) continue;
            var box = text.RectTransform.GetScreenRect();
            var lines = text.Value.Split('\n');
            float size = text.FontSize * k;
            // An estimate from the longest line and a fixed letter width. The height is one font
            // size for the first line and 1.15 more for each further one: two lines at 20 px need
            // 20 * 2.15 = 43 px.
            float wide = lines.Max(l => l.Length) * ShopLayout.LetterWidth * size, tall = size * (1 + 1.15f * (lines.Length - 1));
            Assert.True(wide <= box.Width + 0.5f && tall <= box.Height + 0.5f,
                $"\"{text.Value}\" ({text.GameObject.Name}) needs {wide:0} x {tall:0} px but has {box.Width:0} x {box.Height:0} at {width} x {height}");
            AssertInside(window, box, text.GameObject.Name);
        }
    }

    static Rect ScreenRect(Transform t) => ((RectTransform)t).GetScreenRect();

    /// <summary>
    /// True only if the two share more than half a pixel both across and down. Pieces that merely
    /// touch, one ending at 100 where the next begins, do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// Allows half a pixel beyond each edge, so rounding in the layout does not count as sticking
    /// out.
    /// </summary>
    static void AssertInside(Rect window, Rect r, string what) =>
        Assert.True(r.X >= window.X - 0.5f && r.Y >= window.Y - 0.5f && r.XMax <= window.XMax + 0.5f && r.YMax <= window.YMax + 0.5f,
            $"{what} at {r} is not inside the {window.Width} x {window.Height} window");
}

/// <summary>
/// Walks the tree depth first, each object before its children, and takes at most one component of
/// the type from each object.
/// </summary>
static class ShopTestsHelpers
{
    /// <summary>The components of that type on the active objects under <paramref name="root"/>.</summary>
    public static List<T> GetComponentsInChildrenOf<T>(this Component root) where T : class
    {
        var found = new List<T>();
        void Walk(Transform t)
        {
            // Stops the whole branch, so objects below an inactive one are left out even if they
            // are active themselves. What lies above the root is not looked at.
            if (!t.GameObject.ActiveSelf) return;
            if (t.GameObject.GetComponent<T>() is { } c) found.Add(c);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        return found;
    }
}
