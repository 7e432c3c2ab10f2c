namespace Tugwater.Engine;

/// <summary>Where the engine says what the player or the maintainer should know (standard error by default).</summary>
public static class EngineLog
{
    public static Action<string> Sink
    {
        get => EngineWorld.Current.LogSink;
        set => EngineWorld.Current.LogSink = value;
    }

    public static void Warning(string message) => EngineWorld.Current.LogSink("tugwater: " + message);
}
