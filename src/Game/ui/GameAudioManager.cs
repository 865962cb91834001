using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Names of the sounds of play; the desktop host makes a sound for each.</summary>
public static class GameSound
{
    public const string Spotted = "spotted", Key = "key", Door = "door", IronDoor = "irondoor", Button = "button",
        BeamHit = "beam", FenceHit = "fence", Trapdoor = "trapdoor", Coin = "coin", Glass = "glass", Step = "step";

    /// <summary>Every one of them with its length in seconds.</summary>
    public static readonly (string Name, float Length)[] All =
    [
        (Spotted, 0.7f), (Key, 0.35f), (Door, 0.45f), (IronDoor, 0.8f), (Button, 0.12f), (BeamHit, 0.6f),
        (FenceHit, 0.7f), (Trapdoor, 0.6f), (Coin, 0.4f), (Glass, 0.6f), (Step, 0.06f),
    ];

    /// <summary>The sound of what ended a level.</summary>
    public static string? ForLoss(LossKind kind) => kind switch
    {
        LossKind.Guard or LossKind.Sleeper => Spotted,
        LossKind.Infrared or LossKind.Laser or LossKind.BlueBeam => BeamHit,
        LossKind.Fence => FenceHit,
        LossKind.Trapdoor or LossKind.Fall => Trapdoor,
        _ => null,
    };
}

/// <summary>
/// The game's sound sources and the one gate every sound passes: with sound off (<see cref="isOn"/> false)
/// no music, click, success, fail or play sound plays. The music follows the stored music volume, every
/// other sound the effects volume; footsteps are quiet ticks while the player runs.
/// </summary>
public class GameAudioManager : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public GameAudioManager? _instance;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static GameAudioManager? _instance { get => S._instance; set => S._instance = value; }

    public Toggle? audioOn;
    public Toggle? audioOff;
    public bool isOn;
    public AudioSource? _audioSourceBackGround;
    public AudioSource? _audioSourceClick;
    public AudioSource? _audioSourceSuccess;
    public AudioSource? _audioSourceFail;

    public static GameAudioManager? Instance => _instance;

    /// <summary>Loudness of the footsteps against the other sounds.</summary>
    public const float StepLoudness = 0.3f;

    /// <summary>Seconds between two footsteps of a running player.</summary>
    public const float StepInterval = 0.27f;

    [NonSerialized] private readonly Dictionary<string, AudioSource> _effects = new();
    [NonSerialized] private float _stepClock;

    /// <summary>The source a sound of play is played on (the scene builder adds one per name).</summary>
    public void AddEffect(string name, AudioSource source)
    {
        _effects[name] = source;
        ApplyVolumes();
    }

    public AudioSource? EffectSource(string name) => _effects.GetValueOrDefault(name);

    /// <summary>Plays a sound of play (see <see cref="GameSound"/>) when sound is on.</summary>
    public void PlayEffect(string name)
    {
        if (isOn && _effects.TryGetValue(name, out var source)) source.Play();
    }

    /// <summary>Sets every source's loudness from the stored music and effects volumes.</summary>
    public void ApplyVolumes()
    {
        if (_audioSourceBackGround is not null) _audioSourceBackGround.volume = UserData.MusicVolume;
        float fx = UserData.EffectsVolume;
        foreach (var s in (ReadOnlySpan<AudioSource?>)[_audioSourceClick, _audioSourceSuccess, _audioSourceFail])
            if (s is not null) s.volume = fx;
        foreach (var (name, source) in _effects) source.volume = name == GameSound.Step ? fx * StepLoudness : fx;
    }

    protected override void Update()
    {
        // Footsteps: a quiet tick every few tenths of a second while the player runs.
        var move = GameManager.InstanceOrNull?.player?.GetComponent<EasyControllMove>();
        bool running = move is { PlayerState: PlayerState.move } && move.Dic != System.Numerics.Vector2.Zero
                       && GameManager.InstanceOrNull is { isFailed: false, isSuccess: false };
        if (!running) { _stepClock = StepInterval * 0.5f; return; }
        _stepClock += Time.DeltaTime;
        if (_stepClock < StepInterval) return;
        _stepClock -= StepInterval;
        PlayEffect(GameSound.Step);
    }

    protected override void Awake()
    {
        // Registered on waking, not on starting, so the game manager's start always finds it.
        _instance = this;
        if (audioOn is not null) audioOn.isOn = false;
        if (audioOff is not null) audioOff.isOn = false;
    }

    protected override void Start() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void PlayMusic()
    {
        if (_audioSourceBackGround is not null) _audioSourceBackGround.mute = false;
        isOn = true;
    }

    public void MuteMusic()
    {
        if (_audioSourceBackGround is not null) _audioSourceBackGround.mute = true;
        isOn = false;
    }

    public void AudioVolumeOn() => PlayMusic();

    public void AudioVolumeOff() => MuteMusic();

    /// <summary>Starts the music, or resumes it where it was paused.</summary>
    public void PlayerBackGround()
    {
        if (!isOn || _audioSourceBackGround is not { } bg) return;
        if (bg.isPaused) bg.UnPause();
        else if (!bg.isPlaying) bg.Play();
    }

    public void StopBackGround()
    {
        if (isOn) _audioSourceBackGround?.Pause();
    }

    public void PlayClick()
    {
        if (isOn) _audioSourceClick?.Play();
    }

    public void PlaySuccess()
    {
        if (!isOn) return;
        _audioSourceBackGround?.Pause();
        _audioSourceSuccess?.Play();
    }

    public void PlayFail()
    {
        if (!isOn) return;
        _audioSourceBackGround?.Pause();
        _audioSourceFail?.Play();
    }

    /// <summary>The start-up choice of the game manager: the stored sound setting, shown on the two toggles.</summary>
    public void ApplyStoredChoice(bool soundOn)
    {
        ApplyVolumes();
        if (soundOn)
        {
            PlayMusic();
            if (audioOn is not null) audioOn.isOn = true;
            if (audioOff is not null) audioOff.isOn = false;
            PlayerBackGround();
        }
        else
        {
            MuteMusic();
            if (audioOn is not null) audioOn.isOn = false;
            if (audioOff is not null) audioOff.isOn = true;
        }
    }
}
