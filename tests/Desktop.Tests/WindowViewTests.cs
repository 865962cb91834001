/*
 * Checks the arithmetic between the desktop window and the game: fitting the picture into a
 * window, choosing where a saved window reopens, and turning keys or a pad into pointer events.
 * Each test passes plain numbers to WindowView, WindowPlacement or InputStick and compares exact
 * results, so a change in rounding shows up as a failure. Window points count y down from the top
 * while screen points count it up from the bottom, and the expected values depend on that flip.
 * The tests share no changing state; only the window file test touches the disk.
 */
using System.Numerics;

namespace QuietFloors.Desktop.Tests;

public class WindowViewTests
{
    /// <summary>
    /// The design shape is 540 by 960, and the tighter side sets the scale. At 1920 by 1080 the
    /// height decides: 1080 * 540 / 960 = 607.5, rounded to 608, which leaves (1920 - 608) / 2 =
    /// 656 on the left.
    /// </summary>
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
        // Rounding a side up must not push the picture past the window's edge.
        Assert.True(v.X + v.Width <= ww && v.Y + v.Height <= Math.Max(1, wh));
    }

    [Fact]
    public void Window_points_map_to_bottom_left_screen_points_through_the_bars()
    {
        var v = WindowView.Fit(1000, 960);
        // The picture is 540 by 960 here, so the scale is 1 and only the 230-wide bar and the y
        // flip act: its top left corner becomes (0, 960).
        Assert.Equal(new Vector2(0, 960), v.WindowToScreen(new Vector2(230, 0)));
        Assert.Equal(new Vector2(540, 0), v.WindowToScreen(new Vector2(770, 960)));
        Assert.Equal(new Vector2(100, 700), v.WindowToScreen(v.ScreenToWindow(new Vector2(100, 700))));
        // The left edge belongs to the picture and the right edge does not: x = 230 is inside, 770
        // = 230 + 540 is outside.
        Assert.False(v.Contains(new Vector2(229, 500)));
        Assert.True(v.Contains(new Vector2(230, 500)));
        Assert.False(v.Contains(new Vector2(770, 500)));
    }
}

public class WideWindowViewTests
{
    /// <summary>
    /// The column takes its width from the window's height: 720 * 540 / 960 = 405. Its start, (1280
    /// - 405) / 2 = 437.5, drops to 437, so the right panel is one pixel wider than the left.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 405, 437)]   // 16:9: a 405-wide column in the middle
    [InlineData(1920, 1080, 608, 656)]
    [InlineData(1921, 1080, 608, 656)]  // an odd width: the column starts on a whole pixel
    public void A_wide_picture_fills_the_window_with_the_room_in_a_full_height_column(int ww, int wh, float column, float columnX)
    {
        var v = WindowView.Fit(ww, wh, wide: true);
        Assert.Equal((0f, 0f, (float)ww, (float)wh), (v.X, v.Y, v.Width, v.Height));
        Assert.True(v.Wide);
        Assert.Equal((columnX, column), (v.PlayX, v.PlayWidth));
        // The column is centred to a pixel, so the side panels either side are as wide as each other.
        Assert.InRange(ww - (v.PlayX + v.PlayWidth) - v.PlayX, 0, 1);
        // Screen points cover the whole window: a press on a side panel is a point of the picture.
        Assert.True(v.Contains(new Vector2(5, wh / 2f)));
        Assert.Equal(new Vector2(5, wh), v.WindowToScreen(new Vector2(5, 0)));
    }

    [Fact]
    public void A_portrait_picture_draws_the_room_over_all_of_it()
    {
        var v = WindowView.Fit(1000, 960, wide: false);
        // Leaving out the wide argument must give the same view as passing false.
        Assert.Equal(WindowView.Fit(1000, 960), v);
        Assert.False(v.Wide);
        Assert.Equal((0f, v.Width), (v.PlayX, v.PlayWidth));
    }
}

