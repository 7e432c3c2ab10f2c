using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tugwater-storage-" + Guid.NewGuid().ToString("N"));
    readonly Action<string> previousSink = EngineLog.Sink;
    readonly List<string> warnings = new();

    public StorageTests()
    {
        new HeadlessHost();
        Directory.CreateDirectory(dir);
        EngineLog.Sink = warnings.Add;
    }

    public void Dispose()
    {
        EngineLog.Sink = previousSink;
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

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
    public void A_damaged_file_is_kept_aside_the_store_starts_from_defaults_and_says_so_once(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = KeyValueStore.Open(dir);
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Empty(store.Values);

        // Kept aside, byte for byte, and no longer in the way.
        Assert.NotNull(store.KeptAsidePath);
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
        Assert.False(File.Exists(FilePath));
        var warning = Assert.Single(warnings);
        Assert.Contains(FilePath, warning);
        Assert.Contains(store.KeptAsidePath!, warning);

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
        Assert.Single(warnings);
        store.SetInt("sound", 0);
        Assert.True(store.Save());
        Assert.Equal(0, KeyValueStore.Open(dir).GetInt("sound", 1));
    }
}
