namespace QuietFloors.Engine;

/// <summary>
/// An on/off switch. Clicking flips it; in a group, clicking an unselected toggle selects it and the
/// group switches the others off. Every change of <see cref="isOn"/> calls <see cref="onValueChanged"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on (a check mark, a highlight).</summary>
    public Graphic? graphic;

    [NonSerialized] public UIEvent<bool> onValueChanged = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn && _group is { IsActiveAndEnabled: true }) _group.NotifyOn(this, true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that may not be left empty keeps its last selected toggle on.
        // (A group only rules while it is live: a closed settings panel can be set up freely.)
        var group = _group is { IsActiveAndEnabled: true } ? _group : null;
        if (!value && group is not null && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        _isOn = value;
        if (graphic is not null) graphic.Enabled = value;
        if (value) group?.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (graphic is not null) graphic.Enabled = _isOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}
