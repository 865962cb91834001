namespace QuietFloors.Engine;

/// <summary>Screen orientation as the layout helpers read it.</summary>
public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// The size of the picture the game draws into, in pixels. Headless runs keep the 1080 x 1920 design size;
/// the desktop host sets the size of its render target.
/// </summary>
public static class Screen
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public int Width = DesignWidth;
        public int Height = DesignHeight;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    public static int Width { get => S.Width; private set => S.Width = value; }
    public static int Height { get => S.Height; private set => S.Height = value; }

    public static ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    public static float Aspect => (float)Width / Height;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>Back to the design size (tests).</summary>
    public static void Reset() => SetSize(DesignWidth, DesignHeight);
}
