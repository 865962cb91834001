/*
 * Draws a showing ad over a test scene in the real window and checks by pixel that it hides the
 * game. The overlay is begun by the test and handed to the host through a static property, after
 * which the host's frames advance its time.
 */
using System.Numerics;
using QuietFloors.Desktop;
using static Raylib_cs.Raylib;

namespace QuietFloors.Desktop.Tests;

[Collection("Static")]
public sealed class AdOverlayWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_showing_ad_covers_the_game_in_the_window_and_counts_down()
    {
        display.Require();
        var scene = new TestScene();
        var overlay = new AdOverlay();
        int shown = 0;
        overlay.Begin(1, () => shown++, 6, 0.1, () => { }, _ => { }, () => { }); // the close button shows within the run
        (byte R, byte G, byte B) body = default, corner = default;
        var script = new HostScript();
        script.ProbeFrames.Add(9);
        script.AfterFrame = (_, img, _) =>
        {
            // The body is located from the image's own size, so the sample follows the layout if
            // the window size changes.
            var b = AdOverlay.AdBody(img.Width, img.Height);
            var c = GetImageColor(img, (int)(b.X + b.Width / 2), (int)(b.Y + b.Height * 0.15f)); // the probe image is top-down
            body = (c.R, c.G, c.B);
            // Three pixels in from the left and near the bottom edge, where the game would show if
            // the ad did not cover the whole window.
            var k = GetImageColor(img, 3, img.Height - 4);
            corner = (k.R, k.G, k.B);
        };

        // The property is static and outlives the run, so it is cleared in the finally block;
        // otherwise the next window test would be drawn under this ad.
        DesktopHost.AdOverlay = overlay;
        int code;
        var shot = Path.Combine(Path.GetTempPath(), "quietfloors-window-tests", "ad-overlay.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        try { code = DesktopHost.Run(scene.World, new DesktopOptions { Frames = 10, Screenshot = shot }, script); }
        finally { DesktopHost.AdOverlay = null; }

        Assert.Equal(0, code);
        Assert.Equal(1, shown);
        Assert.InRange(overlay.Elapsed, 0.15, 0.25); // ten fixed frames of 0.02 s
        Assert.Equal((46, 92, 160), body);
        Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 50, $"corner {corner} shows the game through the ad");
        Assert.True(overlay.Showing);
    }
}
