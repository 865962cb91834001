namespace QuietFloors.Engine;

/// <summary>
/// A node of the scene: active flag, name, tag, layer, parent and children, and its components.
/// An object that belongs to no <see cref="World"/> is a template: its components never run.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Tag as a name ("Player", "Architecture"); "Untagged" when none is set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer as a name ("Default", "Collision", "Obstacle").</summary>
    public string Layer { get; set; } = "Default";

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The world this object lives in; null for templates and destroyed objects.</summary>
    public World? World { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active, inside a world.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    public SceneObject Root => Parent?.Root ?? this;

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create component {type.Name}")));

    /// <summary>Attaches a component; inside an active world it wakes (Awake, OnEnable) at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || World is null)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class => GetComponent<T>() ?? Parent?.GetComponentInParent<T>();

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ----- hierarchy -----

    /// <summary>Finds a descendant by a path of child names ("paths/p1"); inactive children are found too.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Finds the first descendant with this name at any depth.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root of its world).</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var oldWorld = World;

        if (Parent is not null) Parent._children.Remove(this);
        else oldWorld?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null) parent._children.Add(this);

        var newWorld = parent is null ? oldWorld : parent.World;
        if (parent is null) newWorld?.AddRoot(this);
        if (newWorld != oldWorld) SetWorldRecursive(newWorld);

        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        RefreshActive();
    }

    /// <summary>Puts a root object into a world (objects start out as templates).</summary>
    public void AddToWorld(World world)
    {
        if (Parent is not null) throw new InvalidOperationException("only a root object can join a world");
        if (World == world) return;
        World?.RemoveRoot(this);
        SetWorldRecursive(world);
        world.AddRoot(this);
        RefreshActive();
    }

    private void SetWorldRecursive(World? world)
    {
        World = world;
        foreach (var c in _children) c.SetWorldRecursive(world);
    }

    // ----- activation -----

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool should = _activeSelf && !IsDestroyed && World is not null && (Parent?._activeInHierarchy ?? true);
        if (should == _activeInHierarchy)
        {
            // Children may still differ (e.g. after a re-parent).
            foreach (var c in _children.ToArray()) c.RefreshActive();
            return;
        }
        _activeInHierarchy = should;
        if (should)
        {
            foreach (var comp in _components.ToArray()) comp.Activate();
            foreach (var c in _children.ToArray()) c.RefreshActive();
        }
        else
        {
            foreach (var c in _children.ToArray()) c.RefreshActive();
            foreach (var comp in _components.ToArray()) comp.Deactivate();
        }
    }

    // ----- destruction -----

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued) return;
        if (World is null) { DestroyImmediate(); return; }
        DestroyQueued = true;
        World.QueueDestroy(this);
    }

    /// <summary>Destroys this object and its subtree at once: OnDisable, then OnDestroy, children first.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.DestroyImmediate();
        bool wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        foreach (var comp in _components.ToArray())
        {
            if (wasActive) comp.Deactivate();
            comp.DestroyNow();
        }
        IsDestroyed = true;
        if (Parent is not null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);
        Parent = null;
        World = null;
    }

    public override string ToString() => $"SceneObject({Name})";
}
