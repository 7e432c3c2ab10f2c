using Tugwater.Engine;

namespace Tugwater.TestSupport;

/// <summary>Catches the engine's warnings (standard error otherwise) while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Action<string> previous = EngineLog.Sink;
    public readonly List<string> Lines = new();

    public LogCapture() => EngineLog.Sink = Lines.Add;

    public void Dispose() => EngineLog.Sink = previous;
}
