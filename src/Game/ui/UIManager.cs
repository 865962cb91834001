using System.Collections;
using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Decides which full-screen panel of the game scene shows, runs the panels that follow a won or lost
/// level, the lucky-skin bar of the win screen and the coin labels, and starts and stops the music.
/// </summary>
public class UIManager : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public UIManager? _instance;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static UIManager? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>Skins that count as lucky skins.</summary>
    public static readonly IReadOnlyList<int> LuckySkins = [27, 28, 30, 31, 33, 34];

    public SceneObject? gameWin;
    public SceneObject? gameLose;
    public SceneObject? MainUI;
    public SceneObject? luckSkin;
    public SceneObject? keyReward;
    public SceneObject? TrailUI;
    public SceneObject? signUI;
    public SceneObject? SettingUI;
    public Text? gameWinCoin;
    public Text? MainUICoin;
    public Text? gameLoseCoin;
    public Text? keyRewardCoin;
    public Text? gameWinRewardCoin;
    public Slider? luckySkinSlider;
    public Text? luckySkinText;
    public Text? trailCoin;
    public Text? signCoinText;
    public Text? shopCoinText;
    public SceneObject? signTips;

    /// <summary>
    /// The developer keys (X wins, A adds three cards). Off unless asked for: on the desktop A also steers.
    /// </summary>
    public bool debugKeys;

    public static UIManager? Instance => _instance;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        MainUI?.SetActive(true);
        this.Listen(EventTypeEnum.UpdateCoin, UpdateCoin);
        this.Listen(EventTypeEnum.GameLose, OpenGameLose);
        RefreshSignTips();
    }

    /// <summary>
    /// Shows the sign-in hint while a daily reward is due. Also run when the main menu opens: the screen
    /// manager starts before the game manager has loaded the record, so at start it sees only the default.
    /// </summary>
    private void RefreshSignTips() =>
        signTips?.SetActive(HasSignDayLeft() && IsSignRewardDue(UserData.LastTime, GameClock.LocalNow));

    /// <summary>
    /// True while the sign-in panel has a day the player has not claimed: once the last day is claimed the
    /// hint stays off, however many days pass. Without a panel only the time counts.
    /// </summary>
    private bool HasSignDayLeft()
    {
        if (signUI is null) return true;
        int next = UserData.UnLocksignRewardList.Count; // entry 0 is no day, so the count is the next day's id
        return signUI.GetComponentsInChildren<SignReward>(includeInactive: true).Any(d => d.id == next);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (!debugKeys) return;
        if (Input.GetKeyDown(KeyCode.X)) OpenGameWin();
        else if (Input.GetKeyDown(KeyCode.A))
        {
            UserData.CardCount += 3;
            OpenKeyReward();
        }
    }

    /// <summary>
    /// True when at least a whole day has passed since <paramref name="lastTime"/> (a stored local date and
    /// time). A stored time that does not parse counts as long ago, so the reward is not lost.
    /// </summary>
    public static bool IsSignRewardDue(string lastTime, DateTime now)
    {
        if (!TryParseLocal(lastTime, out var last))
        {
            Log.Warning($"UIManager: stored lastTime \"{lastTime}\" is not a date; the daily reward counts as due");
            return true;
        }
        return (now - last).Days > 0;
    }

    internal static bool TryParseLocal(string text, out DateTime value) =>
        DateTime.TryParse(text.Replace(" / ", "/", StringComparison.Ordinal), CultureInfo.InvariantCulture,
                          DateTimeStyles.AssumeLocal | DateTimeStyles.AllowWhiteSpaces, out value);

    public void UpdateCoin()
    {
        string coins = UserData.Coin.ToString(CultureInfo.InvariantCulture);
        foreach (var label in new[] { gameWinCoin, MainUICoin, gameLoseCoin, keyRewardCoin, trailCoin, signCoinText, shopCoinText })
            if (label is not null) label.text = coins;
        MainMenu?.UpdateMainUI();
    }

    private GameUIController? MainMenu => MainUI?.GetComponent<GameUIController>();

    private static GameAudioManager? Audio => GameAudioManager.Instance;

    public void OpenMainUI()
    {
        GameManager.InstanceOrNull?.ResumeLevel();
        RefreshSignTips();
        // Keys spent on the reward boxes since the level was built must not still show as held.
        if (GameManager.InstanceOrNull is { } gm) gm.SetCardShowCount(UserData.CardCount + (gm.isGetCard ? 1 : 0));
        MainUI?.SetActive(true);
        MainMenu?.UpdateMainUI();
    }

    public void OpenGameWin()
    {
        // The coins and the move to the next level reach the store together (the trail offer opens this later).
        using var record = PlayerPrefs.Batch();
        ReleasePointers();
        MainUI?.SetActive(false);
        gameWin?.SetActive(true);
        Audio?.PlaySuccess();
        gameWin?.GetComponent<GameWin>()?.UpdateGameWinUI();
        int n = UserData.CurrentLevel;
        GameManager.InstanceOrNull?.progression.Complete(n);
        // The bar waits 1.1 s before it moves; meanwhile it shows where it stands, not an empty bar.
        int p = UserData.LuckSkinProgress;
        SetBar(p / 100f, p.ToString(CultureInfo.InvariantCulture) + "%");
        StartCoroutine(DelayExcute());
        GameManager.InstanceOrNull?.PassLevel();
        UserData.CurrentLevel = n + 1;
    }

    public void OpenTrail()
    {
        ReleasePointers();
        TrailUI?.SetActive(true);
        TrailUI?.GetComponent<TrailUI>()?.UpdateTrailUI();
    }

    /// <summary>
    /// A screen that opens by itself takes the finger off the joystick: a finger still held from play would
    /// otherwise walk the next level, built behind the screen, unseen.
    /// </summary>
    private void ReleasePointers() => EventSystem.Of(World)?.ReleaseAll();

    public void OpenLuckSkin()
    {
        ReleasePointers();
        if (gameWin?.GetComponent<UiAnimation>() is { } anim) anim.speed = 1;
        gameWin?.SetActive(false);
        if (isRemainLuckySkin())
        {
            luckSkin?.SetActive(true);
            luckSkin?.GetComponent<BuyLuckSkin>()?.UpdateLuckySkin();
        }
        else if (UserData.CardCount < 3) OpenMainUI();
        else OpenKeyReward();
    }

    public bool isRemainLuckySkin()
    {
        foreach (var s in UserData.remainCoinSkinList)
            if (LuckySkins.Contains(s)) return true;
        return false;
    }

    public void OpenKeyReward()
    {
        keyReward?.SetActive(true);
        keyReward?.GetComponent<KeyReward>()?.InitRewardList();
    }

    public void OpenGameLose()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm is null || gm.isSuccess || gm.isFailed) return;
        if (gm.replaying)
        {
            gm.isFailed = true; // the player stops where it was caught, as in the attempt
            return;
        }
        gm.progression.Fail(UserData.CurrentLevel);
        gm.isFailed = true;
        StartCoroutine(DelayOpenLosePanel());
    }

    public void OpenSignUI()
    {
        Audio?.PlayClick();
        signUI?.SetActive(true);
        signUI?.GetComponent<SignUI>()?.UpdateSignUI();
        // The days are set up afresh at every opening: one opened a day ago must not show yesterday's state.
        foreach (var day in signUI?.GetComponentsInChildren<SignReward>(includeInactive: true) ?? [])
            if (day.HasStarted) day.SetUp();
    }

    public void CloseSignUI()
    {
        Audio?.PlayClick();
        signUI?.SetActive(false);
    }

    public void OpenSettingUI()
    {
        Audio?.PlayClick();
        SettingUI?.SetActive(true);
    }

    public void ClickContinue()
    {
        Audio?.PlayerBackGround();
        if (UserData.CardCount > 2) OpenKeyReward();
        else if (GameManager.InstanceOrNull is { isHaveAd: true } gm) gm.ShowInsertVideo(OpenMainUI);
        else GameManager.InstanceOrNull?.ResumeLevel();
        gameWin?.SetActive(false);
        gameLose?.SetActive(false);
        MainUI?.SetActive(true);
        MainMenu?.UpdateMainUI();
        // No progression start here: the next level's attempt started when it was built behind the win screen.
    }

    public void SkipSuccess()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm is not null) gm.isCurentLevelShowReward = true;
        gameWin?.SetActive(false);
        gameLose?.SetActive(false);
        MainUI?.SetActive(true);
        int n = UserData.CurrentLevel;
        gm?.PassLevel();
        UserData.CurrentLevel = n + 1;
        MainMenu?.UpdateMainUI();
        // The skipped-to level's attempt started when PassLevel built it.
    }

    public void ClickTryAgain()
    {
        Audio?.PlayClick();
        Audio?.PlayerBackGround();
        BackToPlay();
    }

    public void ClickReset()
    {
        Audio?.PlayClick();
        BackToPlay();
    }

    private void BackToPlay()
    {
        gameWin?.SetActive(false);
        gameLose?.SetActive(false);
        MainUI?.SetActive(true);
        MainMenu?.UpdateMainUI();
        GameManager.InstanceOrNull?.ResetLevel();
    }

    private IEnumerator DelayExcute()
    {
        yield return new WaitForSeconds(1.1f);
        StartCoroutine(LuckySkinProgress());
    }

    private IEnumerator LuckySkinProgress()
    {
        int p = UserData.LuckSkinProgress;
        SetBar(p / 100f, p.ToString(CultureInfo.InvariantCulture) + "%");
        float times = 1;
        while (true)
        {
            if (luckySkinSlider is not null)
            {
                float v = luckySkinSlider.value + 0.01f;
                SetBar(v, (p + times).ToString(CultureInfo.InvariantCulture) + "%");
                if (v >= 1f) SetBar(1f, "100%");
            }
            yield return new WaitForSeconds(Time.FixedDeltaTime);
            if (times >= 22) break;
            times += 1;
        }
        UserData.LuckSkinProgress = p + UserData.luckSkinIncrease;
        if (UserData.LuckSkinProgress >= 100 && isRemainLuckySkin())
        {
            if (gameWin?.GetComponent<UiAnimation>() is { } anim) anim.speed = 0;
            OpenLuckSkin();
            Audio?.PlayerBackGround();
            UserData.LuckSkinProgress = 0;
        }
    }

    private void SetBar(float value, string label)
    {
        // The bar's own value is clamped to 0..1; the count keeps its own arithmetic.
        if (luckySkinSlider is not null) luckySkinSlider.value = value;
        if (luckySkinText is not null) luckySkinText.text = label;
    }

    private IEnumerator DelayOpenLosePanel()
    {
        yield return new WaitForSeconds(1.5f);
        ReleasePointers();
        MainUI?.SetActive(false);
        gameLose?.SetActive(true);
        Audio?.PlayFail();
        gameLose?.GetComponent<GameLose>()?.UpdateGameLoseUI();
        GameManager.InstanceOrNull?.ResetLevel();
    }
}
