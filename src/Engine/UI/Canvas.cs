using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// The root of a widget tree: a design area (1080 x 1920 for the game) drawn over the 3D view, and the
/// scale that turns screen pixels into design units. Canvases with a higher sorting order lie on top.
/// </summary>
public sealed class Canvas : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public List<Canvas> LiveCanvases = new();
        public Canvas[] _liveSnapshot = [];
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const float DesignWidth = 1080f;
    public const float DesignHeight = 1920f;

    public Vector2 referenceResolution = new(DesignWidth, DesignHeight);

    /// <summary>Screen pixels per design unit; the host sets it from the size of the game area.</summary>
    public float scaleFactor = 1f;

    public int sortingOrder;

    private static List<Canvas> LiveCanvases => S.LiveCanvases;
    private static Canvas[] _liveSnapshot { get => S._liveSnapshot; set => S._liveSnapshot = value; }

    /// <summary>Every enabled canvas on an active object, in the order they came alive.</summary>
    /// <remarks>Worlds on other threads (parallel tests, tools) change the list too: readers get a copy made under the lock.</remarks>
    internal static IReadOnlyList<Canvas> AllLive => Volatile.Read(ref S._liveSnapshot);

    public Vector2 Size => referenceResolution;

    protected override void OnEnable()
    {
        lock (LiveCanvases)
        {
            LiveCanvases.Add(this);
            Volatile.Write(ref S._liveSnapshot, LiveCanvases.ToArray());
        }
    }

    protected override void OnDisable()
    {
        lock (LiveCanvases)
        {
            LiveCanvases.Remove(this);
            Volatile.Write(ref S._liveSnapshot, LiveCanvases.ToArray());
        }
    }

    /// <summary>A screen position (pixels, origin bottom-left) in design units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => scaleFactor > 0 ? screen / scaleFactor : screen;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    /// <summary>
    /// The narrowest canvas, in design units, that may grow sideways: a game area at least this much wider
    /// than tall (in the design height's units) makes the canvas as wide as the area, the design height kept,
    /// so the screens can use the room beside the portrait column. 0: the canvas keeps its design shape.
    /// </summary>
    public float widensFrom;

    /// <summary>Whether a game area of this pixel size makes the canvas grow sideways (see <see cref="widensFrom"/>).</summary>
    public bool WidensAt(float pixelWidth, float pixelHeight) =>
        widensFrom > 0 && pixelHeight > 0 && pixelWidth * DesignHeight >= widensFrom * pixelHeight;

    /// <summary>Raised when <see cref="FitTo"/> changes the canvas's size (a wider or narrower window).</summary>
    [NonSerialized] public Action<Canvas>? Resized;

    /// <summary>Fits the design area into a game area of the given pixel size (the host calls this).</summary>
    public void FitTo(float pixelWidth, float pixelHeight)
    {
        var size = new Vector2(DesignWidth, DesignHeight);
        if (WidensAt(pixelWidth, pixelHeight)) size.X = DesignHeight * pixelWidth / pixelHeight;
        else if (widensFrom <= 0) size = referenceResolution;
        scaleFactor = MathF.Min(pixelWidth / size.X, pixelHeight / size.Y);
        if (size == referenceResolution) return;
        referenceResolution = size;
        Resized?.Invoke(this);
    }
}
