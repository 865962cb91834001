using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The game scene's manager: builds the current level from its template, places and resets the player,
/// reacts to a won level, offers the skip video and decides whether an interstitial plays between levels.
/// </summary>
public class GameManager : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public GameManager? _instance;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static GameManager? _instance { get => S._instance; set => S._instance = value; }

    public bool isFailed;
    public Transform? levelParent;

    /// <summary>A level document being played (a try from the editor, a published level), built in place of the level's template.</summary>
    [NonSerialized] public SceneObject? documentTemplate;

    /// <summary>The level number the document stands in for; building another number (the next floor after a win) drops it.</summary>
    [NonSerialized] public int documentLevel = -1;
    public SceneObject? player;
    public SceneObject? model;
    public bool isFirstPlayerGame = true;
    public Text? logText;
    public bool isCurentLevelShowReward;
    public SceneObject? changeLevel;
    public bool isPlayInsertVidoe;
    public bool getTrailing;
    public int trailingIndex = -1;
    public SceneObject? startUI;
    public SceneObject? twoUI;
    public List<SceneObject> cardList = new();
    public bool isGetCard;
    public bool isSuccess;
    public SceneObject? background;
    public SpriteRenderer? spriteRenderer;
    public GameState gameState = GameState.Ready;
    public bool isHaveAd = true;

    /// <summary>The level of the win being shown, read once when the win arrives, before the win screen advances the stored level.</summary>
    public int winLevel;

    /// <summary>Every attempt's input as it is played; the last lost one is kept for the lose screen.</summary>
    public readonly AttemptRecorder attempts = new();

    /// <summary>
    /// This scene replays a recorded attempt (the lose screen's Watch): its ending is shown where it happens
    /// and opens no screen, pays nothing and starts no new attempt.
    /// </summary>
    [NonSerialized] public bool replaying;

    private EasyControllMove? _move;

    /// <summary>One progression start per attempt, and a complete or fail for exactly that level.</summary>
    public readonly LevelProgression progression = new();

    /// <summary>The live manager of the game scene.</summary>
    public static GameManager Instance => _instance!;

    /// <summary>The live manager, or null outside a game scene.</summary>
    public static GameManager? InstanceOrNull => _instance;

    protected override void Awake() => _instance = this;

    /// <summary>
    /// Physics steps the current level has run since it was built. A level built behind the win screen is
    /// built partway through a frame, a level built at start before the frame's steps, so a recorded input
    /// script waits for this to reach one and then plays the same either way.
    /// </summary>
    public int LevelFixedSteps { get; private set; }

    protected override void FixedUpdate()
    {
        if (_move is null || _move.IsDestroyed) _move = player?.GetComponent<EasyControllMove>();
        attempts.Step(LevelFixedSteps, _move);
        if (LevelFixedSteps < int.MaxValue) LevelFixedSteps++;
    }

    protected override void Start()
    {
        background?.GetComponent<ChangeBackGround>()?.InitColor();
        this.Listen(EventTypeEnum.GameWin, GameWin);
        UserData.InitUserData();

        GameAudioManager.Instance?.ApplyStoredChoice(UserData.IsTurnSound != 0);

        // In a window the game steps at the physics step, as the headless games do, so every attempt's
        // recorded input plays again the same way (the lose screen's Watch).
        if (WindowHooks.FixedStep <= 0 && World is { } w) WindowHooks.FixedStep = w.FixedDeltaTime;
        LoadingLevel(UserData.CurrentLevel);
        UIManager.Instance?.OpenMainUI();
        logText?.SceneObject.SetActive(false);

        if (UserData.IsFirstStartGame == 1)
        {
            LogEventController.Instance?.LogUserActionEvent("app_firststart_game_view");
            UserData.IsFirstStartGame = 0;
        }
        LogEventController.Instance?.LogUserActionEvent("app_start_game_view");
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Builds level <paramref name="nextLevel"/>; does not change the stored level.</summary>
    public void LoadingLevel(int nextLevel)
    {
        if (replaying)
        {
            BuildLevel(nextLevel); // a replay is no attempt: nothing to announce
            return;
        }
        LogEventController.Instance?.LogUserActionEvent("level_view", new EventAttributes
        {
            ["origin_page"] = GameModel.lastOpenPage,
            ["stage"] = nextLevel,
        });
        GameModel.lastOpenPage = "level";
        GALogController.LogDesignEvent(nextLevel, ["level_view"]);

        BuildLevel(nextLevel);

        // The first build used to send a second start of its own; the attempt below is the one start.
        isFirstPlayerGame = false;

        LogEventController.Instance?.LogUserActionEvent("level_start_general", new EventAttributes { ["stage"] = nextLevel });
        LogEventController.Instance?.LogAdJustOnlyReportEventId("level_start_" + nextLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GALogController.LogDesignEvent(nextLevel, ["level_start_general"]);
        progression.Start(nextLevel);
    }

    /// <summary>The resource path of the template level <paramref name="level"/> is built from.</summary>
    internal static string TemplatePath(int level) =>
        "LevelPrefab/" + GameModel.TemplateIndex(level).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Puts level <paramref name="nextLevel"/> in place of the one built now.</summary>
    private void BuildLevel(int nextLevel)
    {
        _builtBehindScreen = false;
        var parent = levelParent ?? throw new InvalidOperationException("GameManager.levelParent is not set");
        foreach (var child in parent.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            child.SceneObject.DestroyImmediate();
        }

        int index = GameModel.TemplateIndex(nextLevel);
        LevelFixedSteps = 0;
        attempts.Begin(nextLevel, documentTemplate is not null && (documentLevel < 0 || documentLevel == nextLevel),
                       World?.FixedDeltaTime ?? QuietFloors.Engine.World.DefaultFixedDeltaTime, GameClock.Provider.GetLocalNow().DateTime);
        // Chance in a level (a shocked guard's tilt) depends on the level alone, not on what was played before.
        PatrolmanController.Random = new Random(LevelSeed(nextLevel));
        string key = index.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var colours = background?.GetComponent<ChangeBackGround>();
        if (colours is not null)
        {
            if (!colours.dic.TryGetValue(key, out var html))
                throw new LevelLoadException($"level {nextLevel}: the background colour table has no entry \"{key}\"");
            if (spriteRenderer is not null)
                spriteRenderer.color = Color.TryParseHtml(html, out var c) ? c : new Color(0, 0, 0, 0);
        }

        string path = TemplatePath(nextLevel);
        SceneObject template;
        if (documentTemplate is not null && documentLevel >= 0 && documentLevel != nextLevel) documentTemplate = null;
        if (documentTemplate is not null) template = documentTemplate;
        else
        {
            try { template = Resources.Load<SceneObject>(path); }
            catch (Exception e) when (e is not LevelLoadException)
            {
                throw new LevelLoadException($"level {nextLevel}: cannot load template \"{path}\": {e.Message}", e);
            }
        }
        var level = Instantiate(template, parent);
        var origin = level.Find("Origin")
            ?? throw new LevelLoadException($"level {nextLevel}: template \"{path}\" has no child \"Origin\"");

        if (player is not null)
        {
            var o = origin.Transform.Position;
            player.Transform.Position = new System.Numerics.Vector3(o.X, 2.411f, o.Z);
            player.Transform.Rotation = System.Numerics.Quaternion.Identity;
            if (model is not null) model.Transform.Rotation = System.Numerics.Quaternion.Identity;

            player.GetComponent<EasyControllMove>()?.SetPlayerState();
            var pc = player.GetComponent<PlayerController>();
            if (pc is not null)
            {
                pc.trailingParent?.SceneObject.SetActive(true);
                pc.ChangeSkin(UserData.SkinIndex);
                pc.ChangeTrailing(UserData.TrailingIndex);
            }
        }

        isGetCard = isFailed = isSuccess = false;
        LossCause.Clear();
        trailingIndex = -1;
        SetCardShowCount(UserData.CardCount);
        getTrailing = false;

        startUI?.SetActive(true);
        twoUI?.SetActive(false);
    }

    /// <summary>The seed of level <paramref name="level"/>'s random source.</summary>
    public static int LevelSeed(int level) => unchecked(level * 7919 + 17);

    /// <summary>Builds the level after the stored one, without advancing the stored level.</summary>
    public void PassLevel()
    {
        LoadingLevel(UserData.CurrentLevel + 1);
        _builtBehindScreen = true;
    }

    private bool _builtBehindScreen;

    /// <summary>A level was built behind the screens after a win and has not been resumed yet.</summary>
    public bool WaitingToResume => _builtBehindScreen;

    /// <summary>
    /// Back to play from the screens after a win. The next level was built behind them and has been running
    /// unseen for as long as the player looked at them, so it starts afresh (without announcing it again):
    /// a level plays the same however long the screens before it stayed up.
    /// </summary>
    public void ResumeLevel()
    {
        if (_builtBehindScreen && LevelFixedSteps > 0) BuildLevel(UserData.CurrentLevel);
        _builtBehindScreen = false;
    }

    public void NextLevel()
    {
        UserData.CurrentLevel += 1;
        LoadingLevel(UserData.CurrentLevel);
        EventCenter.Broadcast(EventTypeEnum.UpdateCoin);
    }

    public void LastLevel()
    {
        UserData.CurrentLevel -= 1;
        if (UserData.CurrentLevel <= 1) UserData.CurrentLevel = 1;
        LoadingLevel(UserData.CurrentLevel);
        EventCenter.Broadcast(EventTypeEnum.UpdateCoin);
    }

    public void ResetLevel() => LoadingLevel(UserData.CurrentLevel);

    /// <summary>Listener of the win channel.</summary>
    public void GameWin()
    {
        if (replaying)
        {
            isSuccess = true;
            return;
        }
        // Read once: the win screen builds the next level and advances the stored level as it opens, and every
        // event of this win must name the level that was won.
        int level = UserData.CurrentLevel;
        winLevel = level;
        // The card, the coins and the move to the next level are stored together: a kill half-way through
        // the win must not keep the coins and lose the level (which would then pay again).
        using var record = PlayerPrefs.Batch();
        if (isGetCard) UserData.CardCount += 1;
        int reward = GameModel.PassLevelGetCoin(level);
        LogEventController.Instance?.LogCoinEvent("coin_get", new EventAttributes
        {
            ["coin_type"] = "levelend_default",
            ["coin_num"] = reward,
            // The balance after: the win screen credits these coins when it opens.
            ["coin_sum"] = UserData.Coin + reward,
        });
        player?.GetComponent<PlayerController>()?.trailingParent?.SceneObject.SetActive(false);

        LogEventController.Instance?.LogUserActionEvent("level_finish_general", new EventAttributes { ["finish_way"] = "normal" });
        GALogController.LogDesignEvent(level, ["level_finish_general", "normal"]);
        GALogController.LogResourceGetEvent("coin", "levelend_default", "levelend_default", 60);

        if (getTrailing) UIManager.Instance?.OpenTrail();
        else UIManager.Instance?.OpenGameWin();
    }

    /// <summary>The play screen's skip-level button: skip the level for a rewarded video.</summary>
    public void SkinButton()
    {
        if (!isHaveAd) return;
        int level = UserData.CurrentLevel;
        LogEventController.Instance?.LogUserActionEvent("level_skip_button_click", new EventAttributes { ["stage"] = level });
        GALogController.LogDesignEvent(level, ["level_skip_button_click"]);

        var ads = ADManagerController.Instance;
        if (ads is null || !ads.IsVideoReady(30002, "level_skip_button", "level", level, true, null)) return;
        AppendLog("广告准备好了");
        ads.ShowVideo(30002, "level_skip_button", "level", complete =>
        {
            AppendLog("执行了 ");
            if (!complete)
            {
                UIManager.Instance?.ClickTryAgain();
                return;
            }
            UserData.CurrentLevel += 1;
            LoadingLevel(UserData.CurrentLevel);
            EventCenter.Broadcast(EventTypeEnum.UpdateCoin);
            LogEventController.Instance?.LogUserActionEvent("level_finish_general", new EventAttributes { ["finish_way"] = "skip" });
        }, level);
    }

    /// <summary>The interstitial decision between levels; calls <paramref name="callBack"/> exactly once.</summary>
    public void ShowInsertVideo(Action? callBack)
    {
        var ads = ADManagerController.Instance;
        bool wanted = !(ads?.AdRemoved ?? false)
                      && UserData.CheckEnableShowInsert()
                      && !isCurentLevelShowReward
                      && isPlayInsertVidoe;
        if (wanted && ads is not null && ads.IsInsertReady(20001, "level_finish", "level", UserData.CurrentLevel, false))
        {
            StartCoroutine(waitForInterShow(callBack));
        }
        else
        {
            AppendLog(wanted ? "没好  " : "不播放  ");
            callBack?.Invoke();
        }
        isCurentLevelShowReward = false;
    }

    /// <summary>Runs the interstitial routine without any gate.</summary>
    public void InsertAdCallback(Action? callback) => StartCoroutine(waitForInterShow(callback));

    private IEnumerator waitForInterShow(Action? callBack)
    {
        yield return new WaitForSeconds(0.3f);
        ADManagerController.Instance?.ShowInsert(20001, "level_finish", "level", UserData.CurrentLevel, null);
        yield return new WaitForSeconds(0.3f);
        callBack?.Invoke();
    }

    /// <summary>Shows the first <paramref name="count"/> card indicators.</summary>
    public void SetCardShowCount(int count)
    {
        foreach (var card in cardList) card.SetActive(false);
        for (int i = 0; i < count && i < cardList.Count; i++) cardList[i].SetActive(true);
    }

    private void AppendLog(string text)
    {
        if (logText is not null) logText.text += text;
    }
}

/// <summary>A level could not be built: a template, its origin or its background colour is missing.</summary>
public sealed class LevelLoadException(string message, Exception? inner = null) : Exception(message, inner);
