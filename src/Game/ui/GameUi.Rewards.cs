/*
 * Builds two modal panels in code: a prize panel with nine boxes to open, and a sign-in panel with
 * one row per entry of DailyCoins. Each build method takes a panel and its card from Modal,
 * switches the panel off, creates the pictures, labels and buttons, and hands the parts to the
 * component that drives them. Box and Day each make one repeated tile and return its component,
 * which the build methods collect in the public lists. No prize or claim is decided here. The
 * lists are only appended to, so running a build method twice would add a second set of tiles.
 */
using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>The key reward boxes and the daily sign-in panel.</summary>
public sealed partial class GameUi
{
    /// <summary>
    /// The component on the prize panel, null until BuildKeyReward has run. The lower-case
    /// keyReward is the panel object that carries it; SignUI and signUI below are split the same
    /// way.
    /// </summary>
    public KeyReward KeyReward = null!;
    public List<KeyRewardItem> keyRewardBoxes = new();
    public SignUI SignUI = null!;
    public List<SignReward> signRewards = new();

    private static readonly Color ChestWood = Color.FromBytes(168, 96, 44);
    private static readonly Color ChestLid = Color.FromBytes(204, 122, 52);
    private static readonly Color Row = Color.White;

    /// <summary>Coins of the daily rewards, day 1 first.</summary>
    private static readonly int[] DailyCoins = [100, 150, 200, 250, 300, 400, 500];

    /// <summary>Nine boxes: a visit can spend three keys and two videos' worth, one box per prize.</summary>
    private void BuildKeyReward(World world)
    {
        (keyReward, var card) = Modal(world, Canvas, "KeyReward", new(960, 1600), new(0, -40));
        // The panel goes off before its components are attached and their fields filled, so a
        // half-wired panel is not on show.
        keyReward.SetActive(false);
        var entry = keyReward.AddComponent<PanelEntryAnimation>();
        entry.target = card.Transform;
        UIManager.keyRewardCoin = CoinPill(world, keyReward, "Coins", TopRight, CoinPillAt);
        Label(world, card, "Title", "Key reward", Top, new(0, -100), new(800, 110), 84, Ink);

        var best = Picture(world, card, "BestReward", Top, new(0, -275), new(600, 190), Color.FromBytes(236, 231, 255), radius: 40);
        best.raycastTarget = false;
        Label(world, best.SceneObject, "Caption", "Best prize", new(0, 0.5f), new(170, 0), new(300, 70), 48, Purple);
        // The skin view and the coin view of the best prize share the right end of this strip, and
        // both are created active. KeyReward receives both nodes and the amount text, so it can
        // show one without the other.
        var bestSkin = Node(world, best.SceneObject, "BestRewardSkin", new(1, 0.5f), new(-120, 0), new(170, 170));
        Picture(world, bestSkin, "Skin", Center, Vector2.Zero, new(170, 170), Color.White, sprite: "Skin/Texture/0").raycastTarget = false;
        var bestCoin = Node(world, best.SceneObject, "BestRewardCoin", new(1, 0.5f), new(-150, 0), new(240, 170));
        Picture(world, bestCoin, "Coin", new(0, 0.5f), new(45, 0), new(90, 90), Gold, sprite: "ui/coin").raycastTarget = false;
        var bestCoinText = Label(world, bestCoin, "Amount", "500", new(0, 0.5f), new(160, 0), new(140, 80), 60, Ink, TextAnchor.MiddleLeft);

        // Three boxes to a row: i % 3 picks the column and the integer division i / 3 the row. Box
        // 6 (i = 5) lands at x = 290, y = -835. Steps of 290 leave 30 between boxes 260 wide.
        for (int i = 0; i < 9; i++)
            keyRewardBoxes.Add(Box(world, card, "Box" + (i + 1), new(-290 + i % 3 * 290, -545 - i / 3 * 290)));

        var remain = Node(world, card, "CardRemain", Bottom, new(0, 200), new(620, 130));
        Label(world, remain, "Caption", "Keys", new(0, 0.5f), new(90, 0), new(180, 80), 56, Muted, TextAnchor.MiddleLeft);
        var keys = new List<Image>();
        // Icons sit at x = 290, 420 and 550, and the last ends at 605 in a strip 620 wide, so a
        // fourth would not fit. The list runs from left to right.
        for (int i = 0; i < 3; i++)
        {
            var key = Picture(world, remain, "Key" + (i + 1), new(0, 0.5f), new(290 + i * 130, 0), new(110, 110), Gold, sprite: "ui/key");
            key.raycastTarget = false;
            keys.Add(key);
        }

        // Occupies the same part of the card as CardRemain above, so the two would overlap if
        // shown together; KeyReward gets a reference to each. No click action is attached here.
        var video = Button(world, card, "PlayVideo", "+3 keys", Bottom, new(0, 250), new(640, 140), Purple, null,
                           icon: "ui/video", fontSize: 64);
        // A child of the video button, so it hides and moves with it.
        var noVideo = Picture(world, video.SceneObject, "NoVideo", Center, Vector2.Zero, new(640, 140),
                              Color.FromBytes(110, 114, 128, 250), radius: 60, sprite: "ui/no-video");
        noVideo.raycastTarget = false;
        var pulse = video.SceneObject.AddComponent<PulseAnimation>();
        var noThanks = Button(world, card, "NoThanks", "No thanks", Bottom, new(0, 90), new(420, 100), Grey, null, fontSize: 48);

        // Added last because it needs the parts made above.
        KeyReward = keyReward.AddComponent<KeyReward>();
        KeyReward.videoPlayBuuton = video.SceneObject;
        KeyReward.noVideo = noVideo;
        KeyReward.noThanksButton = noThanks.SceneObject;
        KeyReward.cardRemain = remain;
        KeyReward.BestRewardSkin = bestSkin;
        KeyReward.BestRewardCoin = bestCoin;
        KeyReward.BestRewardCoinText = bestCoinText;
        KeyReward.keyImage = keys;
        KeyReward.buttonScaleAnimator = pulse;
        // The boxes were created before the KeyReward component existed, so their link back to it
        // has to be set in this second pass.
        foreach (var box in keyRewardBoxes) box.KeyReward = KeyReward;
    }

