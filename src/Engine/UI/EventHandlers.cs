namespace QuietFloors.Engine;

/// <summary>Pointer went down and came up over the same object, without a drag taking it away.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer moved past the drag threshold while pressed on this object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>A drag that this object owns ended.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A widget whose hit area is not its own rectangle (an open dropdown list).</summary>
public interface IHitArea
{
    /// <summary>True when <paramref name="canvasPoint"/> (design units) lies on the widget.</summary>
    bool HitTest(System.Numerics.Vector2 canvasPoint);
}
