namespace QuietFloors.Engine;

/// <summary>Screen orientation as the layout helpers read it.</summary>
public enum ScreenOrientation { Portrait, LandscapeLeft }

/// <summary>
/// The game area in pixels: the picture the game is drawn into. Headless runs keep the 1080 x 1920 design
/// size; the desktop host sets the size of its letterboxed view when the window opens or changes size.
/// </summary>
public static class Screen
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    public static int width { get; set; } = DesignWidth;

    public static int height { get; set; } = DesignHeight;

    /// <summary>Portrait whenever the area is at least as tall as it is wide.</summary>
    public static ScreenOrientation orientation =>
        height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Width over height.</summary>
    public static float aspect => height > 0 ? (float)width / height : 1f;

    public static void SetResolution(int w, int h)
    {
        width = w;
        height = h;
    }

    /// <summary>Back to the design size (tests).</summary>
    public static void Reset() => SetResolution(DesignWidth, DesignHeight);
}
