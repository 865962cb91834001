/*
 * Offers the trail tried in the level in exchange for a rewarded video, then hands over to the win
 * screen. UpdateTrailUI prepares the screen at each opening and sets the buttons by whether a
 * video is ready. GetTrail plays the video and OnVideoClosed settles the outcome: a complete view
 * stores and unlocks the tried trail, an incomplete one takes the same path as ClickContinue. Both
 * paths open the win screen and hide this one.
 */
using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The trail offer before the win screen when a trail was tried in the level: a rewarded video makes it the
/// player's own; continuing puts the player's own trail back.
/// </summary>
public class TrailUI : Component
{
    public Image? trailShow;
    public Button? videoPlayButton;
    public Button? continueButton;
    public Image? noVideo;
    private bool videoIsReady;
    public Text? coinText;
    public UiAnimation? buttonScaleAnimator;
    public SceneObject? ring;

    public bool VideoIsReady => videoIsReady;

    /// <summary>The screen's own entry animation (on the same object).</summary>
    public UiAnimation? EntryAnimation => GetComponent<UiAnimation>();

    protected override void Awake()
    {
        if (EntryAnimation is PanelEntryAnimation entry) entry.onFinished.AddListener(CloseAnimator);
    }

    /// <summary>
    /// Turns the ring by a fixed step per update, not by elapsed time: 60 updates add up to -90
    /// about z.
    /// </summary>
    protected override void Update() => ring?.Transform.Rotate(new Vector3(0, 0, -1.5f));

    /// <summary>Called by the screen manager after it turned the screen on.</summary>
    public void UpdateTrailUI()
    {
        // CloseAnimator switches the animation off when it finishes, so it has to be enabled again
        // at each opening.
        if (EntryAnimation is { } anim) anim.Enabled = true;
        if (coinText is not null) coinText.text = Decimal(UserData.Coin);
        // Without a game manager the index is -1, and the sprite name below then ends in "-1".
        int tried = GameManager.InstanceOrNull?.trailingIndex ?? -1;
        if (trailShow is not null) trailShow.sprite = GameModel.trailTexturepath + Decimal(tried);

        if (videoPlayButton is not null) videoPlayButton.interactable = true;
        if (continueButton is not null) continueButton.interactable = true;
        if (noVideo is not null) noVideo.Enabled = true;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = false;

        int level = UserData.CurrentLevel;
        // Starts false so that with ads off the video button is disabled and the no-video image
        // shows; videoIsReady is not updated in that case.
        bool ready = false;
        if (GameManager.InstanceOrNull is { isHaveAd: true })
        {
            videoIsReady = ADManagerController.Instance?.IsVideoReady(30004, "tailing_reward", "tailing", level, false, () => { }) == true;
            ready = videoIsReady;
        }
        if (ready && continueButton is not null) continueButton.interactable = true;
        if (videoPlayButton is not null) videoPlayButton.interactable = ready;
        if (noVideo is not null) noVideo.Enabled = !ready;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = ready;

        LogEventController.Instance?.LogUserActionEvent("tailing_view", new EventAttributes
        {
            ["oroigin"] = GameModel.lastOpenPage,
            ["stage"] = level,
        });
        GameModel.lastOpenPage = "tailing";
        GALogController.LogDesignEvent(["tailing_view"]);
    }

    public void GetTrail()
    {
        int level = UserData.CurrentLevel;
        // Readiness is asked again at the click, since the answer from the opening may no longer
        // hold. The click is logged below whether or not a video plays.
        if (ADManagerController.Instance?.IsVideoReady(30004, "tailing_reward", "tailing", level, true, null) == true)
        {
            GameWin.AppendDebugLog("广告准备好了");
            ADManagerController.Instance.ShowVideo(30004, "tailing_reward", "tailing", OnVideoClosed, level);
        }
        LogEventController.Instance?.LogUserActionEvent("tailing_reward_click", new EventAttributes { ["stage"] = level });
        GALogController.LogDesignEvent(["tailing_reward_click"]);
    }

    private void OnVideoClosed(bool complete)
    {
        GameWin.AppendDebugLog("广告bofang ");
        // Both buttons go dead before the outcome is handled, so another click cannot open the win
        // screen a second time; UpdateTrailUI enables them again.
        if (videoPlayButton is not null) videoPlayButton.interactable = false;
        if (continueButton is not null) continueButton.interactable = false;
        if (!complete)
        {
            ClickContinue();
            return;
        }
        var gm = GameManager.InstanceOrNull;
        if (gm is not null) gm.isCurentLevelShowReward = true;
        int tried = gm?.trailingIndex ?? -1;
        // Stored before OpenGameWin, which passes the level. The broadcast then lets the matching
        // shop item open itself and mark the trail as worn.
        UserData.TrailingIndex = tried;
        EventCenter.Broadcast(EventTypeEnum.ShopUnLockTrail, tried);
        UIManager.Instance?.OpenGameWin();
        SceneObject.SetActive(false);
    }

    /// <summary>Goes on to the win screen with the player's own trail back on.</summary>
    public void ClickContinue()
    {
        UIManager.Instance?.OpenGameWin();
        UserData.TrailingIndex = UserData.TrailingIndex;
        SceneObject.SetActive(false);
    }

    public void CloseAnimator()
    {
        if (EntryAnimation is { } anim) anim.Enabled = false;
    }

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
