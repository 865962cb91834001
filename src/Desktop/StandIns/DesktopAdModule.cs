/*
 * Answers the game's ad calls with simulated loads and shows. Each ad type has a slot that goes
 * from Empty to Loading to Loaded, and back to Empty when a load fails or a show begins. The
 * constructor binds the callable methods; Preload settles the slot on the module's thread after a
 * delay, Play hands a loaded ad to the overlay, and the overlay's closing starts the next load.
 * Notifications are dropped until setCallback has supplied a callback.
 */
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The maker's ad module on the desktop. Loads take a settable time and may fail; a played ad is the
/// full-window <see cref="AdOverlay"/>. Every notification reaches the game's callback object on this module's
/// own thread, as the phone SDK does.
/// </summary>
public sealed class DesktopAdModule : JavaPeer, IDisposable
{
    public const string ClassName = "viv.uzozev.qbadmod.qbAdSdk";
    public const int VideoProvider = 36;          // Applovin
    public const int InterstitialProvider = 1239; // Applovin interstitial

    private readonly StandInSettings _settings;
    private readonly Random _random;
    /// <summary>
    /// Guards _ads, which both the game's calls and the module's thread use. The callback is
    /// invoked outside it, so game code does not run while it is held.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, AdState> _ads = new();
    private readonly Action<Action> _nextFrame;
    private JavaProxy? _callback;

    /// <summary>
    /// Empty comes first and so is the default value: GetValueOrDefault answers Empty for a type
    /// not seen before, and _ads needs no filling beforehand.
    /// </summary>
    internal enum AdState { Empty, Loading, Loaded }

    public ModuleThread Thread { get; }

    public AdOverlay Overlay { get; } = new();

    public bool TrackUser { get; private set; }

    /// <param name="nextFrame">Runs work on the main thread after the current call has returned (the game fills
    /// its notification slots right after asking to play).</param>
    /// <param name="time">The clock of the load delays; the system clock when null.</param>
    public DesktopAdModule(StandInSettings settings, Random? random = null, Action<Action>? nextFrame = null, TimeProvider? time = null) : base(ClassName)
    {
        Thread = new ModuleThread("ad module", time);
        _settings = settings;
        _random = random ?? new Random();
        _nextFrame = nextFrame ?? (work => work());
        Method("setCallback", args =>
        {
            Expect(args, 1, "setCallback");
            _callback = args[0].AsProxy();
        });
        Method("initSdk", args =>
        {
            Expect(args, 2, "initSdk");
            args[0].AsString();
            args[1].AsBool();
            // Both types start loading without a request; a preloadAd for either does nothing
            // while its slot is Loading or Loaded.
            Preload(1);
            Preload(2);
        });
        Method("isAdLoaded", args =>
        {
            Expect(args, 1, "isAdLoaded");
            lock (_gate) return _ads.GetValueOrDefault(args[0].AsInt()) == AdState.Loaded;
        });
        Method("preloadAd", args =>
        {
            Expect(args, 2, "preloadAd");
            args[1].AsInt();
            Preload(args[0].AsInt());
        });
        Method("playAd", args =>
        {
            Expect(args, 2, "playAd");
            args[1].AsInt();
            Play(args[0].AsInt());
        });
        Method("setTrackUser", args =>
        {
            Expect(args, 1, "setTrackUser");
            TrackUser = args[0].AsBool();
        });
        Method("loadNative", args =>
        {
            Expect(args, 2, "loadNative");
            args[0].AsInt();
            LoadNative(args[1].AsInt());
        });
        Method("hideNative", args =>
        {
            Expect(args, 0, "hideNative");
            Overlay.BannerVisible = false;
        });
    }

    private static int Provider(int type) => type == 2 ? InterstitialProvider : VideoProvider;

    private static JavaObject Config(int type) => new(new JavaPeer("AdInstanceConfiguration")
        .Field("adPlacementId", type == 2 ? "desktop-interstitial" : "desktop-video")
        .Field("adProviderType", Provider(type)));

