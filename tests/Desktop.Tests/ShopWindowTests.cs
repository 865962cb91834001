/*
 * Drives the shop and the two offer screens with scripted taps, then checks saved data, screen
 * states and single pixels of the drawn frames. Each test builds a world on its own prefs folder,
 * queues taps and probe frames, runs the host once and asserts afterwards. Frame numbers are the
 * only link between taps, callbacks and probes, so moving one means checking its neighbours. The
 * second test also uses the frame-keyed component defined beside the other screen test.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The shop and the two offers in the window, tapped through it. Set QF_SCREENSHOTS to a folder to keep
/// a picture of each screen.
/// </summary>
[Collection("Static")]
public sealed class ShopWindowTests(DisplayFixture display) : IDisposable
{
    private const float Scale = 540f / 1080f;
    /// <summary>
    /// The test framework creates a new instance for each test, so saved coins and skins do not
    /// carry over from one to the next.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("quietfloors-shop-window-");

    /// <summary>
    /// Closes the prefs before deleting the folder they were opened in. It also runs when a test
    /// stops before Build, so nothing here may depend on the world existing.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.Close();
        Screen.Reset();
        _data.Delete(true);
    }

    private static Vector2 At(Component widget) => widget.GetComponent<RectTransform>()!.CanvasRect.center * Scale;

    private static (byte R, byte G, byte B) PixelAt(R.Image img, Vector2 screen)
    {
        // Widget positions count up from the bottom while image rows count down from the top, so
        // the row is flipped: y = 0 reads row Height - 1.
        var c = GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// A tap takes two frames, down on the given one and up on the next. A probe or note that
    /// should see its effect must come later than frame + 1.
    /// </summary>
    private static void Tap(HostScript script, int frame, Vector2 at)
    {
        script.Pointer.Add((frame, new PointerEvent(PointerPhase.Down, at, 0)));
        script.Pointer.Add((frame + 1, new PointerEvent(PointerPhase.Up, at, 0)));
    }

    private static void Keep(R.Image img, string name)
    {
        // An unset or empty variable means no picture is written; otherwise a picture of the same
        // name from an earlier run is replaced.
        if (Environment.GetEnvironmentVariable("QF_SCREENSHOTS") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        ExportImage(img, Path.Combine(dir, name));
    }

    /// <summary>
    /// The prefs must be open before the scene is built on them. Callers change coins and owned
    /// items afterwards, before the run, so the tests rely on those being read once the game is
    /// running.
    /// </summary>
    private (World world, GameSceneObjects scene, GameUi ui) Build()
    {
        PlayerPrefs.Open(_data.FullName);
        PlayerPrefs.SetInt("currentLevel", 3);
        var world = new World();
        var scene = GameScene.Build(world);
        return (world, scene, scene.Screens!);
    }

    [SkippableFact]
    public void In_the_window_the_shop_sells_a_skin_shows_locks_and_switches_to_the_trail_page()
    {
        display.Require();
        var (world, _, ui) = Build();
        try
        {
            PlayerPrefs.SetInt("coin", 2000);
            PlayerPrefs.SetString("ownSkinList", "[0,3,18]");
            PlayerPrefs.SetString("ownTrailingList", "[0,2]");
            PlayerPrefs.SetInt("trailingIndex", 2);
            var skin = (int n) => ui.skinItems.Single(i => i.skinIndex == n);
            var trail = (int n) => ui.trailItems.Single(i => i.trailIndex == n);
            var script = new HostScript();
            // The order is: open the shop, buy a skin, select skin 3, switch to the trail page,
            // select trail 0. Probe 40 falls between the skin choice and the page switch, probe 55
            // between the switch and the trail choice.
            Tap(script, 3, At(ui.shopButton));
            Tap(script, 20, At(ui.SkinPages.unLockSkinButton!));
            Tap(script, 30, At(skin(3)));
            Tap(script, 45, At(ui.shopTabs[3]));
            Tap(script, 60, At(trail(0)));

            var pixels = new Dictionary<string, (byte R, byte G, byte B)>();
            int lockedSkin = -1;
            script.ProbeFrames.Add(40);
            script.ProbeFrames.Add(55);
            // The else branch takes whatever is not frame 40 to be the trail page, so a further
            // probe frame would need a branch of its own.
            script.AfterFrame = (frame, img, _) =>
            {
                if (frame == 40)
                {
                    // Looked up only now, because the purchase on frame 20 has already unlocked
                    // one more skin and the test does not fix which.
                    lockedSkin = ui.skinItems.First(i => i.skinIndex <= 8 && !i.isUnLock).skinIndex;
                    pixels["locked skin"] = PixelAt(img, At(skin(lockedSkin)) + new Vector2(-35, -35)); // beside the lock icon
                    pixels["buy"] = PixelAt(img, At(ui.SkinPages.unLockSkinButton!) + new Vector2(60, 0));
                    Keep(img, "ui-shop.png");
                }
                else
                {
                    pixels["locked trail"] = PixelAt(img, At(trail(5)) + new Vector2(-30, -30));
                    pixels["owned trail"] = PixelAt(img, At(trail(2)) + new Vector2(-25, 25)); // top left of the picture, off its stripes
                    Keep(img, "ui-shop-trails.png");
                }
            };

            int code = DesktopHost.Run(world, new DesktopOptions { Frames = 70 }, script);

            Assert.Equal(0, code);
            // One purchase takes 500 of the 2000 coins and lengthens the owned list from three
            // skins to four.
            Assert.Equal(1500, UserData.Coin);
            Assert.Equal(1, UserData.ShopUnLockSkinCount);
            Assert.Equal(4, UserData.ownCoinSkinList.Count);
            Assert.Equal(3, UserData.SkinIndex);
            Assert.Equal(0, UserData.TrailingIndex);
            Assert.Equal((70, 76, 92), pixels["locked skin"]);
            Assert.Equal((70, 76, 92), pixels["locked trail"]);
            Assert.Equal((43, 47, 58), pixels["owned trail"]); // the trail picture's own background
            // Checked as a range rather than one exact colour: strong red, middling green and
            // little blue.
            var (r, g, b) = pixels["buy"];
            Assert.True(r > 200 && g is > 120 and < 200 && b < 90, $"buy button pixel {pixels["buy"]} is not orange");
        }
        finally
        {
            foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
        }
    }

    [SkippableFact]
    public void In_the_window_the_lucky_skin_offer_can_be_declined_and_the_trail_offer_goes_on_to_the_win_screen_without_the_tried_trail()
    {
        display.Require();
        var (world, scene, ui) = Build();
        try
        {
            // 450 is less than the 500 a skin costs in the shop test, and the probe on frame 40
            // expects the buy button to be covered.
            PlayerPrefs.SetInt("coin", 450);
            var seen = new List<string>();
            void Note(string when) => seen.Add($"{when}: lucky={ui.luckSkin.ActiveSelf} trail={ui.TrailUI.ActiveSelf} win={ui.gameWin.ActiveSelf} menu={ui.MainUI.ActiveSelf}");
            var director = world.CreateObject("director").AddComponent<OnFrame>();
            director.actions[3] = () => ui.UIManager.OpenLuckSkin();
            director.actions[60] = () => Note("declined");
            // The tried trail hangs under this object, so its child count tells whether one is
            // being worn: 1 while trying, 0 after continuing.
            var trails = scene.Player.GetComponentInChildren<PlayerController>()!.trailingParent!.SceneObject;
            director.actions[65] = () =>
            {
                // What the trail pickup does: the character tries trail 3 for the rest of the level.
                scene.Player.GetComponentInChildren<PlayerController>()!.ChangeTrailing(3);
                scene.Manager.getTrailing = true;
                scene.Manager.trailingIndex = 3;
                scene.Manager.isSuccess = true;
                scene.Manager.GameWin();
            };
            director.actions[70] = () => Note($"trying {trails.Children.Count}");
            director.actions[120] = () => Note($"continued {trails.Children.Count}");
            var script = new HostScript();
            // Declines the offer on frames 50 and 51, after the probe on 40 and before the note on
            // 60.
            Tap(script, 50, At(ui.luckSkin.FindDeep("LostIt")!.GetComponent<Button>()!));
            Tap(script, 110, At(ui.TrailOffer.continueButton!));

            var pixels = new Dictionary<string, (byte R, byte G, byte B)>();
            // Frame 40 shows the skin offer before it is declined; frame 100 shows the trail
            // offer, between the win on 65 and the tap on 110.
            script.ProbeFrames.Add(40);
            script.ProbeFrames.Add(100);
            script.AfterFrame = (frame, img, _) =>
            {
                if (frame == 40)
                {
                    pixels["cannot buy"] = PixelAt(img, At(ui.LuckySkin.BuyItBuuton!) + new Vector2(-130, 20));
                    Keep(img, "ui-lucky-skin.png");
                }
                else Keep(img, "ui-trail-offer.png");
            };

            int code = DesktopHost.Run(world, new DesktopOptions { Frames = 125 }, script);

            Assert.Equal(0, code);
            Assert.Equal(
            [
                "declined: lucky=False trail=False win=False menu=True",
                "trying 1: lucky=False trail=True win=False menu=True", // the offer lies over the menu
                "continued 0: lucky=False trail=False win=True menu=False",
            ], seen);
            // Trying the trail must leave no trace in the saved data: trail 0 is still selected
            // and is the only one owned.
            Assert.Equal(0, UserData.TrailingIndex);
            Assert.Equal([0], UserData.ownTrailingList);
            var c = pixels["cannot buy"];
            Assert.True(c.R < 200 && c.B > 60, $"buy button pixel {c} is not under the grey not-enough-coins cover");
        }
        finally
        {
            foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
        }
    }
}