public class WindowPlacementTests
{
    private static readonly WindowBounds[] OneMonitor = [new(0, 0, 1920, 1080)];
    private static readonly WindowBounds[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// An expected null means the window stays where it opened. Centring on the first monitor gives
    /// ((1920 - 540) / 2, (1080 - 960) / 2) = (690, 60). Overlapping a monitor is not enough to
    /// keep a place: at y = -500 the lower part would still show, but the top edge is out of reach.
    /// </summary>
    public static TheoryData<string, WindowBounds?, WindowBounds[], WindowBounds?> Places => new()
    {
        { "nothing saved: where it opened", null, OneMonitor, null },
        { "nothing saved, a laptop screen too low for 960: shrunk to fit, centred", null, [new(0, 0, 1366, 768)], new(489, 38, 388, 691) },
        { "no monitor known: where it opened", new(100, 50, 540, 960), [], null },
        { "on the monitor: as saved", new(100, 50, 540, 960), OneMonitor, new(100, 50, 540, 960) },
        { "on the second monitor: as saved", new(2000, 10, 540, 960), TwoMonitors, new(2000, 10, 540, 960) },
        { "the second monitor unplugged: centred on the first", new(2000, 10, 540, 960), OneMonitor, new(690, 60, 540, 960) },
        { "far off every monitor: centred", new(-9000, -9000, 540, 960), OneMonitor, new(690, 60, 540, 960) },
        { "title bar above the screen: centred", new(100, -500, 540, 960), OneMonitor, new(690, 60, 540, 960) },
        { "hanging off the right edge but grabbable: kept", new(1800, 100, 540, 960), OneMonitor, new(1800, 100, 540, 960) },
        { "taller than its monitor: shrunk onto it", new(100, 50, 540, 1400), OneMonitor, new(100, 0, 540, 1080) },
        { "larger than every monitor, off them: shrunk and centred", new(5000, 0, 2560, 1440), OneMonitor, new(0, 0, 1920, 1080) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_saved_place_off_every_monitor_or_too_large_falls_back_onto_one(string why, WindowBounds? saved, WindowBounds[] monitors, WindowBounds? want)
    {
        // With nothing saved, the size passed in is the default one; otherwise it is the saved
        // size, as if the window had opened with it.
        var size = saved is { } s ? (s.Width, s.Height) : (540, 960);
        Assert.True(want == WindowPlacement.Restore(saved, size.Item1, size.Item2, monitors), why);
    }

    /// <summary>
    /// One bad side discards both: 1280 by 479 opens at 540 by 960, not at 1280 by 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(359, 960, 540, 960)]     // narrower than the minimum: the default
    [InlineData(1280, 479, 540, 960)]    // lower than the minimum
    [InlineData(0, 0, 540, 960)]
    [InlineData(-5, 800, 540, 960)]
    [InlineData(100000, 800, 540, 960)]  // no screen is that wide: a damaged file
    public void A_saved_size_below_the_minimum_or_beyond_reason_opens_at_the_default(int w, int h, int wantW, int wantH) =>
        Assert.Equal((wantW, wantH), WindowPlacement.OpeningSize(new WindowBounds(10, 10, w, h), 540, 960));

    [Theory]
    [InlineData("{\"x\":100,\"y\":50,\"width\":1280,\"height\":720}", true)]
    [InlineData("{\"x\":100,\"y\":50,\"width\":1280}", false)]      // a field missing
    [InlineData("{\"x\":\"100\",\"y\":50,\"width\":1280,\"height\":720}", false)]
    [InlineData("{\"x\":1e30,\"y\":50,\"width\":1280,\"height\":720}", false)]
    [InlineData("[1,2,3,4]", false)]
    [InlineData("{\"x\":100,", false)]                                    // cut off mid-write
    [InlineData("", false)]
    public void The_window_file_round_trips_and_a_damaged_one_reads_as_nothing_saved(string text, bool reads)
    {
        var dir = Directory.CreateTempSubdirectory("qf-window-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
            // Load must report damage as null; an exception here would fail the case.
            var loaded = WindowPlacement.Load(dir);
            Assert.Equal(reads, loaded is not null);
            if (reads) Assert.Equal(new WindowBounds(100, 50, 1280, 720), loaded);

            // Saving must also work over the damaged text just written, and a negative x, as on a
            // monitor left of the main one, must survive the round trip.
            Assert.True(WindowPlacement.Save(dir, new WindowBounds(-30, 7, 900, 700)));
            Assert.Equal(new WindowBounds(-30, 7, 900, 700), WindowPlacement.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class InputStickTests
{
    /// <summary>
    /// The steps build on each other, because the stick remembers whether it is down and where it
    /// last pointed. Update adds to the list it is given, so the list is cleared between steps.
    /// </summary>
    [Fact]
    public void Held_direction_presses_drags_and_lifts_like_a_finger()
    {
        var stick = new InputStick(pointerId: 1);
        var events = new List<PointerEvent>();
        var anchor = new Vector2(270, 300);

        stick.Update(Vector2.Zero, anchor, 60, events);
        Assert.Empty(events);

        stick.Update(new Vector2(0, 1), anchor, 60, events);
        // A press starts at the anchor and then moves by direction times reach: 300 + 1 * 60 =
        // 360.
        Assert.Equal([new(PointerPhase.Down, anchor, 1), new(PointerPhase.Move, new Vector2(270, 360), 1)], events);

        events.Clear();
        stick.Update(new Vector2(0, 1), anchor, 60, events);
        Assert.Empty(events); // no change, no drag

        stick.Update(new Vector2(3, 0), anchor, 60, events); // longer than 1 is clamped
        Assert.Equal([new PointerEvent(PointerPhase.Move, new Vector2(330, 300), 1)], events);

        events.Clear();
        stick.Update(Vector2.Zero, anchor, 60, events);
        // The lift happens at the last dragged point, not back at the anchor.
        Assert.Equal([new PointerEvent(PointerPhase.Up, new Vector2(330, 300), 1)], events);
        Assert.False(stick.IsDown);

        events.Clear();
        // Releasing a stick that is already up must not send a second Up.
        stick.Release(events);
        Assert.Empty(events);
    }

    /// <summary>
    /// Opposite keys cancel out, and a diagonal is scaled to length 1, so each part is 1 / √2,
    /// about 0.7071.
    /// </summary>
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

    /// <summary>
    /// The range beyond the dead zone is stretched back to 0 to 1: (0.6 - 0.2) / (1 - 0.2) = 0.5.
    /// Without that, the output would jump from 0 to 0.2 at the zone's edge.
    /// </summary>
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
