using System.Collections.ObjectModel;
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The player's persistent record and the economy tables that go with it. Every stored property is written
/// to <see cref="PlayerPrefs"/> the moment it is set; <see cref="InitUserData"/> reads the record back when
/// the game scene starts. There is no separate save.
/// </summary>
public static class UserData
{
    private static int currentLevel;
    private static int coin;

    /// <summary>Countdown of interstitial decisions; written, never read back, so each launch starts at 3.</summary>
    public static int lastInsertSplitLevel = 3;

    /// <summary>Value the interstitial countdown restarts from.</summary>
    public static int showInsertAdSplitLevel = 3;

    private static int skinIndex;
    private static int trailingIndex;

    /// <summary>Coins that the shop's rewarded video pays.</summary>
    public static int ShopPlayVideoRewardCoin = 500;

    /// <summary>Price of the next skin of shop page one, indexed by <see cref="ShopUnLockSkinCount"/>.</summary>
    public static readonly ReadOnlyCollection<int> ShopUnLockSkinSpendCoinList =
        Array.AsReadOnly([500, 800, 1200, 1600, 2000, 2500, 3000, 3500]);

    /// <summary>Price of the next skin of shop page two, indexed by <see cref="ShopUnLockPageTwoSkinCount"/>.</summary>
    public static readonly ReadOnlyCollection<int> ShopUnLockPageTwoSkinSpendCoinList =
        Array.AsReadOnly([1000, 1500, 2000, 2500, 3000, 3500]);

    private static int shopUnLockSkinCount;
    private static int shopUnLockPageTwoSkinCount;

    /// <summary>The 27 skins that can be obtained, in this order.</summary>
    public static readonly ReadOnlyCollection<int> coinSkinList = Array.AsReadOnly(
        [0, 3, 2, 5, 8, 6, 9, 1, 4, 7, 10, 12, 13, 15, 16, 18, 19, 21, 22, 24, 25, 27, 28, 30, 31, 33, 34]);

    /// <summary>Skins owned, stored under "ownSkinList".</summary>
    public static List<int> ownCoinSkinList = [0];

    /// <summary>Skins of <see cref="coinSkinList"/> not owned, in its order (derived, memory only).</summary>
    public static List<int> remainCoinSkinList = [];

    private static int luckySkinUnLockCount;

    /// <summary>Base price of the lucky skin; each lucky skin already bought adds 200.</summary>
    public static int luckSkinInitCoin = 600;

    /// <summary>All trails; 0 is no trail.</summary>
    public static readonly ReadOnlyCollection<int> trailingList = Array.AsReadOnly([0, 1, 2, 3, 4, 5, 6, 7]);

    /// <summary>Trails owned, stored under "ownTrailingList".</summary>
    public static List<int> ownTrailingList = [0];

    /// <summary>Trails of <see cref="trailingList"/> not owned, in its order (derived, memory only).</summary>
    public static List<int> remainTrailingList = [];

    private static int cardCount;

    /// <summary>Ids of the daily rewards collected; the sign-in screen writes "unLocksignRewardList".</summary>
    public static List<int> UnLocksignRewardList = [];

    /// <summary>Ids of the daily rewards doubled by a video; the sign-in screen writes "unLocksignDoublingRewardList".</summary>
    public static List<int> UnLocksignDoublingRewardList = [];

    private const string DefaultLastTime = "11 / 23 / 2020 15:30:46";
    private static string lastTime = DefaultLastTime;

    /// <summary>Lucky-skin progress gained per won level, in percent.</summary>
    public static int luckSkinIncrease = 22;

    private static int luckSkinProgress;
    private static int isTurnSound = 1;
    private static float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>Coins paid by a money box in a level.</summary>
    public static int moneyBox = 50;

    private static int isFirstOpenKeyReward;
    private static int getMoneyBox;

    public static int moneyBoxInsertVideo = 3;

    private static int isFirstInstallApp = 1;
    private static int isFirstStartGame = 1;

