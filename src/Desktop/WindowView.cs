using System.Numerics;

namespace QuietFloors.Desktop;

/// <summary>
/// Where the game picture sits in the window, and where in the picture the room is drawn. A portrait
/// picture is the largest rectangle of the design aspect (1080 x 1920) that fits, centred, with bars on the
/// other sides, and the room fills it. A wide picture (a screen whose canvas grows sideways) fills the whole
/// window; the room is drawn in a 9:16 column as tall as the window in its middle, and the screens use the
/// sides. Also maps window points (top-left origin, y down) to the game's screen points (pixels of the
/// picture, bottom-left origin, y up): the one conversion both drawing and the pointer use.
/// </summary>
/// <param name="PlayX">Left edge of the room's column, in picture pixels from the picture's left edge.</param>
/// <param name="PlayWidth">Width of the room's column in pixels (the picture's width when portrait).</param>
internal readonly record struct WindowView(float X, float Y, float Width, float Height, float PlayX, float PlayWidth)
{
    public const float DesignAspect = 1080f / 1920f;

    public WindowView(float x, float y, float width, float height) : this(x, y, width, height, 0, width) { }

    /// <summary>The portrait picture, letterboxed.</summary>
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

    /// <summary>
    /// The picture for a window: the whole window with the room in a centred column when <paramref name="wide"/>
    /// (the shown screens' canvas grows sideways at this shape), else the letterboxed portrait picture.
    /// </summary>
    public static WindowView Fit(int windowWidth, int windowHeight, bool wide)
    {
        if (!wide) return Fit(windowWidth, windowHeight);
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float column = MathF.Min(w, MathF.Max(1, MathF.Round(h * DesignAspect)));
        return new WindowView(0, 0, w, h, MathF.Floor((w - column) / 2), column);
    }

    public int PixelWidth => (int)Width;
    public int PixelHeight => (int)Height;

    /// <summary>Whether the room is drawn in a column of the picture rather than over all of it.</summary>
    public bool Wide => PlayWidth < Width;

    public int PlayPixelWidth => (int)PlayWidth;

    /// <summary>The window point as a game screen point (may lie outside the picture).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
