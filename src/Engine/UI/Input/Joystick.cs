using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// An on-screen stick: a ring (<see cref="background"/>) with a knob (<see cref="handle"/>) inside it. Each
/// drag turns the finger's offset from the ring centre into <see cref="Direction"/>, measured in ring radii
/// (half the ring's size, times the canvas scale to get pixels), passes it through
/// <see cref="HandleInput"/>, which keeps it in the unit disc, and puts the knob at
/// input × radius × <see cref="handleRange"/> from the centre. Pointer down drags at once; pointer up
/// zeroes the input and centres the knob. The stick follows the pointer that went down on it until that
/// pointer lifts; other pointers (a second finger, the mouse while the keys steer) are ignored meanwhile.
/// The object needs a raycast-target graphic over the area that takes touches.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>How far the knob may travel, in ring radii.</summary>
    public float handleRange = 1f;

    /// <summary>Deflections up to this length count as none.</summary>
    public float deadZone;

    public RectTransform? background;

    public RectTransform? handle;

    [NonSerialized] private Vector2 _input;

    /// <summary>The pointer steering the stick, or null while none is down on it.</summary>
    [NonSerialized] private int? _owner;

    /// <summary>The canvas that gives the pixels-per-unit scale.</summary>
    protected Canvas? canvas;

    /// <summary>The joystick's own rectangle (the area that takes touches).</summary>
    protected RectTransform? baseRect;

    public float Horizontal => _input.X;

    public float Vertical => _input.Y;

    /// <summary>The current input, in the unit disc.</summary>
    public Vector2 Direction => _input;

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    /// <summary>Half the ring's size, in canvas units.</summary>
    public Vector2 Radius => background is null ? Vector2.One : background.Size / 2f;

    /// <summary>The ring centre in screen pixels.</summary>
    public Vector2 RingCenterOnScreen =>
        background is null ? Vector2.Zero : canvas?.CanvasToScreen(background.position) ?? background.position;

    protected override void Start() => InitJoystick();

    /// <summary>Finds the canvas and centres the knob; a subclass that overrides Start calls this.</summary>
    protected void InitJoystick()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
        if (canvas is null) Log.Error($"Joystick on {Name} is not inside a canvas");
        if (handle is not null) CenterHandle();
    }

    /// <summary>The pointer that steers the stick now, if any.</summary>
    public int? OwnerPointerId => _owner;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (_owner is not null) return;
        _owner = eventData.pointerId;
        OnDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (background is null || _owner != eventData.pointerId) return;
        canvas ??= GetComponentInParent<Canvas>();
        float scale = canvas?.scaleFactor ?? 1f;
        Vector2 radius = Radius;
        _input = (eventData.position - RingCenterOnScreen) / (radius * scale);
        float magnitude = _input.Length();
        Vector2 normalised = magnitude > 0 ? _input / magnitude : Vector2.Zero;
        HandleInput(magnitude, normalised, radius, canvas);
        if (handle is not null) handle.anchoredPosition = _input * radius * handleRange;
    }

    // A stick switched off while held never hears that pointer lift; it must not stay taken.
    protected override void OnDisable()
    {
        _owner = null;
        _input = Vector2.Zero;
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_owner != eventData.pointerId) return;
        _owner = null;
        _input = Vector2.Zero;
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Shapes the raw input (<paramref name="magnitude"/> in radii along <paramref name="normalised"/>): beyond
    /// the dead zone an input longer than 1 becomes its direction; within it, zero.
    /// </summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Canvas? cam)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1) _input = normalised;
        }
        else
        {
            _input = Vector2.Zero;
        }
    }

    /// <summary>The anchored position that puts the ring's pivot under a screen point.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (background is null) return Vector2.Zero;
        var target = canvas?.ScreenToCanvas(screenPosition) ?? screenPosition;
        var saved = background.anchoredPosition;
        background.position = target;
        var placed = background.anchoredPosition;
        background.anchoredPosition = saved;
        return placed;
    }

    private void CenterHandle()
    {
        handle!.anchorMin = handle.anchorMax = new Vector2(0.5f, 0.5f);
        handle.pivot = new Vector2(0.5f, 0.5f);
        handle.anchoredPosition = Vector2.Zero;
    }
}
