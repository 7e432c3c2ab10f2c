using System.Reflection;

namespace Tugwater.Game;

/// <summary>The game's version, as set once for the whole build (shown on the start screen and by --version).</summary>
public static class GameVersion
{
    public static string Text { get; } = Read();

    static string Read()
    {
        var informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return "0.0.0";
        // The build may append the commit ("1.0.0+3f2a..."); players see the version alone.
        int plus = informational.IndexOf('+');
        return plus >= 0 ? informational[..plus] : informational;
    }
}
