using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The raw bridge calls to the maker's Java ad module.</summary>
public static class qbAdSdkAnd
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public JavaObject? _sdk;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string _sdkClass = "viv.uzozev.qbadmod.qbAdSdk";

    private static JavaObject? _sdk { get => S._sdk; set => S._sdk = value; }

    /// <summary>Finds the module and registers our callback object once; a failed lookup is tried again next call.</summary>
    public static bool initSdk()
    {
        if (_sdk is not null) return true;
        var sdk = new JavaClass(qbEventSdkAnd.SdkWrapperClass).CallStatic<JavaObject?>("findSdk", _sdkClass);
        if (sdk is null) return false;
        _sdk = sdk;
        Log.Info("findADSdk");
        sdk.Call("setCallback", new qbAdCallbackAnd());
        return true;
    }

    public static void Initialize(bool isDebug)
    {
        if (initSdk()) _sdk!.Call("initSdk", "0", isDebug);
    }

    // The module checks readiness per ad kind; the placement is not part of its question.
    public static bool isAdLoaded(int type, int adpos) => initSdk() && _sdk!.Call<bool>("isAdLoaded", type);

    public static void preloadAd(int type, int adpos)
    {
        if (initSdk()) _sdk!.Call("preloadAd", type, adpos);
    }

    public static void playAd(int type, int adpos)
    {
        if (initSdk()) _sdk!.Call("playAd", type, adpos);
    }

    public static void setTrackUser(bool track)
    {
        if (initSdk()) _sdk!.Call("setTrackUser", track);
    }

    public static void loadNative(int type, int pos = 0)
    {
        if (initSdk()) _sdk!.Call("loadNative", pos, type);
    }

    public static void hideNative()
    {
        if (initSdk()) _sdk!.Call("hideNative");
    }
}
