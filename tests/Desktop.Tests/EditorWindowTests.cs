/*
 * Drives the level editor and the launcher end to end. The windowed test builds the editor scene,
 * lets an action inside the host's loop place the elements, then reads pixels from a probed frame
 * and checks the editor's state once the run has ended. The two headless tests go through
 * Launcher.Run and judge it by its exit code, the text it writes and the files it leaves. Each
 * test works in a temp folder with a fresh GUID in its name and deletes it in a finally block, so
 * a failed assertion leaves no folder behind.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that because they
/// change static state such as Screen and Resources.Root.
/// </summary>
[Collection("Static")]
public class EditorWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_editing_page_shows_the_room_with_the_placed_elements_over_the_floor()
    {
        display.Require();
        var dir = Path.Combine(Path.GetTempPath(), "qf-window-editor-" + Guid.NewGuid().ToString("N"));
        World? world = null;
        try
        {
            Screen.Reset();
            world = new World();
            var scene = EditorScene.Build(world, dir);
            float floorY = GameScene.FloorY;
            SceneObject? guard = null;
            var director = world.CreateObject("director").AddComponent<OnFrame>();
            // This runs during DesktopHost.Run, so guard is still null until then. The probe at
            // frame 12 comes later and sees the placed elements.
            director.actions[3] = () =>
            {
                scene.Editor.inputField!.text = "demo room";
                scene.Editor.ClickDetermineButton();
                guard = scene.Tools.Add(LevelElementKind.Patrolman);
                guard.Transform.Position = new Vector3(-6, floorY, 10);
                Vector3[] route = [new(-12, 0.9f, 10), new(-2, 0.9f, 10), new(-2, 0.9f, 18), new(-12, 0.9f, 18)];
                var points = guard.Find("paths")!.Children;
                // The height in route is replaced here, so only its X and Z count. The loop runs
                // over the guard's own path points, and a fifth one would run past the end of
                // route.
                for (int i = 0; i < points.Count; i++) points[i].Transform.Position = route[i] with { Y = floorY + 0.9f };
                scene.Tools.Add(LevelElementKind.RedShock).Transform.Position = new Vector3(0, floorY, 2);
                scene.Tools.Add(LevelElementKind.Button, "RedButton").Transform.Position = new Vector3(-8, floorY, -4);
                scene.Tools.Add(LevelElementKind.MechanismDoor).Transform.Position = new Vector3(6, floorY, -10);
                scene.Tools.Add(LevelElementKind.Key).Transform.Position = new Vector3(-4, floorY, -16);
                scene.Tools.Add(LevelElementKind.Fan).Transform.Position = new Vector3(8, floorY, -2);
                // Selecting the guard last makes it the selection whatever the earlier Add calls
                // selected. The checks on Selected, the inspector and the route markers rest on
                // this.
                scene.Tools.Select(guard);
            };

            (byte R, byte G, byte B)? emptyFloor = null, underFan = null;
            var script = new HostScript();
            script.ProbeFrames.Add(12);
            script.AfterFrame = (_, img, _) =>
            {
                var cam = Camera.main!;
                (byte, byte, byte) At(Vector3 world)
                {
                    var s = cam.WorldToScreenPoint(world);
                    // Screen points count Y up from the bottom and image rows count down from the
                    // top. In a picture 900 high, Y 0 is row 899.
                    var c = GetImageColor(img, (int)s.X, img.Height - 1 - (int)s.Y);
                    return (c.R, c.G, c.B);
                }
                // No element is placed within six units of this point, so it gives the bare floor
                // colour to compare with the fan's spot.
                emptyFloor = At(new Vector3(-10, floorY, -10));
                underFan = At(new Vector3(8, floorY, -2));
            };

            // The run has to outlast the probe at frame 12, or both colours stay null. With the
            // variable unset, Screenshot is null.
            var options = new DesktopOptions { Frames = 14, Screenshot = Environment.GetEnvironmentVariable("QF_EDITOR_SCREENSHOT") };
            Assert.Equal(0, DesktopHost.Run(world, options, script));

            Assert.True(scene.Editor.page_2!.ActiveSelf);
            Assert.Same(guard, scene.Tools.Selected);
            Assert.True(scene.Tools.inspector!.ActiveSelf);
            Assert.All(scene.Tools.routeMarkers, m => Assert.True(m.ActiveSelf));
            // The floor shows as the editor's floor colour; the fan covers it where it stands.
            var (r, g, b) = emptyFloor!.Value;
            Assert.True(Math.Abs(r - 196) < 12 && Math.Abs(g - 202) < 12 && Math.Abs(b - 214) < 12, $"floor is {emptyFloor}");
            Assert.NotEqual(emptyFloor, underFan);
        }
        finally
        {
            // ToArray takes a snapshot, so destroying a root cannot disturb the loop. The world is
            // null here if setting it up threw.
            foreach (var root in world?.Roots.ToArray() ?? []) root.DestroyImmediate();
            Screen.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_editor_option_opens_the_editor_scene_and_not_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qf-launch-editor-" + Guid.NewGuid().ToString("N"));
        // Another test may have left an instance behind, so the check below compares with this one
        // instead of expecting null.
        var before = GameManager.InstanceOrNull;
        try
        {
            var output = new StringWriter();
            var options = new DesktopOptions { Editor = true, Headless = true, Frames = 3, DataDir = dir };
            Assert.Equal(0, Launcher.Run(options, output, TextWriter.Null));
            Assert.Contains("level editor", output.ToString());
            Assert.Contains(Path.Combine(dir, EditorScene.FolderName), output.ToString());
            Assert.Same(before, GameManager.InstanceOrNull); // no game scene was built
            // The folder may exist as long as it holds no file at any depth. Testing Exists first
            // keeps EnumerateFiles from throwing on a missing folder.
            Assert.False(Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Any()); // no record, no outbox
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_document_plays_headless_with_a_script_and_says_won_or_lost()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qf-launch-document-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // Drops a root set by another test. The next line relies on Root then reading back as
            // a path, with Replays beside that folder.
            Resources.Root = null;
            var replayFile = Path.Combine(Path.GetDirectoryName(Resources.Root!)!, "Replays", "2.json");
            var model = LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/2"), "2");
            var won = Path.Combine(dir, "2.json");
            // Written before the exit is cleared, because the same model object is changed and
            // saved again below.
            File.WriteAllText(won, model.ToJson());
            // The same room without its exit cannot be won.
            model.endGameModel.Clear();
            var noExit = Path.Combine(dir, "no-exit.json");
            File.WriteAllText(noExit, model.ToJson());

            string Play(string document, out int code)
            {
                var output = new StringWriter();
                code = Launcher.Run(new DesktopOptions { Headless = true, Document = document, Replay = replayFile, DataDir = Path.Combine(dir, "data") },
                                    output, TextWriter.Null);
                return output.ToString();
            }
            Assert.StartsWith("won document 2.json in ", Play(won, out int wonCode));
            Assert.Equal(0, wonCode);
            // A loss and a document that fails to load both give exit code 1, so the text is what
            // tells them apart.
            Assert.StartsWith("lost document no-exit.json at ", Play(noExit, out int lostCode));
            Assert.Equal(1, lostCode);

            var error = new StringWriter();
            // Reuses the file for a document with a number where a list belongs. The reason must
            // arrive on the error writer.
            File.WriteAllText(noExit, "{\"startPointModel\": 3}");
            Assert.Equal(1, Launcher.Run(new DesktopOptions { Headless = true, Document = noExit, Replay = replayFile, DataDir = Path.Combine(dir, "data") },
                                         TextWriter.Null, error));
            Assert.Contains("startPointModel is not a list", error.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
