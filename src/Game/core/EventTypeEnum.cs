namespace QuietFloors.Game;

/// <summary>
/// The bus channels. The numbers are stored in level files (a button's channel), so they never change.
/// </summary>
public enum EventTypeEnum
{
    None = 0,
    YellowButton = 1,
    BuleButton = 2,
    RedButton = 3,
    Key = 4,
    SluiceDoor = 5,
    CloseMonitor = 6,
    GameEnd = 7,
    Infrared = 8,
    /// <summary>(bool isTrue, int id) from a floor button.</summary>
    MechanismDoor = 9,
    /// <summary>(bool isTrue, int id) from a floor button.</summary>
    BlueShock = 10,
    /// <summary>(bool isTrue, int id) from a floor button, repeated every physics step while pressed.</summary>
    RedShock = 11,
    /// <summary>(bool isTrue, int id) from a floor button.</summary>
    Fan = 12,
    /// <summary>(bool isTrue, int id) from a floor button.</summary>
    EjectMechanism = 13,
    /// <summary>(bool isTrue, int id) from a floor button.</summary>
    Trap = 14,
    UpdateUI = 15,
    GameWin = 16,
    PatrotalManStop = 17,
    GameLose = 18,
    UpdateCoin = 19,
    ChangeSkin = 20,
    /// <summary>(int skin index).</summary>
    ShopChoseSkinBG = 21,
    /// <summary>(int skin index).</summary>
    ShopPlayerSkin = 22,
    /// <summary>(int skin index).</summary>
    ShopUnLockSkin = 23,
    KeyRewardBoxInit = 24,
    /// <summary>(int trail index).</summary>
    ShopChoseTrailBG = 25,
    /// <summary>(int trail index).</summary>
    ShopUnLockTrail = 26,
    SendToPat = 27,
    IronDoorEffect = 28,
    GetKey = 29,
    GetCard = 30,
    UserKey = 31,
}
