using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>
/// The game scene's screens, built in code on one 1080 x 1920 canvas: the main menu over play, the start
/// hint and in-play overlay, the win and lose screens, settings, and the panels of the shop, key reward
/// boxes, lucky-skin and trail offers and daily sign-in. Also the screen manager, the sound manager with
/// its four sources, and the event system that routes the pointer.
/// </summary>
public sealed partial class GameUi
{
    public SceneObject Canvas = null!;
    public EventSystem Events = null!;
    public UIManager UIManager = null!;
    public GameAudioManager Audio = null!;
    public GameUIController Menu = null!;
    public GameWin Win = null!;
    public GameLose Lose = null!;
    public Setting Setting = null!;

    public SceneObject MainUI = null!, startUI = null!, twoUI = null!;
    public EasyTouchMove Joystick = null!;
    public SceneObject gameWin = null!, gameLose = null!, SettingUI = null!;
    public SceneObject ShopUI = null!, keyReward = null!, luckSkin = null!, TrailUI = null!, signUI = null!;
    public List<SceneObject> cardList = new();
    public Text logText = null!;

    public Button settingsButton = null!, shopButton = null!, signButton = null!, skipLevelButton = null!;
    public Button continueButton = null!, videoButton = null!, retryButton = null!, skipButton = null!;
    public Toggle soundOn = null!, soundOff = null!;
    public Slider musicVolume = null!, effectsVolume = null!;

    /// <summary>Builds every screen into <paramref name="world"/>; the panels start closed except the main menu.</summary>
    public static GameUi Build(World world)
    {
        var ui = new GameUi();
        ui.Events = world.CreateObject("EventSystem").AddComponent<EventSystem>();

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        ui.Canvas = canvas;

        var manager = world.CreateObject("UIManager");
        manager.SetActive(false);
        ui.UIManager = manager.AddComponent<UIManager>();

        var audio = world.CreateObject("GameAudioManager");
        audio.SetActive(false);

        ui.BuildJoystick(world);
        ui.BuildBars(world);
        ui.BuildStartHint(world);
        ui.BuildPlayOverlay(world);
        ui.Joystick.startUI = ui.startUI;
        ui.Joystick.twoUI = ui.twoUI;
        ui.BuildMainMenu(world);
        ui.BuildLose(world);
        ui.BuildWin(world);
        ui.BuildLaterPanels(world);
        ui.BuildPause(world);
        ui.BuildSettings(world);
        ui.logText = Label(world, canvas, "LogText", "", new(0, 0), new(300, 40), new(560, 60), 28, Color.White,
                           TextAnchor.LowerLeft, outline: 2);

        ui.BuildLayout();

        ui.Audio = ui.BuildAudio(world, audio);
        ui.WireManager();
        audio.SetActive(true);
        manager.SetActive(true);
        return ui;
    }

    /// <summary>Hands the game manager the play-screen objects it shows and hides.</summary>
    public void WireInto(GameManager gm)
    {
        gm.startUI = startUI;
        gm.twoUI = twoUI;
        gm.cardList = cardList;
        gm.logText = logText;
        Joystick._playerControll = gm.player?.GetComponent<EasyControllMove>();
        if (Joystick._playerControll is not null) Joystick._playerControll.touch = Joystick;
    }

    /// <summary>
    /// The floating joystick: a see-through area under every other widget, so a touch anywhere the menus
    /// leave free steers; the ring and knob show only while a finger is down.
    /// </summary>
    private void BuildJoystick(World world)
    {
        var area = Fill(world, Canvas, "Joystick");
        area.AddComponent<Image>().color = Color.Clear;
        var ring = Picture(world, area, "Ring", Center, Vector2.Zero, new(300, 300), Color.White.WithAlpha(0.22f), radius: 150);
        ring.outline = 6;
        ring.outlineColor = Color.White.WithAlpha(0.55f);
        ring.raycastTarget = false;
        var knob = Picture(world, ring.SceneObject, "Knob", Center, Vector2.Zero, new(130, 130), Color.White.WithAlpha(0.85f), radius: 65);
        knob.raycastTarget = false;
        Joystick = area.AddComponent<EasyTouchMove>();
    }

