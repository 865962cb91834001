using System.Numerics;

namespace QuietFloors.Desktop.Tests;

public class WindowViewTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the design shape: no bars
    [InlineData(1000, 960, 230, 0, 540, 960)]   // too wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // too tall: bars top and bottom
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // full-screen landscape monitor
    [InlineData(1, 1, 0, 0, 1, 1)]              // minimised: still a valid picture
    public void Picture_keeps_the_design_shape_centred(int ww, int wh, float x, float y, float w, float h)
    {
        var v = WindowView.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (v.X, v.Y, v.Width, v.Height));
        Assert.True(v.X + v.Width <= ww && v.Y + v.Height <= Math.Max(1, wh));
    }

    [Fact]
    public void Window_points_map_to_bottom_left_screen_points_through_the_bars()
    {
        var v = WindowView.Fit(1000, 960);
        Assert.Equal(new Vector2(0, 960), v.WindowToScreen(new Vector2(230, 0)));
        Assert.Equal(new Vector2(540, 0), v.WindowToScreen(new Vector2(770, 960)));
        Assert.Equal(new Vector2(100, 700), v.WindowToScreen(v.ScreenToWindow(new Vector2(100, 700))));
        Assert.False(v.Contains(new Vector2(229, 500)));
        Assert.True(v.Contains(new Vector2(230, 500)));
        Assert.False(v.Contains(new Vector2(770, 500)));
    }
}

public class InputStickTests
{
    [Fact]
    public void Held_direction_presses_drags_and_lifts_like_a_finger()
    {
        var stick = new InputStick(pointerId: 1);
        var events = new List<PointerEvent>();
        var anchor = new Vector2(270, 300);

        stick.Update(Vector2.Zero, anchor, 60, events);
        Assert.Empty(events);

        stick.Update(new Vector2(0, 1), anchor, 60, events);
        Assert.Equal([new(PointerPhase.Down, anchor, 1), new(PointerPhase.Move, new Vector2(270, 360), 1)], events);

        events.Clear();
        stick.Update(new Vector2(0, 1), anchor, 60, events);
        Assert.Empty(events); // no change, no drag

        stick.Update(new Vector2(3, 0), anchor, 60, events); // longer than 1 is clamped
        Assert.Equal([new PointerEvent(PointerPhase.Move, new Vector2(330, 300), 1)], events);

        events.Clear();
        stick.Update(Vector2.Zero, anchor, 60, events);
        Assert.Equal([new PointerEvent(PointerPhase.Up, new Vector2(330, 300), 1)], events);
        Assert.False(stick.IsDown);

        events.Clear();
        stick.Release(events);
        Assert.Empty(events);
    }

    [Theory]
    [InlineData(false, false, false, true, 0, 1)]
    [InlineData(true, false, false, false, -1, 0)]
    [InlineData(true, true, false, false, 0, 0)]
    [InlineData(false, true, true, false, 0.70710677f, -0.70710677f)]
    public void Keys_give_unit_directions(bool left, bool right, bool down, bool up, float x, float y)
    {
        var d = InputStick.FromKeys(left, right, down, up);
        Assert.Equal(x, d.X, 5);
        Assert.Equal(y, d.Y, 5);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0, 0)]       // inside the dead zone
    [InlineData(1, 0, 1, 0)]             // full tilt right
    [InlineData(0, -1, 0, 1)]            // pads report up as -y
    [InlineData(0.6f, 0, 0.5f, 0)]       // halfway between dead zone and edge
    [InlineData(1, 1, 0.70710677f, -0.70710677f)] // corners are clamped to 1
    public void Stick_readings_lose_the_dead_zone_and_flip_y(float x, float y, float ex, float ey)
    {
        var d = InputStick.FromStick(x, y, deadZone: 0.2f);
        Assert.Equal(ex, d.X, 4);
        Assert.Equal(ey, d.Y, 4);
    }
}
