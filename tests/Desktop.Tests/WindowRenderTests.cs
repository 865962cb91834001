using System.Numerics;
using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using Color = QuietFloors.Engine.Color;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

[Collection("Static")]
public class WindowRenderTests(DisplayFixture display)
{
    private static string OutDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quietfloors-window-tests");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static (byte R, byte G, byte B, byte A) Pixel(R.Image img, Vector3 screen)
    {
        var c = GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return (c.R, c.G, c.B, c.A);
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, Color expected, int tolerance)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    /// <summary>Roughly the same hue: shading scales the channels, it does not change their order.</summary>
    private static bool SameHue((byte R, byte G, byte B, byte A) p, Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        var want = Vector3.Normalize(new Vector3(r, g, b) + Vector3.One);
        var got = Vector3.Normalize(new Vector3(p.R, p.G, p.B) + Vector3.One);
        return Vector3.Dot(want, got) > 0.985f;
    }

    [SkippableFact]
    public void What_the_camera_computes_is_where_the_picture_shows_it()
    {
        display.Require();
        var scene = new TestScene();
        var probes = new Dictionary<string, (byte, byte, byte, byte)>();
        RenderStats stats = default;
        int width = 0, height = 0;
        var script = new HostScript();
        script.ProbeFrames.Add(24);
        script.AfterFrame = (_, img, s) =>
        {
            stats = s;
            width = img.Height > 0 ? img.Width : 0;
            height = img.Height;
            var cam = scene.Camera;
            probes["player"] = Pixel(img, cam.WorldToScreenPoint(scene.Player.Transform.Position + new Vector3(0, 0.45f, -0.34f)));
            probes["marker"] = Pixel(img, cam.WorldToScreenPoint(new Vector3(3.5f, 1.0f, -2f)));
            probes["floor"] = Pixel(img, cam.WorldToScreenPoint(new Vector3(3f, 0, 4f)));
            // Inside the guard's fan (ahead of him, on the floor) the floor shows through a yellow tint.
            probes["cone"] = Pixel(img, cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 1.0f)));
            probes["corner"] = Pixel(img, new Vector3(2, img.Height - 3, 0));
        };
        var labels = new List<string>();
        script.Inspect = (_, renderer, _) => labels.AddRange(renderer.Labels.Select(l => l.Text));
        var shot = Path.Combine(OutDir(), "render.png");
        int code = DesktopHost.Run(scene.World, new DesktopOptions { Frames = 25, Screenshot = shot }, script);

        Assert.Equal(0, code);
        Assert.Equal((540, 960), (width, height));
        Assert.True(File.Exists(shot));
        Assert.True(SameHue(probes["player"], TestScene.PlayerColor), $"player pixel {probes["player"]}");
        Assert.True(SameHue(probes["marker"], TestScene.MarkerColor), $"+X marker pixel {probes["marker"]}");
        Assert.True(SameHue(probes["floor"], TestScene.FloorColor), $"floor pixel {probes["floor"]}");
        var cone = probes["cone"];
        Assert.False(SameHue(cone, TestScene.FloorColor), $"cone pixel {cone} looks like bare floor");
        Assert.True(cone.Item1 > cone.Item3, $"cone pixel {cone} is not tinted yellow");
        Assert.True(Near(probes["corner"], TestScene.BackgroundColor, 2), $"background pixel {probes["corner"]}");
        // Translucent draws must not punch holes in the picture's alpha.
        Assert.All(probes.Values, p => Assert.Equal(255, p.Item4));
        Assert.Equal(1, stats.Procedural);
        // The alarm, the sleeper's Z, the word effect and the head word of the key pickup.
        Assert.Contains("!", labels);
        Assert.Contains("Z", labels);
        Assert.Contains("Key +1", labels);
        Assert.Contains("+1 Key", labels);
    }
}

[Collection("Static")]
public class WindowPauseTests(DisplayFixture display)
{
    [SkippableFact]
    public void Esc_freezes_the_game_under_a_dimmed_cover_and_esc_again_goes_on()
    {
        display.Require();
        var scene = new TestScene();
        var times = new Dictionary<int, double>();
        var brightness = new Dictionary<int, double>();
        var script = new HostScript();
        script.EscapeFrames.Add(10);
        script.EscapeFrames.Add(20);
        foreach (int f in new[] { 9, 12, 19, 25 }) script.ProbeFrames.Add(f);
        script.AfterFrame = (frame, img, _) =>
        {
            times[frame] = scene.World.Time;
            double sum = 0;
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    sum += c.R + c.G + c.B;
                }
            brightness[frame] = sum;
        };
        Assert.Equal(0, DesktopHost.Run(scene.World, new DesktopOptions { Frames = 26 }, script));

        Assert.Equal(times[12], times[19]);          // paused: no game time passes
        Assert.True(times[25] > times[19]);          // and it goes on after the second Esc
        Assert.True(brightness[12] < brightness[9] * 0.75, "the paused picture is not dimmed");
        Assert.True(brightness[25] > brightness[12] * 1.2, "the cover stayed after resuming");
    }
}
