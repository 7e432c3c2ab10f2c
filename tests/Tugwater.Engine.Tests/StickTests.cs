using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>A gamepad stick as a steering direction: still at rest, full at full tilt, never longer than one.</summary>
public class StickTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.15f, -0.1f, 0f, 0f)]       // inside the dead zone: a worn stick's drift
    [InlineData(0.2f, 0f, 0f, 0f)]           // the zone's edge is still rest
    [InlineData(0.6f, 0f, 0.5f, 0f)]         // halfway out of the zone, half the deflection
    [InlineData(0f, -1f, 0f, -1f)]           // full tilt up
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)] // a corner is no faster than an edge
    [InlineData(float.NaN, 0f, 0f, 0f)]      // a pad that reports nonsense steers nowhere
    public void The_stick_maps_through_a_dead_zone_to_a_direction(float x, float y, float ex, float ey)
    {
        var d = Input.StickDirection(new Vector2(x, y));
        Assert.Equal(ex, d.X, 4);
        Assert.Equal(ey, d.Y, 4);
    }

    [Fact]
    public void The_stick_is_the_worlds_input_and_a_new_world_starts_at_rest()
    {
        TestWorld.Fresh();
        Input.SetStick(new Vector2(1, 0));
        Assert.Equal(new Vector2(1, 0), Input.Stick);
        TestWorld.Fresh();
        Assert.Equal(Vector2.Zero, Input.Stick);
    }
}
