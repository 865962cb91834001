/*
 * Runs the lose screen, from which the player retries the level or skips it after a video. Awake
 * wires the buttons, and UpdateGameLoseUI has to run for each new loss: it resets the controls,
 * writes the texts and offers the skip if a video is ready. ClickSkip asks about readiness again,
 * and the video's callback then hands over to the UIManager, as a press on retry does directly.
 */
using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The lose screen: the level number, the balance, the worn skin, retry, and skipping the level by video.</summary>
public partial class GameLose : Component
{
    public Text? levelNumber;
    public SceneObject? loading;
    public Text? coinText;
    /// <summary>
    /// Written only while the game has ads; the buttons go by the local result in UpdateGameLoseUI,
    /// not by this field.
    /// </summary>
    private bool videoIsReady;
    public Button? retry;
    public Button? skipButton;
    public SceneObject? playVideo;
    public SceneObject? noVideo;
    public UIManager? UIManager;
    public UiAnimation? buttonScaleAnimator;
    public Image? skin;
    /// <summary>The line under the level number that names what caught the player.</summary>
    public Text? causeText;

    public UiAnimation? EntryAnimation => GetComponent<UiAnimation>();

    public bool VideoIsReady => videoIsReady;

    protected override void Awake()
    {
        // The manager is looked up at the press, not here, so it may be assigned after this screen
        // wakes.
        retry?.onClick.AddListener(() => Ui?.ClickTryAgain());
        skipButton?.onClick.AddListener(ClickSkip);
        if (EntryAnimation is PanelEntryAnimation entry) entry.onFinished.AddListener(CloseAnimator);
    }

    private UIManager? Ui => UIManager ?? Game.UIManager.Instance;

    public void UpdateGameLoseUI()
    {
        // CloseAnimator turns the entry animation off when it finishes, so it has to be enabled
        // again for the next showing.
        if (EntryAnimation is { } anim) anim.Enabled = true;
        if (skipButton is not null) skipButton.interactable = true;
        if (retry is not null) retry.interactable = true;
        loading?.SetActive(true);
        playVideo?.SetActive(true);
        noVideo?.SetActive(true);
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = false;

        int level = UserData.CurrentLevel;
        if (levelNumber is not null) levelNumber.text = "Floor " + level.ToString(CultureInfo.InvariantCulture);
        if (coinText is not null) coinText.text = UserData.Coin.ToString(CultureInfo.InvariantCulture);
        // Read before the level is rebuilt behind the screen, which forgets the cause.
        if (causeText is not null) causeText.text = LossCause.Title(LossCause.Kind);
        // The sprite is a resource path, the prefix followed by the number: skin 7 gives the
        // prefix and "7".
        if (skin is not null) skin.sprite = GameModel.skinTexturePath + UserData.SkinIndex.ToString(CultureInfo.InvariantCulture);
        UpdateReplayButtons();

        // Stays false without a game manager or without ads, which leaves skip disabled and the
        // no-video and loading objects showing.
        bool available = false;
        if (GameManager.InstanceOrNull is { isHaveAd: true })
        {
            videoIsReady = ADManagerController.Instance?.IsVideoReady(2001, "coin_double", "coin_double", level, false, () => { }) == true;
            available = videoIsReady;
        }
        if (skipButton is not null) skipButton.interactable = available;
        if (retry is not null) retry.interactable = true;
        playVideo?.SetActive(available);
        noVideo?.SetActive(!available);
        loading?.SetActive(!available);
        if (buttonScaleAnimator is not null) buttonScaleAnimator.Enabled = available;
    }

    public void ClickSkip()
    {
        int level = UserData.CurrentLevel;
        // A missing ad manager gives null, which also fails this test, so the press does nothing
        // and retry stays usable.
        if (ADManagerController.Instance?.IsVideoReady(2002, "click_Skip", "click_Skip", level, true, null) != true) return;
        GameWin.AppendDebugLog("广告准备好了");
        ADManagerController.Instance?.ShowVideo(2001, "click_Skip", "click_Skip", complete =>
        {
            GameWin.AppendDebugLog("广告bofang ");
            // Both buttons are locked before the outcome is acted on, so no second press can start
            // another; UpdateGameLoseUI unlocks retry at the next loss.
            if (skipButton is not null) skipButton.interactable = false;
            if (retry is not null) retry.interactable = false;
            if (complete) Ui?.SkipSuccess();
            else Ui?.ClickTryAgain();
        }, level);
    }

    public void CloseAnimator()
    {
        if (EntryAnimation is { } anim) anim.Enabled = false;
    }
}
