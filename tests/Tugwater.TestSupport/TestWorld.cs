using Tugwater.Engine;

namespace Tugwater.TestSupport;

/// <summary>The engine keeps one world per process: a test starts its own before it makes anything.</summary>
public static class TestWorld
{
    /// <summary>Empties the world and returns the headless host that drives it.</summary>
    public static HeadlessHost Fresh(int screenWidth = 540, int screenHeight = 960) => new(screenWidth, screenHeight);
}
