/*
 * Shows a won level's result and pays its coins, with an optional rewarded video for more.
 * UpdateGameWinUI is the entry point for each visit: it credits the reward, starts the balance
 * count-up and sets the video button by whether an ad is available. From there the player either
 * continues, or plays the video, whose closing callback adds the bonus if it was watched to the
 * end and then continues as well. The balance lives in UserData, and moving on is left to the UI
 * manager.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The win screen: the level number, the level's coins credited with a count-up, and a rewarded video
/// that pays ten times the level's coins.
/// </summary>
public class GameWin : Component
{
    public SceneObject? ring;
    public Text? rewardCoin;
    public Text? levelNumber;
    public Text? coinSumText;
    public Button? playeVideo;
    public Button? continueButton;
    public Image? noVideo;
    /// <summary>
    /// Result of the check made as the screen opens; ClickPlayVideo asks the ad controller again
    /// instead of relying on it.
    /// </summary>
    private bool videoIsReady;
    public UIManager? UIManager;
    public UiAnimation? buttonScaleAnimator;
    public int defaultHight = 1920;

    /// <summary>The screen's own entry animation (on the same object).</summary>
    public UiAnimation? EntryAnimation => GetComponent<UiAnimation>();

    public bool VideoIsReady => videoIsReady;

    /// <summary>
    /// The buttons must be assigned before this runs, because a null one is skipped and its click
    /// stays unwired.
    /// </summary>
    protected override void Awake()
    {
        playeVideo?.onClick.AddListener(ClickPlayVideo);
        // The manager is looked up at click time, so the field may be set after Awake.
        continueButton?.onClick.AddListener(() => (UIManager ?? Game.UIManager.Instance)?.ClickContinue());
        if (EntryAnimation is PanelEntryAnimation entry) entry.onFinished.AddListener(CloseAnimator);
    }

    protected override void Update()
    {
        // A fixed step per update, not scaled by elapsed time, so the spin speed follows the
        // update rate.
        ring?.Transform.Rotate(new Vector3(0, 0, -1.5f));
    }

    /// <summary>
    /// Every call credits the reward again, so call it once per win.
    /// </summary>
    public void UpdateGameWinUI()
    {
        if (EntryAnimation is { } anim) anim.Enabled = true;
        StartCoroutine(CoinIncrease());

        if (noVideo is not null) noVideo.Enabled = true;
        if (playeVideo is not null) playeVideo.interactable = true;
        // OnVideoClosed leaves both buttons disabled, so a later visit has to enable them again.
        if (continueButton is not null) continueButton.interactable = true;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = false;

        int level = WonLevel;
        int reward = GameModel.PassLevelGetCoin(level);
        if (rewardCoin is not null) rewardCoin.text = "+" + Decimal(reward);
        if (levelNumber is not null) levelNumber.text = "FLOOR " + Decimal(level);

        UserData.Coin += reward;

        var gm = GameManager.InstanceOrNull;
        // Stays false without a game manager or ads, which leaves the video button disabled under
        // its overlay.
        bool available = false;
        if (gm is not null && gm.isHaveAd)
        {
            videoIsReady = ADManagerController.Instance?.IsVideoReady(2001, "coin_double", "coin_double", level, false, () => { }) == true;
            available = videoIsReady;
        }
        if (playeVideo is not null) playeVideo.interactable = available;
        if (noVideo is not null) noVideo.Enabled = !available;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = available;
        if (continueButton is not null) continueButton.interactable = true;

        LogEventController.Instance?.LogUserActionEvent("coin_double_view", new EventAttributes
        {
            ["oroigin"] = GameModel.lastOpenPage,
            ["stage"] = level,
        });
        // Set after the event above, which reports the page that came before this one.
        GameModel.lastOpenPage = "coin_double";
        GALogController.LogDesignEvent(["coin_double_view"]);
    }

    /// <summary>Counts the balance label up one coin per step, 60 steps, 0.02 s apart.</summary>
    private IEnumerator CoinIncrease()
    {
        int b = UserData.Coin;
        if (coinSumText is not null) coinSumText.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        // The step count is fixed and not taken from the reward: a starting balance of 100 runs
        // from 101 to 160 in about 1.2 seconds.
        for (int i = 0; i < 60; i++)
        {
            yield return new WaitForSeconds(0.02f);
            if (coinSumText is null) continue;
            coinSumText.text = Decimal(b + i + 1);
            // Only the last step undoes the 1.2 enlargement.
            if (i == 59) coinSumText.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// The level this win screen is about: read by the game manager before the screen opened (the stored level
    /// has moved on to the next one by the time the player clicks).
    /// </summary>
    private static int WonLevel => GameManager.InstanceOrNull is { winLevel: > 0 } gm ? gm.winLevel : UserData.CurrentLevel;

    public void ClickPlayVideo()
    {
        int level = WonLevel;
        if (ADManagerController.Instance?.IsVideoReady(30001, "coin_double", "coin_double", level, true, null) == true)
        {
            AppendDebugLog("广告准备好了");
            ADManagerController.Instance?.ShowVideo(30001, "coin_double", "coin_double", OnVideoClosed, level);
        }
        LogEventController.Instance?.LogUserActionEvent("coin_double_click", new EventAttributes { ["stage"] = level });
        GALogController.LogDesignEvent(["coin_double_click"]);
    }

    /// <summary>
    /// Both outcomes end in ClickContinue; an incomplete video just skips the bonus.
    /// </summary>
    private void OnVideoClosed(bool complete)
    {
        AppendDebugLog("广告bofang ");
        if (playeVideo is not null) playeVideo.interactable = false;
        if (continueButton is not null) continueButton.interactable = false;
        var ui = UIManager ?? Game.UIManager.Instance;
        if (!complete)
        {
            ui?.ClickContinue();
            return;
        }
        if (GameManager.InstanceOrNull is { } gm) gm.isCurentLevelShowReward = true;
        // Comes on top of the reward already credited at opening: a level worth 60 adds 600 here,
        // 660 in all.
        int bonus = 10 * GameModel.PassLevelGetCoin(WonLevel);
        UserData.Coin += bonus;
        LogEventController.Instance?.LogCoinEvent("coin_get", new EventAttributes
        {
            ["coin_type"] = "coin_double",
            ["coin_num"] = bonus,
            ["coin_sum"] = UserData.Coin,
        });
        GALogController.LogResourceGetEvent("coin", "coin_double", "coin_double", bonus);
        ui?.ClickContinue();
    }

    /// <summary>
    /// Runs when the entry animation finishes; UpdateGameWinUI enables it again for the next visit.
    /// </summary>
    public void CloseAnimator()
    {
        if (EntryAnimation is { } anim) anim.Enabled = false;
    }

    /// <summary>
    /// Appends without a separator and does nothing when there is no game manager or label;
    /// KeyReward uses it too.
    /// </summary>
    internal static void AppendDebugLog(string text)
    {
        if (GameManager.InstanceOrNull?.logText is { } label) label.text += text;
    }

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
