/*
 * Reports ads to analytics and hands their results to the game. Start installs the load handlers;
 * ShowVideo, ShowInsert and ShowBanner record a placement in adLogModel or nativeLogModel and
 * install the handlers for their own ad. For a video or interstitial, the complete notification
 * only sets a flag, which the close handler reads to choose the event and the result passed to the
 * caller. Both kinds share adLogModel and showAdTimestamp, so the latest show call decides what
 * later events carry. The show methods do not test readiness; IsVideoReady and IsInsertReady do,
 * and request a load when nothing is ready.
 */
using System.Collections;
using QuietFloors.Engine;
using AdInfo = QuietFloors.Game.qbAdCallback.AdInfo;

namespace QuietFloors.Game;

/// <summary>
/// The one component through which the game asks for ads: readiness, rewarded videos, interstitials and
/// banners, with every step of an ad's life reported to analytics. The SDK notifies on its own thread; the
/// handlers installed in its slots hand their work to the main thread in the order the notifications came.
/// </summary>
public class ADManagerController : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public ADManagerController? Instance;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public static ADManagerController? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>
    /// Taken when ShowVideo or ShowInsert is called, not when the ad appears, so the adTime
    /// reported at close includes any wait before the ad is on screen.
    /// </summary>
    public long showAdTimestamp;
    /// <summary>
    /// Serves one close: VideoCloseCallBack clears it, then calls it with true if the video had
    /// completed. A new ShowVideo overwrites one that is still waiting.
    /// </summary>
    public Action<bool>? videoCloseCallBack;
    public Action<bool>? insertCloseCallBack;
    public bool isRewardComplete;
    public bool isInsertComplete;
    public bool adRemoved;
    /// <summary>
    /// Written when an interstitial closes, not when it opens, and 0 until then unless other code
    /// sets it. Videos do not touch it.
    /// </summary>
    public long lastShowInsertTime;
    /// <summary>
    /// Null before the first video or interstitial, and kept after a close. While it is null,
    /// events go out without positionId, position and page, and ids that end in the position end in
    /// an empty text.
    /// </summary>
    public AdLogModel? adLogModel;
    public NativeLogModel? nativeLogModel;
    /// <summary>
    /// Turned on when a video closes after completing; nothing in this class turns it off again.
    /// </summary>
    public bool HasUseRewardVideo;
    /// <summary>
    /// AutoLoadVideoAd sets this to null when it finds an ad loaded. Storing the running routine
    /// here is up to the code that starts it.
    /// </summary>
    public Routine? videoLoadRoutine;
    public Routine? insertLoadRoutine;

    /// <summary>
    /// The world found in Start, kept so that a handler called later posts to that world's
    /// dispatcher without asking the component for its world again.
    /// </summary>
    private World? _world;

    public bool AdRemoved { get => adRemoved; set => adRemoved = value; }

    public long LastShowInsertTime => lastShowInsertTime;

    protected override void Start()
    {
        // A second component in the same session removes itself here, before it reaches the
        // callback slots, so the handlers stay bound to the first one.
        if (Instance is not null && Instance != this)
        {
            Destroy();
            return;
        }
        Instance = this;
        _world = World;
        // Plain assignment leaves one handler per slot, so installing again replaces the old
        // handler and does not report a load twice. The lambda itself runs on the notifying thread
        // and does nothing there but post.
        qbAdCallback.AdStartLoadCallBack = info => Post(() => AdStartLoadCallBack(info));
        qbAdCallback.AdLoadSuccessCallBack = info => Post(() => AdLoadSuccessCallBack(info));
        qbAdCallback.AdLoadFailCallBack = (info, message) => Post(() => AdLoadedFailCallBack(info, message));
    }

    protected override void OnDestroy()
    {
        // The check matters for a duplicate that Start destroyed: its end must not clear the
        // reference to the component still in use.
        if (Instance == this) Instance = null;
    }

    /// <summary>Runs SDK-thread work on the main thread, in arrival order.</summary>
    private void Post(Action work)
    {
        // Before Start has run, _world is null and the component's own World is tried. With
        // neither there is no dispatcher, and the work runs at once on the calling thread.
        var world = _world ?? World;
        if (world is null) work();
        else world.Dispatcher.Post(work);
    }

    // ----- readiness -----

    public bool IsVideoReady(int postionId, string position, string page, int stage = -1, bool isMute = false, Action? adCatchedCallBack = null)
    {
        // isMute silences only the reports: the answer is the same, and a load is still requested
        // when nothing is ready. The position, page and stage serve the reports alone and do not
        // affect which ad is looked up.
        bool isLoaded = qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, postionId);
        if (!isMute)
        {
            LogEventAdLoaded(postionId, position, page, stage, "video", isLoaded);
            if (isLoaded) return true;
            // No notification, and so no AdInfo, exists for an ad that is not loaded; the provider
            // name is therefore looked up with a fixed 0.
            GALogController.LogAdRewardShowFail(qbAdSdk.AdProviderName(0), position);
        }
        else if (isLoaded)
        {
            return true;
        }
        // Stored before preloadAd, so a notification raised during that call already finds it. A
        // call without a callback leaves the slot as it was, and so does a call that finds the ad
        // ready, since it has returned by now.
        if (adCatchedCallBack is not null) qbAdCallback.VideoAdCachedCallBack = () => Post(adCatchedCallBack);
        qbAdSdk.preloadAd(qbAdSdk.AdType.Ad_Video, postionId);
        return false;
    }

    /// <summary>
    /// Follows the same steps as IsVideoReady but takes no callback for a finished load, so a
    /// caller that gets false has to ask again later.
    /// </summary>
    public bool IsInsertReady(int positionId, string position, string page, int stage = -1, bool isMute = false)
    {
        Log.Info("ADManagerController in IsInsertReady");
        bool isLoaded = qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Insert, positionId);
        if (!isMute)
        {
            LogEventAdLoaded(positionId, position, page, stage, "insert", isLoaded);
            if (isLoaded) return true;
            GALogController.LogAdInsertShowFail(qbAdSdk.AdProviderName(0), position);
        }
        else if (isLoaded)
        {
            return true;
        }
        qbAdSdk.preloadAd(qbAdSdk.AdType.Ad_Insert, positionId);
        return false;
    }

    /// <summary>
    /// Sends one event with attributes to the hub, then bare ids chosen by adType. A video at
    /// position "shop" gives ads_isloaded, videoads_isloaded and videoads_isloaded_shop; an
    /// interstitial there gives ads_isloaded and insertads_isloaded, with no id per position. Any
    /// other adType gives the first event only.
    /// </summary>
    public void LogEventAdLoaded(int positionId, string position, string page, int stage, string adType, bool isLoaded)
    {
        var a = new EventAttributes
        {
            ["adType"] = adType,
            ["positionId"] = positionId,
            ["position"] = position,
            ["page"] = page,
            ["netState"] = NetworkUtils.GetNetstate(),
            ["isLoaded"] = isLoaded,
        };
        // Callers without a stage pass the default -1, and the attribute is then left out. A stage
        // of 0 is left out too.
        if (stage > 0) a["stage"] = stage;
        Hub?.LogAdEvent("ads_isloaded", a);
        if (adType == "insert")
        {
            Hub?.LogAdJustOnlyReportEventId("insertads_isloaded");
        }
        else if (adType == "video")
        {
            Hub?.LogAdJustOnlyReportEventId("videoads_isloaded");
            Hub?.LogAdJustOnlyReportEventId("videoads_isloaded_" + position);
        }
    }

    // ----- rewarded video -----

    public void ShowVideo(int positionId, string position, string page, Action<bool>? videoCloseCallBack, int stage = -1)
    {
        // The callback, flag, placement and start time are all set before playAd, because the
        // handlers read them. Clearing the flag keeps a completion left from an earlier video from
        // counting for this one.
        this.videoCloseCallBack = videoCloseCallBack;
        isRewardComplete = false;
        adLogModel = new AdLogModel(position, page, positionId, stage);
        showAdTimestamp = UTCCurrent();
        qbAdCallback.AdPlayErrorCallBack = info => Post(() => AdPlayErrorCallBack(info));
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, positionId);
        qbAdCallback.ShowVideoCallBack = info => Post(() => ShowVideoCallBack(info));
        qbAdCallback.VideoCompleteCallBack = info => Post(() => VideoCompleteCallBack(info));
        qbAdCallback.VideoCloseCallBack = info => Post(() => VideoCloseCallBack(info));
        qbAdCallback.VideoClickCallBack = info => Post(() => VideoClickCallBack(info));
    }

    /// <summary>
    /// Builds its attributes by hand because this event carries no netState, unlike the
    /// interstitial's ads_view, which uses ShowAttributes.
    /// </summary>
    public void ShowVideoCallBack(AdInfo info)
    {
        string provider = qbAdSdk.AdProviderName(info.providerType);
        var a = new EventAttributes { ["adType"] = "video" };
        AddPlacement(a);
        a["adId"] = info.adId;
        a["providerType"] = provider;
        AddStage(a);
        Hub?.LogAdEvent("ads_view", a);
        string position = adLogModel?.adPosition ?? "";
        Hub?.LogAdJustOnlyReportEventId("videoads_view");
        Hub?.LogAdJustOnlyReportEventId("videoads_view_" + position);
        GALogController.LogAdRewardShow(provider, position);
    }

    /// <summary>
    /// Grants nothing by itself. The flag counts only if this runs before VideoCloseCallBack, which
    /// reads and resets it; the dispatcher's arrival order preserves the order the SDK used.
    /// </summary>
    public void VideoCompleteCallBack(AdInfo info) => isRewardComplete = true;

    /// <summary>
    /// Only reports: a click neither marks the video complete nor uses up the close callback.
    /// </summary>
    public void VideoClickCallBack(AdInfo info)
    {
        string provider = qbAdSdk.AdProviderName(info.providerType);
        Hub?.LogAdEvent("ads_leave_click", ShowAttributes("video", info, provider));
        string position = adLogModel?.adPosition ?? "";
        Hub?.LogAdJustOnlyReportEventId("videoads_leave_click");
        Hub?.LogAdJustOnlyReportEventId("videoads_leave_click_" + position);
        GALogController.LogAdRewardClick(provider, position);
    }

    /// <summary>
    /// Turns the end of a video into one result. With a show call at 1000 and a close at 31000 on
    /// the analytics clock, adTime is 30000; if the complete notification came in between,
    /// ads_complete_click is logged and the caller gets true, otherwise ads_skip_click and false.
    /// </summary>
    public void VideoCloseCallBack(AdInfo info)
    {
        long adTime = UTCCurrent() - showAdTimestamp;
        string provider = qbAdSdk.AdProviderName(info.providerType);
        var a = CloseAttributes("video", info, provider, adTime);
        string position = adLogModel?.adPosition ?? "";
        if (isRewardComplete)
        {
            HasUseRewardVideo = true;
            Hub?.LogAdEvent("ads_complete_click", a);
            Hub?.LogAdJustOnlyReportEventId("videoads_complete_click");
            Hub?.LogAdJustOnlyReportEventId("videoads_complete_click_" + position);
            GALogController.LogAdRewardReceived(provider, position);
        }
        else
        {
            Hub?.LogAdEvent("ads_skip_click", a);
            Hub?.LogAdJustOnlyReportEventId("videoads_skip_click");
            Hub?.LogAdJustOnlyReportEventId("videoads_skip_click_" + position);
        }
        // Both values are copied and the fields reset before the call, because the callback may
        // start another video at once. Resetting afterwards would wipe the callback that the new
        // ShowVideo had just stored. It also means a repeated close finds no callback to call.
        var callback = videoCloseCallBack;
        bool complete = isRewardComplete;
        videoCloseCallBack = null;
        isRewardComplete = false;
        callback?.Invoke(complete);
    }

    // ----- interstitial -----

    public void ShowInsert(int positionId, string position, string page, int stage = -1, Action<bool>? insertCloseCallBack = null)
    {
        // Prepares the shared state as ShowVideo does, but with the interstitial's own callback
        // and flag, so a waiting video callback is left alone while adLogModel and showAdTimestamp
        // are replaced.
        this.insertCloseCallBack = insertCloseCallBack;
        isInsertComplete = false;
        adLogModel = new AdLogModel(position, page, positionId, stage);
        showAdTimestamp = UTCCurrent();
        qbAdCallback.AdPlayErrorCallBack = info => Post(() => AdPlayErrorCallBack(info));
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Insert, positionId);
        qbAdCallback.ShowInsertCallBack = info => Post(() => ShowInsertCallBack(info));
        qbAdCallback.InsertCompleteCallBack = info => Post(() => InsertCompleteCallBack(info));
        qbAdCallback.InsertCloseCallBack = info => Post(() => InsertCloseCallBack(info));
        qbAdCallback.InsertClickCallBack = info => Post(() => InsertClickCallBack(info));
    }

    public void ShowInsertCallBack(AdInfo info)
    {
        string provider = qbAdSdk.AdProviderName(info.providerType);
        Hub?.LogAdEvent("ads_view", ShowAttributes("insert", info, provider));
        Hub?.LogAdJustOnlyReportEventId("insertads_view");
        GALogController.LogAdInsertShow(provider, adLogModel?.adPosition ?? "");
    }

    public void InsertCompleteCallBack(AdInfo info) => isInsertComplete = true;

    public void InsertClickCallBack(AdInfo info)
    {
        string provider = qbAdSdk.AdProviderName(info.providerType);
        Hub?.LogAdEvent("ads_leave_click", ShowAttributes("insert", info, provider));
        Hub?.LogAdJustOnlyReportEventId("insertads_leave_click");
        GALogController.LogAdInsertClick(provider, adLogModel?.adPosition ?? "");
    }

    public void InsertCloseCallBack(AdInfo info)
    {
        // Read once, so that adTime and lastShowInsertTime are based on the same moment.
        long now = UTCCurrent();
        string provider = qbAdSdk.AdProviderName(info.providerType);
        var a = CloseAttributes("insert", info, provider, now - showAdTimestamp);
        if (isInsertComplete)
        {
            Hub?.LogAdEvent("ads_complete_click", a);
            Hub?.LogAdJustOnlyReportEventId("insertads_complete_click");
        }
        else
        {
            Hub?.LogAdEvent("ads_skip_click", a);
            Hub?.LogAdJustOnlyReportEventId("insertads_skip_click");
        }
        var callback = insertCloseCallBack;
        bool complete = isInsertComplete;
        insertCloseCallBack = null;
        isInsertComplete = false;
        // Set before the callback runs, so code in the callback that reads LastShowInsertTime sees
        // this close and not the one before it.
        lastShowInsertTime = now;
        callback?.Invoke(complete);
    }

    /// <summary>
    /// Serves both kinds of ad, so the kind comes from the notification's adType number, while the
    /// placement comes from the latest show call.
    /// </summary>
    public void AdPlayErrorCallBack(AdInfo info)
    {
        string adType = GetAdTypeStrByInt(info.adType);
        string provider = qbAdSdk.AdProviderName(info.providerType);
        Hub?.LogAdEvent("ads_view_fail", ShowAttributes(adType, info, provider));
        string position = adLogModel?.adPosition ?? "";
        if (adType == "insert")
        {
            Hub?.LogAdJustOnlyReportEventId("insertads_view_fail");
            Hub?.LogAdJustOnlyReportEventId("insertads_view_fail_" + position);
        }
        else if (adType == "video")
        {
            Hub?.LogAdJustOnlyReportEventId("videoads_view_fail");
            Hub?.LogAdJustOnlyReportEventId("videoads_view_fail_" + position);
        }
    }

    // ----- loads (every load the SDK makes) -----

    public void AdStartLoadCallBack(AdInfo info)
    {
        // The number decides both the adType text and the branch below: 1 gives "video", 2 gives
        // "insert". Any other number is still logged to the hub as "unknown" but matches neither
        // branch, so no id and no GALogController call follows.
        string adType = GetAdTypeStrByInt(info.adType);
        string provider = qbAdSdk.AdProviderName(info.providerType);
        Hub?.LogAdEvent("ads_start_require", LoadAttributes(adType, info, provider));
        if (adType == "insert")
        {
            Hub?.LogAdJustOnlyReportEventId("insertads_start_require");
            GALogController.LogAdInsertAdRequest(provider);
        }
        else if (adType == "video")
        {
            Hub?.LogAdJustOnlyReportEventId("videoads_start_require");
            GALogController.LogAdRewardAdRequest(provider);
        }
    }

    public void AdLoadSuccessCallBack(AdInfo info)
    {
        string adType = GetAdTypeStrByInt(info.adType);
        string provider = qbAdSdk.AdProviderName(info.providerType);
        Hub?.LogAdEvent("ads_load_success", LoadAttributes(adType, info, provider));
        if (adType == "insert")
        {
            Hub?.LogAdJustOnlyReportEventId("insertads_load_success");
            GALogController.LogAdInsertLoaded(provider);
        }
        else if (adType == "video")
        {
            Hub?.LogAdJustOnlyReportEventId("videoads_load_success");
            GALogController.LogAdRewardLoaded(provider);
        }
    }

    /// <summary>
    /// Adds the SDK's message to the usual load attributes. Unlike the start and success handlers,
    /// it makes no GALogController call.
    /// </summary>
    public void AdLoadedFailCallBack(AdInfo info, string? message)
    {
        string adType = GetAdTypeStrByInt(info.adType);
        var a = LoadAttributes(adType, info, qbAdSdk.AdProviderName(info.providerType));
        a["message"] = message;
        Hub?.LogAdEvent("ads_load_fail", a);
        if (adType == "insert") Hub?.LogAdJustOnlyReportEventId("insertads_load_fail");
        else if (adType == "video") Hub?.LogAdJustOnlyReportEventId("videoads_load_fail");
    }

    // ----- banner and native -----

    public void ShowBanner(int positionId, string position, string page, int stage = -1)
    {
        // Must come first: the LogBanner and LogAdNative methods return without logging while the
        // model is null, and LogBannerAdStartLoad is called just below. The slots are filled
        // before ShowNative starts the load, so an early notification finds its handler.
        nativeLogModel = new NativeLogModel(NativeType.BANNER, position, page, positionId, stage);
        qbAdCallback.AdNativeLoadFailCallBack = message => Post(() => LogAdNativeLoadFail(message));
        qbAdCallback.AdNativeLoadSuccessCallBack = provider => Post(() => LogAdNativeLoadSuccess(provider));
        qbAdCallback.AdNativeClickCallBack = provider => Post(() => LogAdNativeClick(provider));
        qbAdCallback.AdNativeShowSuccessCallBack = provider => Post(() => LogAdNativeShowSuccess(provider));
        LogBannerAdStartLoad();
        ShowNative(NativeType.BANNER);
    }

    public void HideBanner() => HideNative();

    /// <summary>
    /// Starts the load without setting nativeLogModel. Called directly, its notifications are
    /// reported under the last banner's placement, or not at all if there was none.
    /// </summary>
    public void ShowNative(NativeType nativeType)
    {
        Log.Info("ADManagerController ShowNative ShowBanner:" + nativeType);
        qbAdSdk.loadNative((int)nativeType, 2);
    }

    /// <summary>
    /// Leaves nativeLogModel in place, so a notification that arrives after hiding is still logged
    /// with that banner's placement.
    /// </summary>
    public void HideNative() => qbAdSdk.hideNative();

    public void LogBannerAdStartLoad()
    {
        if (nativeLogModel is null) return;
        var a = BannerAttributes();
        a["netState"] = NetworkUtils.GetNetstate();
        AddBannerStage(a);
        Hub?.LogAdEvent("ads_start_require", a);
        Hub?.LogAdJustOnlyReportEventId("bannerads_start_require");
    }

    /// <summary>
    /// Sends the attributed event only; no bannerads_ id goes with a failed load.
    /// </summary>
    public void LogAdNativeLoadFail(string? errormessage)
    {
        if (nativeLogModel is null) return;
        var a = BannerAttributes();
        a["netState"] = NetworkUtils.GetNetstate();
        a["message"] = errormessage;
        AddBannerStage(a);
        Hub?.LogAdEvent("ads_load_fail", a);
    }

    public void LogAdNativeLoadSuccess(int providerType)
    {
        // BannerProviderAttributes reads the model without a null check of its own, so this test
        // has to stay ahead of it. The click and show handlers below depend on the same order.
        if (nativeLogModel is null) return;
        Hub?.LogAdEvent("ads_load_success", BannerProviderAttributes(providerType));
        Hub?.LogAdJustOnlyReportEventId("bannerads_load_success");
    }

    public void LogAdNativeClick(int providerType)
    {
        if (nativeLogModel is null) return;
        Hub?.LogAdEvent("ads_leave_click", BannerProviderAttributes(providerType));
        Hub?.LogAdJustOnlyReportEventId("bannerads_leave_click");
        Hub?.LogAdJustOnlyReportEventId("bannerads_leave_click_" + nativeLogModel.adPosition);
    }

    public void LogAdNativeShowSuccess(int providerType)
    {
        if (nativeLogModel is null) return;
        Hub?.LogAdEvent("ads_view", BannerProviderAttributes(providerType));
        Hub?.LogAdJustOnlyReportEventId("bannerads_view");
        Hub?.LogAdJustOnlyReportEventId("bannerads_view_" + nativeLogModel.adPosition);
    }

    // ----- reload routines -----

    public IEnumerator AutoLoadVideoAd()
    {
        // Checks first and loads second, so an ad that is already there ends the routine without a
        // request. Otherwise it asks again every 2 seconds with no limit on tries: an ad that
        // arrives 3 seconds after the start is noticed at the check at about 4 seconds, after two
        // requests. Only position 30000 is looked after.
        while (true)
        {
            if (qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, 30000))
            {
                videoLoadRoutine = null;
                yield break;
            }
            qbAdSdk.preloadAd(qbAdSdk.AdType.Ad_Video, 30000);
            yield return new WaitForSeconds(2f);
        }
    }

    public IEnumerator AutoLoadInsertAd()
    {
        // The same loop as AutoLoadVideoAd for interstitial position 20000, with its own routine
        // field, so the two can run side by side.
        while (true)
        {
            if (qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Insert, 20000))
            {
                insertLoadRoutine = null;
                yield break;
            }
            qbAdSdk.preloadAd(qbAdSdk.AdType.Ad_Insert, 20000);
            yield return new WaitForSeconds(2f);
        }
    }

    // ----- helpers -----

    public string GetAdTypeStrByInt(int type) => type switch
    {
        1 => "video",
        2 => "insert",
        _ => "unknown",
    };

    public long UTCCurrent() => AnalyticsClock.UTCCurrent();

    /// <summary>
    /// Null while no LogEventController exists; the ?. at each use then drops the hub event. The
    /// direct GALogController calls do not depend on it and are still made.
    /// </summary>
    private static LogEventController? Hub => LogEventController.Instance;

    /// <summary>
    /// Leaves all three keys out when no video or interstitial has been shown yet, so the event
    /// itself is still sent.
    /// </summary>
    private void AddPlacement(EventAttributes a)
    {
        if (adLogModel is null) return;
        a["positionId"] = adLogModel.adPositionId;
        a["position"] = adLogModel.adPosition;
        a["page"] = adLogModel.adPage;
    }

    /// <summary>
    /// The pattern covers both a missing model and a stage of 0 or below; in either case the key is
    /// absent.
    /// </summary>
    private void AddStage(EventAttributes a)
    {
        if (adLogModel is { stage: > 0 }) a["stage"] = adLogModel.stage;
    }

    /// <summary>adType, placement, adId, provider, netState, stage: the shown (interstitial), click and error set.</summary>
    private EventAttributes ShowAttributes(string adType, AdInfo info, string provider)
    {
        var a = new EventAttributes { ["adType"] = adType };
        AddPlacement(a);
        a["adId"] = info.adId;
        a["providerType"] = provider;
        a["netState"] = NetworkUtils.GetNetstate();
        AddStage(a);
        return a;
    }

    /// <summary>
    /// The ShowAttributes set with adTime added, used for completed and skipped ads alike; the
    /// event name tells the two apart.
    /// </summary>
    private EventAttributes CloseAttributes(string adType, AdInfo info, string provider, long adTime)
    {
        var a = new EventAttributes { ["adType"] = adType };
        AddPlacement(a);
        a["adId"] = info.adId;
        a["providerType"] = provider;
        a["adTime"] = adTime;
        a["netState"] = NetworkUtils.GetNetstate();
        AddStage(a);
        return a;
    }

    /// <summary>
    /// Carries no placement because a load is not tied to a show call: adLogModel may describe a
    /// different ad, or be null. Being static keeps this method from reading it.
    /// </summary>
    private static EventAttributes LoadAttributes(string adType, AdInfo info, string provider) => new()
    {
        ["adType"] = adType,
        ["netState"] = NetworkUtils.GetNetstate(),
        ["adId"] = info.adId,
        ["providerType"] = provider,
    };

    /// <summary>
    /// Needs a non-null nativeLogModel, which every path to it checks first. A new caller has to do
    /// the same, as the ! only quiets the compiler.
    /// </summary>
    private EventAttributes BannerAttributes() => new()
    {
        ["adType"] = "banner",
        ["positionId"] = nativeLogModel!.adPositionId,
        ["position"] = nativeLogModel.adPosition,
        ["page"] = nativeLogModel.adPage,
    };

    /// <summary>
    /// Shared by the success, click and show events, which know their provider. The start and
    /// failure events are built separately because they have none to report.
    /// </summary>
    private EventAttributes BannerProviderAttributes(int providerType)
    {
        var a = BannerAttributes();
        a["providerType"] = qbAdSdk.AdProviderName(providerType);
        a["netState"] = NetworkUtils.GetNetstate();
        AddBannerStage(a);
        return a;
    }

    private void AddBannerStage(EventAttributes a)
    {
        if (nativeLogModel is { stage: > 0 }) a["stage"] = nativeLogModel.stage;
    }
}
