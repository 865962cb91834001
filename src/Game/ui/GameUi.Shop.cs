/*
 * Builds the shop panel with its four pages, plus two separate offer panels, one for a skin and
 * one for a trail. BuildShop creates the controlling components first, then fills the pages
 * through SkinGrid and TrailGrid, which lay out tiles with GridCell and attach an item component
 * to each. Tabs call ShowShopPage, which switches pages through their CanvasGroup and recolours
 * the tabs. shopPages and shopTabs are matched by index, so the order in which pages are created
 * must follow the tab captions. VideoButton is shared by the shop and both offers. Buying and
 * choosing are left to the components, whose methods are wired to the buttons.
 */
using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>The shop, the lucky-skin offer and the trail offer.</summary>
public sealed partial class GameUi
{
    /// <summary>
    /// Null until BuildShop has run. Shop sits on the panel itself, while SkinPages sits on the
    /// node that holds the three skin pages. LuckySkin and TrailOffer are filled by their own build
    /// methods.
    /// </summary>
    public SkinAndTrailUI Shop = null!;
    public UnLockSkin SkinPages = null!;
    public BuyLuckSkin LuckySkin = null!;
    public TrailUI TrailOffer = null!;
    /// <summary>
    /// Filled page by page, so a position in this list is not a skin number: PrizeSkins, for one,
    /// skips 20 and 23. Use the item's skinIndex to identify a skin.
    /// </summary>
    public List<SkinItem> skinItems = new();

    /// <summary>
    /// Width of a skin page's buy and video buttons, side by side: the gap between them stays open while the
    /// video button pulses.
    /// </summary>
    private const float BuyWidth = 400;
    public List<TrailItem> trailItems = new();

    /// <summary>The shop's tab buttons and their pages, in the same order.</summary>
    public List<Button> shopTabs = new();
    /// <summary>
    /// Filled by ShopPage in the order of its calls: page one, page two, prizes, trails.
    /// </summary>
    public List<SceneObject> shopPages = new();

    /// <summary>Skins shown on the prize page: the key-box prizes and the lucky skins.</summary>
    public static readonly IReadOnlyList<int> PrizeSkins = [18, 19, 21, 22, 24, 25, 27, 28, 30, 31, 33, 34];

    private static readonly Color Tile = Color.FromBytes(226, 230, 240);

