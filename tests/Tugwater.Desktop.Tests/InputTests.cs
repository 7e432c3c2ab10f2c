using System.Numerics;
using Tugwater.Desktop.Platform;
using Tugwater.Engine;

namespace Tugwater.Desktop.Tests;

public class InputTests
{
    [Fact]
    public void Steering_keys_hold_a_finger_dragged_to_full_deflection()
    {
        var host = new HeadlessHost(540, 960);
        var input = new DesktopInput();
        var origin = DesktopInput.SteerOrigin(540, 960);
        List<PointerEvent> Frame(bool left = false, bool right = false, bool up = false, bool down = false)
        {
            input.PollSteering(left, right, up, down);
            host.Step();
            return Input.PointerEvents.ToList();
        }

        Assert.Equal(
            [new(DesktopInput.KeyboardPointer, PointerAction.Down, origin),
             new(DesktopInput.KeyboardPointer, PointerAction.Move, origin + new Vector2(200, 0))],
            Frame(right: true));
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Move, origin + new Vector2(200, -200))], Frame(right: true, up: true));
        Assert.Empty(Frame(right: true, up: true));
        // Opposite keys cancel out: the finger goes back to where it went down.
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Move, origin)], Frame(left: true, right: true));
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Up, origin)], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) Assert.True(seen.Add(DesktopInput.ToRaylib(key)), $"{key} shares its raylib key");
        Assert.Equal(Raylib_cs.KeyboardKey.F12, DesktopInput.ToRaylib(Key.F12));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, DesktopInput.ToRaylib(Key.Digit9));
        Assert.Equal(Raylib_cs.KeyboardKey.Z, DesktopInput.ToRaylib(Key.Z));
    }
}
