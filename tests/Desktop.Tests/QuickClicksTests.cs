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

    private static readonly (int, int, bool, bool, bool, bool) Nothing = (0, 0, false, false, false, true);

    // Frames slower than the time a lone half click is kept (a loaded machine): the raw events of a click raylib
    // saw may come a frame or two after raylib's own; they settle it, they never make a second click.
    public static TheoryData<string, (int P, int R, bool SawP, bool SawR, bool Down, bool In)[], bool[]> SlowCases => new()
    {
        { "raw events of a seen click two frames late", [(0, 0, true, false, true, true), (0, 0, false, true, false, true), Nothing, (1, 1, false, false, false, true)], [false, false, false, false] },
        { "a quick click raylib missed still taps", [(1, 0, false, false, false, true), Nothing, (0, 1, false, false, false, true)], [false, false, true] },
    };

    [Theory]
    [MemberData(nameof(SlowCases))]
    public void With_frames_slower_than_half_a_second_late_raw_events_make_no_click(string what, (int P, int R, bool SawP, bool SawR, bool Down, bool In)[] frames, bool[] want)
    {
        using var q = new QuickClicks();
        var got = frames.Select((f, i) => q.Account(f.P, f.R, f.SawP, f.SawR, f.Down, f.In, i * 0.8)).ToArray();
        Assert.True(want.SequenceEqual(got), $"{what}: taps {string.Join(",", got)}");
    }

    [Theory]
    [InlineData(0.016)]
    [InlineData(0.8)]
    public void Half_a_click_is_forgotten_after_half_a_second_and_several_frames(double frameSeconds)
    {
        using var q = new QuickClicks();
        double t = 0;
        Assert.False(q.Account(1, 0, false, false, false, true, t)); // a press raylib never matches
        int frames = Math.Max(QuickClicks.ForgetFrames, (int)Math.Ceiling(QuickClicks.ForgetSeconds / frameSeconds)) + 1;
        for (int i = 0; i < frames; i++) Assert.False(q.Account(0, 0, false, false, false, true, t += frameSeconds));
        Assert.False(q.Account(0, 1, false, false, false, true, t + frameSeconds)); // a lone release later is no tap
    }
}
