/*
 * Runs the real window for 80 frames with scripted taps and checks the reward panels and the saved
 * user data afterwards. Each test fills PlayerPrefs in a temporary folder, builds the scene,
 * queues taps in a HostScript and hands both to DesktopHost.Run. An OnFrame object acts inside the
 * run at fixed frames, to open a panel or to note something that is gone by the end. The frame
 * numbers therefore depend on each other and have to keep their order.
 */
using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;

namespace QuietFloors.Desktop.Tests;

/// <summary>The key reward boxes and the daily sign-in panel in the window, opened with taps as a finger would.</summary>
[Collection("Static")]
public sealed class RewardWindowTests(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// Turns canvas units into window pixels, a factor of 0.5: a widget centred at 400 on the
    /// canvas is tapped at 200.
    /// </summary>
    private const float Scale = 540f / 1080f;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("quietfloors-rewards-window-");

    public void Dispose()
    {
        // The preferences live in the temporary folder, so they are closed before it is deleted.
        PlayerPrefs.Close();
        Screen.Reset();
        _data.Delete(true);
    }

    private static Vector2 At(Component widget) => widget.GetComponent<RectTransform>()!.CanvasRect.center * Scale;

    /// <summary>
    /// Presses on the given frame and releases on the next, so the game sees a whole click; taps
    /// need at least two frames between their starts.
    /// </summary>
    private static void Tap(HostScript script, int frame, Component widget)
    {
        // The layout is fixed, so the spot is known before the panel opens; by the frame the panel has settled.
        script.Pointer.Add((frame, new PointerEvent(PointerPhase.Down, At(widget), 0)));
        script.Pointer.Add((frame + 1, new PointerEvent(PointerPhase.Up, At(widget), 0)));
    }

    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), "quietfloors-window-tests", name);

    [SkippableFact]
    public void Tapping_the_boxes_opens_the_best_skin_first_then_coins_and_no_thanks_goes_back_to_the_menu()
    {
        display.Require();
        PlayerPrefs.Open(_data.FullName);
        PlayerPrefs.SetInt("currentLevel", 3);
        // Three cards pay for exactly the three boxes tapped below, which is why the count ends at
        // 0. The values are set before the scene is built, so it starts from them.
        PlayerPrefs.SetInt("cardCount", 3);
        var world = new World();
        var scene = GameScene.Build(world);
        var ui = scene.Screens!;
        var director = world.CreateObject("director").AddComponent<OnFrame>();
        director.actions[3] = () => ui.UIManager.OpenKeyReward();
        bool noThanksShown = false;
        // Frame 65 lies between the last box at 60 and the tap on the button at 70. After the run
        // the panel is closed, so its visibility has to be noted here.
        director.actions[65] = () => noThanksShown = ui.KeyReward.noThanksButton!.ActiveInHierarchy;
        var script = new HostScript();
        Tap(script, 40, ui.keyRewardBoxes[0]);
        Tap(script, 50, ui.keyRewardBoxes[4]);
        Tap(script, 60, ui.keyRewardBoxes[8]);
        Tap(script, 70, ui.KeyReward.noThanksButton!.GetComponent<Button>()!);
        // The picture is taken between the second and third box, so it shows opened and closed
        // boxes together.
        script.ProbeFrames.Add(55);
        script.AfterFrame = (frame, img, _) => ExportImage(img, Shot("key-reward.png"));

        int code = DesktopHost.Run(world, new DesktopOptions { Frames = 80 }, script);

        Assert.Equal(0, code);
        Assert.Equal(0, UserData.CardCount);
        int skin = ui.KeyReward.skin;
        Assert.Contains(skin, KeyReward.KeyRewardSkins);
        Assert.True(ui.keyRewardBoxes[0].skinObj!.ActiveSelf);
        Assert.Equal(skin, UserData.SkinIndex);
        // The folder started without coins, so the balance must equal what boxes 4 and 8 show; box
        // 0 gave the skin instead.
        int coins = new[] { 4, 8 }.Sum(i => int.Parse(ui.keyRewardBoxes[i].coinText!.text));
        Assert.Equal(coins, UserData.Coin);
        Assert.All(ui.keyRewardBoxes.Where((_, i) => i is not (0 or 4 or 8)), b => Assert.True(b.treasureChest!.ActiveSelf));
        Assert.True(noThanksShown);
        Assert.False(ui.keyReward.ActiveSelf);
        Assert.True(ui.MainUI.ActiveSelf);
    }

    [SkippableFact]
    public void A_day_after_the_first_claim_the_daily_button_and_claim_pay_day_two()
    {
        display.Require();
        PlayerPrefs.Open(_data.FullName);
        PlayerPrefs.SetInt("currentLevel", 3);
        PlayerPrefs.SetString("unLocksignRewardList", "[0,1]");
        // Twenty-five hours is just over a day, so the next reward is due. Format and culture are
        // fixed, so the text does not depend on the machine's regional settings.
        PlayerPrefs.SetString("lastTime", DateTime.Now.AddHours(-25).ToString(SignReward.LastTimeFormat, CultureInfo.InvariantCulture));
        var world = new World();
        var scene = GameScene.Build(world);
        var ui = scene.Screens!;
        var script = new HostScript();
        bool hintBefore = false;
        // Noted at frame 5, before the panel is opened at 10, because claiming the reward turns
        // the hint off.
        world.CreateObject("director").AddComponent<OnFrame>().actions[5] = () => hintBefore = ui.UIManager.signTips!.ActiveSelf;
        Tap(script, 10, ui.signButton);
        Tap(script, 50, ui.signRewards[1].rewardObj!.GetComponent<Button>()!);
        script.ProbeFrames.Add(45);
        script.AfterFrame = (frame, img, _) => ExportImage(img, Shot("daily-reward.png"));

        int code = DesktopHost.Run(world, new DesktopOptions { Frames = 80 }, script);

        Assert.Equal(0, code);
        Assert.True(hintBefore);
        Assert.True(ui.signUI.ActiveSelf);
        Assert.Equal(150, UserData.Coin);
        // Claiming index 1, the second day, adds 2 to the list, but that entry still shows as
        // waiting and not as claimed.
        Assert.Equal([0, 1, 2], UserData.UnLocksignRewardList);
        Assert.True(ui.signRewards[0].tick!.ActiveSelf);
        Assert.True(ui.signRewards[1].tick!.ActiveSelf);
        Assert.True(ui.signRewards[2].waitUnlockObj!.ActiveSelf);
        Assert.False(ui.UIManager.signTips!.ActiveSelf);
    }
}
