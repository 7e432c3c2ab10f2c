using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>
/// Random prefs.json documents, sound and damaged, with and without the game's keys: what the store can read
/// is never lost, and a file is set aside only when the document or a known key cannot be read.
/// </summary>
public sealed class StoreRoundTripTests() : DiskTest("tugwater-store-fuzz-")
{
    static readonly string[] Known = ["level", "money", "sound", "vibration"];
    string root => Temp.Path;
    List<string> warnings => Warnings;

    [Fact]
    public void What_can_be_read_survives_and_only_unreadable_files_are_set_aside()
    {
        // One thread: the warnings are caught from the engine's one log. A failure is reported as the smallest
        // failing document of the run, with the seed that brings it back.
        int n = 0;
        Documents.Sample(doc =>
        {
            var dir = Path.Combine(root, (n++).ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, KeyValueStore.FileName);
            var (text, known, unknown, sound) = Render(doc);
            File.WriteAllText(file, text);
            warnings.Clear();

            var store = KeyValueStore.Open(dir, Known);

            // Set aside exactly when something the game needs could not be read, with one warning.
            bool unreadableKnown = known.Values.Any(v => v is null);
            Assert.Equal(!sound || unreadableKnown, store.KeptAsidePath is not null);
            Assert.Equal(!sound || unreadableKnown ? 1 : 0, warnings.Count);
            // Set aside or not, the folder holds a readable file from the start on (a sound one is left as it was).
            if (store.KeptAsidePath is not null)
            {
                var reopened = KeyValueStore.Open(dir, Known);
                Assert.Null(reopened.KeptAsidePath);
                Assert.Single(warnings);
            }
            else Assert.Equal(text, File.ReadAllText(file));
            if (!sound) return;

            foreach (var (key, value) in known)
                Assert.Equal(value ?? -1, store.GetInt(key, -1));

            // A save (made at once when the file was set aside) gives back every unknown key's text as it was.
            if (store.KeptAsidePath is null) Assert.True(store.Save());
            using (var saved = JsonDocument.Parse(File.ReadAllBytes(file)))
                foreach (var (key, raw) in unknown)
                    Assert.Equal(raw, saved.RootElement.GetProperty(key).GetRawText());
            var again = KeyValueStore.Open(dir, Known);
            Assert.Null(again.KeptAsidePath);
            foreach (var (key, value) in known)
                Assert.Equal(value ?? -1, again.GetInt(key, -1));
        }, iter: 300, threads: 1, print: doc => Render(doc).Text);
    }

    [Fact]
    public void A_key_the_game_does_not_know_is_no_damage_and_is_written_back_unchanged()
    {
        var file = Path.Combine(root, KeyValueStore.FileName);
        File.WriteAllText(file, """{"level":4,"money":7,"sound":0,"extra":true,"future":{"a":[1,2.5,"x"]}}""");
        var store = KeyValueStore.Open(root, Known);
        Assert.Equal((4, 7, 0), (store.GetInt("level"), store.GetInt("money"), store.GetInt("sound", 1)));
        Assert.Null(store.KeptAsidePath);
        Assert.Empty(warnings);

        store.SetInt("level", 5);
        Assert.True(store.Save());
        var text = File.ReadAllText(file);
        Assert.Contains("\"extra\": true", text);
        Assert.Contains("\"future\": {\"a\":[1,2.5,\"x\"]}", text);
        Assert.Equal(5, KeyValueStore.Open(root, Known).GetInt("level"));
    }

    [Fact]
    public void When_a_known_key_is_unreadable_what_was_read_is_written_back_at_once()
    {
        var file = Path.Combine(root, KeyValueStore.FileName);
        File.WriteAllText(file, """{"level":2,"money":[false],"sound":1,"vibration":0,"later":"x"}""");
        var store = KeyValueStore.Open(root, Known);
        Assert.NotNull(store.KeptAsidePath);
        Assert.Single(warnings);

        // Nothing else is saved (a lost level saves nothing), yet the next start finds the level.
        var again = KeyValueStore.Open(root, Known);
        Assert.Equal((2, 1, 0), (again.GetInt("level"), again.GetInt("sound"), again.GetInt("vibration", 1)));
        Assert.False(again.HasKey("money"));
        Assert.Equal("\"x\"", again.KeptValues["later"]);
        Assert.Single(warnings);
    }

