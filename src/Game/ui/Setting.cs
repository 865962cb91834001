using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The settings panel: two toggles of one group switch all sound on or off, two sliders set the music and the
/// effects volume; every choice is stored in the player record.
/// </summary>
public class Setting : Component
{
    public Toggle? toggleOn;
    public Toggle? toggleOff;
    public Slider? musicSlider;
    public Slider? effectsSlider;

    protected override void Awake()
    {
        toggleOn?.onValueChanged.AddListener(_ => ClickOn());
        toggleOff?.onValueChanged.AddListener(_ => ClickOff());
        musicSlider?.onValueChanged.AddListener(v =>
        {
            UserData.MusicVolume = v;
            GameAudioManager.Instance?.ApplyVolumes();
        });
        effectsSlider?.onValueChanged.AddListener(v =>
        {
            UserData.EffectsVolume = v;
            GameAudioManager.Instance?.ApplyVolumes();
        });
    }

    /// <summary>The sliders show the stored volumes whenever the panel opens.</summary>
    protected override void OnEnable()
    {
        musicSlider?.SetValueWithoutNotify(UserData.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(UserData.EffectsVolume);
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
