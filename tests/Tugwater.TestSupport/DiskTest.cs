namespace Tugwater.TestSupport;

/// <summary>A test of what lands on disk: a fresh world, a temp folder of its own, and the engine's warnings caught.</summary>
public abstract class DiskTest : IDisposable
{
    protected readonly TempFolder Temp;
    readonly LogCapture log;

    protected DiskTest(string prefix)
    {
        TestWorld.Fresh();
        Temp = new TempFolder(prefix);
        log = new LogCapture();
    }

    /// <summary>The warnings said so far.</summary>
    protected List<string> Warnings => log.Lines;

    public void Dispose()
    {
        log.Dispose();
        Temp.Dispose();
        GC.SuppressFinalize(this);
    }
}
