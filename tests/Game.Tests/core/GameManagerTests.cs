/*
 * Drives GameManager through a whole TestGame: loading levels, stepping between them, winning,
 * card indicators, interstitials and the saved progress in UserData. Most tests start a game, call
 * the manager or broadcast an event, and then compare the scene with the stored level, since the
 * two may differ on purpose. The failure tests swap the shipped resources for a temporary folder
 * with chosen gaps. The final test reads the preferences file through its own SQLite connection,
 * to see what would survive if the process stopped in the middle of a win.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Core;

[Collection("Static")]
public sealed class GameManagerTests
{
    /// <summary>
    /// There are 210 templates and counting starts at one, so the results fit (level - 1) % 210 +
    /// 1: 211 gives 1 and 420 gives 210. A bare level % 210 would give 0 for 210.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1")]
    [InlineData(210, "Level210")]
    [InlineData(211, "Level1")]
    [InlineData(420, "Level210")]
    public void Level_numbers_wrap_onto_the_templates(int level, string templateRoot)
    {
        using var game = new TestGame(startLevel: level);
        Assert.Equal(templateRoot, game.Level!.Name);
        // Only the template wraps; the stored level keeps its full number.
        Assert.Equal(level, UserData.CurrentLevel);
    }

    [Fact]
    public void A_fresh_install_starts_on_level_one_at_the_origin_in_the_walking_state()
    {
        using var game = new TestGame();
        Assert.Equal(1, UserData.CurrentLevel);
        Assert.Equal("Level1", game.Level!.Name);
        var origin = game.Level.Find("Origin")!.Transform.Position;
        var p = game.Player.Transform.Position;
        Assert.Equal(origin.X, p.X, 3);
        // The height is a fixed start height, while x and z come from the level's Origin object.
        Assert.Equal(2.411f, p.Y, 3);
        Assert.Equal(origin.Z, p.Z, 3);
        Assert.Equal(PlayerState.move, game.Player.GetComponent<EasyControllMove>()!.PlayerState);
        Assert.True(game.Manager.startUI is null || game.Manager.startUI.ActiveSelf);
    }

    [Fact]
    public void Loading_replaces_the_previous_level_and_clears_the_per_level_flags()
    {
        using var game = new TestGame();
        var first = game.Level!;
        // Everything is set away from its cleared value first, so the checks below fail for any
        // flag the load forgets.
        game.Manager.isFailed = game.Manager.isSuccess = game.Manager.isGetCard = game.Manager.getTrailing = true;
        game.Manager.trailingIndex = 4;
        game.Manager.LoadingLevel(2);
        Assert.True(first.IsDestroyed);
        // No frame is stepped after the load, so the old level must leave the parent during the
        // call itself.
        Assert.Single(game.Scene.LevelParent.Children);
        Assert.Equal("Level2", game.Level!.Name);
        Assert.False(game.Manager.isFailed || game.Manager.isSuccess || game.Manager.isGetCard || game.Manager.getTrailing);
        Assert.Equal(-1, game.Manager.trailingIndex);
        Assert.Equal(1, UserData.CurrentLevel); // loading never moves the stored level
    }

    [Fact]
    public void Next_last_and_reset_step_the_stored_level_and_last_stops_at_one()
    {
        using var game = new TestGame();
        int coinBroadcasts = 0;
        CallBack count = () => coinBroadcasts++;
        EventCenter.AddListener(EventTypeEnum.UpdateCoin, count);

        // The stored level goes 1, 1, 2, 2, 1 over the first four calls. PassLevel then builds
        // level 2 but leaves the stored level at 1.
        game.Manager.LastLevel();
        Assert.Equal(1, UserData.CurrentLevel);
        Assert.Equal("Level1", game.Level!.Name);
        game.Manager.NextLevel();
        Assert.Equal(2, UserData.CurrentLevel);
        Assert.Equal("Level2", game.Level!.Name);
        game.Manager.ResetLevel();
        Assert.Equal(2, UserData.CurrentLevel);
        game.Manager.LastLevel();
        game.Manager.PassLevel();
        Assert.Equal("Level2", game.Level!.Name);
        Assert.Equal(1, UserData.CurrentLevel); // the caller advances it afterwards
        // The five calls together announce the coins three times.
        Assert.Equal(3, coinBroadcasts);
        EventCenter.RemoveListener(EventTypeEnum.UpdateCoin, count);
    }

    [Fact]
    public void A_level_rebuilt_before_its_first_frame_tears_down_cleanly()
    {
        using var game = new TestGame();
        // Level 2 holds a guard; building it twice in one frame destroys a guard that never started.
        game.Manager.LoadingLevel(2);
        // No Step lies between the two loads, so the first guard is torn down before its Start
        // could run. Teardown must not rely on anything Start sets up.
        game.Manager.LoadingLevel(2);
        game.Step(3);
        Assert.Single(game.Scene.LevelParent.Children);
        Assert.NotEmpty(game.Level!.GetComponentsInChildren<PatrolmanController>());
    }

    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    public void Card_indicators_show_the_first_count(int count, bool[] shown)
    {
        using var game = new TestGame();
        var cards = Enumerable.Range(0, 3).Select(i => game.World.CreateObject("card" + i)).ToList();
        game.Manager.cardList = cards;
        // The third card is switched on beforehand, so counts 0 and 2 also prove that cards past
        // the count are hidden, not just left alone.
        cards[2].SetActive(true);
        game.Manager.SetCardShowCount(count);
        Assert.Equal(shown, cards.Select(c => c.ActiveSelf).ToArray());
    }

    [Fact]
    public void A_won_level_counts_a_picked_card_and_clears_on_the_next_load()
    {
        using var game = new TestGame();
        game.Manager.isGetCard = true;
        EventCenter.Broadcast(EventTypeEnum.GameWin);
        Assert.Equal(1, UserData.CardCount);
        // With the flag down, the second win must leave the count at 1.
        game.Manager.isGetCard = false;
        // The win screen builds the next level behind it; win again from level 1 so that one exists.
        UserData.CurrentLevel = 1;
        EventCenter.Broadcast(EventTypeEnum.GameWin);
        Assert.Equal(1, UserData.CardCount);
    }

    [Fact]
    public void Interstitial_not_ready_or_not_wanted_calls_back_at_once_and_clears_the_reward_flag()
    {
        using var game = new TestGame();
        var m = game.Manager;
        int calls = 0;
        m.isPlayInsertVidoe = true;
        m.isCurentLevelShowReward = true;
        m.ShowInsertVideo(() => calls++);
        // Checked without stepping a frame, so the callback has to run before ShowInsertVideo
        // returns; otherwise the player would wait on an advert that is not there.
        Assert.Equal(1, calls);
        Assert.False(m.isCurentLevelShowReward);
        // Later calls still answer at once while no interstitial is ready.
        for (int i = 0; i < 4; i++) m.ShowInsertVideo(() => calls++);
        Assert.Equal(5, calls);
    }

    /// <summary>
    /// Builds a small resources folder in which level 1 loads and level 3 has no colour. The write
    /// callback runs last and adds the templates a test needs. The caller owns the folder and must
    /// delete it.
    /// </summary>
    private static string FixtureRoot(Action<string> write)
    {
        var root = Path.Combine(Path.GetTempPath(), "qf-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "LevelPrefab"));
        Directory.CreateDirectory(Path.Combine(root, "Config"));
        var table = string.Join(",", Enumerable.Range(1, 210).Where(i => i != 3).Select(i => $"\"{i}\":\"#336699\""));
        File.WriteAllText(Path.Combine(root, "Config/BackGroundColor.json"), "{" + table + "}");
        File.WriteAllText(Path.Combine(root, "LevelPrefab/1.json"), """{"children":[{"name":"Origin","transform":{"position":[1,0,2]}}]}""");
        // Every load dresses the player in the worn skin (0 on a fresh record), so the folder carries it.
        foreach (var file in new[] { "Skin/Material/0/0.json", "Skin/Material/0/1.json", "Skin/Mesh/0.json", "Player/player.json" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.Copy(Path.Combine(ShippedResources(), file), Path.Combine(root, file));
        }
        write(root);
        return root;
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and takes the first
    /// assets/Resources it meets, so the build output depth does not matter.
    /// </summary>
    private static string ShippedResources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Each level lacks one thing: 2 has a colour but no Origin, 3 has an Origin but no colour, and
    /// 4 has a colour but no template file.
    /// </summary>
    [Theory]
    [InlineData(2, "has no child \"Origin\"")]
    [InlineData(3, "no entry \"3\"")]
    [InlineData(4, "LevelPrefab/4")]
    public void A_missing_origin_colour_or_template_aborts_the_load_naming_it(int level, string expected)
    {
        var root = FixtureRoot(r =>
        {
            File.WriteAllText(Path.Combine(r, "LevelPrefab/2.json"), """{"children":[{"name":"Start"}]}""");
            File.WriteAllText(Path.Combine(r, "LevelPrefab/3.json"), """{"children":[{"name":"Origin"}]}""");
        });
        try
        {
            // Declared inside the try so that the game is disposed before the finally block
            // deletes the folder it reads from.
            using var game = new TestGame(resourcesRoot: root);
            // Level 1 puts its Origin at (1, 0, 2); this confirms the fixture loads properly
            // before the faulty level is tried.
            Assert.Equal(new Vector3(1, 2.411f, 2), game.Player.Transform.Position);
            var e = Assert.Throws<LevelLoadException>(() => game.Manager.LoadingLevel(level));
            Assert.Contains(expected, e.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_shipped_colour_table_has_a_colour_for_every_template()
    {
        using var game = new TestGame();
        var table = game.Scene.Background.GetComponent<ChangeBackGround>()!.dic;
        for (int i = 1; i <= GameModel.levelSum; i++)
            Assert.True(Color.TryParseHtml(table[i.ToString()], out _), $"colour of template {i}");
    }

    /// <summary>What the store's file holds for <paramref name="keys"/>, read with a connection of its own.</summary>
    private static Dictionary<string, long> OnDisk(params string[] keys)
    {
        // A separate connection sees only committed data. Without pooling, disposing it really
        // closes the file.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PlayerPrefs.StorePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        var found = new Dictionary<string, long>();
        foreach (var key in keys)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            // SQLite integers arrive as long. A key without a row gives null and is left out of
            // the result.
            if (cmd.ExecuteScalar() is long v) found[key] = v;
        }
        return found;
    }

    [Fact]
    public void A_won_level_stores_its_card_coins_and_next_level_together()
    {
        using var game = new TestGame(startLevel: 4);
        UserData.Coin = 100;
        UserData.CardCount = 1;
        game.Manager.isGetCard = true;
        var before = OnDisk("coin", "currentLevel", "cardCount");
        Assert.Equal(new Dictionary<string, long> { ["coin"] = 100, ["currentLevel"] = 4, ["cardCount"] = 1 }, before);

        // Whenever the win announces a change, a kill at that moment would leave what the file holds.
        var seen = new List<Dictionary<string, long>>();
        // Runs inside GameWin at each coin announcement, catching the file in the middle of the
        // win.
        CallBack look = () => seen.Add(OnDisk("coin", "currentLevel", "cardCount"));
        EventCenter.AddListener(EventTypeEnum.UpdateCoin, look);
        game.Manager.GameWin();
        EventCenter.RemoveListener(EventTypeEnum.UpdateCoin, look);

        // The win adds 60 coins, moves level 4 to 5 and counts the picked card.
        var after = new Dictionary<string, long> { ["coin"] = 160, ["currentLevel"] = 5, ["cardCount"] = 2 };
        // Assert.All passes on an empty list, so without this line a win that announced nothing
        // would go unnoticed.
        Assert.NotEmpty(seen);
        // SequenceEqual depends on order, which holds because OnDisk fills its dictionaries in the
        // same key order each time. A mix such as 160 coins with level 4 matches neither state and
        // fails.
        Assert.All(seen, s => Assert.True(s.SequenceEqual(before) || s.SequenceEqual(after), "half a win on disk: " + string.Join(", ", s)));
        Assert.Equal(after, OnDisk("coin", "currentLevel", "cardCount"));
        Assert.Equal((160, 5, 2), (UserData.Coin, UserData.CurrentLevel, UserData.CardCount));
    }
}
