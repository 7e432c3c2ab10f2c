namespace Tugwater.Engine;

/// <summary>Where the engine says what the player or the maintainer should know (standard error by default).</summary>
public static class EngineLog
{
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Warning(string message) => Sink("tugwater: " + message);
}
