using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// One sitting of the game in its window, played with the mouse and keys through the X server: floor 1 won,
/// won twice more from the level page (the third win followed by an interstitial, closed at its drawn close
/// button), floor 2 lost and retried, a rewarded video in the shop watched to the end and paid, the window closed.
/// </summary>
[Collection("Static")]
public sealed class PlayedFlowTests(DisplayFixture display)
{
    /// <summary>Short ads, so a sitting takes seconds.</summary>
    internal const string FastAds = """
        { "AdLoadSeconds": 0.1, "VideoSeconds": 2, "VideoCloseAfterSeconds": 0.5,
          "InterstitialSeconds": 2, "InterstitialCloseAfterSeconds": 0.5, "AttributionDelaySeconds": 0.1, "RemoteConfigDelaySeconds": 0.1 }
        """;

    /// <summary>Where the finger goes down to steer: low in the room, clear of every button.</summary>
    internal static readonly Vector2 SteerAnchor = new(540, 1450);

    /// <summary>Floor 1 is won by walking straight up to the exit.</summary>
    internal static void WinFloorOne(PlayerWindow game)
    {
        game.WaitForText("Floor 1");
        game.Key("r"); // the floor from its start, whatever ran behind the last screen
        // Held until the floor is won: a slow machine walks the same way, only later.
        game.Drag(SteerAnchor, SteerAnchor - new Vector2(0, PlayerWindow.JoystickRadius), release: false);
        try { game.WaitForPanel("GameWin", 20); }
        finally { game.Release(); }
        game.Screenshot("flow-floor1-walked.png");
    }

    [SkippableFact]
    public void A_new_player_wins_floors_gets_past_the_interstitial_loses_retries_and_is_paid_for_a_shop_video()
    {
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(FastAds), "--level", "1");

        for (int win = 1; win <= 3; win++)
        {
            if (win > 1)
            {
                // Back to floor 1 from the level page, which lists the floors reached so far.
                game.WaitForText("Floor 2");
                game.Key("Escape");
                game.Click("PauseUI/Card/Levels");
                game.WaitForPanel("LevelsUI");
                Assert.Equal(["1", "2"], game.Map().FindAll("LevelsUI/Card/Level*").Select(c => Caption(game, c)).ToArray());
                game.Click("LevelsUI/Card/Level1");
                game.WaitForPanelClosed("PauseUI");
            }
            WinFloorOne(game);
            game.WaitUntil(() => game.PrefInt("coin") == 60 * win, $"60 coins paid for win {win}");
            game.Click("GameWin/Card/Continue");
            if (win < 3) game.WaitForPanelClosed("GameWin");
        }

        // Every third chance between floors shows an interstitial; its close button appears after half a second.
        var ad = game.WaitUntil(() => game.Map().ShowingAd is { Type: 2, CloseCentre: not null } a ? a : null, "the interstitial's close button");
        var shot = game.Screenshot("flow-interstitial.png");
        var close = ad.CloseCentre!.Value;
        var (r, g, b) = shot.At(game.ToWindow(close + new Vector2(0, -ad.CloseSize!.Value.Y * 0.4f)));
        Assert.True(r > 200 && g > 200 && b > 200, $"no light close button drawn at {close}: {(r, g, b)}");
        game.Click(close);
        game.WaitUntil(() => game.Map().ShowingAd is null, "the interstitial to close");
        game.WaitForPanel("MainUI");

        // Floor 2 straight up walks into the guard's view.
        game.WaitForText("Floor 2");
        game.Key("r");
        game.KeyDown("w"); // straight into the guard's view, held until caught
        try { game.WaitForPanel("GameLose", 20); }
        finally { game.KeyUp("w"); }
        Assert.Equal(2, game.PrefInt("currentLevel"));
        game.Click("GameLose/Card/Retry");
        game.WaitForPanelClosed("GameLose");
        game.WaitForText("Floor 2");

        // The shop's video pays 500 once watched to the end.
        int before = game.PrefInt("coin");
        game.Click("MainUI/Shop");
        game.WaitForPanel("ShopUI");
        game.PressForVideo("PageOne/PlayVideo/Video");
        var video = game.WaitUntil(() => game.Map().ShowingAd is { Type: 1, Completed: true, CloseCentre: not null } a ? a : null, "the video to play to the end", 10);
        game.Click(video.CloseCentre!.Value);
        game.WaitUntil(() => game.Map().ShowingAd is null, "the video to close");
        game.WaitUntil(() => game.PrefInt("coin") == before + 500, "500 coins for the video", 5);

        Assert.Equal(0, game.Close());
        Assert.Contains("level_finish_general", game.Events());
        // A whole sitting prints no info lines (events, contacts, ad notifications) without --verbose.
        var infos = game.Stderr.Split('\n').Where(l => l.StartsWith("[info]", StringComparison.Ordinal)).ToList();
        Assert.True(infos.Count == 0, "info lines without --verbose:\n" + string.Join("\n", infos.Take(10)));
    }

    /// <summary>The caption drawn on a control (the text inside its rectangle).</summary>
    internal static string Caption(PlayerWindow game, UiMapView.Control c) =>
        game.Map().Texts.FirstOrDefault(t => t.Path.StartsWith(c.Path + "/", StringComparison.Ordinal))?.Text ?? "";
}
