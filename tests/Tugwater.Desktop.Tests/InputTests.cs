/*
 * Checks how steering keys and stick tilt turn into the events of one simulated finger, and how
 * engine keys map to raylib keys, without a window. A frame is always PollSteering, then
 * HeadlessHost.Step, then a copy of Input.PointerEvents. The DesktopInput remembers the finger
 * between frames, so the expectations in a test build on each other and cannot be reordered.
 */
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

        // The finger lands on the origin and moves in the same frame, so the drag is measured from
        // there.
        Assert.Equal(
            [new(DesktopInput.KeyboardPointer, PointerAction.Down, origin),
             new(DesktopInput.KeyboardPointer, PointerAction.Move, origin + new Vector2(200, 0))],
            Frame(right: true));
        // A diagonal gets the full 200 on both axes, and up is negative y.
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Move, origin + new Vector2(200, -200))], Frame(right: true, up: true));
        Assert.Empty(Frame(right: true, up: true));
        // Opposite keys cancel out: the finger goes back to where it went down.
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Move, origin)], Frame(left: true, right: true));
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Up, origin)], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void The_stick_holds_the_same_finger_dragged_as_far_as_it_is_tilted()
    {
        var host = new HeadlessHost(540, 960);
        using var input = new DesktopInput();
        var origin = DesktopInput.SteerOrigin(540, 960);
        List<PointerEvent> Frame(Vector2 stick)
        {
            input.PollSteering(Input.StickDirection(stick));
            host.Step();
            return Input.PointerEvents.ToList();
        }

        Assert.Empty(Frame(new Vector2(0.1f, -0.1f))); // a stick at rest never drifts
        // A tilt of 0.6 gives 100 of the 200, not 120: the drag is not simply tilt times 200.
        Assert.Equal(
            [new(DesktopInput.KeyboardPointer, PointerAction.Down, origin),
             new(DesktopInput.KeyboardPointer, PointerAction.Move, origin + new Vector2(100, 0))],
            Frame(new Vector2(0.6f, 0)));
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Move, origin + new Vector2(0, 200))], Frame(new Vector2(0, 1)));
        // The finger lifts where it last was, not at the origin.
        Assert.Equal([new(DesktopInput.KeyboardPointer, PointerAction.Up, origin + new Vector2(0, 200))], Frame(Vector2.Zero));
    }

    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        // The range test relies on the pad keys standing last in the enum. Add returns false for a
        // repeated key; the three checks below pin actual pairs, which uniqueness alone would not.
        foreach (var key in Enum.GetValues<Key>())
            if (key is not (Key.None or >= Key.PadA)) Assert.True(seen.Add(DesktopInput.ToRaylib(key)), $"{key} shares its raylib key");
        Assert.Equal(Raylib_cs.KeyboardKey.F12, DesktopInput.ToRaylib(Key.F12));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, DesktopInput.ToRaylib(Key.Digit9));
        Assert.Equal(Raylib_cs.KeyboardKey.Z, DesktopInput.ToRaylib(Key.Z));
    }
}
