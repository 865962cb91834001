using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The key reward screen: each key opens one treasure box of the player's choice; the boxes hold a weighted
/// draw, without repetition, of coin prizes and one best prize (a skin, or 500 coins when none is left).
/// When the keys run out a rewarded video gives three more, at most twice per visit.
/// </summary>
public class KeyReward : Component
{
    /// <summary>Skins that only the key reward boxes give away.</summary>
    public static readonly IReadOnlyList<int> KeyRewardSkins = [18, 19, 21, 22, 24, 25];

    private const int VideoPositionId = 30003;
    private const string VideoPosition = "keybox_reward";
    private const string Page = "keybox";
    private const int KeysPerVideo = 3;
    private const int VideosPerVisit = 2;
    private const int BestPrizeCoins = 500;

    public SceneObject? videoPlayBuuton;
    public Image? noVideo;
    public SceneObject? noThanksButton;
    public SceneObject? cardRemain;
    public SceneObject? BestRewardSkin;
    public SceneObject? BestRewardCoin;
    public Text? BestRewardCoinText;
    public List<Image> keyImage = new();
    public List<int> rewardType = new();
    public List<int> rewardList = new();
    public List<int> weightList = new();
    public List<int> remainRewardIndex = new();
    public bool isCanClickBox;
    public int skin = -1;
    public int clickVideoPlayCount;
    private bool videoIsReady;
    public UiAnimation? buttonScaleAnimator;

    /// <summary>Where the draws come from; tests set a seeded or scripted source.</summary>
    internal Random Random { get; set; } = Random.Shared;

    public bool VideoIsReady => videoIsReady;

    private UiAnimation? ScreenAnimator => GetComponent<PanelEntryAnimation>();

    private Button? VideoButton => videoPlayBuuton?.GetComponent<Button>();

    /// <summary>The boxes of this screen, in scene order.</summary>
    public IEnumerable<KeyRewardItem> Boxes => SceneObject.GetComponentsInChildren<KeyRewardItem>(includeInactive: true);

    protected override void Awake()
    {
        if (ScreenAnimator is PanelEntryAnimation entry) entry.onFinished.AddListener(CloseAnimator);
        VideoButton?.onClick.AddListener(ClickVidoePlayButton);
        noThanksButton?.GetComponent<Button>()?.onClick.AddListener(ClickNoThanksButton);
    }

    /// <summary>Sets the screen up for a new visit; the screen manager calls it once the screen is on.</summary>
    public void InitRewardList()
    {
        if (ScreenAnimator is { } anim) anim.Enabled = true;
        BuildPrizeTable();

        if (!UserData.remainCoinSkinList.Any(KeyRewardSkins.Contains))
        {
            rewardType[^1] = 0;
            rewardList[^1] = BestPrizeCoins;
            BestRewardCoin?.SetActive(true);
            if (BestRewardCoinText is not null) BestRewardCoinText.text = Decimal(BestPrizeCoins);
            BestRewardSkin?.SetActive(false);
        }
        else
        {
            var remain = UserData.remainCoinSkinList;
            do skin = remain[Random.Next(remain.Count)];
            while (!KeyRewardSkins.Contains(skin));
            BestRewardCoin?.SetActive(false);
            BestRewardSkin?.SetActive(true);
            if (BestRewardSkin?.Transform.ChildCount > 0
                && BestRewardSkin.Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } picture)
                picture.sprite = SkinPicture(skin);
        }

        clickVideoPlayCount = 0;
        isCanClickBox = true;

        EventCenter.Broadcast(EventTypeEnum.KeyRewardBoxInit);

        if (VideoButton is { } button) button.interactable = true;
        if (noVideo is not null) noVideo.Enabled = true;
        videoPlayBuuton?.SetActive(false);
        noThanksButton?.SetActive(false);
        cardRemain?.SetActive(true);
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = false;

        ShowKeys(UserData.CardCount);

        int level = UserData.CurrentLevel;
        bool ready = false;
        if (GameManager.InstanceOrNull is { isHaveAd: true })
        {
            videoIsReady = ADManagerController.Instance?.IsVideoReady(VideoPositionId, VideoPosition, Page, level, false, () => { }) == true;
            ready = videoIsReady;
        }
        if (VideoButton is { } b) b.interactable = ready;
        if (noVideo is not null) noVideo.Enabled = !ready;
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = ready;

