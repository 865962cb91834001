using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

/// <summary>The game-analytics client as the tests see it: every call recorded as one line.</summary>
public sealed class RecordingGameAnalytics : IGameAnalyticsClient
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public bool Ready { get; set; }
    public string Configs { get; set; } = "{}";
    public string TestingId { get; set; } = "";
    public string VariantId { get; set; } = "";
    public int Initialized { get; private set; }

    public event Action? RemoteConfigsUpdated;

    public void RaiseUpdated() => RemoteConfigsUpdated?.Invoke();

    private void Add(string line)
    {
        lock (_calls) _calls.Add(line);
    }

    public void Initialize() => Initialized++;
    public bool IsRemoteConfigsReady => Ready;
    public string GetRemoteConfigsContentAsString() => Configs;
    public string GetABTestingId() => TestingId;
    public string GetABTestingVariantId() => VariantId;
    public void AddDesignEvent(string eventName) => Add("design " + eventName);
    public void AddDesignEvent(string eventName, float value) => Add($"design {eventName} = {value}");
    public void AddProgressionEvent(GAProgressionStatus status, params string[] progression) =>
        Add($"progression {status} " + string.Join("|", progression));
    public void AddResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Add($"resource {flow} {currency} {amount} {itemType} {itemId}");
    public void AddAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement) =>
        Add($"ad {action} {adType} {adSdkName} {adPlacement}");
    public void AddBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
        Add($"business {currency} {amount} {itemType} {itemId} {cartType}");
}

/// <summary>The attribution client as the tests see it.</summary>
public sealed class RecordingAttribution : IAttributionClient
{
    private readonly List<AttributionEvent> _events = new();

    public AttributionConfig? Started { get; private set; }
    public AttributionInfo? Attribution { get; set; }
    public IReadOnlyList<AttributionEvent> Events { get { lock (_events) return _events.ToArray(); } }

    public void Start(AttributionConfig config) => Started = config;

    public void TrackEvent(AttributionEvent e)
    {
        lock (_events) _events.Add(e);
    }
}

/// <summary>
/// Every SDK facade and analytics static reset, the bridge holding recording fakes of the maker's modules, and
/// a fresh world. Tests using it belong to the "Static" collection.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    private readonly GameSession _game;

    public const string SdkWrapper = "viv.uzozev.qbbasemod.SdkWrapper";
    public static readonly DateTimeOffset T0 = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public RecordingJavaPeer Wrapper { get; } = new(SdkWrapper);
    public RecordingJavaPeer AdSdk { get; } = new("viv.uzozev.qbadmod.qbAdSdk");
    public RecordingJavaPeer EventSdk { get; } = new("viv.uzozev.qbeventmod.qbEventSdk");
    public RecordingGameAnalytics GA { get; } = new();
    public RecordingAttribution Attribution { get; } = new();
    /// <summary>The analytics clock and the game clock (the ad close delay runs on it).</summary>
    public TestClock Clock { get; } = new(T0);
    public MemoryLogSink LogLines { get; } = new();
    public World World { get; }

    public bool AdModulePresent { get; set; } = true;
    public bool EventModulePresent { get; set; } = true;

    public SdkFixture(bool gateOpen = true)
    {
        _game = GameSession.Join();
        qbEventSdk.eventDomain = "https://events.test/";
        NetworkUtils.mState = null;
        WebRequest.ReachabilitySource = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        AnalyticsClock.Provider = Clock;
        GameClock.Provider = Clock;
        PlatformServices.GameAnalytics = GA;
        PlatformServices.Attribution = Attribution;
        qbAdSdk.AdConfig = new qbAdConf { isDebug = !gateOpen, showDebugAd = false };

        Wrapper.Method("findSdk", args => args[0].AsString() switch
        {
            "viv.uzozev.qbadmod.qbAdSdk" when AdModulePresent => AdSdk.Handle,
            "viv.uzozev.qbeventmod.qbEventSdk" when EventModulePresent => EventSdk.Handle,
            _ => JavaValue.Null,
        });
        AdSdk.Returns("isAdLoaded", false);
        JavaBridge.Register(SdkWrapper, Wrapper);
        Log.AddSink(LogLines);
        World = new World();
    }

    /// <summary>The callback object the ad bridge registered with the ad module.</summary>
    public JavaProxy Callback => AdSdk.CallsOf("setCallback").Single().Args[0].AsProxy()!;

    /// <summary>An ad notification's config object with the placement id and provider code.</summary>
    public static JavaObject Config(string? adId, int provider) =>
        new(new JavaPeer("AdInstanceConfiguration").Field("adPlacementId", adId).Field("adProviderType", provider));

    /// <summary>Runs <paramref name="sdk"/> on a thread of its own, as the ad module reports, and waits for it.</summary>
    public static void FromSdkThread(Action sdk)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { sdk(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw failure;
    }

    /// <summary>The ad module reports <paramref name="notifications"/> for one ad, in order, from its own thread.</summary>
    public void Report(string adId, int provider, params string[] notifications) =>
        FromSdkThread(() =>
        {
            foreach (var n in notifications) Callback.Invoke(n, 1, Config(adId, provider));
        });

    /// <summary>The close delay passes on the game clock (whichever test clock is set now): a close handler runs.</summary>
    public static void CloseDelayPasses() =>
        (GameClock.Provider as TestClock ?? throw new InvalidOperationException("the game clock is not a test clock"))
            .Advance(qbAdCallbackAnd.CloseDelay);

    /// <summary>
    /// A rewarded video as the module plays it: shown, completed when watched <paramref name="toTheEnd"/>, closed;
    /// then the close delay passes and <paramref name="step"/> runs two frames for the main thread to act.
    /// </summary>
    public void WatchVideo(bool toTheEnd, Action step, string adId = "v1", int provider = 1239)
    {
        Report(adId, provider, toTheEnd ? ["onAdShowing", "onAdComplete", "onAdClosed"] : ["onAdShowing", "onAdClosed"]);
        CloseDelayPasses();
        step();
        step();
    }

    /// <summary>Every event that reached the maker's event module, as (category, id, JSON).</summary>
    public List<(string Category, string Id, string Json)> Events() =>
        EventSdk.CallsOf("trackEvent").Select(c => (c.Args[0].AsString()!, c.Args[1].AsString()!, c.Args[4].AsString()!)).ToList();

    public void Dispose()
    {
        foreach (var root in World.Roots.ToArray()) root.DestroyImmediate(); // components that listen to process events let go
        Log.RemoveSink(LogLines);
        _game.Dispose();
    }
}
