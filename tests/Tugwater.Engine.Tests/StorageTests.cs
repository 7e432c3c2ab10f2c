using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

public sealed class StorageTests() : DiskTest("tugwater-storage-")
{
    string dir => Temp.Path;
    List<string> warnings => Warnings;
    string FilePath => Path.Combine(dir, KeyValueStore.FileName);

    [Fact]
    public void Values_survive_a_save_and_a_new_store_on_the_same_folder()
    {
        var store = KeyValueStore.Open(dir);
        Assert.False(File.Exists(FilePath)); // opening writes nothing
        store.SetInt("level", 7);
        store.SetInt("money", -12);
        Assert.True(store.Save());

        var again = KeyValueStore.Open(dir);
        Assert.Equal(7, again.GetInt("level", 1));
        Assert.Equal(-12, again.GetInt("money"));
        Assert.Equal(1, again.GetInt("sound", 1));
        Assert.False(again.HasKey("sound"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("{\"level\": 4")]           // cut off mid-write
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("[4, 100]")]
    [InlineData("\"level\"")]
    [InlineData("level=4\nmoney=250\n")]  // not JSON at all
    [InlineData("not json")]
    public void A_damaged_file_is_kept_aside_the_store_starts_from_defaults_and_says_so_once(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = KeyValueStore.Open(dir);
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Empty(store.Values);

        // Kept aside, byte for byte, and in its place at once a readable file holding the defaults: no key at all.
        Assert.NotNull(store.KeptAsidePath);
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
        var warning = Assert.Single(warnings);
        Assert.Contains(FilePath, warning);
        Assert.Contains(store.KeptAsidePath!, warning);
        using (var written = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(FilePath)))
        {
            Assert.Equal(System.Text.Json.JsonValueKind.Object, written.RootElement.ValueKind);
            Assert.Empty(written.RootElement.EnumerateObject());
        }
        var reopened = KeyValueStore.Open(dir);
        Assert.Null(reopened.KeptAsidePath);
        Assert.Empty(reopened.Values);
        Assert.Single(warnings);
        Assert.Equal(2, Directory.GetFileSystemEntries(dir).Length); // the new file and the one kept aside

        // The game goes on: the next save writes a sound file, and the next start reads it without a word.
        store.SetInt("level", 2);
        Assert.True(store.Save());
        Assert.Equal(2, KeyValueStore.Open(dir).GetInt("level"));
        Assert.Single(warnings);
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_aside_next_to_the_first_without_overwriting_it()
    {
        File.WriteAllText(FilePath, "first {");
        var a = KeyValueStore.Open(dir);
        File.WriteAllText(FilePath, "second {");
        var b = KeyValueStore.Open(dir);
        Assert.NotEqual(a.KeptAsidePath, b.KeptAsidePath);
        Assert.Equal("first {", File.ReadAllText(a.KeptAsidePath!));
        Assert.Equal("second {", File.ReadAllText(b.KeptAsidePath!));
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_moved_aside_too()
    {
        Directory.CreateDirectory(FilePath);
        var store = KeyValueStore.Open(dir);
        Assert.Empty(store.Values);
        Assert.True(Directory.Exists(store.KeptAsidePath));
        Assert.True(File.Exists(FilePath)); // a readable file in its place at once
        Assert.Single(warnings);
        store.SetInt("sound", 0);
        Assert.True(store.Save());
        Assert.Equal(0, KeyValueStore.Open(dir).GetInt("sound", 1));
    }

    [Theory]
    [InlineData("\"250\"")]            // text
    [InlineData("2.5")]                // not whole
    [InlineData("1e12")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"coins\": 5}")]
    [InlineData("[250]")]
    [InlineData("2147483648")]         // one beyond the 32-bit range
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    public void A_value_that_is_not_a_32_bit_whole_number_reads_as_its_default_and_the_readable_keys_are_kept(string money)
    {
        var content = $"{{\"level\": 3, \"money\": {money}, \"sound\": 0}}";
        File.WriteAllText(FilePath, content);

        var store = KeyValueStore.Open(dir, "level", "money", "sound");
        // Our choice: what can be read is kept, so one bad value does not cost the player the level reached.
        Assert.Equal(3, store.GetInt("level", 1));
        Assert.Equal(0, store.GetInt("sound", 1));
        Assert.False(store.HasKey("money"));
        Assert.Equal(0, store.GetInt("money", 0));

        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
        var warning = Assert.Single(warnings);
        Assert.Contains("\"money\"", warning);
        Assert.DoesNotContain("\"level\"", warning);
        Assert.Contains(store.KeptAsidePath!, warning);

        // The next save writes what was kept, and the next start reads it without a word.
        Assert.True(store.Save());
        var again = KeyValueStore.Open(dir, "level", "money", "sound");
        Assert.Equal((3, 0, false), (again.GetInt("level"), again.GetInt("sound", 1), again.HasKey("money")));
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_ends_of_the_32_bit_range_are_sound_values(int value)
    {
        File.WriteAllText(FilePath, $"{{\"money\": {value}}}");
        Assert.Equal(value, KeyValueStore.Open(dir).GetInt("money"));
        Assert.Empty(warnings);
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_keeps_the_values_in_memory_and_says_so_once()
    {
        // A file standing where the folder should be: permissions would not stop root, this does.
        var blocker = Path.Combine(dir, "blocked");
        File.WriteAllText(blocker, "not a folder");
        foreach (var folder in new[] { blocker, Path.Combine(blocker, "deeper") })
        {
            warnings.Clear();
            var store = KeyValueStore.Open(folder);
            Assert.Empty(warnings); // nothing to read is no fault
            store.SetInt("level", 2);
            Assert.False(store.Save());
            store.SetInt("level", 3);
            Assert.False(store.Save());
            Assert.Equal(3, store.GetInt("level"));
            var warning = Assert.Single(warnings);
            Assert.Contains(Path.Combine(folder, KeyValueStore.FileName), warning);
        }
        Assert.Equal("not a folder", File.ReadAllText(blocker));
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_is_made_for_its_owner_only()
    {
        var folder = Path.Combine(dir, "tugwater");
        var store = KeyValueStore.Open(folder);
        Assert.False(Directory.Exists(folder)); // opening makes nothing
        store.SetInt("level", 2);
        Assert.True(store.Save());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }
}

/// <summary>A test of Unix file modes: skipped, and says why, elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        // xUnit skips a test whose Skip is set and shows the text as the reason. Left null, the
        // test runs as a plain Fact.
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes only";
    }
}