    /// <summary>Level the player is on, counted from 1.</summary>
    public static int CurrentLevel
    {
        get => currentLevel;
        set
        {
            currentLevel = value;
            PlayerPrefs.SetInt("currentLevel", value);
            if (value > reachedLevel) ReachedLevel = value;
        }
    }

    private static int reachedLevel = 1;

    /// <summary>The furthest level the player has been on; the level page offers 1 up to it for replay.</summary>
    public static int ReachedLevel
    {
        get => reachedLevel;
        set { reachedLevel = value; PlayerPrefs.SetInt("reachedLevel", value); }
    }

    /// <summary>Coin balance; every set tells the coin displays to refresh, changed or not.</summary>
    public static int Coin
    {
        get => coin;
        set
        {
            coin = value;
            PlayerPrefs.SetInt("coin", value);
            EventCenter.Broadcast(EventTypeEnum.UpdateCoin);
        }
    }

    /// <summary>Skin worn. Wearing a skin owns it.</summary>
    public static int SkinIndex
    {
        get => skinIndex;
        set
        {
            skinIndex = value;
            PlayerPrefs.SetInt("skinIndex", value);
            PlayerOfScene()?.ChangeSkin(value);
            if (!ownCoinSkinList.Contains(value))
            {
                remainCoinSkinList.Remove(value);
                ownCoinSkinList.Add(value);
                SaveList("ownSkinList", ownCoinSkinList);
            }
        }
    }

    /// <summary>Trail worn. Wearing a trail owns it.</summary>
    public static int TrailingIndex
    {
        get => trailingIndex;
        set
        {
            trailingIndex = value;
            PlayerPrefs.SetInt("trailingIndex", value);
            PlayerOfScene()?.ChangeTrailing(value);
            if (!ownTrailingList.Contains(value))
            {
                remainTrailingList.Remove(value);
                ownTrailingList.Add(value);
                SaveList("ownTrailingList", ownTrailingList);
            }
        }
    }

    /// <summary>Skins of shop page one bought with coins.</summary>
    public static int ShopUnLockSkinCount
    {
        get => shopUnLockSkinCount;
        set { shopUnLockSkinCount = value; PlayerPrefs.SetInt("shopUnLockSkinCount", value); }
    }

    /// <summary>Skins of shop page two bought with coins.</summary>
    public static int ShopUnLockPageTwoSkinCount
    {
        get => shopUnLockPageTwoSkinCount;
        set { shopUnLockPageTwoSkinCount = value; PlayerPrefs.SetInt("shopUnLockPageTwoSkinCount", value); }
    }

    /// <summary>Lucky skins bought.</summary>
    public static int LuckySkinUnLockCount
    {
        get => luckySkinUnLockCount;
        set { luckySkinUnLockCount = value; PlayerPrefs.SetInt("luckySkinUnLockCount", value); }
    }

    /// <summary>Cards collected toward the key reward boxes.</summary>
    public static int CardCount
    {
        get => cardCount;
        set { cardCount = value; PlayerPrefs.SetInt("cardCount", value); }
    }

    /// <summary>When the last daily reward was collected, in the date-time parser's text form.</summary>
    public static string LastTime
    {
        get => lastTime;
        set { lastTime = value; PlayerPrefs.SetString("lastTime", value); }
    }

    /// <summary>Lucky-skin progress in percent.</summary>
    public static int LuckSkinProgress
    {
        get => luckSkinProgress;
        set { luckSkinProgress = value; PlayerPrefs.SetInt("luckSkinProgress", value); }
    }

    /// <summary>1 sound on, 0 sound off.</summary>
    public static int IsTurnSound
    {
        get => isTurnSound;
        set { isTurnSound = value; PlayerPrefs.SetInt("isTurnSound", value); }
    }

