using QuietFloors.Engine;

namespace QuietFloors.Game;

public sealed partial class GameUi
{
    /// <summary>The "Full screen" switch: the stored setting, followed by the window at once (F11 flips it too).</summary>
    public Toggle fullScreen = null!;

    partial void AddFullScreenRow(SettingsPage display) =>
        fullScreen = display.AddToggle("FullScreen", "Full screen", () => UserData.FullScreen, on => UserData.FullScreen = on);
}
