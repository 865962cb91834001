using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// Routes pointer input to the widgets. The host (or a test) reports each pointer going down, moving and
/// coming up in screen pixels; the system finds the topmost raycast target under it and sends the events
/// up the hierarchy to the first object that handles them:
/// <list type="bullet">
/// <item>down: <see cref="IPointerDownHandler"/>; the press target is that object, or the first click handler;</item>
/// <item>move past <see cref="dragThreshold"/> while down: <see cref="IBeginDragHandler"/> then
/// <see cref="IDragHandler"/> on every later move; a drag taken by another object than the press target
/// ends the press (pointer-up, no click), so dragging a scroll view over a button does not click it;</item>
/// <item>up: <see cref="IPointerUpHandler"/> on the press target, <see cref="IPointerClickHandler"/> when the
/// pointer is still over it, <see cref="IEndDragHandler"/> when a drag was running.</item>
/// </list>
/// Every component of the chosen object that implements the interface receives the event.
/// </summary>
public sealed class EventSystem : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public EventSystem? current;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private readonly Dictionary<int, PointerEventData> _pointers = new();

    /// <summary>Distance in screen pixels a pressed pointer moves before a drag begins.</summary>
    public float dragThreshold = 10f;

    public static EventSystem? current { get => S.current; private set => S.current = value; }

    /// <summary>The event system of <paramref name="world"/> (the current one when it belongs there).</summary>
    public static EventSystem? Of(World? world)
    {
        if (world is null) return null;
        if (current is { } c && c.World == world && c.IsActiveAndEnabled) return c;
        return world.FindFirst<EventSystem>();
    }

    /// <summary>The text box that has the keyboard.</summary>
    public InputField? Focused { get; private set; }

    private UiFocus? _navigation;

    /// <summary>The gamepad's and arrow keys' focus over the controls of this system's world.</summary>
    public UiFocus Navigation => _navigation ??= new UiFocus(this);

    /// <summary>
    /// Set while a control waits for a key of its own (a key binding being chosen): the arrow keys and Enter then
    /// go to it and do not move or press the focus.
    /// </summary>
    public bool CapturesKeys { get; set; }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (current == this) current = null;
    }

    public bool IsPointerDown(int pointerId = 0) => _pointers.ContainsKey(pointerId);

    /// <summary>True when a raycast target lies under the screen position (the 3D view is covered there).</summary>
    public bool IsPointerOverUi(Vector2 screenPosition) => World is { } w && UiTree.RaycastAll(w, screenPosition).Count > 0;

    public void PointerDown(Vector2 screenPosition, int pointerId = 0)
    {
        if (World is null) return;
        if (_pointers.ContainsKey(pointerId)) PointerUp(screenPosition, pointerId);
        var e = new PointerEventData
        {
            pointerId = pointerId,
            position = screenPosition,
            pressPosition = screenPosition,
            eligibleForClick = true,
        };
        _pointers[pointerId] = e;
        var hit = TopHit(screenPosition, out var canvas);
        e.pointerCurrentRaycast = hit;
        e.canvas = canvas;
        if (Focused is not null && (hit is null || Handler<InputField>(hit) != Focused.SceneObject))
            Focused.DeactivateInputField();
        if (hit is null) return;

        var pressed = Execute<IPointerDownHandler>(hit, h => h.OnPointerDown(e));
        e.pointerPress = pressed ?? Handler<IPointerClickHandler>(hit);
        e.pointerDrag = Handler<IDragHandler>(hit) ?? Handler<IBeginDragHandler>(hit);
    }

    public void PointerMove(Vector2 screenPosition, int pointerId = 0)
    {
        if (!_pointers.TryGetValue(pointerId, out var e)) return;
        e.delta = screenPosition - e.position;
        e.position = screenPosition;
        if (e.pointerDrag is null || e.pointerDrag.IsDestroyed) return;
        if (!e.dragging)
        {
            if (Vector2.Distance(screenPosition, e.pressPosition) < dragThreshold) return;
            e.dragging = true;
            Send<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(e));
            if (e.pointerPress is not null && e.pointerPress != e.pointerDrag)
            {
                Send<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
                e.pointerPress = null;
                e.eligibleForClick = false;
            }
        }
        Send<IDragHandler>(e.pointerDrag, h => h.OnDrag(e));
    }

    public void PointerUp(Vector2 screenPosition, int pointerId = 0)
    {
        if (!_pointers.Remove(pointerId, out var e)) return;
        e.delta = screenPosition - e.position;
        e.position = screenPosition;
        var press = e.pointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(e));
            var over = TopHit(screenPosition, out _);
            e.pointerCurrentRaycast = over;
            if (e.eligibleForClick && over is not null && Handler<IPointerClickHandler>(over) == press)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(e));
        }
        if (e.dragging && e.pointerDrag is { IsDestroyed: false } drag)
            Send<IEndDragHandler>(drag, h => h.OnEndDrag(e));
    }

    /// <summary>
    /// Lets go of every pointer as if it had been lifted, without a click: a screen that opens by itself
    /// (a result screen) takes the finger away from what it was steering. Later moves and the real lift of
    /// those pointers are ignored.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var e in _pointers.Values.ToArray())
        {
            _pointers.Remove(e.pointerId);
            if (e.pointerPress is { IsDestroyed: false } press) Send<IPointerUpHandler>(press, h => h.OnPointerUp(e));
            if (e.dragging && e.pointerDrag is { IsDestroyed: false } dragged)
                Send<IEndDragHandler>(dragged, h => h.OnEndDrag(e));
        }
    }

    /// <summary>Presses and releases at the centre of <paramref name="target"/>'s rectangle, as a tap would.</summary>
    public void Tap(SceneObject target, int pointerId = 0)
    {
        var rt = target.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{target.Name} has no RectTransform");
        var canvas = rt.Canvas ?? throw new InvalidOperationException($"{target.Name} is on no canvas");
        var p = canvas.CanvasToScreen(rt.CanvasRect.center);
        PointerDown(p, pointerId);
        PointerUp(p, pointerId);
    }

    /// <summary>Gives the keyboard to a text box (null: to nobody).</summary>
    public void SetFocus(InputField? field)
    {
        var old = Focused;
        Focused = field;
        if (old is not null && old != field && old.isFocused) old.DeactivateInputField();
    }

    /// <summary>Typed characters for the text box that has the keyboard.</summary>
    public void TypeText(string typed) => Focused?.AppendTyped(typed);

    public void KeyBackspace() => Focused?.Backspace();

    public void KeyEnter() => Focused?.DeactivateInputField();

    private SceneObject? TopHit(Vector2 screenPosition, out Canvas? canvas)
    {
        canvas = null;
        var world = World!;
        // An open dropdown list lies over everything else.
        foreach (var area in world.FindAll<IHitArea>())
        {
            if (area is not Component c || !c.IsActiveAndEnabled || area is not Dropdown { IsExpanded: true }) continue;
            var cv = c.GetComponentInParent<Canvas>();
            if (cv is not null && area.HitTest(cv.ScreenToCanvas(screenPosition)))
            {
                canvas = cv;
                return c.SceneObject;
            }
        }
        var hits = UiTree.RaycastAll(world, screenPosition);
        if (hits.Count == 0) return null;
        canvas = hits[0].Canvas;
        return hits[0].Graphic.SceneObject;
    }

    /// <summary>The first object from <paramref name="start"/> up that has a live handler of type T.</summary>
    private static SceneObject? Handler<T>(SceneObject start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    private static SceneObject? Execute<T>(SceneObject start, Action<T> call) where T : class
    {
        var target = Handler<T>(start);
        if (target is not null) Send(target, call);
        return target;
    }

    private static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        foreach (var c in target.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) call(h);
    }
}
