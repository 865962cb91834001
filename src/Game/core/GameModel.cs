using QuietFloors.Engine;
namespace QuietFloors.Game;

/// <summary>Shared constants: resource paths of level elements, skins and trails, the coin table, the level count.</summary>
public static class GameModel
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public int levelSum = 210;
        public string lastOpenPage = "";
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public static string loadPath = "EditorLevel_2/";
    public static string blueShockPath = "EditorLevel_2/BlueShock/BlueLaser";
    public static string buttonPath = "EditorLevel_2/Button/";
    public static string cardPath = "EditorLevel_2/Card/Card";
    public static string ejectMechanismPath = "EditorLevel_2/EjectMechanism/Eject";
    public static string fanPath = "EditorLevel_2/Fan/Fan";
    public static string freeDoorPath = "EditorLevel_2/FreeDoor/FreeDoor";
    public static string glassWallPath = "EditorLevel_2/GlassWall/GlassWall";
    public static string ironDoorPath = "EditorLevel_2/IronDoor/IronDoor";
    public static string keyPath = "EditorLevel_2/Key/Key";
    public static string mechanismDoorPath = "EditorLevel_2/MechanismDoor/MechanismDoor";
    public static string patrolmanPath = "EditorLevel_2/Patrolman/Patrolman";
    public static string redShockPath = "EditorLevel_2/RedShock/RedShock";
    public static string trapPath = "EditorLevel_2/Trap/Trap";
    public static string skinMatPath = "Skin/Material/";
    public static string skinMeshPath = "Skin/Mesh/";
    public static string skinTexturePath = "Skin/Texture/";
    public static string trailTexturepath = "Trailing/Texture/";
    public static string trailingPath = "Trailing/Trailing/";

    /// <summary>Coins for a won level; every entry is the same.</summary>
    public static readonly List<int> PassLevelGetCoinList = [60, 60, 60, 60, 60, 60, 60, 60, 60, 60, 60, 60];

    /// <summary>Number of level templates; level numbers beyond it wrap around.</summary>
    public static int levelSum { get => S.levelSum; set => S.levelSum = value; }

    /// <summary>Name of the page opened last, sent as the origin of the next page's view event.</summary>
    public static string lastOpenPage { get => S.lastOpenPage; set => S.lastOpenPage = value; }

    /// <summary>Coins for a won level: the first entry of the table, whatever the level.</summary>
    public static int PassLevelGetCoin(int currentLevel) => PassLevelGetCoinList[0];

    /// <summary>The template a level number plays: 1..levelSum, wrapping around.</summary>
    public static int TemplateIndex(int level)
    {
        int r = level % levelSum;
        if (r < 0) r += levelSum;
        return r == 0 ? levelSum : r;
    }
}
