/*
 * Turns the shop's JSON catalogue into a ShopCatalogue, or throws a ShopFileException at the first
 * thing that does not check out. Load reads the text and hands it to Parse, which checks the top
 * level and then takes the looks in file order. Each entry has its fields, id, name, kind and
 * price checked before its drawing, because the kind decides which fields the drawing may have.
 * The local functions in Parse share the source name and a field path such as looks[2].price, from
 * which they build their messages. Nothing is kept between calls: the static tables are only read.
 */
using System.Globalization;
using System.Text.Json;

namespace Tugwater.Game;

/// <summary>A catalogue that does not check out: the message names the file and the field.</summary>
public sealed class ShopFileException(string message) : Exception(message);

/// <summary>
/// Reads content/shop.json into a <see cref="ShopCatalogue"/>, naming the file and the field of anything that is
/// wrong: a field the format does not have, a missing one, a kind, shape or colour it does not know, a price out of
/// range, an id given twice, a name too long for the shop's tiles.
/// </summary>
public static class ShopFile
{
    public const string FileName = "shop.json";

    /// <summary>The shop shows every look at once: its grid holds this many.</summary>
    public const int MaxLooks = 20;
    /// <summary>
    /// The highest price is itself allowed, and it lies well inside the range of int, so Parse can
    /// cast a checked price without overflow.
    /// </summary>
    public const int MaxPrice = 1_000_000;
    public const int MaxIdLength = 32;
    /// <summary>A name shows on a tile in at most two lines of this many characters, broken at a space.</summary>
    public const int NameLineLength = 10;

    /// <summary>
    /// The names each object may hold, compared exactly, so "Price" is refused. A new field must be
    /// added here as well as read in Parse, or Known rejects it.
    /// </summary>
    public static readonly IReadOnlyList<string> TopFields = ["looks"];
    public static readonly IReadOnlyList<string> LookFields = ["id", "name", "kind", "price", "draws"];
    public static readonly IReadOnlyList<string> ShapeFields = ["shape", "colour"];
    /// <summary>
    /// Only colour and fade are required of a trail; size, rate and rise have defaults in Parse.
    /// </summary>
    public static readonly IReadOnlyList<string> TrailFields = ["colour", "fade", "size", "rate", "rise"];

    public const float MinTrailSize = 0.05f, MaxTrailSize = 0.5f;
    public const float MinTrailRate = 1f, MaxTrailRate = 80f;
    /// <summary>
    /// The limit holds in both directions: a rise runs from -6 to 6.
    /// </summary>
    public const float MaxTrailRise = 6f;

    /// <summary>
    /// Read both ways: from word to kind when an entry is parsed, and from kind to word for the
    /// message about a drawing's fields. That second lookup throws if a shape kind has no entry
    /// here.
    /// </summary>
    static readonly (string Name, LookKind Kind)[] Kinds =
        [("hat", LookKind.Hat), ("banner", LookKind.Banner), ("trail", LookKind.Trail), ("crew", LookKind.Crew)];
    static readonly (string Name, Accessory Value)[] CrewShapes =
        [("cap", Accessory.Cap), ("bobble", Accessory.Bobble), ("ears", Accessory.Ears), ("helmet", Accessory.Helmet)];
    static readonly (string Name, Headgear Value)[] HatShapes =
        [("horns", Headgear.Horns), ("plume", Headgear.Plume), ("halo", Headgear.Halo), ("star", Headgear.Star)];
    static readonly (string Name, Banner Value)[] BannerShapes =
        [("pennant", Banner.Pennant), ("tall", Banner.Tall), ("standard", Banner.Standard), ("twin", Banner.Twin)];

