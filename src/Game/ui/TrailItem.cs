/*
 * Shows one trail as locked or open and moves the worn mark between items by event. Choosing an
 * open trail broadcasts its index; the matching item marks itself and stores TrailingIndex, and
 * the others drop their mark. TrailUI's finished video arrives here as ShopUnLockTrail.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>One trail of the shop grid: locked or not, highlighted while worn; choosing it puts it on.</summary>
public class TrailItem : Component
{
    public int trailIndex;
    public bool isUnLock;
    public SceneObject? trail;
    public SceneObject? lockObj;
    public SceneObject? choseTrail;

    protected override void Awake()
    {
        this.Listen<int>(EventTypeEnum.ShopChoseTrailBG, SetChoseTrailBG);
        this.Listen<int>(EventTypeEnum.ShopUnLockTrail, UnLockTrail);
    }

    protected override void Start()
    {
        if (UserData.ownTrailingList.Contains(trailIndex)) ShowUnlocked();
    }

    public void ChoeseThisTrail()
    {
        if (!isUnLock) return;
        EventCenter.Broadcast(EventTypeEnum.ShopChoseTrailBG, trailIndex);
        GameAudioManager.Instance?.PlayClick();
    }

    public void SetChoseTrailBG(int n)
    {
        if (n == trailIndex)
        {
            choseTrail?.SetActive(true);
            UserData.TrailingIndex = n;
        }
        else if (choseTrail is { ActiveSelf: true }) choseTrail.SetActive(false);
    }

    /// <summary>
    /// Opens the item before broadcasting the choice, so an unlocked trail is also put on. This
    /// sets the display and isUnLock but does not add to ownTrailingList.
    /// </summary>
    public void UnLockTrail(int n)
    {
        if (n != trailIndex) return;
        ShowUnlocked();
        EventCenter.Broadcast(EventTypeEnum.ShopChoseTrailBG, n);
    }

    private void ShowUnlocked()
    {
        isUnLock = true;
        trail?.SetActive(true);
        lockObj?.SetActive(false);
    }
}
