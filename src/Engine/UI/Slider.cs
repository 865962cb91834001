/*
 * Turns a pointer's horizontal place on the widget, or a number set by code, into a value within
 * the limits. A press or drag is mapped from screen to canvas to the slider's own space, then
 * passed as a fraction through normalizedValue to Set. Set stores the value, moves the fill and
 * handle, and then calls the listeners.
 */
using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// A horizontal bar with a value between <see cref="minValue"/> and <see cref="maxValue"/>. The fill
/// rectangle is stretched to the value and the handle placed at it; dragging sets the value when
/// interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    public RectTransform? fillRect;
    public RectTransform? handleRect;

    [NonSerialized] public UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // An empty range reads as 0, which avoids dividing by zero. With limits 10 and 20, a value
        // of 15 reads 0.5.
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    protected override void Awake()
    {
        // Set redraws only on a change, so the starting value is drawn here.
        base.Awake();
        UpdateVisuals();
    }

    private void SetFromPointer(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var canvasPoint = e.canvas?.ScreenToCanvas(e.position) ?? e.position;
        // A transform that can't be inverted, such as one scaled to zero, leaves the value as it
        // was.
        if (!Matrix3x2.Invert(rt.LocalToCanvas, out var inv)) return;
        var local = Vector2.Transform(canvasPoint, inv);
        var r = rt.LocalRect;
        normalizedValue = r.width > 0 ? Math.Clamp((local.X - r.xMin) / r.width, 0f, 1f) : 0f;
    }

    private void Set(float v, bool notify)
    {
        // The limits are put in order first because Math.Clamp throws when min exceeds max.
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        // MathF.Round sends halves to the even number: 2.5 becomes 2, 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        // Only the X anchors move, as fractions of the parent's width, so vertical layout is kept.
        float n = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
