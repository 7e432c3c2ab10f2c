namespace Tugwater.Engine;

public enum RuntimePlatform { Desktop, Android, IPhone, Editor }

/// <summary>What the game runs on, and the way to ask the host to stop.</summary>
public static class Application
{
    /// <summary>The platform the game believes it runs on; tests may pretend another.</summary>
    public static RuntimePlatform Platform
    {
        get => EngineWorld.Current.platform;
        set => EngineWorld.Current.platform = value;
    }

    public static bool IsHeadless
    {
        get => EngineWorld.Current.isHeadless;
        set => EngineWorld.Current.isHeadless = value;
    }

    /// <summary>False while the window has lost the focus or is minimised; headless hosts always have it.</summary>
    public static bool IsFocused
    {
        get => !EngineWorld.Current.focusLost;
        set => EngineWorld.Current.focusLost = !value;
    }

    /// <summary>Set when the game asked to stop; the host leaves after the current frame.</summary>
    public static bool QuitRequested => EngineWorld.Current.quitRequested;

    public static void Quit() => EngineWorld.Current.quitRequested = true;

    /// <summary>
    /// Asked by the host when the player asks to leave (Ctrl+Q, the window's close button): false keeps the game
    /// running, as a screen with unsaved work does to ask first. Null, or true, lets the host leave.
    /// </summary>
    public static Func<bool>? WantsToQuit
    {
        get => EngineWorld.Current.wantsToQuit;
        set => EngineWorld.Current.wantsToQuit = value;
    }

    /// <summary>Whether the host may leave now: what <see cref="WantsToQuit"/> says, yes when nothing asks.</summary>
    public static bool MayQuit() => EngineWorld.Current.wantsToQuit?.Invoke() ?? true;
}