    /// <summary>
    /// Reads Menu.shopTips and adds a listener to shopButton, so the menu must be built before the
    /// shop.
    /// </summary>
    private void BuildShop(World world)
    {
        (ShopUI, var card) = Modal(world, Canvas, "ShopUI", new(1000, 1640), new(0, -100));
        ShopUI.SetActive(false);
        var coins = CoinPill(world, ShopUI, "Coins", TopRight, CoinPillAt);
        // One label is shared by UIManager, SkinPages and Shop, so all three show the balance in
        // the same place.
        UIManager.shopCoinText = coins;
        Label(world, card, "Title", "Shop", Top, new(0, -80), new(600, 100), 80, Ink);

        Picture(world, card, "PreviewBack", Top, new(0, -300), new(300, 300), Tile, radius: 150).raycastTarget = false;
        var preview = Picture(world, card, "PlayerSkin", Top, new(0, -300), new(270, 270), Color.White, sprite: "Skin/Texture/0");
        preview.raycastTarget = false;

        var pages = Node(world, card, "Pages", Top, new(0, -1050), new(940, 880));
        // Holds the two buying pages and the prizes. The trail page hangs directly under pages,
        // yet all four join the same flat shopPages list.
        var skinPages = Fill(world, pages, "SkinPages");
        SkinPages = skinPages.AddComponent<UnLockSkin>();
        // Both components must exist before the buttons below are made, because a method such as
        // SkinPages.ClickPlayVideo is bound to its instance at that moment.
        Shop = ShopUI.AddComponent<SkinAndTrailUI>();
        SkinPages.skinAndTrailUI = Shop;
        SkinPages.playerSkin = preview;
        SkinPages.coinSum = coins;
        Shop.coinSum = coins;
        Shop.tips = Menu.shopTips;

        // Page one: skins 0-8, a buy button and the coin video.
        var one = ShopPage(world, skinPages, "PageOne");
        // Three tiles of 200 with gaps of 30 make a grid 660 wide. Nine skins fill three rows,
        // ending 680 below the top of a page 880 high, which leaves room for the buttons at the
        // bottom.
        SkinGrid(world, one, UnLockSkin.PageOneSkins, columns: 3, cell: 200);
        // Passes 1 for the page, where the button on page two passes 2. Centres at -220 and 220
        // with a width of 400 leave 40 between this and the video button.
        var buyOne = Button(world, one, "UnLockSkin", "500", Bottom, new(-220, 70), new(BuyWidth, 130), Orange,
                            () => SkinPages.ClickUnLockSkinButton(1), icon: "ui/coin", fontSize: 60);
        SkinPages.unLockSkinButton = buyOne;
        // Relies on Button naming its caption child "Text". If that name changed, Find would have
        // nothing to return and this line would fail. The same holds for the other price labels.
        SkinPages.UnLockSkinSpendCoin = buyOne.SceneObject.Find("Text")!.GetComponent<Text>();
        var videoOne = Node(world, one, "PlayVideo", Bottom, new(220, 70), new(BuyWidth, 130));
        SkinPages.pageOnePlayVideo = videoOne;
        (Shop.videoPlayButton, Shop.noVideo, Shop.buttonScaleAnimator) = VideoButton(world, videoOne, "+500", new(BuyWidth, 130), SkinPages.ClickPlayVideo);

        // Page two: dearer skins, sold out when all six are bought.
        var two = ShopPage(world, skinPages, "PageTwo");
        SkinGrid(world, two, UnLockSkin.PageTwoSkins, columns: 3, cell: 200);
        var buyTwo = Button(world, two, "UnLockPageTwoSkin", "1000", Bottom, new(-220, 70), new(BuyWidth, 130), Orange,
                            () => SkinPages.ClickUnLockSkinButton(2), icon: "ui/coin", fontSize: 60);
        SkinPages.unLockPageTwoSkinButton = buyTwo;
        SkinPages.UnLockPageTwoSkinSpendCoin = buyTwo.SceneObject.Find("Text")!.GetComponent<Text>();
        // Sits just above the buy button of page two, at the same x, and starts hidden. SkinPages
        // gets the object to show when needed.
        var soldOut = Picture(world, two, "ComingSoon", Bottom, new(-220, 200), new(300, 70), Red, radius: 35);
        soldOut.raycastTarget = false;
        Label(world, soldOut.SceneObject, "Text", "Sold out", Center, Vector2.Zero, new(280, 60), 44, Color.White);
        soldOut.SceneObject.SetActive(false);
        SkinPages.ComingSoonPageTwo = soldOut.SceneObject;
        var videoTwo = Node(world, two, "PlayVideo", Bottom, new(220, 70), new(BuyWidth, 130));
        (Shop.videoPlayButtonPageTwo, Shop.noVideoPageTwo, Shop.buttonScaleAnimatorPageTwo) =
            VideoButton(world, videoTwo, "+500", new(BuyWidth, 130), SkinPages.ClickPlayVideo);

        // Prizes: won in the key boxes and the lucky-skin offer, chosen here once owned.
        var prizes = ShopPage(world, skinPages, "Prizes");
        // Four columns of 180 make a grid 810 wide. This page has no buy or video button, just a
        // hint.
        SkinGrid(world, prizes, PrizeSkins, columns: 4, cell: 180);
        Label(world, prizes, "Hint", "Won from key boxes and lucky offers", Bottom, new(0, 90), new(900, 70), 40, Muted);

        var trails = ShopPage(world, pages, "Trails");
        // No reference is kept here; the component stands on the page beside the tiles.
        trails.AddComponent<UnLockTrail>();
        TrailGrid(world, trails);
        Label(world, trails, "Hint", "Find trails in the floors and keep them", Bottom, new(0, 90), new(900, 70), 40, Muted);

        string[] captions = ["Skins", "Skins II", "Prizes", "Trails"];
        for (int i = 0; i < captions.Length; i++)
        {
            // Each tab needs its own copy. The lambda captures the variable, not its value, so
            // with i itself every tab would call ShowShopPage(4) after the loop, and no page would
            // show.
            int page = i;
            var tab = Button(world, card, "Tab" + (i + 1), captions[i], Top, new(-345 + i * 230, -530), new(215, 96), Grey,
                             null, fontSize: 42);
            // Every tab gets both listeners: the shop component's own handler, then the page
            // switch.
            tab.onClick.AddListener(Shop.ClickSkinOrTrailBuuton);
            tab.onClick.AddListener(() => ShowShopPage(page));
            shopTabs.Add(tab);
        }
        // The first tab alone also calls OpenShopUI.
        shopTabs[0].onClick.AddListener(SkinPages.OpenShopUI);
        // Runs once pages and tabs are both complete, so the starting page and the tab colours
        // agree.
        ShowShopPage(0);
        // The shop always opens on its first page.
        shopButton.onClick.AddListener(() => ShowShopPage(0));

        Button(world, card, "Close", "Back", Bottom, new(0, 80), new(420, 110), Green, Shop.ClickBackMainUI);
        // Gives the menu the finished panel.
        Menu.ShopUI = ShopUI;
    }

