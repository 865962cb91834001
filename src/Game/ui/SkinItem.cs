/*
 * Keeps one shop skin's locked look and worn mark in step with the rest of the grid through
 * events. A choice or an unlock ends in a ShopChoseSkinBG broadcast: the item whose skinIndex
 * matches turns its mark on and stores the skin, while the others clear theirs. Ownership is read
 * once, in Start.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>One skin of the shop grid: locked or not, highlighted while worn; choosing it puts it on.</summary>
public class SkinItem : Component
{
    public int skinIndex;
    public bool isUnLock;
    public SceneObject? skin;
    public SceneObject? lockObj;
    public SceneObject? choseSkin;

    protected override void Awake()
    {
        // Listening starts in Awake because the shop panel broadcasts the worn skin from its
        // Start; an item that subscribed later could miss it.
        this.Listen<int>(EventTypeEnum.ShopChoseSkinBG, SetChoseSkinBG);
        this.Listen<int>(EventTypeEnum.ShopUnLockSkin, UnLockSkin);
    }

    protected override void Start()
    {
        if (UserData.ownCoinSkinList.Contains(skinIndex)) ShowUnlocked();
    }

    public void ChoeseThisSkin()
    {
        if (!isUnLock) return;
        EventCenter.Broadcast(EventTypeEnum.ShopChoseSkinBG, skinIndex);
        GameAudioManager.Instance?.PlayClick();
    }

    public void SetChoseSkinBG(int n)
    {
        if (n == skinIndex)
        {
            choseSkin?.SetActive(true);
            EventCenter.Broadcast(EventTypeEnum.ShopPlayerSkin, n);
            UserData.SkinIndex = n;
        }
        else if (choseSkin is { ActiveSelf: true }) choseSkin.SetActive(false);
    }

    public void UnLockSkin(int n)
    {
        if (n != skinIndex) return;
        ShowUnlocked();
        EventCenter.Broadcast(EventTypeEnum.ShopChoseSkinBG, n);
    }

    private void ShowUnlocked()
    {
        isUnLock = true;
        skin?.SetActive(true);
        lockObj?.SetActive(false);
    }
}
