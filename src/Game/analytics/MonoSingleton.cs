using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A component of which one instance exists: found in the scene, or made on first request. Once any instance
/// is destroyed the singleton is shut down and <see cref="Instance"/> answers null for the rest of the process.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public T? m_instance;
        public object _lock = new();
        public bool _shutdown;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static T? m_instance { get => S.m_instance; set => S.m_instance = value; }
    private static object _lock => S._lock;
    private static bool _shutdown { get => S._shutdown; set => S._shutdown = value; }

    public static T? Instance
    {
        get
        {
            if (_shutdown) return null;
            if (m_instance is null)
            {
                lock (_lock)
                {
                    if (m_instance is null && !_shutdown)
                    {
                        var world = World.Current ?? throw new InvalidOperationException("no world to make " + typeof(T).Name + " in");
                        var found = world.FindFirst<T>();
                        if (found is not null)
                        {
                            m_instance = found;
                        }
                        else
                        {
                            var made = world.CreateObject("Singleton of " + typeof(T).FullName).AddComponent<T>();
                            m_instance = made;
                            made.Init();
                        }
                    }
                }
            }
            return m_instance;
        }
    }

    public virtual void Init() { }

    public virtual void DeInit() { }

    protected override void Start()
    {
        if (m_instance is not null) return;
        lock (_lock)
        {
            if (m_instance is not null) return;
            m_instance = (T)this;
        }
        Init();
    }

    protected override void OnDestroy()
    {
        if (m_instance is not null)
        {
            DeInit();
            m_instance = null;
        }
        _shutdown = true;
    }
}
