/*
 * Holds ShopFile to three things: the shipped catalogue loads and is complete, a damaged one is
 * refused with a message that leads to the fault, and names split into lines that fit a tile. For
 * the damaged ones, Break edits the shipped JSON in one place chosen by the fault's name and hands
 * the text to ShopFile.Parse. Those edits pick looks by position and count on their kind, so
 * reordering the shipped catalogue means revisiting Break and the expected fields. One further
 * test plays real levels to weigh the prices against the coins they pay.
 */
using System.Text.Json.Nodes;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The shop's catalogue as shipped, and broken one way at a time: each fault names the file and the field.</summary>
public class ShopFileTests
{
    /// <summary>
    /// Also given to Parse with the damaged text, since the error messages must begin with this
    /// path.
    /// </summary>
    static readonly string Shipped = ShopFile.DefaultPath;

    [Fact]
    public void The_shipped_catalogue_checks_out_with_every_kind_and_shape_and_sound_prices()
    {
        var shop = ShopFile.Load(Shipped);
        Assert.InRange(shop.Looks.Count, 12, ShopFile.MaxLooks);
        // Compares the kinds found with the whole enum, so a new kind with no look for sale fails
        // here.
        Assert.Equal(Enum.GetValues<LookKind>(), shop.Looks.Select(l => l.Kind).Distinct().Order());
        // Every shape the figures can draw is for sale.
        Assert.Equal(Enum.GetValues<Accessory>().Where(a => a >= Accessory.Cap), shop.Looks.Select(l => l.Accessory).Where(a => a != Accessory.None).Order());
        // Skips the first value, None, which stands for a look that has no headgear.
        Assert.Equal(Enum.GetValues<Headgear>().Skip(1), shop.Looks.Select(l => l.Headgear).Where(h => h != Headgear.None).Order());
        Assert.Equal(Enum.GetValues<Banner>().Skip(1), shop.Looks.Select(l => l.Banner).Where(b => b != Banner.None).Order());
        // NameLines answers null for a name that does not fit a tile.
        Assert.All(shop.Looks, l => Assert.NotNull(ShopFile.NameLines(l.Name)));
        Assert.Equal(shop.Looks.Count, shop.Looks.Select(l => l.Id).Distinct().Count());
    }

    [Fact]
    public void The_first_look_is_bought_after_two_or_three_wins_and_the_dearest_takes_many_more()
    {
        // The built-in player's coins over its first levels, as the win screen pays them.
        var money = new List<int>();
        // Fixed seeds for the level and for the automatic player, so that the coins come out the
        // same on each run.
        var g = new GameHarness(level: 1, seed: 1, autoplaySeed: 1);
        for (int level = 1; level <= 3; level++)
        {
            Assert.True(g.RunToVerdict(200));
            // This is the running total, not the pay of one level: money[0] is what one win leaves
            // and money[2] what three wins leave.
            money.Add(GameManager.instance!.money);
            // The player presses on, and the next level is loaded.
            int loads = SceneManager.LoadCount;
            // The finished level stays around until the next one is loaded, so the load counter
            // has to rise first; only then do a live LevelManager and an unfinished level mean the
            // new one. After the third level there is nothing to wait for.
            if (level < 3) Assert.True(g.Host.RunUntil(() => SceneManager.LoadCount > loads && LevelManager.instance.IsAlive() && !LevelManager.instance.endGame, 30));
        }
        var prices = ShopFile.Load(Shipped).Looks.Select(l => l.Price).ToList();
        // This check and the next bracket the cheapest price: out of reach after one win,
        // affordable after three.
        Assert.True(money[0] < prices.Min(), $"one win pays {money[0]}, enough for the cheapest ({prices.Min()})");
        Assert.True(money[2] >= prices.Min(), $"three wins pay {money[2]}, not enough for the cheapest ({prices.Min()})");
        // money[2] / 3 is the average pay of a win. If three wins paid 90 coins, the dearest look
        // would have to cost more than 20 * 90 / 3 = 600.
        Assert.True(prices.Max() > 20 * money[2] / 3, $"the dearest ({prices.Max()}) is within twenty wins of {money[2] / 3}");
    }

