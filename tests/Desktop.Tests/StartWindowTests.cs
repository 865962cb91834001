/*
 * Runs the window host for 345 frames from the splash scene and notes, at three probed frames, the
 * active scene's name and what the picture shows there. The notes are compared as one list after
 * the run, so a scene that comes late, stays too long or looks wrong fails in the same place. The
 * finally block destroys the world's objects and resets the static player record, frame rate and
 * screen for later tests.
 */
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

/// <summary>The splash and the loading screen in the window, then the game. Set QF_SCREENSHOTS to keep pictures.</summary>
[Collection("Static")]
public sealed class StartWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_window_shows_the_splash_then_the_filling_bar_then_the_game()
    {
        display.Require();
        var dir = Directory.CreateTempSubdirectory("qf-window-start-");
        PlayerPrefs.Open(dir.FullName);
        var world = new World();
        try
        {
            var scenes = SceneManager.Of(world);
            StartScenes.Register(scenes);
            scenes.Open(StartScenes.SplashScene);
            var seen = new List<string>();
            var script = new HostScript();
            script.ProbeFrames.UnionWith([50, 250, 340]);
            script.AfterFrame = (frame, img, _) =>
            {
                // Top row first; the window is 540 x 960 for the 1080 x 1920 design.
                bool Green(int x, int y) => GetImageColor(img, x, y) is { G: > 150, R: < 120 };
                // The two bar points share row 595, so a green start with an end that is not green
                // means a bar partly filled.
                string look = frame switch
                {
                    50 => GetImageColor(img, 270, 420) is { R: > 30 } c && c.B > 50 ? "picture" : "no picture",
                    250 => $"bar start {Green(100, 595)} end {Green(440, 595)}",
                    _ => "",
                };
                seen.Add($"{frame} {scenes.Active!.name} {look}".TrimEnd());
                // The limit of 300 leaves out the probe at 340, so only the splash and the loading
                // picture are kept.
                if (Environment.GetEnvironmentVariable("QF_SCREENSHOTS") is { Length: > 0 } keep && frame < 300)
                {
                    Directory.CreateDirectory(keep);
                    ExportImage(img, Path.Combine(keep, frame == 50 ? "boot-splash.png" : "boot-loading.png"));
                }
            };

            Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 345 }, script));

            Assert.Equal(["50 Launch picture", "250 Loading bar start True end False", "340 Game"], seen);
            Assert.NotNull(GameManager.Instance);
        }
        finally
        {
            // Copied first, because destroying a root changes the collection being walked.
            foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
            PlayerPrefs.Close();
            Application.TargetFrameRate = -1;
            Screen.Reset();
            dir.Delete(recursive: true);
        }
    }
}