    /// <summary>Shows one page of the shop. The others stay alive but hidden, so their items hear every unlock.</summary>
    public void ShowShopPage(int index)
    {
        // Visits every page, not just the old and the new one, so the result does not depend on
        // what was showing. An index outside the list hides them all.
        for (int i = 0; i < shopPages.Count; i++)
        {
            var group = shopPages[i].GetComponent<CanvasGroup>()!;
            bool on = i == index;
            group.alpha = on ? 1 : 0;
            group.interactable = on;
            // Without this an invisible page could still catch clicks meant for the one showing,
            // since the pages lie over each other.
            group.blocksRaycasts = on;
            // The count check lets this run while there are fewer tabs than pages, and a tab whose
            // graphic is not an Image is left as it is.
            if (shopTabs.Count > i && shopTabs[i].targetGraphic is Image tab) tab.color = on ? Purple : Grey;
        }
    }

    private SceneObject ShopPage(World world, SceneObject parent, string name)
    {
        // The CanvasGroup is required: ShowShopPage uses it on every registered page without a
        // null check. The call also fixes the page's index, so a new page needs its caption at the
        // same place in the captions array.
        var page = Fill(world, parent, name);
        page.AddComponent<CanvasGroup>();
        shopPages.Add(page);
        return page;
    }

    /// <summary>
    /// Places the skins in the order given. The counter i sets the position in the grid, while n is
    /// the skin's number and picks its name, its picture and the item's skinIndex.
    /// </summary>
    private void SkinGrid(World world, SceneObject page, IReadOnlyList<int> skins, int columns, float cell)
    {
        int i = 0;
        foreach (int n in skins)
        {
            var o = GridCell(world, page, "Skin" + Decimal(n), i++, columns, cell, GameModel.skinTexturePath + Decimal(n),
                             out var picture, out var locked, out var chosen);
            var item = o.AddComponent<SkinItem>();
            item.skinIndex = n;
            item.skin = picture;
            item.lockObj = locked;
            item.choseSkin = chosen;
            o.GetComponent<Button>()!.onClick.AddListener(item.ChoeseThisSkin);
            skinItems.Add(item);
        }
    }

    private void TrailGrid(World world, SceneObject page)
    {
        int i = 0;
        // The list is read once, while the shop is being built, so a trail added to it later gets
        // no tile. An empty list gives an empty page.
        foreach (int n in UserData.trailingList)
        {
            var o = GridCell(world, page, "Trail" + Decimal(n), i++, 4, 180, GameModel.trailTexturepath + Decimal(n),
                             out var picture, out var locked, out var chosen);
            var item = o.AddComponent<TrailItem>();
            item.trailIndex = n;
            item.trail = picture;
            item.lockObj = locked;
            item.choseTrail = chosen;
            o.GetComponent<Button>()!.onClick.AddListener(item.ChoeseThisTrail);
            trailItems.Add(item);
        }
    }

