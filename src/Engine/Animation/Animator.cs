namespace QuietFloors.Engine;

/// <summary>One named state of an <see cref="Animator"/>.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Length in seconds at speed 1; 0 when unknown (the state then never ends by itself).</summary>
    public float length;

    /// <summary>Plays again from the start at the end of its length, instead of moving on.</summary>
    public bool loop;

    /// <summary>The state that follows when this one has played its length (empty: stay at the end).</summary>
    public string next = "";
}

/// <summary>A switch between states taken when a parameter holds (a bool with the wanted value, or a trigger).</summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; empty for any state.</summary>
    public string from = "";

    public string to = "";

    public string parameter = "";

    public bool value = true;

    /// <summary>The parameter is a trigger: it is used up by the transition.</summary>
    public bool isTrigger;
}

/// <summary>
/// An animation controller model: named states with lengths, bool and trigger parameters, a speed and an
/// on/off switch. It keeps the current state and the time spent in it; the renderer shows the state and
/// tests read it. Each frame, while enabled, time in the state grows by the frame time times
/// <see cref="speed"/>; a state with a length and a next state moves on when its length has played.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Known states; when empty, any name can be played.</summary>
    public List<AnimatorState> states = new();

    public List<AnimatorTransition> transitions = new();

    /// <summary>The state played when the controller starts, unless one was played before (empty: none until Play).</summary>
    public string defaultState = "";

    /// <summary>Playback rate; 0 freezes the state time.</summary>
    public float speed = 1f;

    [NonSerialized] private readonly Dictionary<string, bool> _bools = new();
    [NonSerialized] private readonly Dictionary<string, float> _floats = new();
    [NonSerialized] private readonly HashSet<string> _triggers = new();

    /// <summary>The state being played (empty before any).</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds played in the current state (scaled by speed).</summary>
    public float StateTime { get; private set; }

    /// <summary>Bumped each time a state is entered, also when the same state is played again.</summary>
    public int StateVersion { get; private set; }

    /// <summary>Called with the new state's name each time one is entered.</summary>
    public event Action<string>? StateEntered;

    /// <summary>Lower-case switch the game code uses, the same as <see cref="Component.Enabled"/>.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Length of the current state, 0 when unknown.</summary>
    public float CurrentLength => Find(CurrentState)?.length ?? 0f;

    /// <summary>Time in the state as a fraction of its length (plays past 1 when not looping); 0 when the length is unknown.</summary>
    public float NormalizedTime => CurrentLength > 0 ? StateTime / CurrentLength : 0f;

    public bool IsInState(string state) => CurrentState == state;

    public bool HasState(string state) => states.Count == 0 || Find(state) is not null;

    protected override void Start()
    {
        if (CurrentState.Length == 0 && defaultState.Length > 0) Enter(defaultState, 0);
    }

    /// <summary>Enters <paramref name="state"/> from the start (or at a fraction of its length).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!HasState(state))
        {
            Log.Warning($"Animator on {Name}: no state \"{state}\"");
            return;
        }
        Enter(state, normalizedTime);
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>Raises a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool GetTrigger(string name) => _triggers.Contains(name);

    protected override void Update()
    {
        float dt = Time.DeltaTime * speed;
        StateTime += dt;
        var st = Find(CurrentState);
        if (st is { length: > 0 } && StateTime >= st.length - 1e-5f)
        {
            if (st.loop) StateTime %= st.length;
            else if (st.next.Length > 0) Enter(st.next, 0);
        }
        TakeTransition();
    }

    private void TakeTransition()
    {
        foreach (var t in transitions)
        {
            if (t.from.Length > 0 && t.from != CurrentState) continue;
            if (t.to == CurrentState && t.from.Length == 0) continue;
            bool holds = t.isTrigger ? _triggers.Contains(t.parameter) : GetBool(t.parameter) == t.value;
            if (!holds) continue;
            if (t.isTrigger) _triggers.Remove(t.parameter);
            Enter(t.to, 0);
            return;
        }
    }

    private void Enter(string state, float normalizedTime)
    {
        CurrentState = state;
        float len = Find(state)?.length ?? 0f;
        StateTime = len > 0 ? normalizedTime * len : 0f;
        StateVersion++;
        StateEntered?.Invoke(state);
    }

    private AnimatorState? Find(string name)
    {
        foreach (var s in states)
            if (s.name == name) return s;
        return null;
    }
}
