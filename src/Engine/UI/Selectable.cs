namespace QuietFloors.Engine;

/// <summary>
/// A widget the player can press. It shows its state on <see cref="targetGraphic"/>: darker and a little
/// smaller while pressed, faded while not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.62f, 0.62f, 0.62f, 0.55f);

    /// <summary>Takes the gamepad's focus first when its screen comes up (the screen's main way on).</summary>
    public bool focusFirst;

    /// <summary>Scale of the target graphic while pressed.</summary>
    public float pressedScale = 0.95f;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            RefreshLook();
        }
    }

    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => _interactable && Enabled && CanvasGroup.AllowsInteraction(SceneObject);

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        RefreshLook();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        RefreshLook();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        RefreshLook();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        RefreshLook();
    }

    protected void RefreshLook()
    {
        if (targetGraphic is null) return;
        bool usable = _interactable && (SceneObject is null || CanvasGroup.AllowsInteraction(SceneObject));
        targetGraphic.stateTint = !usable ? disabledColor : IsPressed ? pressedColor : normalColor;
        targetGraphic.stateScale = IsPressed && usable ? pressedScale : 1f;
    }
}
