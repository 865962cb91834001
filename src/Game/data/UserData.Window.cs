using QuietFloors.Engine;

namespace QuietFloors.Game;

public static partial class UserData
{
    /// <summary>Player record key of the full-screen setting (1 on, 0 off).</summary>
    public const string FullScreenKey = "fullScreen";

    /// <summary>
    /// Whether the game fills the screen: stored in the player record, and handed to the window, which follows it
    /// at once. The window's F11 sets it too, so the setting and the window never disagree.
    /// </summary>
    public static bool FullScreen
    {
        get => PlayerPrefs.GetInt(FullScreenKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(FullScreenKey, value ? 1 : 0);
            WindowHooks.FullScreen = value;
        }
    }
}
