using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The pause screen (Esc during play): Resume, Restart, Levels and Settings. While it is open the window
/// stops stepping the game and only the screens take the pointer. Restart (also the R key, without pausing)
/// rebuilds the floor at once; Levels opens the level page above it; Settings opens the settings panel.
/// </summary>
public sealed class PauseMenu : Component
{
    public Button? resumeButton;
    public Button? restartButton;
    public Button? levelsButton;
    public Button? settingsButton;
    public LevelPage? levelPage;

    /// <summary>The hint at the foot of the card, naming the keys bound to go on and restart.</summary>
    public Text? keysText;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        SceneObject.SetActive(true);
        if (restartButton is not null) restartButton.interactable = CanRestart;
        if (keysText is not null)
        {
            var restart = UserData.KeyBindings.KeysOf(KeyAction.Restart).Select(KeyNames.Display).FirstOrDefault();
            keysText.text = restart is null ? "Esc: go on" : $"Esc: go on    {restart}: restart";
        }
    }

    /// <summary>Closes the pause screen and whatever it opened.</summary>
    public void Resume()
    {
        levelPage?.Close();
        UIManager.Instance?.SettingUI?.SetActive(false);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Esc: closes the topmost thing the pause screen opened (settings, the level page), else the pause screen
    /// itself; opens it when closed. The settings panel, also open from the main menu, closes first. Returns
    /// whether the pause screen is open afterwards.
    /// </summary>
    public bool Toggle()
    {
        if (UIManager.Instance?.SettingUI is { ActiveSelf: true } settings) settings.SetActive(false);
        else if (!IsOpen) Open();
        else if (levelPage is { IsOpen: true } page) page.Close();
        else Resume();
        return IsOpen;
    }

    /// <summary>
    /// True while a floor is ending: caught, or on its way out, with the lose or win screen still to come. A
    /// new floor built then would be covered by that screen.
    /// </summary>
    public static bool LevelEnding => GameManager.InstanceOrNull is not { } gm || gm.isFailed || gm.isSuccess;

    /// <summary>
    /// A floor can be restarted while it is played or from its lose screen; not while it is ending or from the
    /// win screen, where the stored floor has already moved on.
    /// </summary>
    public static bool CanRestart => !LevelEnding && UIManager.Instance is { } ui && !(ui.gameWin?.ActiveSelf ?? false);

    /// <summary>Restarts the current floor from its start and goes back to play. False when it cannot now.</summary>
    public bool Restart()
    {
        if (!CanRestart) return false;
        Resume();
        var ui = UIManager.Instance!;
        if (ui.gameLose?.ActiveSelf == true) ui.ClickTryAgain();
        else ui.ClickReset();
        return true;
    }

    public void OpenLevels()
    {
        GameAudioManager.Instance?.PlayClick();
        levelPage?.Open();
    }

    public void OpenSettings() => UIManager.Instance?.OpenSettingUI();
}
