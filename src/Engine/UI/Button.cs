namespace QuietFloors.Engine;

/// <summary>A push button: a click on it, while interactable, calls the <see cref="onClick"/> listeners.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [NonSerialized] public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
