namespace QuietFloors.Desktop.Tests;

/// <summary>The book-keeping that turns raw button events raylib missed into taps.</summary>
public sealed class QuickClicksTests
{
    // Each frame: raw presses, raw releases, what raylib saw (pressed, released, down), pointer over the window.
    public static TheoryData<string, (int P, int R, bool SawP, bool SawR, bool Down, bool In)[], bool[]> Cases => new()
    {
        { "press and release between two frames", [(1, 1, false, false, false, true)], [true] },
        { "a slow click raylib saw", [(1, 0, true, false, true, true), (0, 1, false, true, false, true)], [false, false] },
        { "raw events read a frame before raylib's", [(1, 0, false, false, false, true), (0, 1, true, false, true, true), (0, 0, false, true, false, true)], [false, false, false] },
        { "a click outside the window", [(1, 1, false, false, false, false)], [false] },
        { "two quick clicks in one frame give one tap now and one the next frame", [(2, 2, false, false, false, true), (0, 0, false, false, false, true)], [true, true] },
        { "a raw release raylib missed while it still holds the button waits", [(1, 1, true, false, true, true), (0, 0, false, true, false, true)], [false, false] },
        { "raylib reads a slow click a frame before the raw events", [(0, 0, true, false, true, true), (1, 0, false, true, false, true), (0, 1, false, false, false, true)], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taps_are_reported_only_for_whole_clicks_that_raylib_missed(string what, (int P, int R, bool SawP, bool SawR, bool Down, bool In)[] frames, bool[] want)
    {
        using var q = new QuickClicks();
        var got = frames.Select((f, i) => q.Account(f.P, f.R, f.SawP, f.SawR, f.Down, f.In, i * 0.016)).ToArray();
        Assert.True(want.SequenceEqual(got), $"{what}: taps {string.Join(",", got)}");
    }

    [Fact]
    public void Half_a_click_is_forgotten_after_half_a_second()
    {
        using var q = new QuickClicks();
        Assert.False(q.Account(1, 0, false, false, false, true, 0)); // a press raylib never matches
        Assert.False(q.Account(0, 0, false, false, false, true, 0.6));
        Assert.False(q.Account(0, 1, false, false, false, true, 0.7)); // a lone release later is no tap
    }
}
