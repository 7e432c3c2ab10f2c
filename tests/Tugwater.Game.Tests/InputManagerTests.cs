using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game.Tests;

/// <summary>The swipe input through the real HUD: fingers go down, move and come up in window pixels (y down).</summary>
public class InputManagerTests
{
    readonly GameHarness g = GameHarness.OneRope();
    static InputManager Im => InputManager.instance!;
    static readonly Vector2 P = GameHarness.PlayPoint;

    /// <summary>A move by (right, up) in the UI's sense: up is a smaller window y.</summary>
    static Vector2 By(float right, float up) => P + new Vector2(right, -up);

    void Down(Vector2 at, int id = 1) { g.Host.PointerDown(at, id); g.Host.Step(); }
    void Move(Vector2 to, int id = 1) { g.Host.PointerMove(to, id); g.Host.Step(); }
    void Up(Vector2 at, int id = 1) { g.Host.PointerUp(at, id); g.Host.Step(); }

    static void Is(float x, float y) => Assert.Equal(new Vector2(x, y), Im.input);

    [Fact]
    public void The_steering_area_is_an_invisible_graphic_with_a_hidden_cursor()
    {
        var area = Im.GameObject;
        var graphic = area.GetComponent<NonDrawingGraphic>();
        Assert.NotNull(graphic);
        Assert.Equal(Vector3.Zero, area.Transform.GetChild(0).LocalScale);
        Assert.True(Im.useCursor);
        Assert.Equal(100f, Im.maxDistance);
        Assert.Null(Im.eventData);
        Is(0, 0);
        // It keeps the hit test: a press over it lands on it.
        Assert.Same(graphic, EventSystem.RaycastTop(P));
    }

    [Fact]
    public void Pressing_and_holding_without_moving_keeps_the_input_at_zero()
    {
        Down(P);
        Assert.NotNull(Im.eventData);
        g.Host.Step(30);
        Is(0, 0);
    }

    [Theory]
    [InlineData(50f, 300f, 100f, 0.5f, 1f)]
    [InlineData(-250f, -40f, 100f, -1f, -0.4f)]
    [InlineData(150f, 150f, 100f, 1f, 1f)]     // a square, not a circle: the diagonal is about 1.41 long
    [InlineData(0f, -100f, 100f, 0f, -1f)]
    [InlineData(30f, 0f, 100f, 0.3f, 0f)]
    [InlineData(25f, -80f, 50f, 0.5f, -1f)]
    public void The_offset_from_the_press_point_is_clamped_per_axis_and_scaled(float right, float up, float maxDistance, float x, float y)
    {
        Im.maxDistance = maxDistance;
        Down(P);
        Move(By(right, up));
        Assert.Equal(x, Im.input.X, 5);
        Assert.Equal(y, Im.input.Y, 5);
        g.Host.Step(10); // holding still keeps it
        Assert.Equal(x, Im.input.X, 5);
        Assert.Equal(y, Im.input.Y, 5);
    }

    [Fact]
    public void The_press_point_stays_put_and_dragging_back_to_it_returns_to_zero_while_held()
    {
        Down(P);
        Move(By(400, 0));
        Is(1, 0);
        Move(By(40, 0)); // the press point did not follow the finger out to 400
        Is(0.4f, 0);
        Move(P);
        Is(0, 0);
        Assert.NotNull(Im.eventData);
    }

    [Fact]
    public void Release_zeroes_the_input_in_the_release_handler_itself()
    {
        Down(P);
        Move(By(60, 60));
        Is(0.6f, 0.6f);
        Im.OnPointerUp(new PointerEventData());
        Assert.Null(Im.eventData);
        Is(0, 0);
    }

    [Fact]
    public void Lifting_the_finger_zeroes_the_input_in_the_release_frame_and_after()
    {
        Down(P);
        Move(By(-70, 20));
        Up(By(-70, 20));
        Is(0, 0);
        g.Host.Step(5);
        Is(0, 0);
        Assert.Null(Im.eventData);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_second_finger_takes_over_and_lifting_either_finger_stops_the_steering(int lifted)
    {
        Down(P, id: 1);
        Move(By(50, 0), id: 1);
        Is(0.5f, 0);

        var second = P + new Vector2(0, -200);
        Down(second, id: 2);
        Assert.Equal(2, Im.eventData!.PointerId);
        Is(0, 0); // measured from the second finger's own press point
        Move(second + new Vector2(0, -30), id: 2);
        Is(0, 0.3f);
        Move(By(100, 0), id: 1); // the first finger no longer steers
        Is(0, 0.3f);

        if (lifted == 1) Up(By(100, 0), id: 1);
        else Up(second + new Vector2(0, -30), id: 2);
        Is(0, 0);
        Assert.Null(Im.eventData);

        // The other finger is still down, but moving it steers nothing until a new press.
        if (lifted == 1) Move(second + new Vector2(80, -80), id: 2);
        else Move(By(-100, 100), id: 1);
        g.Host.Step(3);
        Is(0, 0);
    }
}
