using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The two skin pages of the shop: a coin purchase that unlocks a random skin of the page at a price that
/// rises with each purchase, the shop's coin video, and the preview of the chosen skin.
/// </summary>
public class UnLockSkin : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Random Random = new();
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>Skins sold on page one (0 is owned from the start, so it is never drawn).</summary>
    public static readonly IReadOnlyList<int> PageOneSkins = [0, 1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>Skins sold on page two.</summary>
    public static readonly IReadOnlyList<int> PageTwoSkins = [9, 10, 12, 13, 15, 16];

    /// <summary>Draws the purchased skin; tests may seed it.</summary>
    public static Random Random { get => S.Random; set => S.Random = value; }

    public SkinAndTrailUI? skinAndTrailUI;
    public Text? UnLockSkinSpendCoin;
    public Text? UnLockPageTwoSkinSpendCoin;
    public Text? coinSum;
    public SceneObject? choseSkinobj;
    public Image? playerSkin;
    public Button? unLockSkinButton;
    public Button? unLockPageTwoSkinButton;
    public SceneObject? ComingSoon;
    public SceneObject? ComingSoonPageTwo;
    public SceneObject? pageOnePlayVideo;

    protected override void Awake() => this.Listen<int>(EventTypeEnum.ShopPlayerSkin, ChangePlayerSkin);

    protected override void Start()
    {
        // The shop panel marks the worn skin as it starts, before this page does: showing skin 0 here would
        // cover that mark, so the preview starts on the worn skin.
        ChangePlayerSkin(UserData.SkinIndex);
        if (coinSum is not null) coinSum.text = Decimal(UserData.Coin);

        var one = UserData.ShopUnLockSkinSpendCoinList;
        if (UserData.ShopUnLockSkinCount < one.Count) SetPrice(UnLockSkinSpendCoin, one[Math.Max(0, UserData.ShopUnLockSkinCount)]);
        else PageOneSoldOut();

        var two = UserData.ShopUnLockPageTwoSkinSpendCoinList;
        if (UserData.ShopUnLockPageTwoSkinCount < two.Count) SetPrice(UnLockPageTwoSkinSpendCoin, two[Math.Max(0, UserData.ShopUnLockPageTwoSkinCount)]);
        else PageTwoSoldOut();
    }

    /// <summary>Shows skin <paramref name="n"/> in the preview.</summary>
    public void ChangePlayerSkin(int n)
    {
        if (playerSkin is not null) playerSkin.sprite = GameModel.skinTexturePath + Decimal(n);
    }

    public void OpenShopUI()
    {
        var one = UserData.ShopUnLockSkinSpendCoinList;
        if (UserData.ShopUnLockSkinCount > one.Count) UserData.ShopUnLockSkinCount = one.Count;
        if (UserData.ShopUnLockSkinCount < one.Count) SetPrice(UnLockSkinSpendCoin, one[Math.Max(0, UserData.ShopUnLockSkinCount)]);
    }

    /// <summary>Buys a random skin of page one (<paramref name="page"/> = 1) or page two (any other value).</summary>
    public void ClickUnLockSkinButton(int page)
    {
        GameAudioManager.Instance?.PlayClick();
        bool first = page == 1;
        var prices = first ? UserData.ShopUnLockSkinSpendCoinList : UserData.ShopUnLockPageTwoSkinSpendCoinList;
        int count = first ? UserData.ShopUnLockSkinCount : UserData.ShopUnLockPageTwoSkinCount;
        // A sold-out page has no price left; its button is hidden or disabled, so this is only a stray call.
        if (count < 0 || count >= prices.Count) return;
        int price = prices[count];
        if (UserData.Coin < price) return;

        UserData.Coin -= price;
        LogEventController.Instance?.LogCoinEvent("coin_spend", new EventAttributes
        {
            ["coin_type"] = "shop_skin_get",
            ["coin_num"] = price,
            ["coin_sum"] = UserData.Coin,
        });
        GALogController.LogResourceCostEvent("coin", "shop_skin_get", "shop_skin_get", price);
        GALogController.LogDesignEvent(["barn_skin_get_click"]);

        count += 1;
        if (first) UserData.ShopUnLockSkinCount = count;
        else UserData.ShopUnLockPageTwoSkinCount = count;
        if (count < prices.Count) SetPrice(first ? UnLockSkinSpendCoin : UnLockPageTwoSkinSpendCoin, prices[count]);
        else if (first) PageOneSoldOut();
        else PageTwoSoldOut();

        int skin = DrawSkin(first ? PageOneSkins : PageTwoSkins, Random);
        // Paid for, so owned and worn even if no grid item of that skin hears the unlock.
        if (skin >= 0) UserData.SkinIndex = skin;
        EventCenter.Broadcast(EventTypeEnum.ShopUnLockSkin, skin);
        if (coinSum is not null) coinSum.text = Decimal(UserData.Coin);

        LogEventController.Instance?.LogUserActionEvent("barn_rocket_get_click", new EventAttributes { ["stage"] = UserData.CurrentLevel });
    }

    /// <summary>A skin of <paramref name="set"/> not owned yet, uniformly at random; −1 when there is none.</summary>
    public static int DrawSkin(IReadOnlyList<int> set, Random random)
    {
        var remain = UserData.remainCoinSkinList;
        int hits = 0;
        foreach (int s in remain) if (set.Contains(s)) hits++;
        if (hits == 0) return -1;
        // Uniform over the list positions that hold a skin of the set.
        int pick = random.Next(hits);
        foreach (int s in remain)
            if (set.Contains(s) && pick-- == 0) return s;
        return -1;
    }

    public void ClickPlayVideo()
    {
        int level = UserData.CurrentLevel;
        if (GameManager.InstanceOrNull is { isHaveAd: true }
            && ADManagerController.Instance?.IsVideoReady(30006, "shop_reward", "shop_reward", level, true, null) == true)
            ADManagerController.Instance.ShowVideo(30006, "shop_reward", "shop_reward", OnVideoClosed, level);
        LogEventController.Instance?.LogUserActionEvent("barn_ads_coinget_click", new EventAttributes { ["stage"] = level });
        GALogController.LogDesignEvent(["barn_ads_coinget_click"]);
    }

    private void OnVideoClosed(bool complete)
    {
        if (!complete) return;
        if (GameManager.InstanceOrNull is { } gm) gm.isCurentLevelShowReward = true;
        int reward = UserData.ShopPlayVideoRewardCoin;
        UserData.Coin += reward;
        LogEventController.Instance?.LogCoinEvent("coin_get", new EventAttributes
        {
            ["coin_type"] = "shop_skin_get",
            ["coin_num"] = reward,
            ["coin_sum"] = UserData.Coin,
        });
        GALogController.LogResourceGetEvent("coin", "barn_ads_coinget", "barn_ads_coinget", reward);
        if (coinSum is not null) coinSum.text = Decimal(UserData.Coin);
        bool ready = ADManagerController.Instance?.IsVideoReady(30006, "shop_reward", "shop_reward", UserData.CurrentLevel, false, () => { }) == true;
        skinAndTrailUI?.SetVideoState(ready, ready);
    }

    private void PageOneSoldOut()
    {
        unLockSkinButton?.SceneObject.SetActive(false);
        pageOnePlayVideo?.SetActive(false);
    }

    private void PageTwoSoldOut()
    {
        var two = UserData.ShopUnLockPageTwoSkinSpendCoinList;
        SetPrice(UnLockPageTwoSkinSpendCoin, two[^1]);
        if (unLockPageTwoSkinButton is not null) unLockPageTwoSkinButton.interactable = false;
        ComingSoonPageTwo?.SetActive(true);
    }

    private static void SetPrice(Text? label, int price)
    {
        if (label is not null) label.text = Decimal(price);
    }

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
