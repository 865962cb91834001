using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// The root of a widget tree: a design area (1080 x 1920 for the game) drawn over the 3D view, and the
/// scale that turns screen pixels into design units. Canvases with a higher sorting order lie on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float DesignWidth = 1080f;
    public const float DesignHeight = 1920f;

    public Vector2 referenceResolution = new(DesignWidth, DesignHeight);

    /// <summary>Screen pixels per design unit; the host sets it from the size of the game area.</summary>
    public float scaleFactor = 1f;

    public int sortingOrder;

    private static readonly List<Canvas> LiveCanvases = new();

    /// <summary>Every enabled canvas on an active object, in the order they came alive.</summary>
    internal static IReadOnlyList<Canvas> AllLive => LiveCanvases;

    public Vector2 Size => referenceResolution;

    protected override void OnEnable() => LiveCanvases.Add(this);

    protected override void OnDisable() => LiveCanvases.Remove(this);

    /// <summary>A screen position (pixels, origin bottom-left) in design units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => scaleFactor > 0 ? screen / scaleFactor : screen;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    /// <summary>Fits the design area into a game area of the given pixel size (the host calls this).</summary>
    public void FitTo(float pixelWidth, float pixelHeight) =>
        scaleFactor = MathF.Min(pixelWidth / referenceResolution.X, pixelHeight / referenceResolution.Y);
}
