using System.Numerics;

namespace QuietFloors.Desktop;

/// <summary>
/// Where the game picture sits in the window: the largest rectangle of the design aspect (1080 x 1920) that
/// fits, centred, with bars on the other sides. Also maps window points (top-left origin, y down) to the
/// game's screen points (pixels of the picture, bottom-left origin, y up).
/// </summary>
internal readonly record struct WindowView(float X, float Y, float Width, float Height)
{
    public const float DesignAspect = 1080f / 1920f;

    public static WindowView Fit(int windowWidth, int windowHeight, float aspect = DesignAspect)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float vw = w, vh = w / aspect;
        if (vh > h)
        {
            vh = h;
            vw = h * aspect;
        }
        // Whole pixels, so the picture is never resampled by a fraction.
        vw = MathF.Max(1, MathF.Round(vw));
        vh = MathF.Max(1, MathF.Round(vh));
        return new WindowView(MathF.Floor((w - vw) / 2), MathF.Floor((h - vh) / 2), vw, vh);
    }

    public int PixelWidth => (int)Width;
    public int PixelHeight => (int)Height;

    /// <summary>The window point as a game screen point (may lie outside the picture).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
