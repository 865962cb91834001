using System.Globalization;

namespace QuietFloors.Game;

/// <summary>Native ad kinds; the number is the type the SDK receives.</summary>
public enum NativeType
{
    BANNER = 0,
    LOADING = 1,
    INTERSTITIAL = 2,
    INS_SDK = 3,
    SPLASH = 4,
    LUCKY_BOX = 5,
    VIDEO_OFFER = 6,
    SPECIAL_OFFER = 7,
    VIDEO_OFFER_FOR_BANNER = 8,
}

/// <summary>Where the current video or interstitial was asked for.</summary>
public sealed class AdLogModel(string adPosition, string adPage, int adPositionId, int stage)
{
    public string adPosition = adPosition;
    public string adPage = adPage;
    public int adPositionId = adPositionId;
    public int stage = stage;

    public override string ToString() =>
        "{adPosition:" + adPosition + ",adPage:" + adPage + ",adPositionId:" + adPositionId.ToString(CultureInfo.InvariantCulture)
        + ",stage:" + stage.ToString(CultureInfo.InvariantCulture) + "}";
}

/// <summary>Where the current banner was asked for.</summary>
public sealed class NativeLogModel(NativeType nativeType, string adPosition, string adPage, int adPositionId, int stage)
{
    public NativeType nativeType = nativeType;
    public string? providerType;
    public string adPosition = adPosition;
    public string adPage = adPage;
    public int adPositionId = adPositionId;
    public int stage = stage;
}
