using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The trail offer in the real window: floor 1's room with a trail pickup on its straight way to the exit, walked
/// through by mouse; each of the offer's buttons pressed where it is drawn.
/// </summary>
[Collection("Static")]
public sealed class TrailOfferWindowTests(DisplayFixture display)
{
    /// <summary>Floor 1 as a level document, with a trail pickup half-way between the start and the exit.</summary>
    private static string TrailRoom()
    {
        Resources.Root = null;
        var model = LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/1"), "1");
        var start = model.startPointModel[0].position;
        var exit = model.endGameModel[0].position;
        var at = new VectorModel(start.x, exit.y, (start.z + exit.z) / 2);
        model.tryTrailingModel.Add(new TryTrailingModel(at, new VectorModel(), new VectorModel(1, 1, 1), [-1]));
        var path = Path.Combine(Path.GetTempPath(), $"quietfloors-trail-room-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, model.ToJson());
        return path;
    }

    /// <summary>Walks the room up to the exit through the pickup; the offer shows instead of the win screen.</summary>
    private static PlayerWindow WinThroughThePickup(DisplayFixture display)
    {
        var room = TrailRoom();
        PlayerWindow? game = null;
        try
        {
            game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(PlayedFlowTests.FastAds), "--level", "1", "--document", room);
            game.WaitForText("Floor 1");
            game.Drag(PlayedFlowTests.SteerAnchor, PlayedFlowTests.SteerAnchor - new Vector2(0, PlayerWindow.JoystickRadius), release: false);
            try { game.WaitForPanel("TrailUI", 20); }
            finally { game.Release(); }
            Assert.DoesNotContain("GameWin", game.Map().Panels);
            // The stored floor moves on when the win screen opens, after the offer is answered.
            Assert.Equal(1, game.PrefInt("currentLevel"));
        }
        catch
        {
            game?.Dispose();
            throw;
        }
        finally { File.Delete(room); } // read once, as the game starts
        return game;
    }

    [SkippableFact]
    public void No_thanks_goes_on_to_the_win_screen_with_the_players_own_trail_and_the_next_floor()
    {
        using var game = WinThroughThePickup(display);
        game.Screenshot("trail-offer.png");
        game.Click("TrailUI/Card/Continue");
        game.WaitForPanel("GameWin");
        game.WaitForPanelClosed("TrailUI");
        Assert.Equal(0, game.PrefInt("trailingIndex"));
        Assert.True(game.Pref("ownTrailingList") is null or "[0]", "a trail owned without its video");
        Assert.Equal(2, game.PrefInt("currentLevel"));
        game.WaitUntil(() => game.PrefInt("coin") == 60, "the floor's 60 coins");
        game.Click("GameWin/Card/Continue");
        game.WaitForText("Floor 2");
        Assert.Equal(2, game.PrefInt("currentLevel"));
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void Keep_it_plays_a_video_and_the_trail_found_becomes_the_players_own()
    {
        using var game = WinThroughThePickup(display);
        var ad = game.PressForVideo("TrailUI/Card/GetTrail/Video");
        Assert.Equal(1, ad.Type);
        var video = game.WaitUntil(() => game.Map().ShowingAd is { Completed: true, CloseCentre: not null } a ? a : null, "the video to play to the end", 10);
        game.Click(video.CloseCentre!.Value);
        game.WaitUntil(() => game.Map().ShowingAd is null, "the video to close");
        game.WaitForPanel("GameWin");
        Assert.DoesNotContain("TrailUI", game.Map().Panels);
        int trail = game.PrefInt("trailingIndex");
        Assert.InRange(trail, 1, 7);
        Assert.Equal($"[0,{trail}]", game.Pref("ownTrailingList")!.Replace(" ", "", StringComparison.Ordinal));
        Assert.Equal(2, game.PrefInt("currentLevel"));
        game.Click("GameWin/Card/Continue");
        game.WaitForText("Floor 2");
        Assert.Equal(0, game.Close());
    }
}