    /// <summary>A grid tile: the picture (hidden while locked), a lock cover, and the frame of the worn one.</summary>
    private static SceneObject GridCell(World world, SceneObject page, string name, int index, int columns, float cell,
                                        string sprite, out SceneObject picture, out SceneObject locked, out SceneObject chosen)
    {
        // Centres the grid on the page and fills it row by row. With 4 columns of 180 the width is
        // 810; index 5 is column 1, row 1, giving x = -405 + 90 + 210 = -105 and y = -90 - 20 -
        // 210 = -320. The division index / columns is between integers, which is what makes it a
        // row number.
        float gap = 30;
        float width = columns * cell + (columns - 1) * gap;
        var pos = new Vector2(-width / 2 + cell / 2 + index % columns * (cell + gap), -cell / 2 - 20 - index / columns * (cell + gap));
        var tile = Picture(world, page, name, Top, pos, new(cell, cell), Tile, radius: 32);
        var o = tile.SceneObject;
        o.AddComponent<Button>().targetGraphic = tile;

        var pic = Picture(world, o, "skin", Center, Vector2.Zero, new(cell * 0.82f, cell * 0.82f), Color.White, sprite: sprite);
        pic.raycastTarget = false;
        // The picture starts hidden and the lock cover stays visible, so every new tile looks
        // locked until its item changes it.
        pic.SceneObject.SetActive(false);
        picture = pic.SceneObject;

        var cover = Picture(world, o, "Lock", Center, Vector2.Zero, new(cell, cell), Color.FromBytes(70, 76, 92), radius: 32);
        cover.raycastTarget = false;
        Picture(world, cover.SceneObject, "Icon", Center, Vector2.Zero, new(cell * 0.45f, cell * 0.45f), Color.FromBytes(200, 205, 218),
                sprite: "ui/lock").raycastTarget = false;
        locked = cover.SceneObject;

        // Six units larger than the tile on each side and clear inside, so just the green outline
        // is seen around it.
        var frame = Picture(world, o, "Chose", Center, Vector2.Zero, new(cell + 12, cell + 12), Color.Clear, radius: 38);
        frame.outline = 9;
        frame.outlineColor = Green;
        frame.raycastTarget = false;
        // Added for trail tiles as well as skins, since both grids use this method.
        frame.SceneObject.AddComponent<ChoseSkin>();
        // A radius of half the size turns this square into a disc behind the tick.
        Picture(world, frame.SceneObject, "Check", TopRight, new(-14, -14), new(56, 56), Green, radius: 28, sprite: null).raycastTarget = false;
        Picture(world, frame.SceneObject, "Tick", TopRight, new(-14, -14), new(40, 40), Color.White, sprite: "ui/check").raycastTarget = false;
        frame.SceneObject.SetActive(false);
        chosen = frame.SceneObject;
        return o;
    }

    /// <summary>A rewarded-video button with its no-video cover and its pulse.</summary>
    private static (Button, Image, PulseAnimation) VideoButton(World world, SceneObject parent, string caption, Vector2 size, Action onClick)
    {
        // The cover is a child of the button and has its full size. Its corner radius is half the
        // height but at most 60, so a button 130 high gets 60, not 65.
        var b = Button(world, parent, "Video", caption, Center, Vector2.Zero, size, Purple, onClick, icon: "ui/video", fontSize: 60);
        var cover = Picture(world, b.SceneObject, "NoVideo", Center, Vector2.Zero, size, Color.FromBytes(110, 114, 128, 250),
                            radius: MathF.Min(size.Y / 2, 60), sprite: "ui/no-video");
        cover.raycastTarget = false;
        var pulse = b.SceneObject.AddComponent<PulseAnimation>();
        // Starts stopped; the caller stores the returned pulse in the component that owns the
        // button.
        pulse.Enabled = false;
        return (b, cover, pulse);
    }

