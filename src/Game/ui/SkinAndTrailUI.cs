using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The shop panel: two pages of skins bought for coins, a trail page, and a rewarded video on each skin
/// page that pays coins. Marks the worn skin when the panel first starts.
/// </summary>
public class SkinAndTrailUI : Component
{
    public Image? noVideo;
    public Button? videoPlayButton;
    public Image? noVideoPageTwo;
    public Button? videoPlayButtonPageTwo;
    public UiAnimation? buttonScaleAnimator;
    public UiAnimation? buttonScaleAnimatorPageTwo;
    private bool videoIsReady;
    public SceneObject? tips;
    public Text? coinSum;

    public bool VideoIsReady => videoIsReady;

    protected override void Start()
    {
        EventCenter.Broadcast(EventTypeEnum.ShopChoseSkinBG, UserData.SkinIndex);
    }

    /// <summary>Called by the main menu after it turned the panel on.</summary>
    public void UnpdateShopUI()
    {
        SetVideoState(true, available: false);
        if (coinSum is not null) coinSum.text = Decimal(UserData.Coin);

        int level = UserData.CurrentLevel;
        bool ready = false;
        if (GameManager.InstanceOrNull is { isHaveAd: true })
        {
            videoIsReady = ADManagerController.Instance?.IsVideoReady(30006, "shop_reward", "shop_reward", level, false, () => { }) == true;
            ready = videoIsReady;
        }
        SetVideoState(ready, ready);

        LogEventController.Instance?.LogUserActionEvent("barn_view", new EventAttributes
        {
            ["origin"] = GameModel.lastOpenPage,
            ["stage"] = level,
        });
        GameModel.lastOpenPage = "shop";
        GALogController.LogDesignEvent(["barn_view"]);
    }

    /// <summary>Both pages' video buttons: clickable or not, the no-video overlays, the pulse.</summary>
    public void SetVideoState(bool interactable, bool available)
    {
        if (videoPlayButton is not null) videoPlayButton.interactable = interactable;
        if (videoPlayButtonPageTwo is not null) videoPlayButtonPageTwo.interactable = interactable;
        if (noVideo is not null) noVideo.Enabled = !available;
        if (noVideoPageTwo is not null) noVideoPageTwo.Enabled = !available;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = available;
        if (buttonScaleAnimatorPageTwo is not null) buttonScaleAnimatorPageTwo.Enabled = available;
    }

    public void ClickBackMainUI()
    {
        SceneObject.SetActive(false);
        int count = UserData.ShopUnLockSkinCount;
        var prices = UserData.ShopUnLockSkinSpendCoinList;
        tips?.SetActive(count >= 0 && count < prices.Count && UserData.Coin >= prices[count]);
    }

    /// <summary>The page tabs only click.</summary>
    public void ClickSkinOrTrailBuuton() => GameAudioManager.Instance?.PlayClick();

    private static string Decimal(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
