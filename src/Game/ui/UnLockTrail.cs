using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The shop's trail page: marks the worn trail when it starts.</summary>
public class UnLockTrail : Component
{
    protected override void Start() => EventCenter.Broadcast(EventTypeEnum.ShopChoseTrailBG, UserData.TrailingIndex);
}
