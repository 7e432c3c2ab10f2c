using System.Globalization;
using System.Text;
using System.Text.Json;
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
        var random = new Random(1223);
        for (int i = 0; i < 300; i++)
        {
            var dir = Path.Combine(root, i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, KeyValueStore.FileName);
            var (text, known, unknown, sound) = Document(random);
            File.WriteAllText(file, text);
            warnings.Clear();

            var store = KeyValueStore.Open(dir, Known);
            string what = $"case {i}: {text}";

            // Set aside exactly when something the game needs could not be read, with one warning.
            bool unreadableKnown = known.Values.Any(v => v is null);
            Assert.True((store.KeptAsidePath is not null) == (!sound || unreadableKnown), what);
            Assert.Equal(!sound || unreadableKnown ? 1 : 0, warnings.Count);
            // Set aside or not, the folder holds a readable file from the start on (a sound one is left as it was).
            if (store.KeptAsidePath is not null)
            {
                var reopened = KeyValueStore.Open(dir, Known);
                Assert.Null(reopened.KeptAsidePath);
                Assert.Single(warnings);
            }
            else Assert.Equal(text, File.ReadAllText(file));
            if (!sound) continue;

            foreach (var (key, value) in known)
                Assert.Equal(value ?? -1, store.GetInt(key, -1));

            // A save (made at once when the file was set aside) gives back every unknown key's text as it was.
            if (store.KeptAsidePath is null) Assert.True(store.Save(), what);
            using (var saved = JsonDocument.Parse(File.ReadAllBytes(file)))
                foreach (var (key, raw) in unknown)
                    Assert.Equal(raw, saved.RootElement.GetProperty(key).GetRawText());
            var again = KeyValueStore.Open(dir, Known);
            Assert.Null(again.KeptAsidePath);
            foreach (var (key, value) in known)
                Assert.Equal(value ?? -1, again.GetInt(key, -1));
        }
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

    /// <summary>
    /// A random document: the text, the known keys it holds (null where not a 32-bit whole number), the unknown
    /// keys with their JSON text, and whether the document as a whole is sound.
    /// </summary>
    static (string Text, Dictionary<string, int?> Known, Dictionary<string, string> Unknown, bool Sound) Document(Random random)
    {
        var known = new Dictionary<string, int?>();
        var unknown = new Dictionary<string, string>();
        var sb = new StringBuilder("{");
        int count = random.Next(8);
        for (int k = 0; k < count; k++)
        {
            bool isKnown = random.Next(2) == 0;
            string key = isKnown ? Known[random.Next(Known.Length)] : "key" + random.Next(6);
            if (known.ContainsKey(key) || unknown.ContainsKey(key)) continue;
            string value = Value(random, 0);
            if (sb.Length > 1) sb.Append(random.Next(2) == 0 ? "," : ",\n  ");
            sb.Append(JsonSerializer.Serialize(key)).Append(':').Append(value);
            if (isKnown) known[key] = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
            else unknown[key] = value;
        }
        sb.Append('}');
        string text = sb.ToString();
        return random.Next(8) switch
        {
            0 => (text[..random.Next(text.Length)], known, unknown, false), // cut off mid-write
            1 => ("[" + text + "]", known, unknown, false),                 // not an object at the top
            _ => (text, known, unknown, true),
        };
    }

    /// <summary>
    /// Numbers written otherwise than the store would write them back. "-0" reads as the whole number 0, so
    /// only the rule that an unknown key keeps its text as read brings it back as written; the others are not
    /// 32-bit whole numbers as read (a known key holding one is damaged), kept as text all the same.
    /// </summary>
    static readonly string[] SpelledNumbers = ["-0", "-0", "1.0", "1e2", "-0.0", "2E+1", "10e-1"];

    static string Value(Random random, int depth) => random.Next(depth < 2 ? 12 : 9) switch
    {
        0 => random.Next(-5, 100).ToString(CultureInfo.InvariantCulture),
        1 => (random.Next() * (random.Next(2) == 0 ? -1L : 1L)).ToString(CultureInfo.InvariantCulture),
        2 => "2147483648",
        3 => (random.NextDouble() * 100).ToString("0.###", CultureInfo.InvariantCulture) + (random.Next(2) == 0 ? "" : "e3"),
        4 => "true",
        5 => "false",
        6 => "null",
        7 => JsonSerializer.Serialize("text " + random.Next(100)),
        8 => SpelledNumbers[random.Next(SpelledNumbers.Length)],
        9 => "[" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(_ => Value(random, depth + 1))) + "]",
        _ => "{" + string.Join(", ", Enumerable.Range(0, random.Next(3)).Select(n => $"\"n{n}\": {Value(random, depth + 1)}")) + "}",
    };
}
