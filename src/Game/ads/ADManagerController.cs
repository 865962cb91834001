using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Checks, shows and reports ads. Until the ad module is wired in, no ad is ever ready.</summary>
public class ADManagerController : Component
{
    public static ADManagerController? Instance;

    public bool AdRemoved { get; set; }

    public bool IsVideoReady(int postionId, string position, string page, int stage = -1, bool isMute = false,
                             Action? adCatchedCallBack = null) => false;

    public void ShowVideo(int positionId, string position, string page, Action<bool> videoCloseCallBack, int stage = -1) =>
        videoCloseCallBack(false);

    public bool IsInsertReady(int positionId, string position, string page, int stage = -1, bool isMute = false) => false;

    public void ShowInsert(int positionId, string position, string page, int stage = -1, Action<bool>? insertCloseCallBack = null) { }
}
