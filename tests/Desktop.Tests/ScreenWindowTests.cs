/*
 * Plays a loss, a retry and a win through the real window and checks which screens are up after
 * each step. A component in the world runs callbacks on chosen frames while a host script feeds
 * pointer taps on others; both are filled in before the one run starts. Notes taken between the
 * steps are compared in order at the end, along with the saved level and coins.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>Runs a callback on a given frame of the game (what a hazard or the exit would do then).</summary>
internal sealed class OnFrame : Component
{
    public readonly Dictionary<int, Action> actions = new();
    private int _frame;

    protected override void Update()
    {
        // Counted up before the lookup, so the first update is frame 1 and an action stored under
        // 0 would not run.
        _frame++;
        if (actions.TryGetValue(_frame, out var a)) a();
    }
}

/// <summary>
/// Sharing a collection keeps these tests from running beside its other tests, which matters
/// because the player prefs are process-wide.
/// </summary>
[Collection("Static")]
public class ScreenWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void In_the_window_a_loss_opens_the_lose_screen_retry_returns_to_play_and_a_win_continues_to_the_menu()
    {
        display.Require();
        var dir = Path.Combine(Path.GetTempPath(), "qf-window-screens-" + Guid.NewGuid().ToString("N"));
        PlayerPrefs.Open(dir);
        World? world = null;
        try
        {
            PlayerPrefs.SetInt("currentLevel", 1);
            world = new World();
            var scene = GameScene.Build(world);
            var ui = scene.Screens!;
            const float scale = 540f / 1080f;
            // Canvas units are halved, so a centre at (540, 960) is tapped at (270, 480). The
            // position is read while the script is built; a later move of the widget is not
            // followed.
            Vector2 At(Component widget) => widget.GetComponent<RectTransform>()!.CanvasRect.center * scale;

            var seen = new List<string>();
            void Note(string when) => seen.Add($"{when}: lose={ui.gameLose.ActiveSelf} win={ui.gameWin.ActiveSelf} menu={ui.MainUI.ActiveSelf}");
            var script = new HostScript();
            var director = world.CreateObject("director").AddComponent<OnFrame>();
            // Called directly, as a vision cone does: other tests' scenes may still listen on the process-wide bus.
            director.actions[5] = () => ui.UIManager.OpenGameLose();
            // From frame 5 to frame 95 is 90 frames of 0.02 s, hence 1.8 s.
            director.actions[95] = () => Note("after 1.8 s");
            // Frames 100/101: tap retry (the lose card's entry animation has settled by then).
            director.actions[105] = () =>
            {
                Note("after retry");
                scene.Manager.isSuccess = true;
                scene.Manager.GameWin();
            };
            director.actions[140] = () => Note("won");
            director.actions[160] = () => Note("after continue");
            script.Pointer.Add((100, new PointerEvent(PointerPhase.Down, At(ui.retryButton), 0)));
            script.Pointer.Add((101, new PointerEvent(PointerPhase.Up, At(ui.retryButton), 0)));
            script.Pointer.Add((150, new PointerEvent(PointerPhase.Down, At(ui.continueButton), 0)));
            script.Pointer.Add((151, new PointerEvent(PointerPhase.Up, At(ui.continueButton), 0)));

            int code = DesktopHost.Run(world, new DesktopOptions { Frames = 165 }, script);

            Assert.Equal(0, code);
            Assert.Equal(
            [
                "after 1.8 s: lose=True win=False menu=False",
                "after retry: lose=False win=False menu=True",
                "won: lose=False win=True menu=False",
                "after continue: lose=False win=False menu=True",
            ], seen);
            Assert.Equal(2, UserData.CurrentLevel);
            Assert.Equal(60, UserData.Coin);
        }
        finally
        {
            // The world is still null if the set-up failed before creating it. The roots are
            // copied so that destroying them cannot disturb the walk, and the prefs are closed
            // before their folder is deleted.
            foreach (var root in world?.Roots.ToArray() ?? []) root.DestroyImmediate();
            PlayerPrefs.Close();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
