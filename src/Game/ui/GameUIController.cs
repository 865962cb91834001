using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The main menu over play: level, coins, and the hint that a shop skin is affordable.</summary>
public class GameUIController : Component
{
    public Text? coinText;
    public Text? levekNumber;
    public SceneObject? ShopUI;
    public SceneObject? shopTips;

    protected override void Awake()
    {
        if (coinText is not null) coinText.text = Decimal(UserData.Coin);
    }

    protected override void Start()
    {
        if (levekNumber is not null) levekNumber.text = "Floor " + Decimal(UserData.CurrentLevel);
        if (coinText is not null) coinText.text = Decimal(UserData.Coin);
    }

    public void UpdateMainUI()
    {
        shopTips?.SetActive(ShopSkinAffordable());
        if (coinText is not null) coinText.text = Decimal(UserData.Coin);
        if (levekNumber is not null) levekNumber.text = "Floor " + Decimal(UserData.CurrentLevel);
    }

    /// <summary>Page one or page two of the shop has a price left that the balance reaches.</summary>
    public static bool ShopSkinAffordable()
    {
        int one = UserData.ShopUnLockSkinCount, two = UserData.ShopUnLockPageTwoSkinCount;
        var p1 = UserData.ShopUnLockSkinSpendCoinList;
        var p2 = UserData.ShopUnLockPageTwoSkinSpendCoinList;
        return (one <= 7 && one < p1.Count && UserData.Coin >= p1[one])
               || (two <= 5 && two < p2.Count && UserData.Coin >= p2[two]);
    }

    public void ClickSkinShopButton()
    {
        GameAudioManager.Instance?.PlayClick();
        ShopUI?.SetActive(true);
        ShopUI?.GetComponent<SkinAndTrailUI>()?.UnpdateShopUI();
    }

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
