/*
 * Runs buying, wearing and earning against a real store file in a temp folder. A test usually
 * seeds the file, calls Start, whose hook points Prefs.Store at that folder, acts through
 * GameManager.instance, then checks memory and reopens the folder to read what reached the disk.
 * The managers and the store are reached through statics, so seeding comes before Start, and looks
 * are fetched after it. A second Start on the same folder stands for the next launch.
 */
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>Buying and wearing looks, and how they are saved: one key each beside the money, a purchase in one write.</summary>
public sealed class WardrobeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every inline row gets its own
    /// empty folder and no save leaks into the next.
    /// </summary>
    readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The store reads its file when the hook runs, so values seeded after this call would not be
    /// in the running game's store.
    /// </summary>
    GameHarness Start(int level = 2) => new(level: level, beforeOpen: () => Prefs.Store = folder.Open());

    /// <summary>
    /// Looked up through the current manager at each call, not cached. A mistyped id gives null
    /// despite the "!", and shows up only where the look is used.
    /// </summary>
    static Look Look(string id) => DataManager.instance!.looks!.Catalogue.Find(id)!;
    static Wardrobe Wardrobe => DataManager.instance!.looks!;

    [Theory]
    [InlineData(500, 150, 350)]   // enough
    [InlineData(150, 150, 0)]     // exactly enough: nothing left, never less
    public void Buying_with_enough_coins_takes_the_price_owns_and_wears_the_look_in_one_save(int money, int price, int left)
    {
        folder.Seed(("level", 2), ("money", money));
        Start();
        var horns = Look("hat-horns");
        // Ties the inline rows to the catalogue: if the price changes, the test stops here instead
        // of at a puzzling balance.
        Assert.Equal(price, horns.Price);
        // Counted after Start, so whatever startup saves does not blur the count for the purchase.
        int saves = Prefs.Store.Saves;

        Assert.Equal(Purchase.Bought, GameManager.instance!.Buy(horns));

        Assert.Equal(left, GameManager.instance.money);
        Assert.True(Wardrobe.Owns(horns) && Wardrobe.Wears(horns));
        // The price and the look went to the disk in one write: there is no moment between them to be killed in.
        Assert.Equal(saves + 1, Prefs.Store.Saves);
        var disk = folder.Open();
        // The default of -1 tells a missing key from a balance of 0, which the second row expects.
        Assert.Equal(left, disk.GetInt("money", -1));
        Assert.Equal(Wardrobe.WORN, disk.GetInt("look.hat-horns"));
        Assert.Equal(2, disk.GetInt("level"));
    }

    [Fact]
    public void With_too_few_coins_or_a_look_already_owned_nothing_changes_and_nothing_is_saved()
    {
        // 149 is one coin short of the horns' 150; the 1 marks the caps as owned but not worn.
        folder.Seed(("money", 149), ("look.crew-red-caps", 1));
        Start();
        var gm = GameManager.instance!;
        int saves = Prefs.Store.Saves;
        var before = File.ReadAllBytes(Path.Combine(folder.Path, KeyValueStore.FileName));

        Assert.Equal(Purchase.TooDear, gm.Buy(Look("hat-horns")));
        Assert.Equal(Purchase.AlreadyOwned, gm.Buy(Look("crew-red-caps")));
        // A look of another catalogue (or made up) is not for sale.
        Assert.Equal(Purchase.NotInShop, gm.Buy(new Look("hat-horns", "HORNS", LookKind.Hat, 1)));

        Assert.Equal(149, gm.money);
        Assert.False(Wardrobe.Owns(Look("hat-horns")));
        // Trying to buy an owned look must not put it on either: the caps stay at 1.
        Assert.False(Wardrobe.Wears(Look("crew-red-caps")));
        Assert.Equal(saves, Prefs.Store.Saves);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder.Path, KeyValueStore.FileName)));
    }

    [Fact]
    public void An_owned_look_goes_on_and_off_with_one_press_and_one_of_each_kind_is_worn()
    {
        // With no money at all, the toggles below also show that changing looks costs nothing.
        folder.Seed(("money", 0), ("look.crew-red-caps", 2), ("look.crew-bobble-hats", 1), ("look.hat-halo", 1));
        Start();
        var gm = GameManager.instance!;
        var caps = Look("crew-red-caps");
        var bobbles = Look("crew-bobble-hats");

        Assert.True(gm.ToggleLook(bobbles));            // on, in place of the caps
        Assert.Equal(bobbles, Wardrobe.Worn(LookKind.Crew));
        Assert.False(Wardrobe.Wears(caps));
        Assert.True(gm.ToggleLook(Look("hat-halo")));   // another kind: both worn
        Assert.Equal(bobbles, Wardrobe.Worn(LookKind.Crew));
        Assert.True(gm.ToggleLook(bobbles));            // off again
        Assert.Null(Wardrobe.Worn(LookKind.Crew));
        Assert.False(gm.ToggleLook(Look("trail-rainbow"))); // not owned: nothing to put on

        var disk = folder.Open();
        // Caps go 2 to 1 when the bobble hats replace them, bobble hats 1 to 2 and back to 1, halo
        // 1 to 2.
        Assert.Equal([1, 1, 2], new[] { "crew-red-caps", "crew-bobble-hats", "hat-halo" }.Select(id => disk.GetInt("look." + id)));
        Assert.False(disk.HasKey("look.trail-rainbow"));
    }

    [Fact]
    public void The_next_start_still_wears_what_was_bought_on_the_leader_and_on_every_follower_that_joins()
    {
        folder.Seed(("level", 2), ("money", 10000));
        Start();
        var gm = GameManager.instance!;
        foreach (var id in new[] { "hat-lucky-star", "banner-twin-pennants", "trail-bubbles", "crew-viking-helmets" })
            Assert.Equal(Purchase.Bought, gm.Buy(Look(id)));

        var g = Start(); // a new run on the same folder
        var leader = g.Player.GetComponent<SkinnedMeshRenderer>()!;
        var style = FigureStyle.Of(leader.Style);
        // Compares the whole style, so a missing piece and an unexpected one both fail; the bought
        // hat sits in the extras and leaves the crown's slot alone.
        Assert.Equal(new FigureStyle(FigureBuild.Leader, Accessory.Crown,
            new FigureExtras(Headgear.Star, Palette.LookColour("gold"), Banner.Twin, Palette.LookColour("pink"))), style);
        // The crown keeps its gold, the leader its team colour and its silhouette.
        Assert.Equal(Palette.Gold, leader.StyleColor);
        Assert.Same(Palette.AllyMat, leader.SharedMaterial);
        Assert.Equal(Palette.Ally.WithAlpha(0.6f), leader.SeeThrough);
        var trail = g.Player.GetComponent<Outfit>()!.trail!;
        Assert.True(trail.GameObject.ActiveInHierarchy);
        Assert.Equal(Palette.Looks[Palette.LookColour("sky")].Color, trail.StartColor);

        // This follower joins after the start, so the crew look has to reach it on joining, not
        // only when the game opens.
        var member = Recruited(g, g.Player.Transform.Position + new System.Numerics.Vector3(2, 0, 0));
        Assert.Equal(Accessory.Helmet, FigureStyle.Of(member.skin.Style).Accessory);
        Assert.Equal(Palette.Looks[Palette.LookColour("silver")].Color, member.skin.StyleColor);
        Assert.Same(Palette.AllyMat, member.skin.SharedMaterial);
    }

    [Fact]
    public void Without_looks_the_leader_and_its_followers_look_as_they_always_did()
    {
        var g = Start();
        var leader = g.Player.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new FigureStyle(FigureBuild.Leader, Accessory.Crown).Value, leader.Style);
        Assert.Null(g.Player.GetComponent<Outfit>()!.trail);
        var member = Recruited(g, g.Player.Transform.Position + new System.Numerics.Vector3(2, 0, 0));
        Assert.Equal(new FigureStyle(FigureBuild.Normal).Value, member.skin.Style);
        // The enemy's crowd keeps its headband, which comes with its material.
        var enemy = g.Member("Npc", g.Enemy.Transform.Position + new System.Numerics.Vector3(2, 0, 0)).GetComponent<Npc>()!;
        enemy.JoinCrowd(g.Enemy.GameObject, enemySide: true);
        Assert.Equal(Accessory.None, FigureStyle.Of(enemy.skin.Style).Accessory);
        Assert.True(enemy.skin.SharedMaterial!.HasProperty(FigureStyle.HeadbandProperty));
    }

    /// <summary>A member placed by the test, walked onto by the player's leader.</summary>
    static Npc Recruited(GameHarness g, System.Numerics.Vector3 at)
    {
        var member = g.Member("Npc", at);
        g.Recruit(member);
        return member.GetComponent<Npc>()!;
    }

    [Theory]
    [InlineData("\"look.hat-top-hat\": 2", "\"look.hat-top-hat\" (no such look in the shop)")]
    [InlineData("\"look.hat-horns\": 7", "\"look.hat-horns\" (holds 7, not 1 for owned or 2 for worn)")]
    [InlineData("\"look.hat-horns\": \"yes\"", "\"look.hat-horns\" (holds \"yes\", not 1 for owned or 2 for worn)")]
    [InlineData("\"look.hat-horns\": 2, \"look.hat-halo\": 2", "kept \"look.hat-halo\" as owned only")]
    public void A_saved_look_that_means_nothing_is_dropped_with_one_warning_and_nothing_else_is_lost(string entry, string expected)
    {
        var prefs = Path.Combine(folder.Path, KeyValueStore.FileName);
        // Written as raw text because Seed takes only integers and could not produce "yes" or
        // "dark".
        File.WriteAllText(prefs, $"{{\"level\": 5, \"money\": 321, \"sound\": 0, \"look.crew-red-caps\": 2, \"theme\": \"dark\", {entry}}}");
        // Must be in place before Start, since the warning is given while the save is being
        // opened.
        using var log = new LogCapture();
        // With -1 the level comes from the file, hence the 5 expected below.
        Start(-1);

        var warning = Assert.Single(log.Lines);
        Assert.Contains(expected, warning);
        var data = DataManager.instance!;
        Assert.Equal((5, 321, false), (data.level, data.money, data.sound));
        Assert.True(Wardrobe.Wears(Look("crew-red-caps")));
        // Written back at once: the next start finds nothing to say, and keeps what it did not know.
        var disk = folder.Open();
        // Kept values are raw JSON text, so the quotes belong to the value.
        Assert.Equal("\"dark\"", disk.KeptValues["theme"]);
        Assert.Equal(2, disk.GetInt("look.crew-red-caps"));
        Assert.False(disk.HasKey("look.hat-top-hat"));
        // Two worn hats: horns stay at 2 and halo drops to 1, so both remain owned. In the other
        // rows no horns key may be left.
        if (entry.Contains("hat-halo")) Assert.Equal((2, 1), (disk.GetInt("look.hat-horns"), disk.GetInt("look.hat-halo")));
        else Assert.False(disk.HasKey("look.hat-horns"));
        // One bad entry must not get the whole file treated as damaged.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
        // The same capture spans both starts, so the first warning has to go before the second is
        // judged.
        log.Lines.Clear();
        Start(-1);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(10, int.MaxValue, int.MaxValue)]  // no wrap past the largest sum
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(10, -25, 0)]                      // never below nothing
    [InlineData(-30, 5, -25)]                     // a damaged save's debt is paid off, not forgotten
    [InlineData(-30, -5, -30)]
    public void Money_never_wraps_nor_falls_below_nothing(int saved, int added, int expected)
    {
        folder.Seed(("money", saved));
        Start();
        // 10 - 25 would be -15 and stops at 0; -30 + 5 gives -25; -30 - 5 stays at -30, so a loss
        // never deepens a debt.
        GameManager.instance!.AddMoney(added);
        Assert.Equal(expected, GameManager.instance.money);
        // Nothing here calls Save, so AddMoney itself must have written the balance.
        Assert.Equal(expected, folder.Open().GetInt("money"));
    }
}
