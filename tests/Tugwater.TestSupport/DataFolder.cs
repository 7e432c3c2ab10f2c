using Tugwater.Engine;

namespace Tugwater.TestSupport;

/// <summary>A fresh data folder for the key-value store, removed afterwards.</summary>
public sealed class DataFolder : IDisposable
{
    readonly TempFolder folder = new("tugwater-data-");

    public string Path => folder.Path;

    /// <summary>Opens the store on this folder as a game start would (a new process reads the file).</summary>
    public KeyValueStore Open() => KeyValueStore.Open(Path);

    /// <summary>Writes values to the folder as a previous run would have left them.</summary>
    public void Seed(params (string key, int value)[] values)
    {
        var store = Open();
        foreach (var (k, v) in values) store.SetInt(k, v);
        Assert.True(store.Save());
    }

    public bool FileExists => File.Exists(folder.Combine(KeyValueStore.FileName));

    public void Dispose() => folder.Dispose();
}
