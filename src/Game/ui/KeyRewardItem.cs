using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>One treasure box of the key reward screen: closed until a key opens it, then its prize shows.</summary>
public class KeyRewardItem : Component
{
    public Text? coinText;
    public SceneObject? coinObj;
    public SceneObject? skinObj;
    public Image? skinImage;
    public SceneObject? treasureChest;
    public bool canClick = true;
    public KeyReward? KeyReward;

    protected override void Awake()
    {
        this.Listen(EventTypeEnum.KeyRewardBoxInit, Init);
        GetComponent<Button>()?.onClick.AddListener(ClickItem);
    }

    /// <summary>Closes the box again for a new visit.</summary>
    public void Init()
    {
        coinObj?.SetActive(false);
        skinObj?.SetActive(false);
        treasureChest?.SetActive(true);
        canClick = true;
        if (coinText is not null) coinText.text = UserData.Coin.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickItem()
    {
        if (!canClick || KeyReward is null || !KeyReward.isCanClickBox) return;
        KeyReward.OpenBox(this);
        canClick = false;
    }
}
