using System.Collections.ObjectModel;
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The player's persistent record and the economy tables that go with it. Every stored property is written
/// to <see cref="PlayerPrefs"/> the moment it is set; <see cref="InitUserData"/> reads the record back when
/// the game scene starts. There is no separate save.
/// </summary>
public static partial class UserData
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public int currentLevel;
        public int coin;
        public int lastInsertSplitLevel = 3;
        public int showInsertAdSplitLevel = 3;
        public int skinIndex;
        public int trailingIndex;
        public int ShopPlayVideoRewardCoin = 500;
        public int shopUnLockSkinCount;
        public int shopUnLockPageTwoSkinCount;
        public List<int> ownCoinSkinList = [0];
        public List<int> remainCoinSkinList = [];
        public int luckySkinUnLockCount;
        public int luckSkinInitCoin = 600;
        public List<int> ownTrailingList = [0];
        public List<int> remainTrailingList = [];
        public int cardCount;
        public List<int> UnLocksignRewardList = [];
        public List<int> UnLocksignDoublingRewardList = [];
        public string lastTime = DefaultLastTime;
        public int luckSkinIncrease = 22;
        public int luckSkinProgress;
        public int isTurnSound = 1;
        public float musicVolume = 1f;
        public float effectsVolume = 1f;
        public int frameCap = DefaultFrameCap;
        public int vSync = 1;
        public KeyBindings keyBindings = new();
        public int moneyBox = 50;
        public int isFirstOpenKeyReward;
        public int getMoneyBox;
        public int moneyBoxInsertVideo = 3;
        public int isFirstInstallApp = 1;
        public int isFirstStartGame = 1;
        public int reachedLevel = 1;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static int currentLevel { get => S.currentLevel; set => S.currentLevel = value; }
    private static int coin { get => S.coin; set => S.coin = value; }

    /// <summary>Countdown of interstitial decisions; written, never read back, so each launch starts at 3.</summary>
    public static int lastInsertSplitLevel { get => S.lastInsertSplitLevel; set => S.lastInsertSplitLevel = value; }

    /// <summary>Value the interstitial countdown restarts from.</summary>
    public static int showInsertAdSplitLevel { get => S.showInsertAdSplitLevel; set => S.showInsertAdSplitLevel = value; }

    private static int skinIndex { get => S.skinIndex; set => S.skinIndex = value; }
    private static int trailingIndex { get => S.trailingIndex; set => S.trailingIndex = value; }

    /// <summary>Coins that the shop's rewarded video pays.</summary>
    public static int ShopPlayVideoRewardCoin { get => S.ShopPlayVideoRewardCoin; set => S.ShopPlayVideoRewardCoin = value; }

    /// <summary>Price of the next skin of shop page one, indexed by <see cref="ShopUnLockSkinCount"/>.</summary>
    public static readonly ReadOnlyCollection<int> ShopUnLockSkinSpendCoinList =
        Array.AsReadOnly([500, 800, 1200, 1600, 2000, 2500, 3000, 3500]);

    /// <summary>Price of the next skin of shop page two, indexed by <see cref="ShopUnLockPageTwoSkinCount"/>.</summary>
    public static readonly ReadOnlyCollection<int> ShopUnLockPageTwoSkinSpendCoinList =
        Array.AsReadOnly([1000, 1500, 2000, 2500, 3000, 3500]);

    private static int shopUnLockSkinCount { get => S.shopUnLockSkinCount; set => S.shopUnLockSkinCount = value; }
    private static int shopUnLockPageTwoSkinCount { get => S.shopUnLockPageTwoSkinCount; set => S.shopUnLockPageTwoSkinCount = value; }

    /// <summary>The 27 skins that can be obtained, in this order.</summary>
    public static readonly ReadOnlyCollection<int> coinSkinList = Array.AsReadOnly(
        [0, 3, 2, 5, 8, 6, 9, 1, 4, 7, 10, 12, 13, 15, 16, 18, 19, 21, 22, 24, 25, 27, 28, 30, 31, 33, 34]);

    /// <summary>Skins owned, stored under "ownSkinList".</summary>
    public static List<int> ownCoinSkinList { get => S.ownCoinSkinList; set => S.ownCoinSkinList = value; }

    /// <summary>Skins of <see cref="coinSkinList"/> not owned, in its order (derived, memory only).</summary>
    public static List<int> remainCoinSkinList { get => S.remainCoinSkinList; set => S.remainCoinSkinList = value; }

    private static int luckySkinUnLockCount { get => S.luckySkinUnLockCount; set => S.luckySkinUnLockCount = value; }

    /// <summary>Base price of the lucky skin; each lucky skin already bought adds 200.</summary>
    public static int luckSkinInitCoin { get => S.luckSkinInitCoin; set => S.luckSkinInitCoin = value; }

    /// <summary>All trails; 0 is no trail.</summary>
    public static readonly ReadOnlyCollection<int> trailingList = Array.AsReadOnly([0, 1, 2, 3, 4, 5, 6, 7]);

    /// <summary>Trails owned, stored under "ownTrailingList".</summary>
    public static List<int> ownTrailingList { get => S.ownTrailingList; set => S.ownTrailingList = value; }

    /// <summary>Trails of <see cref="trailingList"/> not owned, in its order (derived, memory only).</summary>
    public static List<int> remainTrailingList { get => S.remainTrailingList; set => S.remainTrailingList = value; }

    private static int cardCount { get => S.cardCount; set => S.cardCount = value; }

    /// <summary>Ids of the daily rewards collected; the sign-in screen writes "unLocksignRewardList".</summary>
    public static List<int> UnLocksignRewardList { get => S.UnLocksignRewardList; set => S.UnLocksignRewardList = value; }

    /// <summary>Ids of the daily rewards doubled by a video; the sign-in screen writes "unLocksignDoublingRewardList".</summary>
    public static List<int> UnLocksignDoublingRewardList { get => S.UnLocksignDoublingRewardList; set => S.UnLocksignDoublingRewardList = value; }

    private const string DefaultLastTime = "11 / 23 / 2020 15:30:46";
    private static string lastTime { get => S.lastTime; set => S.lastTime = value; }

    /// <summary>Lucky-skin progress gained per won level, in percent.</summary>
    public static int luckSkinIncrease { get => S.luckSkinIncrease; set => S.luckSkinIncrease = value; }

    private static int luckSkinProgress { get => S.luckSkinProgress; set => S.luckSkinProgress = value; }
    private static int isTurnSound { get => S.isTurnSound; set => S.isTurnSound = value; }
    private static float musicVolume { get => S.musicVolume; set => S.musicVolume = value; }
    private static float effectsVolume { get => S.effectsVolume; set => S.effectsVolume = value; }

    /// <summary>Coins paid by a money box in a level.</summary>
    public static int moneyBox { get => S.moneyBox; set => S.moneyBox = value; }

    private static int isFirstOpenKeyReward { get => S.isFirstOpenKeyReward; set => S.isFirstOpenKeyReward = value; }
    private static int getMoneyBox { get => S.getMoneyBox; set => S.getMoneyBox = value; }

    public static int moneyBoxInsertVideo { get => S.moneyBoxInsertVideo; set => S.moneyBoxInsertVideo = value; }

    private static int isFirstInstallApp { get => S.isFirstInstallApp; set => S.isFirstInstallApp = value; }
    private static int isFirstStartGame { get => S.isFirstStartGame; set => S.isFirstStartGame = value; }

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

    private static int reachedLevel { get => S.reachedLevel; set => S.reachedLevel = value; }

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

    /// <summary>The high-contrast, colour-blind-safe look of the dangers and their marks (off by default).</summary>
    public static bool HighContrast
    {
        get => PlayerPrefs.GetInt("highContrast", 0) == 1;
        set => PlayerPrefs.SetInt("highContrast", value ? 1 : 0);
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
        FrameCap = StoredInt("frameCap", DefaultFrameCap, FrameCaps.Contains);
        VSync = StoredInt("vSync", 1, v => v is 0 or 1);
        KeyBindings = KeyBindings.Parse(PlayerPrefs.GetString("keyBindings", ""), m => Log.Warning($"UserData: stored \"keyBindings\": {m}"));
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
        var kept = new List<int>(list.Count);
        foreach (int id in list)
            if (valid(id)) kept.Add(id);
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
    public static void SaveList(string key, List<int> list) => PlayerPrefs.SetString(key, JsonSerializer.Serialize(list, GameJson.Default.ListInt32));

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
            if (JsonSerializer.Deserialize(text, GameJson.Default.ListInt32) is { } list)
            {
                // Plain loops (a start reads these lists once; a query over ints compiles its own code first).
                var distinct = new List<int>(list.Count);
                foreach (int id in list)
                    if (!distinct.Contains(id)) distinct.Add(id);
                return distinct;
            }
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
}
