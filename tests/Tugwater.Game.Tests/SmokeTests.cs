/*
 * Checks that the title the game reports is "Tugwater".
 */
namespace Tugwater.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void The_game_has_its_title() => Assert.Equal("Tugwater", GameInfo.Title);
}