    /// <summary>A box: a wooden chest until opened, then its coins or its skin.</summary>
    private static KeyRewardItem Box(World world, SceneObject card, string name, Vector2 pos)
    {
        var back = Picture(world, card, name, Top, pos, new(260, 260), Color.FromBytes(226, 230, 240), radius: 40);
        var o = back.SceneObject;
        o.AddComponent<Button>().targetGraphic = back;

        // Three views are stacked in the middle of the box: chest, coin and skin. Chest starts
        // visible and the other two hidden, so a new box looks closed. The pictures turn
        // raycastTarget off to leave the pointer to the back picture, which is the button's
        // graphic.
        var chest = Node(world, o, "TreasureChest", Center, Vector2.Zero, new(200, 180));
        Picture(world, chest, "Body", Center, new(0, -25), new(190, 115), ChestWood, radius: 18).raycastTarget = false;
        Picture(world, chest, "Lid", Center, new(0, 45), new(206, 70), ChestLid, radius: 26).raycastTarget = false;
        Picture(world, chest, "Band", Center, new(0, 0), new(206, 16), Gold).raycastTarget = false;
        var lockPlate = Picture(world, chest, "Lock", Center, new(0, -5), new(56, 64), Gold, radius: 12);
        lockPlate.raycastTarget = false;
        Picture(world, lockPlate.SceneObject, "Icon", Center, Vector2.Zero, new(40, 40), Ink, sprite: "ui/lock").raycastTarget = false;

        var coin = Node(world, o, "Coin", Center, Vector2.Zero, new(240, 240));
        Picture(world, coin, "Icon", Center, new(0, 35), new(120, 120), Gold, sprite: "ui/coin").raycastTarget = false;
        // The zero is only a starting text; the label goes to the item as coinText.
        var coinText = Label(world, coin, "Amount", "0", Center, new(0, -75), new(220, 70), 60, Ink);
        coin.SetActive(false);
        var skin = Node(world, o, "Skin", Center, Vector2.Zero, new(220, 220));
        var skinImage = Picture(world, skin, "Picture", Center, Vector2.Zero, new(210, 210), Color.White, sprite: "Skin/Texture/0");
        skinImage.raycastTarget = false;
        skin.SetActive(false);

        var item = o.AddComponent<KeyRewardItem>();
        item.treasureChest = chest;
        item.coinObj = coin;
        item.coinText = coinText;
        item.skinObj = skin;
        item.skinImage = skinImage;
        return item;
    }

