namespace QuietFloors.Game;

/// <summary>A configuration asset that may name a remote JSON configuration.</summary>
public class BaseConf
{
    public string encode = "";

    /// <summary>Address of the remote configuration.</summary>
    public string url = "";
}

/// <summary>The game's configuration asset at "confAsset/GameConf".</summary>
public class GameConf : BaseConf;
