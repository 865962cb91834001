/*
 * Drives the real window through xdotool and checks that a held mouse button keeps control of the
 * joystick while a steering key is pressed and released. The test builds a level 1 scene and runs
 * the desktop host for 40 frames; a per-frame callback first records the joystick's Dic and then
 * sends the next input. The assertions run after the host has returned and compare the recorded
 * frames with one another. Preferences and screen state are static, so Dispose closes the one and
 * resets the other.
 */
using System.Diagnostics;
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>The joystick in the real window, pressed and steered through the X server as a player's mouse and keys are.</summary>
[Collection("Static")]
public sealed class JoystickWindowTests(DisplayFixture display) : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("quietfloors-joystick-");

    public void Dispose()
    {
        // The preferences were opened in the temporary directory, so they are closed before it is
        // deleted.
        PlayerPrefs.Close();
        Screen.Reset();
        _data.Delete(true);
    }

    /// <summary>
    /// Waits for xdotool to exit, so the callback does not return before the tool is done. One
    /// still running after 5 seconds also fails the test, because ExitCode throws for a live
    /// process.
    /// </summary>
    private static void XDo(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true })
            ?? throw new InvalidOperationException("xdotool did not start");
        p.WaitForExit(5000);
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
    }

    private static string WindowId()
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", "search --name ^QuietFloors$") { RedirectStandardOutput = true })!;
        // Several windows may match, one id per line; the last is taken, and no match gives an
        // empty id that fails below.
        string id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        p.WaitForExit(5000);
        Assert.False(id == "", "no QuietFloors window found");
        return id;
    }

    [SkippableFact]
    public void Steering_keys_pressed_and_released_while_the_mouse_steers_leave_the_mouse_in_charge()
    {
        display.Require();
        PlayerPrefs.Open(_data.FullName);
        PlayerPrefs.SetInt("currentLevel", 1);
        var world = new World();
        var scene = GameScene.Build(world);
        world.Step(0.02f);
        var move = scene.Player.GetComponent<EasyControllMove>()!;

        var script = new HostScript();
        string window = "";
        var seen = new Dictionary<int, Vector2>();
        foreach (int f in new[] { 3, 6, 10, 14, 20, 26, 32, 38 }) script.ProbeFrames.Add(f);
        // Each step's input goes to the X server after frame N is drawn; the window reads it on the next frame.
        script.AfterFrame = (frame, _, _) =>
        {
            // Recorded before this frame's input is sent: seen[14] shows the drag made at frame
            // 10, not yet the key pressed at 14.
            seen[frame] = move.Dic;
            switch (frame)
            {
                case 3:
                    window = WindowId();
                    XDo($"mousemove --window {window} 270 700 mousedown 1");
                    break;
                case 6: XDo($"mousemove --window {window} 330 700"); break;
                case 10: XDo($"mousemove --window {window} 390 700"); break;
                case 14: XDo("keydown Up"); break;
                case 20: XDo("keyup Up"); break;
                case 26: XDo("mouseup 1"); break;
            }
        };
        int code = DesktopHost.Run(world, new DesktopOptions { Frames = 40 }, script);

        Assert.Equal(0, code);
        // The drag runs from x 270 to 390 at one height, and this shows in Dic.Y while Dic.X stays
        // near zero.
        Assert.True(seen[14].Y > 0.3f && MathF.Abs(seen[14].X) < 0.05f, $"the mouse drag to the right gave Dic {seen[14]}");
        // Keys held and then released: the ring stays with the mouse, which still steers to the right.
        Assert.True(Vector2.Distance(seen[14], seen[20]) < 0.02f, $"holding Up changed Dic from {seen[14]} to {seen[20]}");
        Assert.True(Vector2.Distance(seen[14], seen[26]) < 0.02f, $"releasing Up changed Dic from {seen[14]} to {seen[26]}");
        // The button went up at frame 26, so by frame 32 the joystick must be back at rest.
        Assert.Equal(Vector2.Zero, seen[32]);
    }
}
