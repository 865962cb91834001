using QuietFloors.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = QuietFloors.Engine.Image;

namespace QuietFloors.Desktop;

/// <summary>
/// The ring around the control the gamepad or the arrow keys have focused: a thick amber band with a dark edge
/// on each side, so it shows on the light cards, on the dark bars and on the coloured buttons alike. Drawn only
/// while the focus is in use.
/// </summary>
internal static class FocusRing
{
    public static readonly Color Band = new(255, 212, 0, 255);
    public static readonly Color Edge = new(16, 20, 32, 255);

    /// <summary>Design units: the gap between the control and the ring, and the band's width.</summary>
    public const float Gap = 10, Width = 14;

    /// <summary>The ring on the focused widget, over the widgets (picture pixels, <paramref name="pixelHeight"/> high).</summary>
    public static void DrawOnWidgets(World world, int pixelHeight)
    {
        if (EventSystem.Of(world) is not { Navigation: { Active: true, Current: { } control } focus }) return;
        float unit = control.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        var r = focus.CurrentRect;
        var box = new Rectangle(r.x, pixelHeight - r.yMax, r.width, r.height);
        float radius = (control.targetGraphic as Image)?.cornerRadius * unit ?? 0;
        Draw(box, radius, unit);
    }

    /// <summary>On a showing ad the pad's press closes it: the ring sits on its close button once that is there.</summary>
    public static void DrawOnAd(World world, AdOverlay? ad, int pixelWidth, int pixelHeight)
    {
        if (ad is not { Showing: true, CloseButtonVisible: true } || EventSystem.Of(world) is not { Navigation.Active: true }) return;
        var b = AdOverlay.CloseButton(pixelWidth, pixelHeight);
        Draw(new Rectangle(b.X, b.Y, b.Width, b.Height), b.Width / 2, pixelWidth / Canvas.DesignWidth);
    }

    private static void Draw(Rectangle box, float radius, float unit)
    {
        float gap = Gap * unit, band = MathF.Max(4, Width * unit), edge = MathF.Max(2, band / 2.5f);
        // raylib draws a rounded outline outward from the rectangle it is given.
        void Line(float from, float thick, Color c)
        {
            var b = new Rectangle(box.X - from, box.Y - from, box.Width + 2 * from, box.Height + 2 * from);
            float roundness = Math.Clamp(2 * (radius + from) / MathF.Max(1, MathF.Min(b.Width, b.Height)), 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(b, roundness, 16, thick, c);
        }
        Line(gap - edge, edge, Edge);
        Line(gap, band, Band);
        Line(gap + band, edge, Edge);
    }
}
