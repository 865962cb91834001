/*
 * Checks when the launcher opens on the start scenes: with no option set it does, and a headless
 * run, the no-splash flag, a replay or a frame limit is each enough alone to prevent it.
 */
namespace QuietFloors.Desktop.Tests;

public sealed class StartScenesOptionTests
{
    [Theory]
    [InlineData(false, false, null, null, true)]
    [InlineData(true, false, null, null, false)]
    [InlineData(false, true, null, null, false)]
    [InlineData(false, false, "run.json", null, false)]
    [InlineData(false, false, null, 120, false)]
    public void Only_a_plain_window_opens_on_the_splash(bool headless, bool noSplash, string? replay, int? frames, bool splash) =>
        Assert.Equal(splash, Launcher.UsesStartScenes(new DesktopOptions
        {
            Headless = headless,
            NoSplash = noSplash,
            Replay = replay,
            Frames = frames,
        }));
}
