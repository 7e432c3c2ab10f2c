/*
 * Feeds wheel, text and mouse state to a headless host and reads them back through the static
 * Input. What is fed in waits for the next Step, so each check on Input depends on the Step before
 * it. The last test needs no frames: it covers the quit question and the defaults of a new world.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Engine.Tests;

/// <summary>The mouse beside the fingers (hover, wheel, second button) and typed text: each frame takes what came since the last.</summary>
public class MouseInputTests
{
    [Fact]
    public void Wheel_and_typed_text_belong_to_the_next_frame_only_and_add_up_until_it_comes()
    {
        var host = TestWorld.Fresh();
        host.Wheel(1);
        host.Wheel(2);
        host.Type("4.");
        host.Type("5");
        // Nothing shows before a Step; the frame then takes 1 + 2 = 3 and "4." + "5" = "4.5".
        Assert.Equal(0, Input.Wheel);
        host.Step();
        Assert.Equal(3, Input.Wheel);
        Assert.Equal("4.5", Input.Typed);
        host.Step();
        Assert.Equal(0, Input.Wheel);
        Assert.Equal("", Input.Typed);
        // NaN added to a sum makes it NaN, so the wheel must still read 0 after this.
        host.Wheel(float.NaN);
        host.Step();
        Assert.Equal(0, Input.Wheel);
    }

    [Fact]
    public void The_hovering_mouse_and_its_second_button_make_no_pointer_event()
    {
        var host = TestWorld.Fresh();
        host.MouseAt(new Vector2(10, 20), secondaryHeld: true);
        host.Step();
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.True(Input.SecondaryHeld);
        Assert.Empty(Input.PointerEvents);
        host.MouseAt(null);
        host.Step();
        Assert.Null(Input.MousePosition);
        Assert.False(Input.SecondaryHeld);
    }

    [Fact]
    public void A_quit_asks_the_game_first_and_the_first_scene_is_the_games_to_choose()
    {
        TestWorld.Fresh();
        Assert.True(Application.MayQuit());
        int asked = 0;
        // Refuses once, then agrees: the first call tests 1 > 1, the second 2 > 1.
        Application.WantsToQuit = () => ++asked > 1;
        Assert.False(Application.MayQuit());
        Assert.True(Application.MayQuit());
        Assert.Equal(0, SceneManager.FirstBuildIndex);
        Assert.True(Input.SteeringKeys);
        // A new world forgets both: they are the current game's.
        TestWorld.Fresh();
        Assert.Null(Application.WantsToQuit);
    }
}