    /// <summary>Height of the top bar in design units; the camera frames the room below it.</summary>
    public const float TopBarHeight = CameraFraming.HudTop * 1920f;

    /// <summary>
    /// Where every coin counter sits (top right): the main menu's in its bar, and each screen's own on the very
    /// same spot, so a screen opened over the menu covers the menu's counter instead of showing it doubled.
    /// </summary>
    internal static readonly Vector2 CoinPillAt = new(-165, -TopBarHeight / 2 + 12);

    /// <summary>Height of the bottom bar in design units; the camera frames the room above it.</summary>
    public const float BottomBarHeight = CameraFraming.HudBottom * 1920f;

    /// <summary>
    /// The two solid bars at the top and bottom that hold the play screen's buttons, so no button ever sits
    /// over the room. They let a press through to the joystick.
    /// </summary>
    private void BuildBars(World world)
    {
        var bars = Fill(world, Canvas, "Bars");
        Image Bar(string name, float y, float height)
        {
            var img = Picture(world, bars, name, new(0.5f, y), new(0, (0.5f - y) * height), new(0, height), BarColor);
            // Across the whole width, whatever the canvas's shape.
            var rect = img.SceneObject.GetComponent<RectTransform>()!;
            rect.anchorMin = new(0, y);
            rect.anchorMax = new(1, y);
            img.raycastTarget = false;
            return img;
        }
        Bar("TopBar", 1, TopBarHeight);
        Bar("BottomBar", 0, BottomBarHeight);
        Bars = bars;
    }

    private static readonly Color BarColor = Color.FromBytes(24, 28, 40);

    /// <summary>The top and bottom bars of the play screen.</summary>
    public SceneObject Bars = null!;

    private void WireManager()
    {
        var m = UIManager;
        m.gameWin = gameWin;
        m.gameLose = gameLose;
        m.MainUI = MainUI;
        m.luckSkin = luckSkin;
        m.keyReward = keyReward;
        m.TrailUI = TrailUI;
        m.signUI = signUI;
        m.SettingUI = SettingUI;
        Win.UIManager = m;
        Lose.UIManager = m;
    }

    private GameAudioManager BuildAudio(World world, SceneObject o)
    {
        AudioSource Source(string clip, float length, bool loop)
        {
            var s = o.AddComponent<AudioSource>();
            s.clip = new AudioClip(clip, length);
            s.loop = loop;
            return s;
        }
        var a = o.AddComponent<GameAudioManager>();
        a._audioSourceBackGround = Source("music", 16f, true);
        a._audioSourceClick = Source("click", 0.06f, false);
        a._audioSourceSuccess = Source("success", 1.1f, false);
        a._audioSourceFail = Source("fail", 1.0f, false);
        a.audioOn = soundOn;
        a.audioOff = soundOff;
        foreach (var (name, length) in GameSound.All) a.AddEffect(name, Source(name, length, false));
        return a;
    }

    private void BuildStartHint(World world)
    {
        startUI = Fill(world, Canvas, "StartUI");
        var hint = Picture(world, startUI, "Hint", Bottom, new(0, BottomBarHeight / 2), new(500, 110), Pill, radius: 55);
        hint.raycastTarget = false;
        Label(world, hint.SceneObject, "Text", "Drag to move", Center, Vector2.Zero, new(450, 84), 50, Color.White, outline: 2);
        hint.SceneObject.AddComponent<PulseAnimation>().amplitude = 0.05f;
    }

    private void BuildPlayOverlay(World world)
    {
        twoUI = Fill(world, Canvas, "TwoUI");
        twoUI.SetActive(false);
        skipLevelButton = Button(world, twoUI, "SkipLevel", "Skip", new(1, 0), new(-140, BottomBarHeight / 2), new(230, 110), Purple,
                                 () => GameManager.InstanceOrNull?.SkinButton(), icon: "ui/video", fontSize: 44);
    }

