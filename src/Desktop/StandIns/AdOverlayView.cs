/*
 * Paints the overlay's current state with Raylib, so Draw has to run inside an open drawing frame.
 * It reads the countdown and flags that the rest of the class keeps and changes none of them.
 * Positions come from AdBody and CloseButton, the same rectangles HandlePointer tests, so what is
 * seen and what can be pressed stay together.
 */
using System.Drawing;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace QuietFloors.Desktop;

public sealed partial class AdOverlay
{
    /// <summary>Draws the ad over the whole window (and the banner, when one is shown), its words in the game's fonts.</summary>
    public void Draw(int width, int height, Fonts? fonts = null)
    {
        // Kept for DrawCentered and replaced on every call, so a call without fonts goes back to
        // Raylib's own text.
        _fonts = fonts;
        // A running ad hides the banner; BannerVisible stays set, so the banner returns once the
        // ad closes.
        if (BannerVisible && !Showing) DrawBanner(width, height);
        if (!Showing) return;

        Raylib.DrawRectangle(0, 0, width, height, new Color(12, 14, 22, 245));
        var body = AdBody(width, height);
        Raylib.DrawRectangle((int)body.X, (int)body.Y, (int)body.Width, (int)body.Height, new Color(46, 92, 160, 255));
        int title = Math.Max(20, height / 24);
        string heading = AdType == 1 ? "Rewarded video" : "Advertisement";
        DrawCentered(heading, width / 2, (int)(body.Y + body.Height * 0.4f), title, Color.RayWhite);
        DrawCentered("QuietFloors ad preview", width / 2, (int)(body.Y + body.Height * 0.4f) + title + 8, title / 2, new Color(200, 210, 230, 255));

        // progress bar under the picture
        float done = Duration <= 0 ? 1f : (float)Math.Min(1, Elapsed / Duration);
        // A zero duration counts as fully done, which avoids dividing by zero. Otherwise 5 of 20
        // seconds gives 0.25, a quarter of the bar.
        int barY = (int)(body.Y + body.Height + 24);
        Raylib.DrawRectangle((int)body.X, barY, (int)body.Width, 10, new Color(60, 64, 80, 255));
        Raylib.DrawRectangle((int)body.X, barY, (int)(body.Width * done), 10, new Color(250, 196, 60, 255));
        DrawCentered(CountdownText, width / 2, barY + 24, Math.Max(16, title * 2 / 3), Color.RayWhite);

        if (CloseButtonVisible)
        {
            RectangleF b = CloseButton(width, height);
            Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(b.X, b.Y, b.Width, b.Height), 0.3f, 6, new Color(235, 235, 240, 255));
            int pad = (int)(b.Width * 0.28f);
            Raylib.DrawLineEx(new System.Numerics.Vector2(b.X + pad, b.Y + pad), new System.Numerics.Vector2(b.Right - pad, b.Bottom - pad), 4, Color.DarkGray);
            Raylib.DrawLineEx(new System.Numerics.Vector2(b.Right - pad, b.Y + pad), new System.Numerics.Vector2(b.X + pad, b.Bottom - pad), 4, Color.DarkGray);
        }
    }

    private Fonts? _fonts;

    private void DrawBanner(int width, int height)
    {
        // A 700 pixel high window gives a 50 pixel strip; below 560 the minimum of 40 holds.
        int h = Math.Max(40, height / 14);
        Raylib.DrawRectangle(0, height - h, width, h, new Color(30, 30, 36, 235));
        DrawCentered("Ad banner", width / 2, height - h + (h - 18) / 2, 18, new Color(220, 220, 230, 255));
    }

    /// <summary>One line centred on <paramref name="centreX"/> with its top at <paramref name="y"/>.</summary>
    private void DrawCentered(string text, int centreX, int y, int size, Color colour)
    {
        // Both branches measure the text first, because drawing starts from the left edge: centre
        // minus half the width.
        if (_fonts is { } fonts)
        {
            float w = fonts.Measure(text, size).X;
            fonts.Draw(text, new System.Numerics.Vector2(centreX - w / 2, y), size, colour);
            return;
        }
        int width = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, centreX - width / 2, y, size, colour);
    }
}
