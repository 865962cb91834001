/*
 * Runs the game scene in the window through DesktopHost and judges it by object positions and by
 * counting coloured pixels in probed frames. Each test opens the prefs in its own folder and sets
 * the level before GameScene.Build, then steps the world once before it places or changes anything
 * in the room. The AfterFrame callbacks store what they measure in captured locals, and the
 * assertions read those after Run returns. Some callbacks also change the scene between two
 * probes, so they must measure first.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

/// <summary>The real game in the window, steered by pointer events as a finger would.</summary>
[Collection("Static")]
public sealed class GameWindowTests(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's saved
    /// prefs.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("quietfloors-window-");

    public void Dispose()
    {
        // The prefs were opened on this folder, so they are closed before it is deleted.
        PlayerPrefs.Close();
        Screen.Reset();
        _data.Delete(true);
    }

    /// <summary>
    /// Counts the pixels whose three channels each lie within the tolerance: for 255 and a
    /// tolerance of 8, that is 247 and up. The rectangle has Y up from the bottom, so each row is
    /// flipped for the image. Its edges are cut to whole pixels and the upper ones are left out.
    /// </summary>
    private static int CountNear(R.Image img, Rect pixels, (byte R, byte G, byte B) want, int tolerance)
    {
        int n = 0;
        for (int y = (int)pixels.yMin; y < (int)pixels.yMax; y++)
            for (int x = (int)pixels.xMin; x < (int)pixels.xMax; x++)
            {
                var c = GetImageColor(img, x, img.Height - 1 - y);
                if (Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance) n++;
            }
        return n;
    }

    [SkippableFact]
    public void Dragging_up_walks_the_player_forward_and_the_frame_shows_the_guard_cone_and_the_hud()
    {
        display.Require();
        PlayerPrefs.Open(_data.FullName);
        PlayerPrefs.SetInt("currentLevel", 1);
        var world = new World();
        var scene = GameScene.Build(world);
        world.Step(0.02f);

        // A guard off to the side, looking away from the player's path.
        var player = scene.Player.Transform;
        var guard = Resources.InstantiatePrefab("EditorLevel_2/Patrolman/Patrolman", scene.LevelParent);
        guard.Transform.Position = player.Position + new Vector3(-5f, -0.9f, 6f);
        guard.Transform.Rotation = MathUtil.Euler(0, -90, 0);

        var start = player.Position;
        var script = new HostScript();
        // Finger down low in the picture, then up by 150 pixels over a few frames, held, then lifted.
        var down = new Vector2(270, 250);
        script.Pointer.Add((3, new PointerEvent(PointerPhase.Down, down, 0)));
        // Frame 4 moves the finger to Y 280 and frame 8 to Y 400. The lift at frame 60 repeats
        // that last position, so it adds no movement of its own.
        for (int i = 1; i <= 5; i++) script.Pointer.Add((3 + i, new PointerEvent(PointerPhase.Move, down + new Vector2(0, 30 * i), 0)));
        script.Pointer.Add((60, new PointerEvent(PointerPhase.Up, down + new Vector2(0, 150), 0)));

        Vector3 during = default, lifted = default, after = default;
        RenderStats stats = default;
        int hudPixels = 0;
        string levelText = "";
        // Frame 50 falls while the finger is held. Frames 65 and 75 both follow the lift at 60, so
        // equal positions there mean the player has stopped, with five frames allowed for
        // settling.
        script.ProbeFrames.Add(50);
        script.ProbeFrames.Add(65);
        script.ProbeFrames.Add(75);
        script.AfterFrame = (frame, img, s) =>
        {
            if (frame == 50)
            {
                during = player.Position;
                stats = s;
                var label = world.FindAll<Text>().First(t => t.text.StartsWith("Floor"));
                levelText = label.text;
                var canvas = label.rectTransform!.Canvas!;
                var r = label.rectTransform.CanvasRect;
                // CanvasRect is in canvas units and scaleFactor turns it into pixels. At a scale
                // of 0.5, a label at X 40 and 200 wide covers pixels 20 to 120.
                var px = new Rect(r.x * canvas.scaleFactor, r.y * canvas.scaleFactor, r.width * canvas.scaleFactor, r.height * canvas.scaleFactor);
                hudPixels = CountNear(img, px, (255, 255, 255), 8);
            }
            else if (frame == 65) lifted = player.Position;
            else after = player.Position;
        };
        // Lies outside _data, so the picture survives Dispose and can be looked at after a
        // failure.
        var shot = Path.Combine(Path.GetTempPath(), "quietfloors-window-tests", "game.png");
        int code = DesktopHost.Run(world, new DesktopOptions { Frames = 80, Screenshot = shot }, script);

        Assert.Equal(0, code);
        // Screen up is the camera's forward on the floor: +Z, with hardly any sideways drift.
        Assert.True(during.Z - start.Z > 1f, $"player went from {start} to {during}");
        Assert.True(MathF.Abs(during.X - start.X) < 0.3f, $"player drifted sideways to {during}");
        // Lifting the finger stops the character.
        Assert.True(Vector3.Distance(after, lifted) < 0.01f, $"player still moving after the finger lifted: {lifted} -> {after}");
        Assert.Equal("Floor 1", levelText);
        Assert.True(hudPixels > 40, $"only {hudPixels} white pixels where \"Floor 1\" is drawn");
        Assert.True(stats.Procedural >= 1 && stats.Transparent >= 1, "no translucent vision cone was drawn");
    }

    [Fact]
    public void A_button_and_the_laser_it_drives_show_the_same_mark_and_a_fence_death_shows_its_sparks_and_word()
    {
        if (!display.Require()) return;
        PlayerPrefs.Open(_data.FullName);
        PlayerPrefs.SetInt("currentLevel", 1);
        var world = new World();
        var scene = GameScene.Build(world);
        world.Step(0.02f);
        var level = scene.LevelParent.Children.First(c => !c.IsDestroyed);
        var player = scene.Player.Transform;
        var button = Resources.InstantiatePrefab("EditorLevel_2/Button/RedButton", level);
        button.Transform.Position = player.Position + new Vector3(3f, -0.9f, 4f);
        // The laser below gets the same id, which pairs the two. The same gold is then looked for
        // over both.
        button.GetComponent<QuietFloors.Game.ControllButton>()!.id = 7;
        var laser = Resources.InstantiatePrefab("EditorLevel_2/RedShock/RedShock", level);
        laser.Transform.Position = player.Position + new Vector3(0f, -0.9f, 9f);
        laser.GetComponent<QuietFloors.Game.Laser>()!.id = 7;

        // The casts make this a tuple of bytes. Without them it would be a tuple of ints, which
        // CountNear does not accept.
        var gold = ((byte)255, (byte)214, (byte)10);
        int atButton = 0, atLaser = 0, atNothing = 0, sparks = 0, sparksBefore = 0;
        // Gives a box 60 by 90 pixels around a world point raised by up. A point that lands at
        // (270, 400) gives X 240 to 300 and Y 390 to 480, mostly above it.
        Rect Around(Vector3 world, float up)
        {
            var p = scene.Camera.WorldToScreenPoint(world + new Vector3(0, up, 0));
            return new Rect(p.X - 30, p.Y - 10, 60, 90);
        }
        var script = new HostScript();
        script.ProbeFrames.Add(5);
        script.ProbeFrames.Add(40);
        script.AfterFrame = (frame, img, _) =>
        {
            var near = Around(player.Position, 0);
            // Grows the box to 140 by 210 pixels, to take in sparks that fly out around the
            // player.
            var wide = new Rect(near.x - 40, near.y - 60, near.width + 80, near.height + 120);
            if (frame == 5)
            {
                atButton = CountNear(img, Around(button.Transform.Position, 0.3f), gold, 30);
                atLaser = CountNear(img, Around(laser.Transform.Position, 2.4f), gold, 30);
                // The button's spot mirrored to the player's other side, where nothing was placed.
                // It shows that the gold comes from the marks and not from the room.
                atNothing = CountNear(img, Around(player.Position + new Vector3(-3f, -0.9f, 4f), 0.3f), gold, 30);
                // The baseline is counted before the death is reported, so that spark-coloured
                // pixels already in the room are not taken for sparks.
                sparksBefore = CountNear(img, wide, (255, 240, 120), 25);
                QuietFloors.Game.LossCause.Report(QuietFloors.Game.LossCause.Grid, QuietFloors.Game.LossKind.Fence);
            }
            else sparks = CountNear(img, wide, (255, 240, 120), 25);
        };
        // The run must reach frame 40. If it ended sooner, sparks would stay 0 and the last
        // assertion would fail.
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 41 }, script));
        Assert.True(atButton > 40, $"only {atButton} mark pixels over the button");
        Assert.True(atLaser > 30, $"only {atLaser} mark pixels over the laser it drives");
        Assert.True(atNothing < 5, $"{atNothing} mark pixels where nothing is");
        Assert.True(sparks > sparksBefore + 40, $"the fence death shows {sparks} spark pixels ({sparksBefore} before)");
    }

    [Fact]
    public void An_exit_out_of_view_is_marked_at_the_edge_toward_it_and_the_mark_goes_when_it_comes_into_view()
    {
        if (!display.Require()) return;
        PlayerPrefs.Open(_data.FullName);
        PlayerPrefs.SetInt("currentLevel", 1);
        var world = new World();
        var scene = GameScene.Build(world);
        world.Step(0.02f);
        // Stretch floor 1 into a long room with its exit far up, and start play so the camera follows.
        var level = scene.LevelParent.Children.First(c => !c.IsDestroyed);
        var floor = level.Find("Floor")!.Transform;
        floor.LocalScale = new Vector3(floor.LocalScale.X, floor.LocalScale.Y, 46f);
        var exit = level.GetComponentsInChildren<QuietFloors.Game.EndGame>().First().Transform;
        exit.Position = new Vector3(0, exit.Position.Y, 21f);
        scene.Screens!.startUI.SetActive(false);

        var green = ((byte)52, (byte)210, (byte)110);
        int far = -1, near = -1;
        var script = new HostScript();
        script.ProbeFrames.Add(60);
        script.ProbeFrames.Add(140);
        script.AfterFrame = (frame, img, _) =>
        {
            // The band just under the top bar, where the arrow sits when the exit is ahead.
            float top = img.Height * (1 - QuietFloors.Game.CameraFraming.HudTop);
            int n = CountNear(img, new Rect(0, top - 90, img.Width, 90), green, 25);
            if (frame == 60)
            {
                far = n;
                // Now the player stands by the exit: the exit is in view, so no arrow.
                scene.Player.Transform.Position = new Vector3(0, scene.Player.Transform.Position.Y, 17f);
            }
            else near = n;
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 141 }, script));
        Assert.True(far > 150, $"only {far} arrow pixels under the top bar while the exit is out of view");
        // Measured against the first count, so a little green from the scene itself is allowed.
        // The division is whole: with far at 151, near may be 49 at most.
        Assert.True(near < far / 3, $"{near} green pixels under the top bar with the exit in view ({far} before)");
    }
}