    private void BuildMainMenu(World world)
    {
        MainUI = Fill(world, Canvas, "MainUI");
        // One row in the top bar: settings, shop and daily on the left, the floor in the middle, coins on the right.
        const float row = -TopBarHeight / 2 + 12;
        settingsButton = Button(world, MainUI, "Settings", "", TopLeft, new(75, row), new(110, 110), Pill,
                                () => UIManager.OpenSettingUI(), icon: "ui/gear");
        shopButton = Button(world, MainUI, "Shop", "", TopLeft, new(200, row), new(110, 110), Orange, null, icon: "ui/shop");
        Label(world, shopButton.SceneObject, "Caption", "Shop", Bottom, new(0, -26), new(150, 44), 32, Color.White, outline: 2);
        var shopTips = RedDot(world, shopButton.SceneObject, "ShopTips");
        signButton = Button(world, MainUI, "Sign", "", TopLeft, new(325, row), new(110, 110), Green,
                            () => UIManager.OpenSignUI(), icon: "ui/calendar");
        Label(world, signButton.SceneObject, "Caption", "Daily", Bottom, new(0, -26), new(150, 44), 32, Color.White, outline: 2);
        UIManager.signTips = RedDot(world, signButton.SceneObject, "SignTips");
        // Between the daily button and the coins; long numbers shrink to fit rather than run into the coins.
        var level = Label(world, MainUI, "Level", "Floor 1", Top, new(42, row), new(356, 110), 72, Color.White, outline: 4);
        var coins = CoinPill(world, MainUI, "Coins", TopRight, CoinPillAt);

        // Cards picked up in this level, in the bottom bar's left end.
        for (int i = 0; i < 3; i++)
        {
            var card = Picture(world, MainUI, "Card" + (i + 1), new(0, 0), new(70 + i * 75, BottomBarHeight / 2), new(56, 76), Gold, radius: 10);
            card.outline = 4;
            card.outlineColor = Color.FromBytes(196, 128, 20);
            card.raycastTarget = false;
            card.SceneObject.SetActive(false);
            cardList.Add(card.SceneObject);
        }

        Menu = MainUI.AddComponent<GameUIController>();
        Menu.coinText = coins;
        Menu.levekNumber = level;
        Menu.shopTips = shopTips;
        UIManager.MainUICoin = coins;
        shopButton.onClick.AddListener(Menu.ClickSkinShopButton);
    }

    private void BuildWin(World world)
    {
        (gameWin, var card) = Modal(world, Canvas, "GameWin", new(940, 1380), new(0, -40));
        gameWin.SetActive(false);
        gameWin.AddComponent<CanvasGroup>();
        var entry = gameWin.AddComponent<PanelEntryAnimation>();
        entry.target = card.Transform;

        var coins = CoinPill(world, gameWin, "Coins", TopRight, CoinPillAt);
        var level = Label(world, card, "Level", "FLOOR 1", Top, new(0, -110), new(800, 120), 100, Ink);
        Label(world, card, "Complete", "Cleared!", Top, new(0, -210), new(800, 70), 56, Green);

        var ring = Picture(world, card, "Ring", Top, new(0, -470), new(520, 520), Gold.WithAlpha(0.55f), sprite: "ui/ring");
        ring.raycastTarget = false;
        Picture(world, card, "BigCoin", Top, new(0, -450), new(200, 200), Gold, sprite: "ui/coin").raycastTarget = false;
        var reward = Label(world, card, "Reward", "+60", Top, new(0, -620), new(500, 120), 96, Gold, outline: 4);

        Label(world, card, "LuckyTitle", "Lucky skin", Top, new(-250, -790), new(300, 60), 40, Muted, TextAnchor.MiddleLeft);
        var barBack = Picture(world, card, "LuckyBar", Top, new(-60, -860), new(640, 48), Color.FromBytes(220, 223, 232), radius: 24);
        var fill = Fill(world, barBack.SceneObject, "Fill");
        var fillImg = fill.AddComponent<Image>();
        fillImg.color = Purple;
        fillImg.cornerRadius = 24;
        var slider = barBack.SceneObject.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.interactable = false;
        slider.disabledColor = Color.White;
        var percent = Label(world, card, "LuckyText", "0%", Top, new(340, -860), new(180, 70), 52, Purple);

        videoButton = Button(world, card, "PlayVideo", "x10", Bottom, new(0, 330), new(640, 150), Purple, null, icon: "ui/video", fontSize: 68);
        var noVideo = Picture(world, videoButton.SceneObject, "NoVideo", Center, Vector2.Zero, new(640, 150),
                              Color.FromBytes(110, 114, 128, 250), radius: 60, sprite: "ui/no-video");
        noVideo.raycastTarget = false;
        var pulse = videoButton.SceneObject.AddComponent<PulseAnimation>();
        var shine = videoButton.SceneObject.AddComponent<GameWinButtonScale>();
        shine.btn = videoButton.targetGraphic as Image;
        pulse.onPhase.AddListener(t => shine.time = t);
        continueButton = Button(world, card, "Continue", "Continue", Bottom, new(0, 140), new(560, 130), Green, null);
        continueButton.focusFirst = true; // a pad's first press goes on, not to the video

        Win = gameWin.AddComponent<GameWin>();
        Win.ring = ring.SceneObject;
        Win.rewardCoin = reward;
        Win.levelNumber = level;
        Win.coinSumText = coins;
        Win.playeVideo = videoButton;
        Win.continueButton = continueButton;
        Win.noVideo = noVideo;
        Win.buttonScaleAnimator = pulse;
        UIManager.gameWinCoin = coins;
        UIManager.luckySkinSlider = slider;
        UIManager.luckySkinText = percent;
    }

