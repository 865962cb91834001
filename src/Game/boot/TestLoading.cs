using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The loading screen for A/B runs: a quicker bar, and the game opens only once the remote A/B configuration
/// has arrived, so the game starts in the user's group.
/// </summary>
public class TestLoading : Component
{
    public Image? loadSlider;
    public bool loadDataCommplete;
    public AsyncOperation? async;

    protected override void Start()
    {
        loadDataCommplete = false;
        if (loadSlider is not null) loadSlider.fillAmount = 0;
        StartCoroutine(WaitForConfiguration());
        StartCoroutine(LoadScene());
    }

    private IEnumerator LoadScene()
    {
        yield return null;
        Application.TargetFrameRate = 30;
        async = SceneManager.LoadSceneAsync(LoadingController.GameSceneName);
        async.allowSceneActivation = false;
        if (loadSlider is not null)
            while (loadSlider.fillAmount < 1f)
            {
                loadSlider.fillAmount += 0.04f;
                yield return null;
            }
        while (!loadDataCommplete) yield return null;
        async.allowSceneActivation = true;
    }

    private IEnumerator WaitForConfiguration()
    {
        while (GALogController.abTest is not { obtainConfigComplete: true }) yield return null;
        LogEventController.Instance?.LogUserActionEvent("app_start_general");
        GALogController.LogDesignEvent(["app_start_general"]);
        LogEventController.Instance?.LogUserActionEvent("app_into_view");
        GALogController.LogDesignEvent(["app_into_view"]);
        loadDataCommplete = true;
    }
}