    /// <summary>Loudness of the background music, 0 to 1 (1 by default); the sound switch still gates it.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set { musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); PlayerPrefs.SetFloat("musicVolume", musicVolume); }
    }

    /// <summary>Loudness of every other sound (clicks, jingles, the sounds of play), 0 to 1 (1 by default).</summary>
    public static float EffectsVolume
    {
        get => effectsVolume;
        set { effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); PlayerPrefs.SetFloat("effectsVolume", effectsVolume); }
    }

    public static int IsFirstOpenKeyReward
    {
        get => isFirstOpenKeyReward;
        set { isFirstOpenKeyReward = value; PlayerPrefs.SetInt("isFirstOpenKeyReward", value); }
    }

    public static int GetMoneyBox
    {
        get => getMoneyBox;
        set { getMoneyBox = value; PlayerPrefs.SetInt("getMoneyBox", value); }
    }

    /// <summary>1 until the loading scene has run once.</summary>
    public static int IsFirstInstallApp
    {
        get => isFirstInstallApp;
        set { isFirstInstallApp = value; PlayerPrefs.SetInt("isFirstInstallApp", value); }
    }

    /// <summary>1 until the game scene has started once.</summary>
    public static int IsFirstStartGame
    {
        get => isFirstStartGame;
        set { isFirstStartGame = value; PlayerPrefs.SetInt("isFirstStartGame", value); }
    }

    /// <summary>Recomputes the skins not owned yet, in catalogue order.</summary>
    public static List<int> RemainSkin()
    {
        remainCoinSkinList = coinSkinList.Where(s => !ownCoinSkinList.Contains(s)).ToList();
        return remainCoinSkinList;
    }

    /// <summary>Recomputes the trails not owned yet, in catalogue order.</summary>
    public static List<int> RemainTrailing()
    {
        remainTrailingList = trailingList.Where(t => !ownTrailingList.Contains(t)).ToList();
        return remainTrailingList;
    }

    /// <summary>
    /// Loads the whole record from the store. Every value goes through its setter, so every key is written
    /// back at once and the worn skin and trail are put on the player of the game scene.
    /// </summary>
    public static void InitUserData()
    {
        // Before the current level, which raises it when a record from before the level page is loaded.
        reachedLevel = StoredInt("reachedLevel", 1, v => v >= 1);
        CurrentLevel = StoredInt("currentLevel", 1, v => v >= 1);
        Coin = PlayerPrefs.GetInt("coin", 0);

        ownTrailingList = OwnedIds("ownTrailingList", IsTrail);
        TrailingIndex = StoredInt("trailingIndex", 0, IsTrail);
        RemainTrailing();

        ownCoinSkinList = OwnedIds("ownSkinList", IsSkin);
        SkinIndex = StoredInt("skinIndex", 0, IsSkin);
        RemainSkin();

        CardCount = StoredInt("cardCount", 0, v => v >= 0);
        ShopUnLockSkinCount = StoredInt("shopUnLockSkinCount", 0, v => v >= 0);
        ShopUnLockPageTwoSkinCount = StoredInt("shopUnLockPageTwoSkinCount", 0, v => v >= 0);
        LuckSkinProgress = StoredInt("luckSkinProgress", 0, v => v >= 0);
        LuckySkinUnLockCount = StoredInt("luckySkinUnLockCount", 0, v => v >= 0);

        UnLocksignRewardList = LoadList("unLocksignRewardList");
        UnLocksignDoublingRewardList = LoadList("unLocksignDoublingRewardList");

        LastTime = PlayerPrefs.GetString("lastTime", DefaultLastTime);

        IsTurnSound = PlayerPrefs.GetInt("isTurnSound", 1);
        MusicVolume = PlayerPrefs.GetFloat("musicVolume", 1f);
        EffectsVolume = PlayerPrefs.GetFloat("effectsVolume", 1f);
        IsFirstOpenKeyReward = PlayerPrefs.GetInt("isFirstOpenKeyReward", 0);
        IsFirstInstallApp = PlayerPrefs.GetInt("isFirstInstallApp", 1);
        IsFirstStartGame = PlayerPrefs.GetInt("isFirstStartGame", 1);
        GetMoneyBox = PlayerPrefs.GetInt("getMoneyBox", 0);
    }

    /// <summary>Skins that can be worn: 0 (the basic skin) to 35.</summary>
    public const int SkinCount = 36;

    private static bool IsSkin(int id) => id >= 0 && id < SkinCount;

    private static bool IsTrail(int id) => trailingList.Contains(id);

    /// <summary>
    /// The stored int under <paramref name="key"/>; a value out of its range (a hand-edited or damaged store)
    /// falls back to the default with a warning, so one bad value cannot stop every start.
    /// </summary>
    private static int StoredInt(string key, int fallback, Func<int, bool> valid)
    {
        int value = PlayerPrefs.GetInt(key, fallback);
        if (valid(value)) return value;
        Log.Warning($"UserData: stored \"{key}\" {value} is out of range; using {fallback}");
        return fallback;
    }

    /// <summary>An owned list without the ids that name no skin or trail (warned).</summary>
    private static List<int> OwnedIds(string key, Func<int, bool> valid)
    {
        var list = LoadList(key);
        var kept = list.Where(valid).ToList();
        if (kept.Count == list.Count) return list;
        Log.Warning($"UserData: stored \"{key}\" holds unknown ids ({string.Join(",", list.Where(i => !valid(i)))}); they are dropped");
        if (!kept.Contains(0)) kept.Insert(0, 0);
        return kept;
    }

    /// <summary>Counts one interstitial chance; true on every third call of a launch.</summary>
    public static bool CheckEnableShowInsert()
    {
        lastInsertSplitLevel -= 1;
        PlayerPrefs.SetInt("lastInsertSplitLevel", lastInsertSplitLevel);
        if (lastInsertSplitLevel > 0) return false;
        lastInsertSplitLevel = showInsertAdSplitLevel;
        return true;
    }

    /// <summary>Writes a list under <paramref name="key"/> as a compact JSON array, e.g. "[0,5]".</summary>
    public static void SaveList(string key, List<int> list) => PlayerPrefs.SetString(key, JsonSerializer.Serialize(list));

    /// <summary>
    /// Reads a JSON list of integers stored under <paramref name="key"/>; absent (or unreadable, which is
    /// logged) gives [0].
    /// </summary>
    public static List<int> LoadList(string key)
    {
        string text = PlayerPrefs.GetString(key, "[0]");
        try
        {
            // The owned lists must not hold a skin twice; a hand-edited store might.
            if (JsonSerializer.Deserialize<List<int>>(text) is { } list) return list.Distinct().ToList();
        }
        catch (JsonException)
        {
        }
        Log.Warning($"UserData: stored \"{key}\" is not a JSON list of integers ({Shorten(text)}); using [0]");
        return [0];
    }

    private static string Shorten(string text) => text.Length <= 40 ? $"\"{text}\"" : $"\"{text[..40]}...\"";

    // The worn skin and trail go on the game scene's player; the record also lives without a game scene
    // (loading scene, tools, tests), and then nobody is dressed.
    private static PlayerController? PlayerOfScene() =>
        GameManager.InstanceOrNull?.player?.GetComponent<PlayerController>();

    /// <summary>Puts every field back to its start value (tests only: the game never resets the record).</summary>
    internal static void ResetForTests()
    {
        musicVolume = effectsVolume = 1f;
        currentLevel = 0;
        coin = 0;
        lastInsertSplitLevel = 3;
        showInsertAdSplitLevel = 3;
        skinIndex = 0;
        trailingIndex = 0;
        ShopPlayVideoRewardCoin = 500;
        shopUnLockSkinCount = 0;
        shopUnLockPageTwoSkinCount = 0;
        ownCoinSkinList = [0];
        remainCoinSkinList = [];
        luckySkinUnLockCount = 0;
        luckSkinInitCoin = 600;
        ownTrailingList = [0];
        remainTrailingList = [];
        cardCount = 0;
        UnLocksignRewardList = [];
        UnLocksignDoublingRewardList = [];
        lastTime = DefaultLastTime;
        luckSkinIncrease = 22;
        luckSkinProgress = 0;
        isTurnSound = 1;
        moneyBox = 50;
        isFirstOpenKeyReward = 0;
        getMoneyBox = 0;
        moneyBoxInsertVideo = 3;
        isFirstInstallApp = 1;
        isFirstStartGame = 1;
    }
}
