namespace QuietFloors.Engine;

/// <summary>
/// Plays a clip. The game only sets state (play, pause, stop, mute, loop, volume); the host's audio reads
/// every live source after each frame and makes the sound. <see cref="PlayCount"/> tells it a new play began.
/// </summary>
public sealed class AudioSource : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public List<AudioSource> LiveSources = new();
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static List<AudioSource> LiveSources => S.LiveSources;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public float volume = 1f;
    public bool playOnAwake;

    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _paused;
    [NonSerialized] private double _startTime;
    [NonSerialized] private double _pausedAt;

    /// <summary>Every enabled source on an active object, in any world.</summary>
    public static IReadOnlyList<AudioSource> All => LiveSources;

    /// <summary>Bumped by every <see cref="Play"/>: a changed count means "start again from the beginning".</summary>
    public int PlayCount { get; private set; }

    public bool isPaused => _playing && _paused;

    /// <summary>Playing and not paused; a one-shot play ends after its clip's length in game time.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_playing || _paused || clip is null) return false;
            if (loop) return true;
            return Now - _startTime < clip.Length;
        }
    }

    /// <summary>Seconds into the clip (wrapping for a loop).</summary>
    public float time
    {
        get
        {
            if (!_playing || clip is null) return 0;
            double t = (_paused ? _pausedAt : Now) - _startTime;
            if (loop && clip.Length > 0) t %= clip.Length;
            return (float)Math.Min(t, clip.Length);
        }
    }

    private double Now => World?.Time ?? 0;

    protected override void OnEnable()
    {
        LiveSources.Add(this);
        if (playOnAwake && !_playing) Play();
    }

    protected override void OnDisable()
    {
        LiveSources.Remove(this);
        _playing = false;
        _paused = false;
    }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        _playing = true;
        _paused = false;
        _startTime = Now;
        PlayCount++;
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _pausedAt = Now;
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _startTime += Now - _pausedAt;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
    }
}
