using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// A view that shows part of a wider content and scrolls it by dragging. The horizontal normalized position
/// is 0 with the content's left edge at the viewport's left edge and 1 with the right edges together. The
/// content stays within its ends while dragged; paging helpers on the same object get the same drag events.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical;

    [NonSerialized] public UIEvent<Vector2> onValueChanged = new();

    public bool IsDragging { get; private set; }

    private RectTransform View => viewport ?? GetComponent<RectTransform>()!;

    /// <summary>How far the content can travel sideways, in the viewport's units.</summary>
    public float HorizontalRange => content is null ? 0 : MathF.Max(0, content.Size.X - View.Size.X);

    public float horizontalNormalizedPosition
    {
        get
        {
            float range = HorizontalRange;
            if (content is null || range <= 0) return 0f;
            return (View.LocalRect.xMin - ContentRectInView().xMin) / range;
        }
        set
        {
            if (content is null) return;
            float range = HorizontalRange;
            float wantMin = View.LocalRect.xMin - Math.Clamp(value, 0f, 1f) * range;
            float shift = wantMin - ContentRectInView().xMin;
            if (shift == 0) return;
            content.anchoredPosition += new Vector2(shift, 0);
            onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, 0));
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        if (content is null || !horizontal) return;
        float scale = eventData.canvas?.scaleFactor ?? 1f;
        float dx = eventData.delta.X / (scale > 0 ? scale : 1f);
        float range = HorizontalRange;
        if (range <= 0) return;
        horizontalNormalizedPosition = Math.Clamp(horizontalNormalizedPosition - dx / range, 0f, 1f);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    // The content's rectangle in the viewport's space, the content kept unscaled by the view.
    private Rect ContentRectInView()
    {
        var c = content!;
        var view = View;
        var cr = c.LocalRect;
        var toView = Matrix3x2.Identity;
        if (Matrix3x2.Invert(view.LocalToCanvas, out var inv)) toView = c.LocalToCanvas * inv;
        var a = Vector2.Transform(new Vector2(cr.xMin, cr.yMin), toView);
        var b = Vector2.Transform(new Vector2(cr.xMax, cr.yMax), toView);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
