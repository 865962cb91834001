namespace QuietFloors.Game;

/// <summary>
/// How the screens reach the ad manager. While no ad manager is in the scene every video answers
/// not ready, so the screens show their no-video state and nothing is ever shown.
/// </summary>
public static class ScreenAds
{
    public static bool IsVideoReady(int positionId, string position, string page, int stage, bool isMute, Action? adCatchedCallBack) =>
        NoAdManagerYet();

    public static void ShowVideo(int positionId, string position, string page, Action<bool> videoCloseCallBack, int stage)
    {
        // Not reachable while IsVideoReady answers false.
        _ = videoCloseCallBack;
    }

    private static bool NoAdManagerYet() => false;
}