    /// <summary>The catalogue beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>
    /// A missing or unreadable file comes out as a ShopFileException, so a caller has one exception
    /// type to catch for these and for bad content.
    /// </summary>
    public static ShopCatalogue Load(string path)
    {
        if (!File.Exists(path)) throw new ShopFileException($"{path}: the shop's catalogue is missing");
        string text;
        // The file can still vanish or be locked after the check above, so the read has its own
        // guard.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShopFileException($"{path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source is only a label: it starts each message and is stored in the catalogue, and
    /// nothing is opened by it.
    /// </summary>
    public static ShopCatalogue Parse(string json, string source)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted, since the file is written by hand in places
        // where strict JSON would refuse them.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ShopFileException($"{source}: not valid JSON: {e.Message}"); }
        // The elements read from the document's memory, so they are valid only inside this block;
        // the looks keep strings and numbers and outlive it.
        using (doc)
        {
            // Returns the exception instead of throwing it, so that callers can write "throw
            // Fail(...)" inside an expression. An empty field stands for the top level and is left
            // out of the message.
            ShopFileException Fail(string field, string problem) =>
                new(field.Length == 0 ? $"{source}: {problem}" : $"{source}: {field}: {problem}");

            void Known(JsonElement obj, string field, IReadOnlyList<string> names, string what)
            {
                foreach (var p in obj.EnumerateObject())
                    if (!names.Contains(p.Name))
                        throw Fail(field.Length == 0 ? p.Name : $"{field}.{p.Name}", $"is not a field of {what} (the fields here are {string.Join(", ", names)})");
            }

            // A field written as null counts as present here; the type check that follows refuses
            // it, for example with "must be text, not null".
            JsonElement Required(JsonElement obj, string name, string field) =>
                obj.TryGetProperty(name, out var v) ? v : throw Fail(field, "is missing");

            string Text(JsonElement e, string field) =>
                e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(field, $"must be text, not {Describe(e)}");

            // An absent field gives the fallback as it is, without a range check, so a default
            // must itself lie in range.
            float Number(JsonElement obj, string name, string field, float fallback, float min, float max)
            {
                if (!obj.TryGetProperty(name, out var e)) return fallback;
                // The kind is tested first because TryGetDouble throws on an element that is not a
                // number.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v)) throw Fail(field, $"must be a number, not {Describe(e)}");
                if (!(v >= min && v <= max))
                    throw Fail(field, $"{Describe(e)} is out of range: it must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
                return (float)v;
            }

            // Gives the index into Palette.Looks, which is what a look stores; a negative index
            // from the palette means the name is unknown.
            int Colour(JsonElement obj, string name, string field)
            {
                var text = Text(Required(obj, name, field), field);
                int index = Palette.LookColour(text);
                if (index < 0) throw Fail(field, $"\"{text}\" is not a colour of the shop (the colours are {string.Join(", ", Palette.Looks.Select(c => c.Name))})");
                return index;
            }

            // The comparison is exact: "hat" is found among the kinds, while "Hat" fails with the
            // list of choices.
            T Pick<T>(JsonElement e, string field, (string Name, T Value)[] choices, string what)
            {
                var text = Text(e, field);
                foreach (var (n, v) in choices)
                    if (n == text) return v;
                throw Fail(field, $"\"{Short(text)}\" is not {what} (the choices are {string.Join(", ", choices.Select(c => c.Name))})");
            }

            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "the top level must be an object");
            // Runs before the required field is looked up, so a misspelt "look" is reported as an
            // unknown field and not as a missing "looks".
            Known(root, "", TopFields, "the shop's catalogue");
            var list = Required(root, "looks", "looks");
            if (list.ValueKind != JsonValueKind.Array) throw Fail("looks", "must be a list");
            int count = list.GetArrayLength();
            if (count == 0) throw Fail("looks", "is empty: the shop needs at least one look");
            if (count > MaxLooks) throw Fail("looks", $"{count} entries, but the shop shows at most {MaxLooks}");

            var looks = new List<Look>(count);
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Counts from zero, so the first entry is looks[0] in messages.
                string at = $"looks[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(at, $"must be an object, not {Describe(e)}");
                Known(e, at, LookFields, "a look");

                var id = Text(Required(e, "id", at + ".id"), at + ".id");
                // Only the plain letters a to z pass, not accented ones: "red-cap-2" is accepted,
                // "Red cap" is not.
                if (id.Length == 0 || id.Length > MaxIdLength || !id.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-'))
                    throw Fail(at + ".id", $"\"{Short(id)}\" must be 1 to {MaxIdLength} small letters, digits and hyphens (it is the name the look is saved under)");
                // Every earlier entry added exactly one look or ended the parse, so the index in
                // this list is also the index in the file.
                int twin = looks.FindIndex(l => l.Id == id);
                if (twin >= 0) throw Fail(at + ".id", $"\"{id}\" is already the id of looks[{twin}]");

                var name = Text(Required(e, "name", at + ".name"), at + ".name");
                // Line breaks and tabs are control characters and are refused. The name is stored
                // as written, outer spaces included.
                if (name.Trim().Length == 0 || name.Any(char.IsControl))
                    throw Fail(at + ".name", "must be a name to show, on one line");
                if (NameLines(name) is null)
                    throw Fail(at + ".name", $"\"{Short(name)}\" does not fit a tile: at most two lines of {NameLineLength} characters, broken at a space");

                var kind = Pick(Required(e, "kind", at + ".kind"), at + ".kind", Kinds, "a kind of look");

                var priceElement = Required(e, "price", at + ".price");
                // The value counts, not its spelling: 250, 250.0 and 2.5e2 are all 250 coins,
                // while 2.5 is refused. Infinity is not an integer and fails here too.
                if (priceElement.ValueKind != JsonValueKind.Number || !priceElement.TryGetDouble(out var price) || !double.IsInteger(price))
                    throw Fail(at + ".price", $"must be a whole number of coins, not {Describe(priceElement)}");
                if (price < 1 || price > MaxPrice) throw Fail(at + ".price", $"{Describe(priceElement)} coins is out of range: a price is 1 to {MaxPrice}");

                string df = at + ".draws";
                var draws = Required(e, "draws", df);
                if (draws.ValueKind != JsonValueKind.Object) throw Fail(df, $"must be an object, not {Describe(draws)}");
                var look = new Look(id, name, kind, (int)price);
                if (kind == LookKind.Trail)
                {
                    Known(draws, df, TrailFields, "a trail's drawing");
                    var trail = new TrailLook(
                        Colour(draws, "colour", df + ".colour"),
                        Colour(draws, "fade", df + ".fade"),
                        Number(draws, "size", df + ".size", 0.16f, MinTrailSize, MaxTrailSize),
                        Number(draws, "rate", df + ".rate", 30f, MinTrailRate, MaxTrailRate),
                        Number(draws, "rise", df + ".rise", 1f, -MaxTrailRise, MaxTrailRise));
                    // The trail's main colour is copied to the look itself, so Colour is filled in
                    // for every kind.
                    look = look with { Colour = trail.Colour, Trail = trail };
                }
                else
                {
                    Known(draws, df, ShapeFields, $"a {Kinds.First(k => k.Kind == kind).Name}'s drawing");
                    var shape = Required(draws, "shape", df + ".shape");
                    // The shape's text is stored before it is checked, but the choice below throws
                    // on an unknown one before the look joins the list.
                    look = look with { Shape = Text(shape, df + ".shape"), Colour = Colour(draws, "colour", df + ".colour") };
                    string shapeField = df + ".shape";
                    // Sets only the property that belongs to the kind. Trails were handled above,
                    // so the last arm is the banner; a new kind would fall into it unless given
                    // its own.
                    look = kind switch
                    {
                        LookKind.Crew => look with { Accessory = Pick(shape, shapeField, CrewShapes, "a crew's shape") },
                        LookKind.Hat => look with { Headgear = Pick(shape, shapeField, HatShapes, "a hat's shape") },
                        _ => look with { Banner = Pick(shape, shapeField, BannerShapes, "a banner's shape") },
                    };
                }
                looks.Add(look);
            }
            return new ShopCatalogue(source, looks);
        }
    }