    /// <summary>Tells the game on the module's thread.</summary>
    private void Notify(string method, params JavaValue[] args) => Thread.Post(() => _callback?.Invoke(method, args));

    private void Preload(int type)
    {
        lock (_gate)
        {
            // A busy slot is left alone, so repeated requests cannot run two loads of one type at
            // once. Marking it Loading under the same lock leaves no gap between test and change.
            if (_ads.GetValueOrDefault(type) != AdState.Empty) return;
            _ads[type] = AdState.Loading;
        }
        Notify("onAdStartLoading", type, Config(type));
        Thread.After(TimeSpan.FromSeconds(_settings.AdLoadSeconds), () =>
        {
            // NextDouble gives 0 up to but not including 1, so a fail rate of 0 fills every load
            // and 1 fills none; at 0.25 a draw of 0.10 fails and 0.25 itself fills.
            bool filled = _settings.AdFill && _random.NextDouble() >= _settings.AdLoadFailRate;
            // The slot changes before the game is told, so isAdLoaded asked from within onAdCached
            // can already answer true. A failure goes back to Empty with no retry here; a later
            // preloadAd starts afresh.
            lock (_gate) _ads[type] = filled ? AdState.Loaded : AdState.Empty;
            if (filled)
            {
                _callback?.Invoke("onAdCached", type, Config(type));
                return;
            }
            var error = new JavaPeer("AdError")
                .Method("getAdInstanceConfiguration", _ => Config(type))
                .Method("getErrorCode", _ => 204)
                .Method("getErrorMsg", _ => _settings.AdFill ? "load failed" : "no fill");
            _callback?.Invoke("onAdLoadError", type, new JavaObject(error));
        });
    }

    /// <summary>Called on the main thread (the game's request); the overlay lives there too.</summary>
    private void Play(int type)
    {
        bool ready;
        lock (_gate)
        {
            // Test and take share one lock, so one load pays for one show. If another ad is on
            // screen the play fails, but a loaded slot stays Loaded for a later try.
            ready = _ads.GetValueOrDefault(type) == AdState.Loaded && !Overlay.Showing;
            if (ready) _ads[type] = AdState.Empty;
        }
        if (!ready)
        {
            // The game ends every show on the close notification, so a failed play closes too.
            _nextFrame(() =>
            {
                Notify("onAdPlayError", type, Config(type));
                Notify("onAdClosed", type, Config(type));
            });
            return;
        }
        bool video = type == 1;
        Overlay.Begin(type,
            shown: () => Notify("onAdShowing", type, Config(type)),
            video ? _settings.VideoSeconds : _settings.InterstitialSeconds,
            video ? _settings.VideoCloseAfterSeconds : _settings.InterstitialCloseAfterSeconds,
            complete: () => Notify("onAdComplete", type, Config(type)),
            closed: _ =>
            {
                Notify("onAdClosed", type, Config(type));
                // The slot was emptied when the show began, so the next load can start here; its
                // onAdStartLoading is posted after onAdClosed.
                Preload(type);
            },
            click: () => Notify("onAdClick", type, Config(type)));
    }

    private void LoadNative(int nativeType)
    {
        // Native ads have no slot: each call schedules its own outcome, decided by AdFill alone
        // and not by the fail rate. The callback is invoked directly because this already runs on
        // the module's thread.
        Thread.After(TimeSpan.FromSeconds(_settings.AdLoadSeconds), () =>
        {
            if (!_settings.AdFill)
            {
                _callback?.Invoke("onNativeLoadFailed", new JavaObject(new JavaPeer("AdError").Method("getErrorMsg", _ => "no fill")));
                return;
            }
            var ad = new JavaPeer("NativeAd")
                .Method("getAdName", _ => "desktop-banner").Method("getAdType", _ => nativeType)
                .Method("getTitle", _ => "QuietFloors").Method("getAdProviderType", _ => VideoProvider);
            _callback?.Invoke("onNativeLoadSuccess", new JavaObject(ad));
            Overlay.BannerVisible = true;
            _callback?.Invoke("onNativeImpression", VideoProvider);
        });
    }

    public void Dispose() => Thread.Dispose();
}
