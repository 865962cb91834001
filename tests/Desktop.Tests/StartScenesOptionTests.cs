namespace QuietFloors.Desktop.Tests;

public sealed class StartScenesOptionTests
{
    [Theory]
    [InlineData(false, false, null, true)]
    [InlineData(true, false, null, false)]
    [InlineData(false, true, null, false)]
    [InlineData(false, false, "run.json", false)]
    public void Only_a_plain_window_opens_on_the_splash(bool headless, bool noSplash, string? replay, bool splash) =>
        Assert.Equal(splash, Launcher.UsesStartScenes(new DesktopOptions { Headless = headless, NoSplash = noSplash, Replay = replay }));
}
