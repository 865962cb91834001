using System.Globalization;

namespace QuietFloors.Game;

/// <summary>
/// The notification slots of the ad SDK. The ad manager fills them; the bridge raises them on the SDK's thread
/// and empties the one-shot slots right after.
/// </summary>
public static class qbAdCallback
{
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

        public override readonly string ToString() =>
            "{adType:" + adType.ToString(CultureInfo.InvariantCulture) + ",adId:" + adId
            + ",providerType:" + providerType.ToString(CultureInfo.InvariantCulture) + "}";
    }

    public static Action<AdInfo>? ShowVideoCallBack;
    public static Action<AdInfo>? VideoCompleteCallBack;
    public static Action<AdInfo>? VideoCloseCallBack;
    public static Action<AdInfo>? VideoClickCallBack;
    public static Action? InsertAdCachedCallback;
    public static Action<AdInfo>? ShowInsertCallBack;
    public static Action<AdInfo>? InsertCompleteCallBack;
    public static Action<AdInfo>? InsertClickCallBack;
    public static Action<AdInfo>? InsertCloseCallBack;
    public static Action? VideoAdCachedCallBack;
    public static Action<AdInfo>? AdLoadSuccessCallBack;
    public static Action<AdInfo, string?>? AdLoadFailCallBack;
    public static Action<AdInfo>? AdPlayErrorCallBack;
    public static Action<AdInfo>? AdStartLoadCallBack;
    public static Action<int>? AdNativeLoadSuccessCallBack;
    public static Action<string?>? AdNativeLoadFailCallBack;
    public static Action<int>? AdNativeClickCallBack;
    public static Action<int>? AdNativeShowSuccessCallBack;

    /// <summary>Empties every slot (tests).</summary>
    internal static void ResetForTests()
    {
        ShowVideoCallBack = VideoCompleteCallBack = VideoCloseCallBack = VideoClickCallBack = null;
        ShowInsertCallBack = InsertCompleteCallBack = InsertClickCallBack = InsertCloseCallBack = null;
        InsertAdCachedCallback = VideoAdCachedCallBack = null;
        AdLoadSuccessCallBack = AdPlayErrorCallBack = AdStartLoadCallBack = null;
        AdLoadFailCallBack = null;
        AdNativeLoadSuccessCallBack = AdNativeClickCallBack = AdNativeShowSuccessCallBack = null;
        AdNativeLoadFailCallBack = null;
    }
}