        LogEventController.Instance?.LogUserActionEvent("keybox_view", new EventAttributes
        {
            ["oroigin"] = GameModel.lastOpenPage,
            ["stage"] = level,
        });
        GameModel.lastOpenPage = "keybox";
        GALogController.LogDesignEvent(["keybox_view"]);
    }

    /// <summary>The prize table, whole again at every visit: eight coin amounts and the best prize last.</summary>
    private void BuildPrizeTable()
    {
        rewardType = [0, 0, 0, 0, 0, 0, 0, 0, 1];
        rewardList = [30, 50, 80, 100, 120, 150, 200, 300, 1];
        weightList = [20, 20, 15, 14, 10, 10, 5, 5, 1];
        remainRewardIndex = [0, 1, 2, 3, 4, 5, 6, 7, 8];
    }

    /// <summary>
    /// Spends one key on <paramref name="box"/>: the first box of the player's life pays the best prize,
    /// later ones a weighted draw from the prizes not yet won in this visit.
    /// </summary>
    internal void OpenBox(KeyRewardItem box)
    {
        if (UserData.CardCount <= 0) return;
        if (remainRewardIndex.Count == 0) return; // more boxes than prizes: nothing left to give
        UserData.CardCount -= 1;

        int entry;
        if (UserData.IsFirstOpenKeyReward == 0)
        {
            entry = rewardList.Count - 1;
            UserData.IsFirstOpenKeyReward = 1;
        }
        else entry = Draw(Random.NextDouble());

        GetReward(box, entry);
        OpenBoxCallBack(box);
    }

    /// <summary>
    /// The weighted draw: walks the remaining entries adding up their weights and takes the first whose
    /// share of the total passes <paramref name="r"/> (0 &lt;= r &lt; 1).
    /// </summary>
    internal int Draw(double r)
    {
        int sum = 0;
        foreach (int i in remainRewardIndex) sum += weightList[i];
        int total = 0;
        foreach (int i in remainRewardIndex)
        {
            total += weightList[i];
            if (r < (double)total / sum) return i;
        }
        return remainRewardIndex[^1];
    }

    private void GetReward(KeyRewardItem box, int entry)
    {
        box.treasureChest?.SetActive(false);
        int level = UserData.CurrentLevel;
        if (rewardType[entry] == 1)
        {
            box.skinObj?.SetActive(true);
            if (box.skinImage is not null) box.skinImage.sprite = SkinPicture(skin);
            UserData.SkinIndex = skin;
            EventCenter.Broadcast(EventTypeEnum.ShopUnLockSkin, skin);
        }
        else
        {
            int amount = rewardList[entry];
            box.coinObj?.SetActive(true);
            if (box.coinText is not null) box.coinText.text = Decimal(amount);
            UserData.Coin += amount;
            LogEventController.Instance?.LogCoinEvent("coin_get", new EventAttributes
            {
                ["coin_type"] = "keybox_reward",
                ["coin_num"] = amount,
                ["coin_sum"] = UserData.Coin,
            });
            GALogController.LogResourceGetEvent("coin", "keybox_reward", "keybox_reward", amount);
        }
        LogEventController.Instance?.LogUserActionEvent("keybox_box_click", new EventAttributes { ["stage"] = level });
        GALogController.LogDesignEvent(["keybox_box_click"]);
        remainRewardIndex.Remove(entry);
    }

    private void OpenBoxCallBack(KeyRewardItem opened)
    {
        int keys = UserData.CardCount;
        // With every box open the remaining keys have nothing to open: the visit ends as if they were spent.
        bool boxesLeft = Boxes.Any(b => b != opened && b.canClick);
        if (keys > 0 && boxesLeft)
        {
            for (int i = 0; i < keyImage.Count - keys && i < keyImage.Count; i++) keyImage[i].Enabled = false;
            return;
        }
        isCanClickBox = false;
        cardRemain?.SetActive(false);
        videoPlayBuuton?.SetActive(clickVideoPlayCount < VideosPerVisit && boxesLeft);
        noThanksButton?.SetActive(true);
    }

    public void ClickVidoePlayButton()
    {
        int level = UserData.CurrentLevel;
        var ads = ADManagerController.Instance;
        if (ads?.IsVideoReady(VideoPositionId, VideoPosition, Page, level, true, null) == true)
        {
            GameWin.AppendDebugLog("广告准备好了");
            ads.ShowVideo(VideoPositionId, VideoPosition, Page, OnVideoClosed, level);
        }
        LogEventController.Instance?.LogUserActionEvent("keybox_reward_key_click", new EventAttributes { ["stage"] = level });
        GALogController.LogDesignEvent(["keybox_reward_key_click"]);
    }

    private void OnVideoClosed(bool complete)
    {
        GameWin.AppendDebugLog("广告bofang ");
        if (!complete)
        {
            ClickNoThanksButton();
            return;
        }
        if (GameManager.InstanceOrNull is { } gm) gm.isCurentLevelShowReward = true;
        UserData.CardCount += KeysPerVideo;
        videoPlayBuuton?.SetActive(false);
        noThanksButton?.SetActive(false);
        cardRemain?.SetActive(true);
        isCanClickBox = true;
        ShowKeys(UserData.CardCount);
        clickVideoPlayCount += 1;
    }

    public void ClickNoThanksButton()
    {
        var ui = UIManager.Instance;
        if (GameManager.InstanceOrNull is { } gm) gm.ShowInsertVideo(() => ui?.OpenMainUI());
        else ui?.OpenMainUI();
        SceneObject.SetActive(false);
    }

    public void CloseAnimator()
    {
        if (ScreenAnimator is { } anim) anim.Enabled = false;
    }

    /// <summary>Shows the first <paramref name="keys"/> key slots, and hides the rest so no key shows that is not held.</summary>
    private void ShowKeys(int keys)
    {
        for (int i = 0; i < keyImage.Count; i++) keyImage[i].Enabled = i < keys;
    }

    internal static string SkinPicture(int skin) => "Skin/Texture/" + Decimal(skin);

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
