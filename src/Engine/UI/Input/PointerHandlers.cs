namespace QuietFloors.Engine;

/// <summary>Receives the pointer going down on this object (or on a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the pointer coming up after it went down on this object, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives every move of a drag that this object owns.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
