using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// A closed box showing the chosen option; a click opens the list of options below it, a click on an
/// option chooses it and closes the list, a click elsewhere on the box closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IHitArea
{
    private int _value;

    public List<string> options = new();

    /// <summary>Height of one row of the open list, in design units.</summary>
    public float itemHeight = 80f;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;

    [NonSerialized] public UIEvent<int> onValueChanged = new();

    public bool IsExpanded { get; private set; }

    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void RefreshShownValue()
    {
        if (captionText is not null)
            captionText.text = _value >= 0 && _value < options.Count ? options[_value] : "";
    }

    public void Show() => IsExpanded = true;

    public void Hide() => IsExpanded = false;

    /// <summary>The rectangle of option <paramref name="index"/> while open, in this widget's space.</summary>
    public Rect ItemRect(int index)
    {
        var r = GetComponent<RectTransform>()!.LocalRect;
        return new Rect(r.xMin, r.yMin - (index + 1) * itemHeight, r.width, itemHeight);
    }

    public bool HitTest(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return false;
        if (rt.Contains(canvasPoint)) return true;
        return IsExpanded && ItemAt(canvasPoint) >= 0;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var point = eventData.canvas?.ScreenToCanvas(eventData.position) ?? eventData.position;
        if (!IsExpanded) { Show(); return; }
        int item = ItemAt(point);
        Hide();
        if (item >= 0) value = item;
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsExpanded = false;
    }

    private int ItemAt(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || !Matrix3x2.Invert(rt.LocalToCanvas, out var inv)) return -1;
        var local = Vector2.Transform(canvasPoint, inv);
        for (int i = 0; i < options.Count; i++)
            if (ItemRect(i).Contains(local)) return i;
        return -1;
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }
}
