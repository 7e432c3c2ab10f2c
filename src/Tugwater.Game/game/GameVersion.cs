using System.Reflection;

namespace Tugwater.Game;

/// <summary>The game's version, as set once for the whole build (shown on the start screen and by --version).</summary>
public static class GameVersion
{
    /// <summary>The version as the build stamps it: the release, and the commit after a '+' when the build knows it (replays carry this).</summary>
    public static string Build { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "0.0.0";

    /// <summary>The release alone ("1.0.0"): what players see.</summary>
    public static string Text { get; } = Build.Split('+')[0];
}
