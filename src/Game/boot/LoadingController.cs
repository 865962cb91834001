using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The loading screen: logs the start of the app, fills its bar at a steady pace while the game scene loads,
/// and opens the game as soon as the bar is full, whether or not analytics have finished starting.
/// </summary>
public class LoadingController : Component
{
    public const string GameSceneName = "Game";

    public Slider? loadSlider;
    public AsyncOperation? async;
    public Image? loadingPlayer;
    public bool loadDataCommplete;

    protected override void Start()
    {
        // The record is not loaded yet, so the flag is read from the store itself.
        if (PlayerPrefs.GetInt("isFirstInstallApp", 1) == 1)
        {
            LogEventController.Instance?.LogUserActionEvent("app_start_first");
            UserData.IsFirstInstallApp = 0;
        }
        LogEventController.Instance?.LogUserActionEvent("app_start");
        GameModel.lastOpenPage = "app_into";
        StartCoroutine(LoadScene());
        StartCoroutine(WaitForAnalytics());
    }

    private IEnumerator LoadScene()
    {
        yield return null;
        Application.TargetFrameRate = 30;
        async = SceneManager.LoadSceneAsync(GameSceneName);
        async.allowSceneActivation = false;
        if (loadSlider is not null)
            while (loadSlider.value < 1f)
            {
                loadSlider.value += 0.01f;
                yield return null;
            }
        async.allowSceneActivation = true;
    }

    private IEnumerator WaitForAnalytics()
    {
        while (LogEventController.Instance is not { IsInitComplete: true }) yield return null;
        float level = StartScenes.StoredLevel();
        GALogController.LogDesignEvent(level, ["app_into_view"]);
        GALogController.LogDesignEvent(level, ["app_start_general"]);
        loadDataCommplete = true;
    }
}
