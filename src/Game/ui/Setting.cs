using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The settings panel: two toggles of one group switch all sound on or off, and the choice is stored.</summary>
public class Setting : Component
{
    public Toggle? toggleOn;
    public Toggle? toggleOff;

    protected override void Awake()
    {
        toggleOn?.onValueChanged.AddListener(_ => ClickOn());
        toggleOff?.onValueChanged.AddListener(_ => ClickOff());
    }

    public void BackMainUI() => SceneObject.SetActive(false);

    /// <summary>Value change of the sound-off toggle: it was deselected because sound-on was chosen.</summary>
    public void ClickOff()
    {
        if (toggleOff is null || toggleOff.isOn) return;
        var audio = GameAudioManager.Instance;
        audio?.PlayClick();
        audio?.PlayMusic();
        UserData.IsTurnSound = 1;
    }

    /// <summary>Value change of the sound-on toggle: it was deselected because sound-off was chosen.</summary>
    public void ClickOn()
    {
        if (toggleOn is null || toggleOn.isOn) return;
        var audio = GameAudioManager.Instance;
        audio?.PlayClick();
        audio?.MuteMusic();
        UserData.IsTurnSound = 0;
    }
}
