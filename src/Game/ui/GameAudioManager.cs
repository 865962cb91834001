using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The game's four sound sources and the one gate every sound passes: with sound off (<see cref="isOn"/>
/// false) no music, click, success or fail sound plays.
/// </summary>
public class GameAudioManager : Component
{
    private static GameAudioManager? _instance;

    public Toggle? audioOn;
    public Toggle? audioOff;
    public bool isOn;
    public AudioSource? _audioSourceBackGround;
    public AudioSource? _audioSourceClick;
    public AudioSource? _audioSourceSuccess;
    public AudioSource? _audioSourceFail;

    public static GameAudioManager? Instance => _instance;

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
