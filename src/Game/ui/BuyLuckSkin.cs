using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The lucky-skin offer that follows a full lucky-skin bar: one random unowned lucky skin for coins, at a
/// price that rises by 200 with each lucky skin bought, and a video that pays 500 coins toward it.
/// </summary>
public class BuyLuckSkin : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Random Random = new();
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>Draws the offered skin; tests may seed it.</summary>
    public static Random Random { get => S.Random; set => S.Random = value; }

    public Image? luckSkinShow;
    public Image? noVideo;
    public Text? luckSkinText;
    private int skinIndex = -1;
    public Button? BuyItBuuton;
    public Button? videoPlayBuuton;
    public Image? cannotBuy;
    public SceneObject? ring;
    private bool videoIsReady;
    public Text? coinText;
    public UiAnimation? buttonScaleAnimator;

    /// <summary>The skin on offer, −1 before the first opening.</summary>
    public int SkinIndex => skinIndex;

    public bool VideoIsReady => videoIsReady;

    /// <summary>The screen's own entry animation (on the same object).</summary>
    public UiAnimation? EntryAnimation => GetComponent<UiAnimation>();

    /// <summary>What the lucky skin costs now.</summary>
    public static int Price => UserData.luckSkinInitCoin + 200 * UserData.LuckySkinUnLockCount;

    protected override void Awake()
    {
        if (EntryAnimation is PanelEntryAnimation entry) entry.onFinished.AddListener(CloseAnimator);
    }

    protected override void Update() => ring?.Transform.Rotate(new Vector3(0, 0, -1.5f));

    /// <summary>Called by the screen manager after it turned the screen on.</summary>
    public void UpdateLuckySkin()
    {
        if (EntryAnimation is { } anim) anim.Enabled = true;
        SetCoins();

        skinIndex = UnLockSkin.DrawSkin(UIManager.LuckySkins, Random);
        if (luckSkinShow is not null) luckSkinShow.sprite = GameModel.skinTexturePath + Decimal(skinIndex);
        int price = Price;
        if (luckSkinText is not null) luckSkinText.text = Decimal(price);

        if (BuyItBuuton is not null) BuyItBuuton.interactable = true;
        if (videoPlayBuuton is not null) videoPlayBuuton.interactable = true;
        if (noVideo is not null) noVideo.Enabled = true;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = false;

        SetAffordable(UserData.Coin >= price);
        SetVideoState();

        LogEventController.Instance?.LogUserActionEvent("newtarget_view", new EventAttributes
        {
            ["oroigin"] = GameModel.lastOpenPage,
            ["stage"] = UserData.CurrentLevel,
        });
        GameModel.lastOpenPage = "newtarget";
    }

    private void SetVideoState()
    {
        bool ready = false;
        if (GameManager.InstanceOrNull is { isHaveAd: true })
        {
            videoIsReady = ADManagerController.Instance?.IsVideoReady(30005, "luck_reward", "luck_reward", UserData.CurrentLevel, false, () => { }) == true;
            ready = videoIsReady;
        }
        // A ready video also frees the buy button; the purchase itself checks the balance.
        if (ready && BuyItBuuton is not null) BuyItBuuton.interactable = true;
        if (videoPlayBuuton is not null) videoPlayBuuton.interactable = ready;
        if (noVideo is not null) noVideo.Enabled = !ready;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = ready;
    }

    private void SetAffordable(bool affordable)
    {
        if (BuyItBuuton is not null) BuyItBuuton.interactable = affordable;
        if (cannotBuy is not null) cannotBuy.Enabled = !affordable;
    }

    public void ClickBuySkin()
    {
        GameAudioManager.Instance?.PlayClick();
        int price = Price;
        // Without a skin on offer there is nothing to sell; −1 would put on the disguise.
        if (skinIndex >= 0 && UserData.Coin >= price)
        {
            UserData.Coin -= price;
            SetCoins();
            UserData.LuckySkinUnLockCount += 1;
            LogEventController.Instance?.LogCoinEvent("coin_spend", new EventAttributes
            {
                ["coin_type"] = "luck_skin_get",
                ["coin_num"] = price,
                ["coin_sum"] = UserData.Coin,
            });
            GALogController.LogResourceCostEvent("coin", "luck_skin_get", "luck_skin_get", price);
            UserData.SkinIndex = skinIndex;
            EventCenter.Broadcast(EventTypeEnum.ShopUnLockSkin, skinIndex);
            BuyLuckSkinCallBack();
        }
        LogEventController.Instance?.LogUserActionEvent("newtarget_reward_click", new EventAttributes { ["stage"] = UserData.CurrentLevel });
    }

    /// <summary>Declines the offer.</summary>
    public void ClickLostIt() => BuyLuckSkinCallBack();

    public void BuyLuckSkinCallBack()
    {
        var ui = UIManager.Instance;
        if (UserData.CardCount < 3) ui?.OpenMainUI();
        else ui?.OpenKeyReward();
        SceneObject.SetActive(false);
    }

    public void ClickVideoPlayButton()
    {
        int level = UserData.CurrentLevel;
        if (ADManagerController.Instance?.IsVideoReady(30005, "luck_reward", "luck_reward", level, true, null) == true)
            ADManagerController.Instance.ShowVideo(30005, "luck_reward", "luck_reward", OnVideoClosed, level);
    }

    private void OnVideoClosed(bool complete)
    {
        if (BuyItBuuton is not null) BuyItBuuton.interactable = false;
        if (videoPlayBuuton is not null) videoPlayBuuton.interactable = false;
        if (!complete)
        {
            BuyLuckSkinCallBack();
            return;
        }
        if (GameManager.InstanceOrNull is { } gm) gm.isCurentLevelShowReward = true;
        SetVideoState();
        UserData.Coin += 500;
        SetCoins();
        SetAffordable(UserData.Coin >= Price);
    }

    public void CloseAnimator()
    {
        if (EntryAnimation is { } anim) anim.Enabled = false;
    }

    private void SetCoins()
    {
        if (coinText is not null) coinText.text = Decimal(UserData.Coin);
    }

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