    /// <summary>One key of a random document, with its value's JSON text and whether a line break comes before it.</summary>
    sealed record Entry(bool IsKnown, string Key, string Value, bool NewLine);

    /// <summary>A random document's keys, and how it is damaged: 0 to 5 not at all, 6 cut off mid-write, 7 not an object.</summary>
    sealed record Doc(Entry[] Entries, int Damage, int Cut);

    /// <summary>
    /// A document's text, the known keys it holds (null where not a 32-bit whole number), the unknown keys with
    /// their JSON text, and whether the document as a whole is sound. A key given twice counts the first time.
    /// </summary>
    static (string Text, Dictionary<string, int?> Known, Dictionary<string, string> Unknown, bool Sound) Render(Doc doc)
    {
        var known = new Dictionary<string, int?>();
        var unknown = new Dictionary<string, string>();
        var sb = new StringBuilder("{");
        foreach (var (isKnown, key, value, newLine) in doc.Entries)
        {
            if (known.ContainsKey(key) || unknown.ContainsKey(key)) continue;
            if (sb.Length > 1) sb.Append(newLine ? ",\n  " : ",");
            sb.Append(JsonSerializer.Serialize(key)).Append(':').Append(value);
            if (isKnown) known[key] = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
            else unknown[key] = value;
        }
        sb.Append('}');
        string text = sb.ToString();
        return doc.Damage switch
        {
            6 => (text[..(doc.Cut % text.Length)], known, unknown, false), // cut off mid-write
            7 => ("[" + text + "]", known, unknown, false),                 // not an object at the top
            _ => (text, known, unknown, true),
        };
    }

    /// <summary>
    /// Numbers written otherwise than the store would write them back. "-0" reads as the whole number 0, so
    /// only the rule that an unknown key keeps its text as read brings it back as written; the others are not
    /// 32-bit whole numbers as read (a known key holding one is damaged), kept as text all the same.
    /// </summary>
    static readonly string[] SpelledNumbers = ["-0", "-0", "1.0", "1e2", "-0.0", "2E+1", "10e-1"];

    static readonly Gen<string> Leaf = Gen.Frequency(
        (1, Gen.Int[-5, 99].Select(k => k.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Select(Gen.Int[0, int.MaxValue - 1], Gen.Bool, (k, negative) => (negative ? -(long)k : k).ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Const("2147483648")),
        (1, Gen.Select(Gen.Double[0, 100], Gen.Bool, (d, e3) => d.ToString("0.###", CultureInfo.InvariantCulture) + (e3 ? "e3" : ""))),
        (3, Gen.OneOf("true", "false", "null")),
        (1, Gen.Int[0, 99].Select(k => JsonSerializer.Serialize("text " + k))),
        (1, Gen.OneOf(SpelledNumbers)));

    /// <summary>Any JSON value; arrays and objects nest two deep at most.</summary>
    static Gen<string> Value(int depth) => depth >= 2 ? Leaf : Gen.Frequency(
        (9, Leaf),
        (1, Value(depth + 1).Array[0, 3].Select(items => "[" + string.Join(",", items) + "]")),
        (2, Value(depth + 1).Array[0, 2].Select(items => "{" + string.Join(", ", items.Select((v, k) => $"\"n{k}\": {v}")) + "}")));

    // After the values it is made of: static fields are set in the order they are written.
    static readonly Gen<Doc> Documents = Gen.Select(
        Gen.Bool.SelectMany(isKnown => Gen.Select(
            isKnown ? Gen.OneOf(Known) : Gen.Int[0, 5].Select(k => "key" + k), Value(0), Gen.Bool,
            (key, value, newLine) => new Entry(isKnown, key, value, newLine))).Array[0, 7],
        Gen.Int[0, 7], Gen.Int[0, int.MaxValue - 1],
        (entries, damage, cut) => new Doc(entries, damage, cut));
}
