/*
 * Saves the player's record through UserData into a SQLite table of preferences and checks that it
 * comes back intact, also when the stored data is damaged or out of range. The constructor opens
 * the store in a temporary directory, a test drives UserData, and StoredRows looks at the table
 * from outside, so memory and disk are checked apart. Tests that need an earlier save plant it
 * with PlayerPrefs before calling InitUserData, because that call does the loading. Relaunch
 * repeats the load in a new session on the same directory.
 */
using Microsoft.Data.Sqlite;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Data;

/// <summary>
/// UserData and PlayerPrefs are static, so these tests must not overlap with others that use them;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Static")]
public sealed class UserDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the new Guid gives each case an empty
    /// directory and no record leaks into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-user-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The initializer runs before the constructor body, so a session exists by the time the store
    /// is opened. Relaunch replaces it, and Dispose ends whichever one is current.
    /// </summary>
    private GameSession _game = GameSession.Begin();

    public UserDataTests()
    {
        PlayerPrefs.Open(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // The store has to let go of its file before the directory is deleted below; Windows
        // refuses to delete a file that is still open.
        PlayerPrefs.Close();
        _game.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string DbPath => Path.Combine(_dir, PlayerPrefs.FileName);

    /// <summary>What the file holds, read with a connection of its own.</summary>
    private Dictionary<string, object> StoredRows()
    {
        // Without Pooling=False a disposed connection would stay in the pool and keep the file
        // open, which would get in the way of moving or deleting it later.
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs";
        using var r = cmd.ExecuteReader();
        // Values keep their SQLite types: integers arrive as long, reals as double and text as
        // string. Expected values must therefore be written 1L or 1.0, since a boxed int 1 is not
        // equal to a boxed long 1.
        var rows = new Dictionary<string, object>();
        while (r.Read()) rows[r.GetString(0)] = r.GetValue(1);
        return rows;
    }

    /// <summary>A new launch: the process forgets the record and reads it back from the same directory.</summary>
    private void Relaunch()
    {
        // The old session ends before the next begins; only then is the store opened and the
        // record loaded from it.
        _game.Dispose();
        _game = GameSession.Begin();
        PlayerPrefs.Open(_dir);
        UserData.InitUserData();
    }

    private int CountCoinBroadcasts(Action act)
    {
        int n = 0;
        // Kept in a variable so that the same delegate is added and removed.
        CallBack count = () => n++;
        EventCenter.AddListener(EventTypeEnum.UpdateCoin, count);
        act();
        EventCenter.RemoveListener(EventTypeEnum.UpdateCoin, count);
        return n;
    }

    [Fact]
    public void A_fresh_install_loads_the_defaults_and_writes_them_back()
    {
        // The load itself runs inside the counter, because the broadcast checked below happens
        // while the record is loading.
        int coinBroadcasts = CountCoinBroadcasts(UserData.InitUserData);

        Assert.Equal(1, UserData.CurrentLevel);
        Assert.Equal(0, UserData.Coin);
        Assert.Equal(1, coinBroadcasts);
        Assert.Equal((0, 0), (UserData.SkinIndex, UserData.TrailingIndex));
        Assert.Equal([0], UserData.ownCoinSkinList);
        Assert.Equal([0], UserData.ownTrailingList);
        // The order counts here, not only the content. The list has 26 ids, and 0 is absent
        // because it is already owned.
        Assert.Equal([3, 2, 5, 8, 6, 9, 1, 4, 7, 10, 12, 13, 15, 16, 18, 19, 21, 22, 24, 25, 27, 28, 30, 31, 33, 34],
            UserData.remainCoinSkinList);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], UserData.remainTrailingList);
        Assert.Equal([0], UserData.UnLocksignRewardList);
        Assert.Equal([0], UserData.UnLocksignDoublingRewardList);
        Assert.Equal("11 / 23 / 2020 15:30:46", UserData.LastTime);
        Assert.Equal((1, 0, 1, 1, 0), (UserData.IsTurnSound, UserData.IsFirstOpenKeyReward,
            UserData.IsFirstInstallApp, UserData.IsFirstStartGame, UserData.GetMoneyBox));
        Assert.Equal((0, 0, 0, 0, 0), (UserData.CardCount, UserData.ShopUnLockSkinCount,
            UserData.ShopUnLockPageTwoSkinCount, UserData.LuckSkinProgress, UserData.LuckySkinUnLockCount));

        // Every loaded value went through its setter; lists only change when a skin or trail is added.
        var expected = new Dictionary<string, object>
        {
            ["currentLevel"] = 1L,
            ["coin"] = 0L,
            ["trailingIndex"] = 0L,
            ["skinIndex"] = 0L,
            ["cardCount"] = 0L,
            ["shopUnLockSkinCount"] = 0L,
            ["shopUnLockPageTwoSkinCount"] = 0L,
            ["luckSkinProgress"] = 0L,
            ["luckySkinUnLockCount"] = 0L,
            ["lastTime"] = "11 / 23 / 2020 15:30:46",
            ["isTurnSound"] = 1L,
            ["isFirstOpenKeyReward"] = 0L,
            ["isFirstInstallApp"] = 1L,
            ["isFirstStartGame"] = 1L,
            ["getMoneyBox"] = 0L,
            ["musicVolume"] = 1.0,
            ["effectsVolume"] = 1.0,
            ["frameCap"] = 60L,
            ["vSync"] = 1L,
            ["keyBindings"] = "up=Up,W;down=Down,S;left=Left,A;right=Right,D;walk=LeftShift,RightShift;pause=P,;restart=R,",
        };
        // A dictionary promises no order, so both sides are sorted by key. Comparing the whole
        // table also catches rows that should not be there, such as a list written back without
        // any change.
        Assert.Equal(expected.OrderBy(p => p.Key), StoredRows().OrderBy(p => p.Key));
    }

    /// <summary>
    /// Each row ties a storage key to the setter and getter of its property, so one test body
    /// covers them all. A new int property needs a row here.
    /// </summary>
    public static TheoryData<string, Action<int>, Func<int>> IntProperties => new()
    {
        { "currentLevel", v => UserData.CurrentLevel = v, () => UserData.CurrentLevel },
        { "coin", v => UserData.Coin = v, () => UserData.Coin },
        { "skinIndex", v => UserData.SkinIndex = v, () => UserData.SkinIndex },
        { "trailingIndex", v => UserData.TrailingIndex = v, () => UserData.TrailingIndex },
        { "shopUnLockSkinCount", v => UserData.ShopUnLockSkinCount = v, () => UserData.ShopUnLockSkinCount },
        { "shopUnLockPageTwoSkinCount", v => UserData.ShopUnLockPageTwoSkinCount = v, () => UserData.ShopUnLockPageTwoSkinCount },
        { "luckySkinUnLockCount", v => UserData.LuckySkinUnLockCount = v, () => UserData.LuckySkinUnLockCount },
        { "cardCount", v => UserData.CardCount = v, () => UserData.CardCount },
        { "luckSkinProgress", v => UserData.LuckSkinProgress = v, () => UserData.LuckSkinProgress },
        { "isTurnSound", v => UserData.IsTurnSound = v, () => UserData.IsTurnSound },
        { "isFirstOpenKeyReward", v => UserData.IsFirstOpenKeyReward = v, () => UserData.IsFirstOpenKeyReward },
        { "getMoneyBox", v => UserData.GetMoneyBox = v, () => UserData.GetMoneyBox },
        { "isFirstInstallApp", v => UserData.IsFirstInstallApp = v, () => UserData.IsFirstInstallApp },
        { "isFirstStartGame", v => UserData.IsFirstStartGame = v, () => UserData.IsFirstStartGame },
    };

    [Theory]
    [MemberData(nameof(IntProperties))]
    public void Each_property_is_written_through_under_its_key_and_survives_a_restart(string key, Action<int> set, Func<int> get)
    {
        UserData.InitUserData();
        set(5); // 5 is nobody's default, and a skin and a trail that exist
        // Read before the relaunch, which shows that the setter itself writes the row and does not
        // leave it for shutdown.
        Assert.Equal(5L, StoredRows()[key]);

        Relaunch();
        Assert.Equal(5, get());
    }

    [Fact]
    public void A_whole_record_reads_back_after_a_restart()
    {
        UserData.InitUserData();
        UserData.CurrentLevel = 12;
        UserData.Coin = 660;
        UserData.TrailingIndex = 3;
        // Skin 9 is put on and taken off again, so after the restart it can only be known from the
        // stored owned list and not from the worn index.
        UserData.SkinIndex = 9;
        UserData.SkinIndex = 0;
        UserData.LuckSkinProgress = 44;
        UserData.LastTime = "12 / 24 / 2026 08:00:00";
        UserData.IsTurnSound = 0;
        // This list has no setter in play here; SaveList writes it under its key, and the next
        // load picks it up.
        UserData.SaveList("unLocksignRewardList", [0, 1, 2]);

        Relaunch();

        Assert.Equal((12, 660, 3, 0, 44, 0), (UserData.CurrentLevel, UserData.Coin, UserData.TrailingIndex,
            UserData.SkinIndex, UserData.LuckSkinProgress, UserData.IsTurnSound));
        Assert.Equal("12 / 24 / 2026 08:00:00", UserData.LastTime);
        Assert.Equal([0, 9], UserData.ownCoinSkinList);
        Assert.DoesNotContain(9, UserData.remainCoinSkinList);
        // The 26 skins of a fresh install less the one that was worn.
        Assert.Equal(25, UserData.remainCoinSkinList.Count);
        Assert.Equal([0, 3], UserData.ownTrailingList);
        Assert.Equal([1, 2, 4, 5, 6, 7], UserData.remainTrailingList);
        Assert.Equal([0, 1, 2], UserData.UnLocksignRewardList);
    }

    /// <summary>
    /// Skins and trails follow the same rules, so each row supplies the setter, both lists and the
    /// two storage keys for the shared test.
    /// </summary>
    public static TheoryData<string, Action<int>, Func<List<int>>, Func<List<int>>, string, string> Wearables => new()
    {
        { "skin", v => UserData.SkinIndex = v, () => UserData.ownCoinSkinList, () => UserData.remainCoinSkinList, "skinIndex", "ownSkinList" },
        { "trail", v => UserData.TrailingIndex = v, () => UserData.ownTrailingList, () => UserData.remainTrailingList, "trailingIndex", "ownTrailingList" },
    };

    [Theory]
    [MemberData(nameof(Wearables))]
    public void Wearing_owns_once(string what, Action<int> wear, Func<List<int>> owned, Func<List<int>> remaining, string indexKey, string listKey)
    {
        UserData.InitUserData();
        // Taken after loading, since the two kinds start with different numbers of unowned ids.
        int remainBefore = remaining().Count;

        wear(5);
        Assert.Equal(5L, StoredRows()[indexKey]);
        Assert.Equal([0, 5], owned());
        Assert.DoesNotContain(5, remaining());
        Assert.Equal(remainBefore - 1, remaining().Count);
        Assert.Equal("[0,5]", StoredRows()[listKey]);

        // Going back to 0 and then to 5 again wears two ids that are already owned; neither may be
        // added twice or taken from the remaining list again.
        wear(0);
        wear(5);
        // SequenceEqual inside Assert.True lets the failure message say whether the skin or the
        // trail row broke.
        Assert.True(owned().SequenceEqual([0, 5]), what);
        Assert.Equal(remainBefore - 1, remaining().Count);
        Assert.Equal("[0,5]", StoredRows()[listKey]);
    }

    [Fact]
    public void Every_coin_set_announces_the_change_even_when_the_value_stays()
    {
        // Loading broadcasts once by itself, so it stays outside the counted action; inside, the
        // total would be 4.
        UserData.InitUserData();
        int n = CountCoinBroadcasts(() =>
        {
            UserData.Coin = 60;
            UserData.Coin = 60;
            UserData.Coin = 0;
        });
        Assert.Equal(3, n);
    }

    [Fact]
    public void Interstitials_come_every_third_chance_and_the_count_restarts_each_launch()
    {
        UserData.InitUserData();
        // Pairs each answer with the count stored right after it. Counting starts at 3, so the
        // calls leave 2, 1 and 0, and the one that reaches 0 says yes.
        var seen = new List<(bool, long)>();
        for (int i = 0; i < 6; i++)
        {
            bool show = UserData.CheckEnableShowInsert();
            seen.Add((show, (long)StoredRows()["lastInsertSplitLevel"]));
        }
        // The reset to 3 after a yes stays in memory only.
        Assert.Equal([(false, 2L), (false, 1L), (true, 0L), (false, 2L), (false, 1L), (true, 0L)], seen);

        // This seventh call leaves 2 in the store. Were that value loaded again, the second call
        // after the relaunch would say yes; the expected no, no, yes shows a count starting from
        // 3.
        UserData.CheckEnableShowInsert();
        Relaunch();
        Assert.Equal([false, false, true], [UserData.CheckEnableShowInsert(), UserData.CheckEnableShowInsert(), UserData.CheckEnableShowInsert()]);
    }

    /// <summary>
    /// The cases cover broken JSON, empty text, valid JSON that is no list, and lists whose
    /// elements are not ints: a fraction, a string, and a number above 2147483647.
    /// </summary>
    [Theory]
    [InlineData("[0,3")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1.5]")]
    [InlineData("[\"1\"]")]
    [InlineData("[99999999999]")]
    public void An_unreadable_stored_list_counts_as_absent_and_loading_goes_on(string stored)
    {
        PlayerPrefs.SetString("unLocksignRewardList", stored);
        // These three keys get values other than their defaults, so the asserts below can tell a
        // continued load from one that stopped at the bad list.
        PlayerPrefs.SetInt("cardCount", 2);
        PlayerPrefs.SetString("lastTime", "1 / 2 / 2026 03:04:05");
        PlayerPrefs.SetInt("getMoneyBox", 1);

        UserData.InitUserData();

        Assert.Equal([0], UserData.UnLocksignRewardList);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"unLocksignRewardList\""));
        Assert.Equal(2, UserData.CardCount);
        Assert.Equal("1 / 2 / 2026 03:04:05", UserData.LastTime);
        Assert.Equal(1, UserData.GetMoneyBox);
    }

    [Theory]
    [InlineData("[0,3]")]
    [InlineData(" [ 0 , 3 , 3 ] ")]
    public void A_stored_owned_list_that_already_holds_the_worn_skin_is_kept_as_it_is(string stored)
    {
        PlayerPrefs.SetString("ownSkinList", stored);
        PlayerPrefs.SetInt("skinIndex", 3);

        UserData.InitUserData();

        // The second case stores 3 twice, yet it is held once in memory, while the stored text
        // keeps its spaces and its duplicate.
        Assert.Equal([0, 3], UserData.ownCoinSkinList);
        Assert.Equal(3, UserData.SkinIndex);
        Assert.DoesNotContain(3, UserData.remainCoinSkinList);
        Assert.Equal(stored, StoredRows()["ownSkinList"]); // nothing was added, so nothing rewritten
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_unreadable_owned_list_falls_back_to_the_basic_skin_plus_the_worn_one()
    {
        PlayerPrefs.SetString("ownSkinList", "[0,3,");
        PlayerPrefs.SetInt("skinIndex", 3);

        UserData.InitUserData();

        Assert.Equal([0, 3], UserData.ownCoinSkinList);
        // The bad list becomes [0], the worn 3 is then added, and that addition is what rewrites
        // the row.
        Assert.Equal("[0,3]", StoredRows()["ownSkinList"]);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"ownSkinList\""));
    }

    [Fact]
    public void A_damaged_store_file_starts_the_game_from_defaults()
    {
        // The store must be closed before its file is overwritten from outside, and opened again
        // to meet the damage.
        PlayerPrefs.Close();
        File.WriteAllBytes(DbPath, Enumerable.Repeat((byte)0xA5, 3000).ToArray());

        PlayerPrefs.Open(_dir);
        UserData.InitUserData();

        Assert.Equal((1, 0, 0), (UserData.CurrentLevel, UserData.Coin, UserData.SkinIndex));
        Assert.Equal(1, UserData.IsFirstStartGame);
        Assert.Single(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".damaged-*"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved it aside"));
        // The row can be read at the usual path, so a new working store has taken the place of the
        // damaged file.
        Assert.Equal(1L, StoredRows()["currentLevel"]);
    }

    /// <summary>
    /// Trails run from 0 to 7, so 8 is the first id past the end. Levels start at 1, which makes 0
    /// out of range there although it is valid for the other keys.
    /// </summary>
    public static TheoryData<string, int, int, Func<int>> OutOfRange => new()
    {
        // key, stored value, what loads, the property
        { "skinIndex", 9999, 0, () => UserData.SkinIndex },
        { "skinIndex", -1, 0, () => UserData.SkinIndex },
        { "trailingIndex", -3, 0, () => UserData.TrailingIndex },
        { "trailingIndex", 8, 0, () => UserData.TrailingIndex },
        { "currentLevel", -5, 1, () => UserData.CurrentLevel },
        { "currentLevel", 0, 1, () => UserData.CurrentLevel },
        { "cardCount", -2, 0, () => UserData.CardCount },
        { "shopUnLockSkinCount", -1, 0, () => UserData.ShopUnLockSkinCount },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_out_of_range_stored_value_falls_back_to_the_default_with_a_warning_and_the_game_starts(
        string key, int stored, int loads, Func<int> property)
    {
        // The store opened by the constructor is closed before the game is created. Values are
        // planted between that creation and the first step, because the step loads the record.
        PlayerPrefs.Close();
        using var game = new TestGame(start: false);
        PlayerPrefs.SetInt(key, stored);
        PlayerPrefs.SetInt("coin", 77);
        game.Step(); // the game scene starts: the record loads and the level is built

        Assert.Equal(loads, property());
        // The replacement is also written back to the store. The fallback of -100 matches no
        // expected value, so a missing key would fail.
        Assert.Equal(loads, PlayerPrefs.GetInt(key, -100));
        Assert.Equal(77, UserData.Coin);
        Assert.True(game.LogLines.Contains($"stored \"{key}\" {stored} is out of range", LogLevel.Warning), "no warning");
        Assert.NotNull(game.Level);
    }

    [Fact]
    public void Owned_lists_drop_ids_that_name_no_skin_or_trail()
    {
        PlayerPrefs.SetString("ownSkinList", "[0,3,9999,-7]");
        // The stored trails lack 0, yet it is owned after loading and comes first.
        PlayerPrefs.SetString("ownTrailingList", "[2,-3]");
        UserData.InitUserData();
        Assert.Equal([0, 3], UserData.ownCoinSkinList);
        Assert.Equal([0, 2], UserData.ownTrailingList);
        // The warning names the dropped ids in their stored order.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"ownSkinList\" holds unknown ids (9999,-7)"));
    }
}
