namespace Tugwater.Engine;

public enum RuntimePlatform { Desktop, Android, IPhone, Editor }

/// <summary>What the game runs on, and the way to ask the host to stop.</summary>
public static class Application
{
    /// <summary>The platform the game believes it runs on; tests may pretend another.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public static bool IsHeadless { get; set; }

    /// <summary>Set when the game asked to stop; the host leaves after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        QuitRequested = false;
        Platform = RuntimePlatform.Desktop;
    }
}
