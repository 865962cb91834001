using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The settings panel: two toggles of one group switch all sound on or off, two sliders set the music and the
/// effects volume; every choice is stored in the player record. The panel shows one page at a time; its rows
/// read their stored values back every frame it is open.
/// </summary>
public class Setting : Component
{
    public Toggle? toggleOn;
    public Toggle? toggleOff;
    public Slider? musicSlider;
    public Slider? effectsSlider;

    /// <summary>The pages in tab order; the first shows whenever the panel opens.</summary>
    public readonly List<SettingsPage> pages = new();

    private readonly List<Action> _refresh = new();

    public SettingsPage? ShownPage { get; private set; }

    /// <summary>Runs <paramref name="refresh"/> every frame the panel is open, and as it opens.</summary>
    public void AddRefresh(Action refresh) => _refresh.Add(refresh);

    /// <summary>Shows <paramref name="page"/> and marks its tab; the other pages hide.</summary>
    public void ShowPage(SettingsPage page)
    {
        if (page != ShownPage) KeyCapture.Clear();
        ShownPage = page;
        foreach (var p in pages)
        {
            bool shown = p == page;
            p.Root.SetActive(shown);
            if (p.Tab.targetGraphic is { } look) look.color = shown ? UiKit.Green : UiKit.Grey;
        }
    }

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
        if (pages.Count > 0) ShowPage(pages[0]);
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>A key slot still waiting when the panel closes gives up.</summary>
    protected override void OnDisable() => KeyCapture.Clear();

    private void Refresh()
    {
        foreach (var r in _refresh) r();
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
