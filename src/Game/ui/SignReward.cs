using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// One day of the sign-in panel. Days are claimed strictly in order, the next one a whole day after the
/// previous claim; a claimed day can be multiplied once by a rewarded video.
/// </summary>
public class SignReward : Component
{
    private const int VideoPositionId = 30007;
    private const string VideoPosition = "signReward_double";
    private const string Page = "signReward";

    /// <summary>How a claim time is written into <see cref="UserData.LastTime"/> (the form of its default).</summary>
    public const string LastTimeFormat = "MM / dd / yyyy HH:mm:ss";

    public int rewardCoin = 100;
    public int id;
    public int doubling = 3;
    public Text? rewardCoinText;
    public SceneObject? tick;
    public SceneObject? rewardObj;
    public SceneObject? playVideo;
    public Button? playVideoButton;
    public SceneObject? noVideo;
    public SceneObject? maskNoGetObj;
    public SceneObject? maskGetObj;
    public SceneObject? waitUnlockObj;
    private bool videoIsReady;
    public UiAnimation? buttonScaleAnimator;

    public bool VideoIsReady => videoIsReady;

    private bool Doubled => UserData.UnLocksignDoublingRewardList.Contains(id);

    protected override void Awake()
    {
        rewardObj?.GetComponent<Button>()?.onClick.AddListener(GetReward);
        playVideoButton?.onClick.AddListener(ClickCoinDoubling);
    }

    protected override void Start() => SetUp();

    /// <summary>Shows the day as locked, claimable or claimed from the record and the clock.</summary>
    public void SetUp()
    {
        maskGetObj?.SetActive(false);
        maskNoGetObj?.SetActive(false);
        if (rewardCoinText is not null) rewardCoinText.text = rewardCoin.ToString(CultureInfo.InvariantCulture);
        rewardObj?.SetActive(false);
        playVideo?.SetActive(false);
        tick?.SetActive(false);
        waitUnlockObj?.SetActive(false);
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = false;
        int days = DaysSinceLastClaim();

        var claimed = UserData.UnLocksignRewardList;
        if (claimed.Contains(id))
        {
            rewardObj?.SetActive(false);
            if (Doubled) playVideo?.SetActive(false);
            else
            {
                playVideo?.SetActive(true);
                SetVideoState();
            }
            tick?.SetActive(true);
            maskNoGetObj?.SetActive(false);
            maskGetObj?.SetActive(false);
        }
        else if (claimed.Count != id || days <= 0)
        {
            maskNoGetObj?.SetActive(true);
            waitUnlockObj?.SetActive(true);
        }
        else
        {
            rewardObj?.SetActive(true);
            // A bonus taken before the claim stays taken: the day is claimable again, but pays its bonus once.
            playVideo?.SetActive(!Doubled);
            maskNoGetObj?.SetActive(false);
            maskGetObj?.SetActive(true);
            waitUnlockObj?.SetActive(false);
            if (playVideoButton is not null) playVideoButton.interactable = true;
            noVideo?.SetActive(false);
            SetVideoState();
        }
    }

    /// <summary>
    /// Whole days from the last claim to now (truncated toward zero, so negative when the clock was set
    /// back). A stored time that does not parse counts as long ago, so the reward is not lost.
    /// </summary>
    public static int DaysSinceLastClaim()
    {
        if (!UIManager.TryParseLocal(UserData.LastTime, out var last))
        {
            Log.Warning($"SignReward: stored lastTime \"{UserData.LastTime}\" is not a date; the daily reward counts as due");
            return 1;
        }
        return (GameClock.LocalNow - last).Days;
    }

    private void SetVideoState()
    {
        bool ready = false;
        if (GameManager.InstanceOrNull is { isHaveAd: true })
        {
            videoIsReady = ADManagerController.Instance?.IsVideoReady(VideoPositionId, VideoPosition, Page, UserData.CurrentLevel,
                                                                      false, () => { }) == true;
            ready = videoIsReady;
        }
        if (playVideoButton is not null) playVideoButton.interactable = ready;
        noVideo?.SetActive(!ready);
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = ready;
    }

    public void GetReward()
    {
        if (DaysSinceLastClaim() <= 0) return;
        UserData.LastTime = GameClock.LocalNow.ToString(LastTimeFormat, CultureInfo.InvariantCulture);
        tick?.SetActive(true);
        rewardObj?.SetActive(false);
        UserData.UnLocksignRewardList.Add(id);
        UserData.SaveList("unLocksignRewardList", UserData.UnLocksignRewardList);
        UserData.Coin += rewardCoin;
        UIManager.Instance?.signTips?.SetActive(false);
        maskGetObj?.SetActive(false);
        GameManager.InstanceOrNull?.ShowInsertVideo(() => { });
        SetVideoState();
    }

    public void ClickCoinDoubling()
    {
        int level = UserData.CurrentLevel;
        var ads = ADManagerController.Instance;
        if (ads?.IsVideoReady(VideoPositionId, VideoPosition, Page, level, true, null) == true)
            ads.ShowVideo(VideoPositionId, VideoPosition, Page, OnVideoClosed, level);
    }

    private void OnVideoClosed(bool complete)
    {
        if (!complete || Doubled) return;
        UserData.UnLocksignDoublingRewardList.Add(id);
        UserData.SaveList("unLocksignDoublingRewardList", UserData.UnLocksignDoublingRewardList);
        UserData.Coin += rewardCoin * doubling;
        playVideo?.SetActive(false);
        rewardObj?.SetActive(false);
        tick?.SetActive(true);
        maskNoGetObj?.SetActive(false);
        maskGetObj?.SetActive(false);
        UIManager.Instance?.signTips?.SetActive(false);
    }
}
