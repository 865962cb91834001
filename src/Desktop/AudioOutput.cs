using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// Makes the sound of the world's audio sources through raylib: after each frame it compares every live
/// source with what it is playing and starts, pauses, resumes, stops or loops its sound. Clips without
/// samples are made by <see cref="AudioSynth"/> from their name. With no audio device it stays silent
/// (one log line) and the game runs the same.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private readonly Dictionary<AudioClip, R.Sound?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private bool _paused;

    private sealed class Voice
    {
        public R.Sound Sound;
        public AudioClip? Clip;
        public VoiceState State = VoiceState.New;
    }

    private AudioOutput(bool ready) => Ready = ready;

    public bool Ready { get; }

    public static AudioOutput Open()
    {
        QuietAlsa();
        SetTraceLogLevel(R.TraceLogLevel.Error); // our own line below says it once
        InitAudioDevice();
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        if (IsAudioDeviceReady()) return new AudioOutput(true);
        Log.Info("audio: no audio device, running silent");
        return new AudioOutput(false);
    }

    /// <summary>Holds every sound (window lost focus, game paused) or lets them go on.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        if (!Ready) return;
        foreach (var v in _voices.Values)
        {
            if (paused) PauseSound(v.Sound);
            else if (!v.State.Paused) ResumeSound(v.Sound);
        }
    }

    public void Update(World world)
    {
        if (!Ready) return;
        foreach (var src in AudioSource.All)
        {
            if (src.World != world) continue;
            Sync(src);
        }
        // Sources that were disabled or destroyed fall silent.
        _gone.Clear();
        foreach (var (src, v) in _voices)
            if (!src.IsActiveAndEnabled || src.World != world) _gone.Add(src);
        foreach (var src in _gone)
        {
            var v = _voices[src];
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
            _voices.Remove(src);
        }
    }

    private void Sync(AudioSource src)
    {
        if (src.clip is not { } clip || Resolve(clip) is not { } baseSound) return;
        if (!_voices.TryGetValue(src, out var v) || v.Clip != clip)
        {
            if (v is not null) { StopSound(v.Sound); UnloadSoundAlias(v.Sound); }
            v = new Voice { Sound = LoadSoundAlias(baseSound), Clip = clip };
            _voices[src] = v;
        }
        SetSoundVolume(v.Sound, src.mute ? 0f : Math.Clamp(src.volume, 0f, 1f));
        if (_paused) return;
        switch (Decide(ref v.State, src.PlayCount, src.isPlaying, src.isPaused, src.loop, IsSoundPlaying(v.Sound)))
        {
            case VoiceAction.Restart: StopSound(v.Sound); PlaySound(v.Sound); break;
            case VoiceAction.Play: PlaySound(v.Sound); break;
            case VoiceAction.Pause: PauseSound(v.Sound); break;
            case VoiceAction.Resume: ResumeSound(v.Sound); break;
            case VoiceAction.Stop: StopSound(v.Sound); break;
        }
    }

    /// <summary>What a voice last saw of its source.</summary>
    internal struct VoiceState
    {
        /// <summary>The source's play count the voice has answered; -1 before it saw any.</summary>
        public int PlayCount;
        public bool Paused;

        public static VoiceState New => new() { PlayCount = -1 };
    }

    internal enum VoiceAction { None, Restart, Play, Pause, Resume, Stop }

    /// <summary>
    /// What the sound must do so it matches its source: a new play restarts it, pause and resume follow,
    /// a source that stopped (or was stopped) silences it, and a looping one is started again when its
    /// sound has run out, since raylib sounds do not loop by themselves.
    /// </summary>
    internal static VoiceAction Decide(ref VoiceState v, int playCount, bool playing, bool paused, bool loop, bool soundPlaying)
    {
        if (v.PlayCount != playCount)
        {
            v.PlayCount = playCount;
            v.Paused = paused;
            if (playing) return VoiceAction.Restart;
            return soundPlaying ? VoiceAction.Stop : VoiceAction.None;
        }
        if (paused && !v.Paused)
        {
            v.Paused = true;
            return VoiceAction.Pause;
        }
        if (!paused && v.Paused)
        {
            v.Paused = false;
            return playing ? VoiceAction.Resume : VoiceAction.Stop;
        }
        if (!playing && !paused) return soundPlaying ? VoiceAction.Stop : VoiceAction.None;
        if (playing && loop && !soundPlaying) return VoiceAction.Play;
        return VoiceAction.None;
    }

    /// <summary>
    /// ALSA prints a screen of errors to stderr on machines without a sound card; our one log line says it
    /// better. Points ALSA's error handler at a function that ignores them (when ALSA is there at all).
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
        setHandler(&IgnoreAlsaError);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    private R.Sound? Resolve(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        var samples = clip.Samples ?? AudioSynth.ForName(clip.Name);
        int rate = clip.Samples is null ? AudioSynth.SampleRate : clip.SampleRate;
        R.Sound? sound = null;
        if (samples is { Length: > 0 })
        {
            var data = (short*)MemAlloc((uint)(samples.Length * sizeof(short)));
            for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new R.Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = data };
            var s = LoadSoundFromWave(wave);
            UnloadWave(wave);
            if (IsSoundValid(s)) sound = s;
        }
        else
        {
            Log.Warning($"audio: no sound for clip \"{clip.Name}\"");
        }
        _clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (Ready)
        {
            foreach (var v in _voices.Values) { StopSound(v.Sound); UnloadSoundAlias(v.Sound); }
            foreach (var s in _clips.Values) if (s is { } snd) UnloadSound(snd);
            CloseAudioDevice();
        }
        _voices.Clear();
        _clips.Clear();
    }
}
