namespace Tugwater.TestSupport;

/// <summary>A new empty folder under the system's temp folder, removed with all it holds afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string Path;

    public TempFolder(string prefix = "tugwater-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>A path inside the folder; nothing is made there.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