    /// <summary>
    /// Each row gives the fault that Break puts in, the field the message must name and a part of
    /// the reason. The field is empty when the fault lies in the file as a whole. Positions count
    /// from zero.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "", "not valid JSON")]
    [InlineData("a list at the top", "", "the top level must be an object")]
    [InlineData("unknown field at the top", "colours", "is not a field of the shop's catalogue (the fields here are looks)")]
    [InlineData("no looks", "looks", "is missing")]
    [InlineData("looks not a list", "looks", "must be a list")]
    [InlineData("no look at all", "looks", "is empty")]
    [InlineData("too many looks", "looks", "21 entries, but the shop shows at most 20")]
    [InlineData("a look that is not an object", "looks[2]", "must be an object, not 7")]
    [InlineData("misspelt field of a look", "looks[1].prize", "is not a field of a look (the fields here are id, name, kind, price, draws)")]
    [InlineData("id missing", "looks[0].id", "is missing")]
    [InlineData("id with capitals", "looks[3].id", "\"Bobble\" must be 1 to 32 small letters, digits and hyphens")]
    [InlineData("id too long", "looks[3].id", "must be 1 to 32 small letters")]
    [InlineData("id given twice", "looks[4].id", "\"hat-horns\" is already the id of looks[2]")]
    [InlineData("name not text", "looks[5].name", "must be text, not 5")]
    [InlineData("name too long for a tile", "looks[5].name", "does not fit a tile: at most two lines of 10 characters")]
    [InlineData("name blank", "looks[5].name", "must be a name to show")]
    [InlineData("unknown kind", "looks[6].kind", "\"cape\" is not a kind of look (the choices are hat, banner, trail, crew)")]
    [InlineData("price in words", "looks[7].price", "must be a whole number of coins, not \"600\"")]
    [InlineData("price with cents", "looks[7].price", "must be a whole number of coins, not 5.5")]
    [InlineData("price of nothing", "looks[7].price", "0 coins is out of range: a price is 1 to 1000000")]
    [InlineData("price beyond the range", "looks[7].price", "is out of range")]
    [InlineData("draws missing", "looks[8].draws", "is missing")]
    [InlineData("draws a list", "looks[8].draws", "must be an object, not array")]
    [InlineData("shape unknown", "looks[8].draws.shape", "\"tail\" is not a crew's shape (the choices are cap, bobble, ears, helmet)")]
    [InlineData("a hat's shape on a crew", "looks[0].draws.shape", "\"horns\" is not a crew's shape")]
    [InlineData("shape missing", "looks[9].draws.shape", "is missing")]
    [InlineData("colour unknown", "looks[9].draws.colour", "\"orange\" is not a colour of the shop (the colours are red, gold")]
    [InlineData("colour missing", "looks[10].draws.colour", "is missing")]
    [InlineData("misspelt field of a drawing", "looks[10].draws.color", "is not a field of a banner's drawing (the fields here are shape, colour)")]
    [InlineData("trail with a shape", "looks[4].draws.shape", "is not a field of a trail's drawing (the fields here are colour, fade, size, rate, rise)")]
    [InlineData("trail's fade unknown", "looks[4].draws.fade", "\"grey\" is not a colour of the shop")]
    [InlineData("trail too big", "looks[7].draws.size", "2 is out of range: it must lie between 0.05 and 0.5")]
    [InlineData("trail's rate in words", "looks[11].draws.rate", "must be a number, not \"lots\"")]
    [InlineData("trail falling too fast", "looks[15].draws.rise", "is out of range")]
    public void A_broken_catalogue_names_itself_and_the_field(string fault, string field, string expected)
    {
        // Break runs inside the lambda as well. A fault name it does not know raises an
        // ArgumentException, which is not the expected type, so a misspelt row fails instead of
        // passing.
        var e = Assert.Throws<ShopFileException>(() => ShopFile.Parse(Break(File.ReadAllText(Shipped), fault), Shipped));
        // A message reads path, field, reason, with the field left out when the whole file is at
        // fault.
        Assert.StartsWith(field.Length == 0 ? Shipped + ": " : $"{Shipped}: {field}: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_catalogue_is_named_too()
    {
        // The folder is missing as well as the file, and that must be reported in the same words
        // as a missing file.
        var path = Path.Combine(Path.GetTempPath(), "tugwater-no-such-folder", "shop.json");
        var e = Assert.Throws<ShopFileException>(() => ShopFile.Load(path));
        Assert.Equal($"{path}: the shop's catalogue is missing", e.Message);
    }

    /// <summary>
    /// A line holds at most 10 characters. BUNNY EARS is exactly 10 and stays whole; TWIN PENNANTS
    /// is 13 and breaks at its space. A BIG RED HAT could also break as 9 and 3, but 5 and 7 is
    /// more even. The last two fail because they hold a word of 16 and of 20 letters.
    /// </summary>
    [Theory]
    [InlineData("HALO", new[] { "HALO" })]
    [InlineData("BUNNY EARS", new[] { "BUNNY EARS" })]
    [InlineData("TWIN PENNANTS", new[] { "TWIN", "PENNANTS" })]
    [InlineData("A BIG RED HAT", new[] { "A BIG", "RED HAT" })]
    [InlineData("PENNANTSPENNANTS", null)]
    [InlineData("SUPERCALIFRAGILISTIC HAT", null)]
    public void A_name_breaks_into_two_even_lines_at_a_space_or_does_not_fit(string name, string[]? lines) =>
        Assert.Equal(lines, ShopFile.NameLines(name));

    /// <summary>
    /// Works on a freshly parsed copy of the text, so neither the shipped file nor another case
    /// sees the damage.
    /// </summary>
    static string Break(string text, string fault)
    {
        // This fault and the next change the text itself, because the code after them needs a top
        // level that parses as an object.
        if (fault == "not JSON") return text[..(text.Length / 2)];
        if (fault == "a list at the top") return "[" + text + "]";
        var root = JsonNode.Parse(text)!.AsObject();
        var looks = root["looks"]!.AsArray();
        // Look and Draws return the nodes inside the tree, not copies, so changing them changes
        // what is written out at the end.
        JsonObject Look(int i) => looks[i]!.AsObject();
        JsonObject Draws(int i) => Look(i)["draws"]!.AsObject();
        switch (fault)
        {
            case "unknown field at the top": root["colours"] = new JsonArray(); break;
            case "no looks": root.Remove("looks"); break;
            case "looks not a list": root["looks"] = "all of them"; break;
            case "no look at all": looks.Clear(); break;
            case "too many looks":
                // Fills the list up to 21, one over the limit of 20, however many looks are
                // shipped.
                for (int i = looks.Count; i < 21; i++)
                {
                    // A JSON node can have only one parent, so the look must be cloned before it
                    // is added again. Each copy gets its own id, which leaves the number of looks
                    // as the only fault.
                    var copy = Look(0).DeepClone().AsObject();
                    copy["id"] = $"more-{i}";
                    looks.Add(copy);
                }
                break;
            case "a look that is not an object": looks[2] = 7; break;
            case "misspelt field of a look": Look(1)["prize"] = 3; break;
            case "id missing": Look(0).Remove("id"); break;
            case "id with capitals": Look(3)["id"] = "Bobble"; break;
            // 33 letters, one more than an id may have; the letters themselves are allowed.
            case "id too long": Look(3)["id"] = new string('a', 33); break;
            // The shipped look at position 2 already has this id, and the message has to point
            // back to it.
            case "id given twice": Look(4)["id"] = "hat-horns"; break;
            case "name not text": Look(5)["name"] = 5; break;
            // The first word alone has 11 letters, so breaking at the space cannot help.
            case "name too long for a tile": Look(5)["name"] = "MAGNIFICENT PLUMAGE"; break;
            case "name blank": Look(5)["name"] = "   "; break;
            case "unknown kind": Look(6)["kind"] = "cape"; break;
            case "price in words": Look(7)["price"] = "600"; break;
            case "price with cents": Look(7)["price"] = 5.5; break;
            case "price of nothing": Look(7)["price"] = 0; break;
            // One coin above the highest price allowed.
            case "price beyond the range": Look(7)["price"] = 1_000_001; break;
            case "draws missing": Look(8).Remove("draws"); break;
            case "draws a list": Look(8)["draws"] = new JsonArray(); break;
            case "shape unknown": Draws(8)["shape"] = "tail"; break;
            // A real shape, but one for hats, and look 0 is a crew: the allowed shapes depend on
            // the kind of look.
            case "a hat's shape on a crew": Draws(0)["shape"] = "horns"; break;
            case "shape missing": Draws(9).Remove("shape"); break;
            case "colour unknown": Draws(9)["colour"] = "orange"; break;
            case "colour missing": Draws(10).Remove("colour"); break;
            // Added beside the correct colour field, so nothing is missing and the unknown name is
            // the only fault.
            case "misspelt field of a drawing": Draws(10)["color"] = "red"; break;
            case "trail with a shape": Draws(4)["shape"] = "sparkles"; break;
            case "trail's fade unknown": Draws(4)["fade"] = "grey"; break;
            case "trail too big": Draws(7)["size"] = 2; break;
            case "trail's rate in words": Draws(11)["rate"] = "lots"; break;
            case "trail falling too fast": Draws(15)["rise"] = -7; break;
            // Keeps the rows of the test and the cases here in step: a name without a case cannot
            // pass as an undamaged catalogue.
            default: throw new ArgumentException(fault);
        }
        return root.ToJsonString();
    }
}
