using Tugwater.Engine;

namespace Tugwater.TestSupport;

/// <summary>One engine world is current at a time: a test starts its own before it makes anything.</summary>
public static class TestWorld
{
    /// <summary>Starts a fresh world (the old one is retired) and returns the headless host that drives it.</summary>
    public static HeadlessHost Fresh(int screenWidth = 540, int screenHeight = 960) => new(screenWidth, screenHeight);
}