    /// <summary>A name as a tile shows it: one line, or two broken at the space that evens them out; null when it does not fit.</summary>
    public static string[]? NameLines(string name)
    {
        // A short name stays on one line even if it has spaces.
        if (name.Length <= NameLineLength) return [name];
        string[]? best = null;
        // Tries each space and keeps the break whose longer line is shortest. "Big Red Cap On" can
        // break into 3 and 10 characters or into 7 and 6; the second wins, giving "Big Red" and
        // "Cap On".
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] != ' ') continue;
            string a = name[..i].TrimEnd(), b = name[(i + 1)..].TrimStart();
            if (a.Length == 0 || b.Length == 0 || a.Length > NameLineLength || b.Length > NameLineLength) continue;
            // The strict comparison keeps the earlier break when two are equally even.
            if (best is null || Math.Max(a.Length, b.Length) < Math.Max(best[0].Length, best[1].Length)) best = [a, b];
        }
        return best;
    }

    /// <summary>
    /// Keeps long values from flooding a message: the first 40 characters, then three dots.
    /// </summary>
    static string Short(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// Shows a number as the file spells it, text in quotes, and anything else by its kind, such as
    /// "array" or "null".
    /// </summary>
    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{Short(e.GetString()!)}\"",
        JsonValueKind.Number => Short(e.GetRawText()),
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };
}
