/*
 * Keeps the handlers through which ad notifications reach game code, one set for each session.
 * Assigning a static property stores the delegate in the current session's PerSession object,
 * where qbAdCallbackAnd later reads and invokes it. The show, complete, close, click and cached
 * slots are used up by one notification and have to be filled again for the next ad. The load,
 * play-error and native slots stay filled until they are replaced.
 */
using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The notification slots of the ad SDK. The ad manager fills them; the bridge raises them on the SDK's thread
/// and empties the one-shot slots right after.
/// </summary>
public static class qbAdCallback
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Action<AdInfo>? ShowVideoCallBack;
        public Action<AdInfo>? VideoCompleteCallBack;
        public Action<AdInfo>? VideoCloseCallBack;
        public Action<AdInfo>? VideoClickCallBack;
        /// <summary>
        /// Takes no argument: the slot itself tells the ad kind, and AdLoadSuccessCallBack is
        /// raised right after it with the AdInfo of the same ad.
        /// </summary>
        public Action? InsertAdCachedCallback;
        public Action<AdInfo>? ShowInsertCallBack;
        public Action<AdInfo>? InsertCompleteCallBack;
        public Action<AdInfo>? InsertClickCallBack;
        public Action<AdInfo>? InsertCloseCallBack;
        public Action? VideoAdCachedCallBack;
        public Action<AdInfo>? AdLoadSuccessCallBack;
        /// <summary>
        /// The string is the SDK's error message and may be null.
        /// </summary>
        public Action<AdInfo, string?>? AdLoadFailCallBack;
        public Action<AdInfo>? AdPlayErrorCallBack;
        public Action<AdInfo>? AdStartLoadCallBack;
        /// <summary>
        /// The int is the provider number of the loaded ad, unlike the click and show slots below,
        /// whose int is the native ad type.
        /// </summary>
        public Action<int>? AdNativeLoadSuccessCallBack;
        public Action<string?>? AdNativeLoadFailCallBack;
        public Action<int>? AdNativeClickCallBack;
        public Action<int>? AdNativeShowSuccessCallBack;
    }

    /// <summary>
    /// Looked up on each access instead of being cached, so the code that fills a slot and the code
    /// that raises it must run with the same session current.
    /// </summary>
    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>The record in which the SDK's ad notifications arrive.</summary>
    public struct AdInfo
    {
        public int adType;
        public string? adId;
        public int providerType;

        public AdInfo(int adType, string? adId, int providerType)
        {
            this.adType = adType;
            this.adId = adId;
            this.providerType = providerType;
        }

        /// <summary>
        /// A null adId prints as nothing: type 1, no id and provider 28 give
        /// "{adType:1,adId:,providerType:28}".
        /// </summary>
        public override readonly string ToString() =>
            "{adType:" + adType.ToString(CultureInfo.InvariantCulture) + ",adId:" + adId
            + ",providerType:" + providerType.ToString(CultureInfo.InvariantCulture) + "}";
    }

    /// <summary>
    /// These are plain properties, not events: an assignment replaces the handler that was there,
    /// and null empties the slot.
    /// </summary>
    public static Action<AdInfo>? ShowVideoCallBack { get => S.ShowVideoCallBack; set => S.ShowVideoCallBack = value; }
    public static Action<AdInfo>? VideoCompleteCallBack { get => S.VideoCompleteCallBack; set => S.VideoCompleteCallBack = value; }
    public static Action<AdInfo>? VideoCloseCallBack { get => S.VideoCloseCallBack; set => S.VideoCloseCallBack = value; }
    public static Action<AdInfo>? VideoClickCallBack { get => S.VideoClickCallBack; set => S.VideoClickCallBack = value; }
    public static Action? InsertAdCachedCallback { get => S.InsertAdCachedCallback; set => S.InsertAdCachedCallback = value; }
    public static Action<AdInfo>? ShowInsertCallBack { get => S.ShowInsertCallBack; set => S.ShowInsertCallBack = value; }
    public static Action<AdInfo>? InsertCompleteCallBack { get => S.InsertCompleteCallBack; set => S.InsertCompleteCallBack = value; }
    public static Action<AdInfo>? InsertClickCallBack { get => S.InsertClickCallBack; set => S.InsertClickCallBack = value; }
    public static Action<AdInfo>? InsertCloseCallBack { get => S.InsertCloseCallBack; set => S.InsertCloseCallBack = value; }
    public static Action? VideoAdCachedCallBack { get => S.VideoAdCachedCallBack; set => S.VideoAdCachedCallBack = value; }
    public static Action<AdInfo>? AdLoadSuccessCallBack { get => S.AdLoadSuccessCallBack; set => S.AdLoadSuccessCallBack = value; }
    public static Action<AdInfo, string?>? AdLoadFailCallBack { get => S.AdLoadFailCallBack; set => S.AdLoadFailCallBack = value; }
    public static Action<AdInfo>? AdPlayErrorCallBack { get => S.AdPlayErrorCallBack; set => S.AdPlayErrorCallBack = value; }
    public static Action<AdInfo>? AdStartLoadCallBack { get => S.AdStartLoadCallBack; set => S.AdStartLoadCallBack = value; }
    public static Action<int>? AdNativeLoadSuccessCallBack { get => S.AdNativeLoadSuccessCallBack; set => S.AdNativeLoadSuccessCallBack = value; }
    public static Action<string?>? AdNativeLoadFailCallBack { get => S.AdNativeLoadFailCallBack; set => S.AdNativeLoadFailCallBack = value; }
    public static Action<int>? AdNativeClickCallBack { get => S.AdNativeClickCallBack; set => S.AdNativeClickCallBack = value; }
    public static Action<int>? AdNativeShowSuccessCallBack { get => S.AdNativeShowSuccessCallBack; set => S.AdNativeShowSuccessCallBack = value; }
}
