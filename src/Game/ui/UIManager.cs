using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Decides which full-screen panel of the game scene is visible.</summary>
public class UIManager : Component
{
    public static UIManager? Instance;

    protected override void Awake() => Instance = this;

    public void OpenMainUI() { }
    public void OpenGameWin() { }
    public void OpenTrail() { }
    public void OpenGameLose() { }
    public void ClickTryAgain() => GameManager.InstanceOrNull?.ResetLevel();
}