    /// <summary>
    /// Builds the skin offer hidden, with its own coin label, which goes to LuckySkin.
    /// </summary>
    private void BuildLuckSkin(World world)
    {
        (luckSkin, var card) = Modal(world, Canvas, "LuckSkin", new(900, 1360), new(0, -40));
        luckSkin.SetActive(false);
        luckSkin.AddComponent<CanvasGroup>();
        luckSkin.AddComponent<PanelEntryAnimation>().target = card.Transform;
        var coins = CoinPill(world, luckSkin, "Coins", TopRight, CoinPillAt);
        Label(world, card, "Title", "Lucky skin!", Top, new(0, -100), new(800, 110), 84, Purple);
        Label(world, card, "Subtitle", "A rare look, just for you", Top, new(0, -190), new(800, 60), 44, Muted);

        var ring = Picture(world, card, "Ring", Top, new(0, -500), new(560, 560), Purple.WithAlpha(0.35f), sprite: "ui/ring");
        ring.raycastTarget = false;
        // A starting picture; the image is passed on as luckSkinShow.
        var show = Picture(world, card, "LuckSkin", Top, new(0, -500), new(380, 380), Color.White, sprite: "Skin/Texture/27");
        show.raycastTarget = false;

        // Created before the buttons because its methods are passed to them. Its fields can wait
        // until the end, since the handlers run on a click and not during building.
        LuckySkin = luckSkin.AddComponent<BuyLuckSkin>();
        var buy = Button(world, card, "BuyIt", "600", Bottom, new(0, 470), new(600, 140), Orange, LuckySkin.ClickBuySkin,
                         icon: "ui/coin", fontSize: 64);
        // See-through, so the price still reads under it.
        var cannot = Picture(world, buy.SceneObject, "CannotBuy", Center, Vector2.Zero, new(600, 140), Color.FromBytes(110, 114, 128, 170), radius: 60);
        cannot.raycastTarget = false;
        var video = Node(world, card, "PlayVideo", Bottom, new(0, 300), new(600, 140));
        var (videoButton, noVideo, pulse) = VideoButton(world, video, "+500", new(600, 140), LuckySkin.ClickVideoPlayButton);
        Button(world, card, "LostIt", "No thanks", Bottom, new(0, 130), new(420, 110), Grey, LuckySkin.ClickLostIt, fontSize: 48);

        LuckySkin.luckSkinShow = show;
        LuckySkin.noVideo = noVideo;
        LuckySkin.luckSkinText = buy.SceneObject.Find("Text")!.GetComponent<Text>();
        LuckySkin.BuyItBuuton = buy;
        LuckySkin.videoPlayBuuton = videoButton;
        LuckySkin.cannotBuy = cannot;
        LuckySkin.ring = ring.SceneObject;
        LuckySkin.coinText = coins;
        LuckySkin.buttonScaleAnimator = pulse;
    }

    /// <summary>
    /// Follows the steps of BuildLuckSkin, but has no purchase: the choice is between the video and
    /// going on without the trail.
    /// </summary>
    private void BuildTrailOffer(World world)
    {
        (TrailUI, var card) = Modal(world, Canvas, "TrailUI", new(900, 1240), new(0, -40));
        TrailUI.SetActive(false);
        TrailUI.AddComponent<CanvasGroup>();
        TrailUI.AddComponent<PanelEntryAnimation>().target = card.Transform;
        var coins = CoinPill(world, TrailUI, "Coins", TopRight, CoinPillAt);
        // Also handed to TrailOffer.coinText below, so two owners share this label.
        UIManager.trailCoin = coins;
        Label(world, card, "Title", "New trail!", Top, new(0, -100), new(800, 110), 84, Ink);
        Label(world, card, "Subtitle", "Keep the trail you found", Top, new(0, -190), new(800, 60), 44, Muted);

        var ring = Picture(world, card, "Ring", Top, new(0, -480), new(520, 520), Gold.WithAlpha(0.5f), sprite: "ui/ring");
        ring.raycastTarget = false;
        var show = Picture(world, card, "Trail", Top, new(0, -480), new(320, 320), Color.White, sprite: "Trailing/Texture/1");
        show.raycastTarget = false;

        // TrailUI names two things here: the panel object stored in this class and the component
        // type added to it. The component itself is kept in TrailOffer.
        TrailOffer = TrailUI.AddComponent<TrailUI>();
        var video = Node(world, card, "GetTrail", Bottom, new(0, 300), new(620, 150));
        var (videoButton, noVideo, pulse) = VideoButton(world, video, "Keep it", new(620, 150), TrailOffer.GetTrail);
        var cont = Button(world, card, "Continue", "No thanks", Bottom, new(0, 130), new(420, 110), Grey, TrailOffer.ClickContinue, fontSize: 48);

        TrailOffer.trailShow = show;
        TrailOffer.videoPlayButton = videoButton;
        TrailOffer.continueButton = cont;
        TrailOffer.noVideo = noVideo;
        TrailOffer.coinText = coins;
        TrailOffer.buttonScaleAnimator = pulse;
        TrailOffer.ring = ring.SceneObject;
    }

    /// <summary>
    /// Invariant digits, because the result goes into sprite paths and node names and must not vary
    /// with the player's locale.
    /// </summary>
    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