    private void BuildLose(World world)
    {
        (gameLose, var card) = Modal(world, Canvas, "GameLose", new(900, 1240), new(0, -40));
        gameLose.SetActive(false);
        gameLose.AddComponent<CanvasGroup>();
        gameLose.AddComponent<PanelEntryAnimation>().target = card.Transform;

        var coins = CoinPill(world, gameLose, "Coins", TopRight, CoinPillAt);
        var level = Label(world, card, "Level", "Floor 1", Top, new(0, -110), new(760, 110), 92, Ink);
        var cause = Label(world, card, "Caught", "Caught!", Top, new(0, -210), new(800, 70), 56, Red);
        Picture(world, card, "SkinBack", Top, new(0, -470), new(380, 380), Color.FromBytes(226, 230, 240), radius: 190).raycastTarget = false;
        var skin = Picture(world, card, "Skin", Top, new(0, -470), new(340, 340), Color.White, sprite: "Skin/Texture/0");
        skin.raycastTarget = false;

        skipButton = Button(world, card, "Skip", "Skip level", Bottom, new(0, 330), new(640, 150), Purple, null, fontSize: 60);
        var playVideo = Picture(world, skipButton.SceneObject, "PlayVideo", new(0, 0.5f), new(90, 0), new(96, 96), Color.White, sprite: "ui/video");
        playVideo.raycastTarget = false;
        var noVideo = Picture(world, skipButton.SceneObject, "NoVideo", Center, Vector2.Zero, new(640, 150),
                              Color.FromBytes(110, 114, 128, 250), radius: 60, sprite: "ui/no-video");
        noVideo.raycastTarget = false;
        var loading = Picture(world, skipButton.SceneObject, "Loading", new(1, 0.5f), new(-80, 0), new(80, 80), Color.White, sprite: "ui/spinner");
        loading.raycastTarget = false;
        loading.SceneObject.AddComponent<SpinAnimation>();
        var pulse = skipButton.SceneObject.AddComponent<PulseAnimation>();
        retryButton = Button(world, card, "Retry", "Retry", Bottom, new(0, 140), new(560, 130), Green, null);
        retryButton.focusFirst = true;

        Lose = gameLose.AddComponent<GameLose>();
        Lose.levelNumber = level;
        Lose.loading = loading.SceneObject;
        Lose.coinText = coins;
        Lose.retry = retryButton;
        Lose.skipButton = skipButton;
        Lose.playVideo = playVideo.SceneObject;
        Lose.noVideo = noVideo.SceneObject;
        Lose.buttonScaleAnimator = pulse;
        Lose.skin = skin;
        Lose.causeText = cause;
        BuildLoseReplay(world, card);
        UIManager.gameLoseCoin = coins;
    }

    /// <summary>The screens that follow a level or open from the menu.</summary>
    private void BuildLaterPanels(World world)
    {
        BuildTrailOffer(world);
        BuildLuckSkin(world);
        BuildKeyReward(world);
        BuildShop(world);
        BuildSignIn(world);
    }
}
