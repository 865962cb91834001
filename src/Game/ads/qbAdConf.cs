namespace QuietFloors.Game;

/// <summary>The ad SDK's configuration asset at "qbAdSdk/qbAdConf".</summary>
public sealed class qbAdConf
{
    /// <summary>Environment variables that override the two network keys of the asset at start.</summary>
    public const string AppLovinSdkKeyVariable = "QUIETFLOORS_APPLOVIN_SDK_KEY";
    public const string GADApplicationIdentifierVariable = "QUIETFLOORS_GAD_APPLICATION_ID";

    public string? AppLovinSdkKey;
    public string? GADApplicationIdentifier;
    public string adbranch = "develop_game";
    public int appType;
    public bool isDebug = true;
    public bool showDebugAd;

    /// <summary>The SDK may be used: a release build, or a debug build that opts in.</summary>
    public bool GateOpen => showDebugAd || !isDebug;

    /// <summary>Takes the network keys from the environment where the build supplies them there.</summary>
    internal qbAdConf WithEnvironment()
    {
        var key = Environment.GetEnvironmentVariable(AppLovinSdkKeyVariable);
        if (!string.IsNullOrEmpty(key)) AppLovinSdkKey = key;
        var id = Environment.GetEnvironmentVariable(GADApplicationIdentifierVariable);
        if (!string.IsNullOrEmpty(id)) GADApplicationIdentifier = id;
        return this;
    }
}
