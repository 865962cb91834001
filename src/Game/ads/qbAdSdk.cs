/*
 * Puts one gate in front of the Java ad bridge: each ad call first checks GateOpen, then forwards
 * its arguments to qbAdSdkAnd. The gate reads AdConfig, which loads the configuration for the
 * current session when it is first needed. While the gate is closed, actions do nothing and
 * isAdLoaded answers false, so callers need no check of their own. AdProviderName stands apart and
 * works without a configuration.
 */
using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The facade of the maker's ad SDK: ad kinds, provider names, configuration and the debug gate.</summary>
public static class qbAdSdk
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public qbAdConf? _config;
        /// <summary>
        /// Set when loading threw, so later reads of AdConfig return null without loading and
        /// logging again. A load that returns null without throwing does not set it, and the next
        /// read tries again.
        /// </summary>
        public bool _configRefused;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string ConfigPath = "qbAdSdk/qbAdConf";

    /// <summary>Ad kinds; the numbers are what the SDK receives and reports.</summary>
    public enum AdType
    {
        /// <summary>
        /// qbAdCallbackAnd compares with the literals 1 and 2, so these values and its branches
        /// must change together.
        /// </summary>
        Ad_Video = 1,
        Ad_Insert = 2,
    }

    /// <summary>
    /// The numbers have gaps, and one network can own several: the ADMOB names use 28, 34 and 118.
    /// AdProviderName repeats them as literals, so a new constant needs an arm there too.
    /// </summary>
    public const int AD_PROVIDER_TYPE_NONE = 0;
    public const int AD_PROVIDER_TYPE_TAPJOY = 1;
    public const int AD_PROVIDER_TYPE_SPONSORPAY = 2;
    public const int AD_PROVIDER_TYPE_FLURRY = 3;
    public const int AD_PROVIDER_TYPE_ADCOLONY = 4;
    public const int AD_PROVIDER_TYPE_AARKI = 5;
    public const int AD_PROVIDER_TYPE_SUPERSONIC = 6;
    public const int AD_PROVIDER_TYPE_YOUMI = 12;
    public const int AD_PROVIDER_TYPE_MEDIABRIX = 17;
    public const int AD_PROVIDER_TYPE_GDT = 20;
    public const int AD_PROVIDER_TYPE_FLURRY_NATIVE = 22;
    public const int AD_PROVIDER_TYPE_AMAZON = 26;
    public const int AD_PROVIDER_TYPE_PUBNATIVE = 27;
    public const int AD_PROVIDER_TYPE_ADMOB = 28;
    public const int AD_PROVIDER_TYPE_HYPRMX = 31;
    public const int AD_PROVIDER_TYPE_TREMOR = 32;
    public const int AD_PROVIDER_TYPE_FLURRY_NATIVE_VIDEO = 33;
    public const int AD_PROVIDER_TYPE_ADMOB_NATIVE = 34;
    public const int AD_PROVIDER_TYPE_APPLOVIN = 36;
    public const int AD_PROVIDER_TYPE_APPNEXT = 38;
    public const int AD_PROVIDER_TYPE_FACEBOOK_NATIVE = 39;
    public const int AD_PROVIDER_TYPE_SMAATO = 44;
    public const int AD_PROVIDER_TYPE_APPNEXT_VIDEO = 45;
    public const int AD_PROVIDER_TYPE_MOTIVE = 48;
    public const int AD_PROVIDER_TYPE_HYPRMX_VIDEO = 49;
    public const int AD_PROVIDER_TYPE_INTERSTITIAL = 98;
    public const int AD_PROVIDER_TYPE_SUPEROFFERWALL = 99;
    public const int AD_PROVIDER_TYPE_GIANTOFFERWALL = 100;
    public const int AD_PROVIDER_TYPE_MOPUB_REWARDEDVIDEO = 110;
    public const int AD_PROVIDER_TYPE_MOPUB_INTERSTITIAL = 111;
    public const int AD_PROVIDER_TYPE_MOPUB_NATIVE = 112;
    public const int AD_PROVIDER_TYPE_ADMOB_REWARDEDVIDEO = 118;
    public const int AD_PROVIDER_TYPE_PLEXADS = 326;
    public const int AD_PROVIDER_TYPE_PLEXADS_VIDEO = 327;
    public const int AD_PROVIDER_TYPE_APPLOVIN_INTERSTITIAL = 1239;

    private static qbAdConf? _config { get => S._config; set => S._config = value; }
    private static bool _configRefused { get => S._configRefused; set => S._configRefused = value; }

    /// <summary>
    /// The configuration asset, loaded on first use. An asset that is refused is logged once and leaves the
    /// ads off for the run (the gate stays closed) instead of stopping the start.
    /// </summary>
    public static qbAdConf? AdConfig
    {
        get
        {
            if (_config is null && !_configRefused)
            {
                try { _config = LoadConfig(); }
                catch (Exception e)
                {
                    _configRefused = true;
                    Log.Error("Error getting Settings in InitAPI: " + e.Message);
                }
            }
            return _config;
        }
        // Clearing the refusal as well means that assigning null makes the next read load the
        // asset again.
        set
        {
            _config = value;
            _configRefused = false;
        }
    }

    /// <summary>Loads the asset again; a failure is logged and keeps the previous value.</summary>
    public static void InitConfig()
    {
        try
        {
            // If loading throws, neither field is touched, so an earlier refusal also stays in
            // force. A null result is no exception: it replaces the previous configuration and
            // closes the gate.
            _config = LoadConfig();
            _configRefused = false;
        }
        catch (Exception e) { Log.Error("Error getting Settings in InitAPI: " + e.Message); }
    }

    /// <summary>
    /// The environment keys are applied on each load, so a reload does not lose them. A null from
    /// the loader is passed on, and exceptions are left to the callers, which log them.
    /// </summary>
    private static qbAdConf? LoadConfig() => AnalyticsResources.Load<qbAdConf>(ConfigPath)?.WithEnvironment();

    // The facade expects the asset to be present; without it the gate stays closed rather than crash the game.
    private static bool GateOpen => AdConfig?.GateOpen ?? false;

    /// <summary>
    /// An open gate implies a configuration, which is why AdConfig can be used here without a null
    /// check. With the defaults of qbAdConf (isDebug true, showDebugAd false) the gate is closed
    /// and neither SDK is initialized from here.
    /// </summary>
    [RunAtStartup(1)]
    public static void Initialize()
    {
        if (!GateOpen) return;
        qbEventSdk.Initialize();
        qbAdSdkAnd.Initialize(AdConfig!.isDebug);
    }

    /// <summary>
    /// Numbers that differ only by ad format may share a name, as 110 and 111 both give "Mopub". An
    /// unlisted number comes back as its digits, so 7 gives "7" and the result is never null.
    /// </summary>
    public static string AdProviderName(int type) => type switch
    {
        0 => "none",
        1 => "Tapjoy",
        2 => "Sponsorpay",
        3 => "Flurry",
        4 => "Adcolony",
        5 => "Aarki",
        6 => "Supersonic",
        12 => "Youmi",
        17 => "Mediabrix",
        20 => "Gdt",
        22 => "Flurry native",
        26 => "Amazon",
        27 => "Pubnative",
        28 or 118 => "Admob",
        31 => "HyprMX",
        32 => "Tremor",
        33 => "Flurry Native Video",
        34 => "Admob Native",
        36 or 1239 => "Applovin",
        38 => "AppNext",
        39 => "FacebookNative",
        44 => "Smaato",
        45 => "AppNextVideo",
        48 => "Motive",
        49 => "HyprMXVideo",
        98 => "INTERSTITIAL",
        99 => "SUPEROFFERWALL",
        100 => "GIANTOFFERWALL",
        110 or 111 => "Mopub",
        112 => "MopubNative",
        326 or 327 => "Plexads",
        _ => type.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The bridge asks the module by kind only, so two positions of the same kind get the same
    /// answer. It is also false when the Java module is not found.
    /// </summary>
    public static bool isAdLoaded(AdType type, int adpos) => GateOpen && qbAdSdkAnd.isAdLoaded((int)type, adpos);

    public static void preloadAd(AdType type, int adpos)
    {
        if (GateOpen) qbAdSdkAnd.preloadAd((int)type, adpos);
    }

    public static void playAd(AdType type, int adpos)
    {
        if (GateOpen) qbAdSdkAnd.playAd((int)type, adpos);
    }

    /// <summary>
    /// With the gate closed the choice is dropped, not remembered, so it has to be sent again if
    /// the gate opens later.
    /// </summary>
    public static void setTrackUser(bool track)
    {
        if (GateOpen) qbAdSdkAnd.setTrackUser(track);
    }

    /// <summary>
    /// The type here is a NativeType number, not an AdType: 1 means LOADING, not video. The bridge
    /// hands the two values to Java in reverse order, so loadNative(4) arrives as position 0, type
    /// 4.
    /// </summary>
    public static void loadNative(int type, int pos = 0)
    {
        if (GateOpen) qbAdSdkAnd.loadNative(type, pos);
    }

    public static void hideNative()
    {
        if (GateOpen) qbAdSdkAnd.hideNative();
    }
}
