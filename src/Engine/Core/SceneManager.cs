using System.Runtime.CompilerServices;

namespace QuietFloors.Engine;

/// <summary>A scene of the build list: a name, its place in the list, and the code that builds its objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, Action<World> build)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        Build = build;
    }

    public string name { get; }
    public int buildIndex { get; }
    internal Action<World> Build { get; }

    public override string ToString() => $"Scene({name}, {buildIndex})";
}

/// <summary>
/// A scene load under way. Preparing takes one frame (progress goes to 0.9); the switch then waits for
/// <see cref="allowSceneActivation"/> and happens at the end of a frame, when progress becomes 1.
/// </summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(Scene scene) => Scene = scene;

    internal Scene Scene { get; }
    internal bool Prepared;

    public bool allowSceneActivation { get; set; } = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
}

/// <summary>
/// The world's scenes: a build list of named scene builders, the active scene, and switching between them.
/// A switch destroys every root object except those kept with <see cref="DontDestroyOnLoad"/> and then
/// builds the new scene; it always happens at the end of a frame, after the frame's own work, so no
/// component sees half a scene. Scenes are built on the main thread: "in the background" means the switch
/// is held until the loader allows it, while the frames go on.
/// </summary>
public sealed class SceneList
{
    private readonly World _world;
    private readonly List<Scene> _scenes = new();
    private readonly HashSet<SceneObject> _kept = new();
    private AsyncOperation? _pending;

    internal SceneList(World world)
    {
        _world = world;
        world.FrameEnded += OnFrameEnded;
    }

    public Scene? Active { get; private set; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Appends a scene to the build list; its build index is its place there.</summary>
    public Scene Add(string name, Action<World> build)
    {
        if (Find(name) is not null) throw new ArgumentException($"a scene named \"{name}\" is already in the build list", nameof(name));
        var scene = new Scene(name, _scenes.Count, build);
        _scenes.Add(scene);
        return scene;
    }

    public Scene? Find(string name) => _scenes.FirstOrDefault(s => s.name == name);

    /// <summary>Builds a scene right now, as the first scene of a run (nothing is unloaded).</summary>
    public void Open(string name)
    {
        var scene = Require(name);
        Active = scene;
        scene.Build(_world);
    }

    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        _kept.Add(root);
    }

    /// <summary>Switches to the scene at the end of this frame.</summary>
    public AsyncOperation Load(string name) => Queue(Require(name), prepared: true);

    public AsyncOperation Load(int buildIndex) => Queue(Require(buildIndex), prepared: true);

    /// <summary>Prepares the scene over the next frame and switches once activation is allowed.</summary>
    public AsyncOperation LoadAsync(string name) => Queue(Require(name), prepared: false);

    private AsyncOperation Queue(Scene scene, bool prepared)
    {
        // A later request replaces one that has not switched yet, as only one scene can follow this one.
        var op = new AsyncOperation(scene) { Prepared = prepared, progress = prepared ? 0.9f : 0f };
        _pending = op;
        return op;
    }

    private Scene Require(string name) =>
        Find(name) ?? throw new ArgumentException($"no scene named \"{name}\" in the build list", nameof(name));

    private Scene Require(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _scenes.Count
            ? _scenes[buildIndex]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build list has {_scenes.Count} scenes");

    private void OnFrameEnded()
    {
        if (_pending is not { } op) return;
        if (!op.Prepared)
        {
            op.Prepared = true;
            op.progress = 0.9f;
            return;
        }
        if (!op.allowSceneActivation) return;
        _pending = null;
        _kept.RemoveWhere(o => o.IsDestroyed);
        foreach (var root in _world.Roots.ToArray())
            if (!_kept.Contains(root)) root.DestroyImmediate();
        Active = op.Scene;
        op.Scene.Build(_world);
        op.progress = 1f;
        op.isDone = true;
    }
}

/// <summary>Scene loading on the current world, in the shape game code expects.</summary>
public static class SceneManager
{
    private static readonly ConditionalWeakTable<World, SceneList> Lists = new();

    public static SceneList Of(World world) => Lists.GetValue(world, w => new SceneList(w));

    private static SceneList Current =>
        Of(World.Current ?? throw new InvalidOperationException("no world is current"));

    public static Scene GetActiveScene() =>
        Current.Active ?? throw new InvalidOperationException("no scene has been opened in this world");

    public static void LoadScene(string name) => Current.Load(name);

    public static void LoadScene(int buildIndex) => Current.Load(buildIndex);

    public static AsyncOperation LoadSceneAsync(string name) => Current.LoadAsync(name);

    /// <summary>Keeps the object's whole tree alive when scenes switch.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => (o.World is { } w ? Of(w) : Current).KeepAcrossLoads(o);
}
