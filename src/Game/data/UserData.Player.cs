namespace QuietFloors.Game;

public static partial class UserData
{
    // Wearing a skin or trail dresses the character of the live game scene; without one (tools, record-only
    // tests) there is nobody to dress.
    static partial void DressSkin(int skin) =>
        GameManager.InstanceOrNull?.player?.GetComponent<PlayerController>()?.ChangeSkin(skin);

    static partial void DressTrailing(int trail) =>
        GameManager.InstanceOrNull?.player?.GetComponent<PlayerController>()?.ChangeTrailing(trail);
}
