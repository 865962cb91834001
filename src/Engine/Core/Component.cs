using System.Collections;
using System.Numerics;
using System.Reflection;

namespace QuietFloors.Engine;

/// <summary>Marks a non-public field as part of a component's saved state (copied on instantiation, set from prefabs).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>
/// A behaviour attached to a scene object.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item>Awake: once, when the object is first active in a world (after the whole instantiated tree exists).</item>
/// <item>OnEnable: each time the component becomes enabled and its object active.</item>
/// <item>Start: once, before the first FixedUpdate or Update that follows its first OnEnable.</item>
/// <item>FixedUpdate (each physics step, before the physics step), Update (each frame), LateUpdate (after tweens).</item>
/// <item>OnTriggerEnter/Stay/Exit and OnCollisionEnter: after the physics step that found them.</item>
/// <item>OnDisable: each time it stops being enabled-and-active; its routines stop.</item>
/// <item>OnDestroy: once, when destroyed (end of frame, or at once with DestroyImmediate), if Awake ran.</item>
/// </list>
/// Only components that override FixedUpdate, Update or LateUpdate are visited by those phases.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public World? World => SceneObject?.World;

    public bool IsDestroyed { get; private set; }

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    /// <summary>Start has run: what a component subscribes to in Start exists only from then on.</summary>
    public bool HasStarted => Started;

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool Live { get; private set; }

    /// <summary>Switches the component's per-frame work and lifecycle calls on or off.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is null || !SceneObject.ActiveInHierarchy) return;
            if (value) GoLive(); else GoDead();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Another collider entered this object's trigger volume (or this object entered another's).</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Awake();
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !Live) GoLive();
    }

    internal void Deactivate()
    {
        if (Live) GoDead();
    }

    private void GoLive()
    {
        Live = true;
        World?.Register(this);
        OnEnable();
    }

    private void GoDead()
    {
        Live = false;
        World?.Unregister(this);
        World?.StopRoutines(this);
        OnDisable();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var world = World;
        if (Live) GoDead();
        IsDestroyed = true;
        world?.CancelInvokes(this);
        world?.StopRoutines(this);
        if (Awoken) OnDestroy();
        if (_whenDestroyed is { } undo)
        {
            _whenDestroyed = null;
            foreach (var u in undo) u();
        }
    }

    private List<Action>? _whenDestroyed;

    /// <summary>
    /// Runs <paramref name="undo"/> once when this component is destroyed, after its OnDestroy (at once when it
    /// already is): ties something the component took, such as a subscription, to its lifetime.
    /// </summary>
    public void WhenDestroyed(Action undo)
    {
        if (IsDestroyed) undo();
        else (_whenDestroyed ??= new()).Add(undo);
    }

    internal void CallStart() { Started = true; Start(); }
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (World is { } w) w.QueueDestroy(this);
        else DestroyImmediate();
    }

    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        DestroyNow();
        SceneObject.RemoveComponent(this);
    }

    // ----- lookup helpers -----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // ----- routines and delayed calls -----

    /// <summary>Starts a timed routine; it runs now up to its first wait and stops when this component is disabled.</summary>
    public Routine StartCoroutine(IEnumerator routine) =>
        (World ?? throw new InvalidOperationException($"{GetType().Name} on {Name} is not in a world")).StartRoutine(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) World?.StopRoutine(routine);
    }

    public void StopAllCoroutines() => World?.StopRoutines(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, even while disabled.</summary>
    public void Invoke(Action action, float delay) =>
        (World ?? throw new InvalidOperationException("not in a world")).ScheduleInvoke(this, action, delay, null);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after a delay.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        World!.ScheduleInvoke(this, () => m.Invoke(this, null), delay, methodName);
    }

    public void CancelInvoke(string methodName) => World?.CancelInvokes(this, methodName);

    public void CancelInvoke() => World?.CancelInvokes(this);

    public bool IsInvoking(string methodName) => World?.IsInvoking(this, methodName) ?? false;

    // ----- instantiation -----

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> (or at the root of this world).</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Cloner.Instantiate(template, parent?.SceneObject, World ?? World.Current);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = Cloner.Instantiate(template, parent?.SceneObject, World ?? World.Current, position, rotation);
        return o;
    }

    public override string ToString() => $"{GetType().Name}({(SceneObject is null ? "-" : Name)})";
}