    /// <summary>
    /// Builds the sign-in panel hidden, then its rows, then the SignUI component.
    /// </summary>
    private void BuildSignIn(World world)
    {
        (signUI, var card) = Modal(world, Canvas, "SignUI", new(960, 1640), new(0, -40));
        signUI.SetActive(false);
        signUI.AddComponent<PanelEntryAnimation>().target = card.Transform;
        var coins = CoinPill(world, signUI, "Coins", TopRight, CoinPillAt);
        // The same label is also given to SignUI.coinText below, so both references write to one
        // text on screen.
        UIManager.signCoinText = coins;
        Label(world, card, "Title", "Daily reward", Top, new(0, -100), new(800, 110), 84, Ink);
        Label(world, card, "Hint", "A new reward every day", Top, new(0, -185), new(800, 60), 42, Muted);

        // The length of DailyCoins sets the number of rows, and ids start at 1. Day 1 sits at y =
        // -320 and day 7 at -1370. An eighth entry would land at -1545 and run into the Close
        // button, so a longer array needs a new layout.
        for (int i = 0; i < DailyCoins.Length; i++)
            signRewards.Add(Day(world, card, i + 1, DailyCoins[i], new(0, -320 - i * 175)));

        Button(world, card, "Close", "Close", Bottom, new(0, 75), new(420, 100), Orange, () => UIManager.CloseSignUI(), fontSize: 48);
        SignUI = signUI.AddComponent<SignUI>();
        SignUI.coinText = coins;
    }

    /// <summary>A day row: the day, its coins, and on the right the claim button, the tick or the lock, with the bonus video beside.</summary>
    private static SignReward Day(World world, SceneObject card, int id, int coins, Vector2 pos)
    {
        var row = Picture(world, card, "Day" + id, Top, pos, new(860, 160), Row, radius: 36);
        row.outline = 4;
        row.outlineColor = Color.FromBytes(220, 223, 232);
        row.raycastTarget = false;
        var o = row.SceneObject;
        string day = id.ToString(CultureInfo.InvariantCulture);
        Label(world, o, "Day", "Day " + day, new(0, 0.5f), new(110, 0), new(180, 80), 52, Ink, TextAnchor.MiddleLeft);
        Picture(world, o, "Coin", new(0, 0.5f), new(250, 0), new(76, 76), Gold, sprite: "ui/coin").raycastTarget = false;
        // Left empty here; the item holds both this label and the coin number.
        var amount = Label(world, o, "Amount", "", new(0, 0.5f), new(410, 0), new(200, 80), 56, Ink, TextAnchor.MiddleLeft);

        // Claim, the tick and the lock are all placed at the right end of the row, and none is
        // switched off here. The item receives each as its own object to tell the states apart.
        var claim = Button(world, o, "Claim", "Claim", new(1, 0.5f), new(-115, 0), new(190, 110), Green, null, fontSize: 48);
        var tick = Picture(world, o, "Tick", new(1, 0.5f), new(-120, 0), new(96, 96), Green, sprite: "ui/check");
        tick.raycastTarget = false;

        // The wrapper node is what the item gets as playVideo, so the whole bonus offer can be
        // hidden apart from the button and its cover.
        var group = Node(world, o, "PlayVideo", new(1, 0.5f), new(-330, 0), new(180, 110));
        var video = Button(world, group, "Button", "x3", Center, Vector2.Zero, new(180, 110), Purple, null, icon: "ui/video", fontSize: 48);
        var noVideo = Picture(world, video.SceneObject, "NoVideo", Center, Vector2.Zero, new(180, 110),
                              Color.FromBytes(110, 114, 128, 250), radius: 55, sprite: "ui/no-video");
        noVideo.raycastTarget = false;
        var pulse = video.SceneObject.AddComponent<PulseAnimation>();

        // A translucent sheet over the whole row, hidden at first. It is created after the
        // buttons, while the lock below comes after it.
        var dim = Fill(world, o, "MaskNoGet").AddComponent<Image>();
        dim.color = new Color(0.86f, 0.88f, 0.93f, 0.62f);
        dim.cornerRadius = 36;
        dim.raycastTarget = false;
        dim.SceneObject.SetActive(false);
        // A clear fill with a gold outline, so the row's content stays readable inside the frame.
        var glow = Fill(world, o, "MaskGet").AddComponent<Image>();
        glow.color = Color.Clear;
        glow.cornerRadius = 36;
        glow.outline = 8;
        glow.outlineColor = Gold;
        glow.raycastTarget = false;
        glow.SceneObject.SetActive(false);
        var wait = Picture(world, o, "WaitUnlock", new(1, 0.5f), new(-120, 0), new(80, 80), Muted, sprite: "ui/lock");
        wait.raycastTarget = false;

        var item = o.AddComponent<SignReward>();
        item.id = id;
        item.rewardCoin = coins;
        // Has to agree with the "x3" caption of the video button, which is a fixed string and does
        // not follow this number.
        item.doubling = 3;
        item.rewardCoinText = amount;
        item.tick = tick.SceneObject;
        item.rewardObj = claim.SceneObject;
        item.playVideo = group;
        item.playVideoButton = video;
        item.noVideo = noVideo.SceneObject;
        item.maskNoGetObj = dim.SceneObject;
        item.maskGetObj = glow.SceneObject;
        item.waitUnlockObj = wait.SceneObject;
        item.buttonScaleAnimator = pulse;
        return item;
    }
}
