using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// Lines up the active children left to right with a fixed spacing and, when asked, widens this rectangle
/// to hold them (a scroll view's content). Runs after the frame's updates, and on demand.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public float spacing;
    public float paddingLeft;
    public float paddingRight;

    /// <summary>Make each child as wide as this value (0: keep the child's width).</summary>
    public float childWidth;

    /// <summary>Resize this rectangle's width to the children.</summary>
    public bool fitWidth = true;

    protected override void LateUpdate() => Arrange();

    protected override void Start() => Arrange();

    public void Arrange()
    {
        var self = GetComponent<RectTransform>();
        if (self is null) return;
        var kids = SceneObject.Children.Where(c => c.ActiveSelf)
                                       .Select(c => c.GetComponent<RectTransform>())
                                       .OfType<RectTransform>().ToList();
        float x = paddingLeft;
        var widths = kids.Select(k => childWidth > 0 ? childWidth : k.Size.X).ToList();
        float total = paddingLeft + paddingRight + widths.Sum() + spacing * Math.Max(0, kids.Count - 1);
        if (fitWidth) self.sizeDelta = new Vector2(total - ParentSpan(self), self.sizeDelta.Y);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            k.anchorMin = new Vector2(0, k.anchorMin.Y);
            k.anchorMax = new Vector2(0, k.anchorMax.Y);
            if (childWidth > 0) k.sizeDelta = new Vector2(childWidth, k.sizeDelta.Y);
            k.anchoredPosition = new Vector2(x + widths[i] * k.pivot.X, k.anchoredPosition.Y);
            x += widths[i] + spacing;
        }
    }

    private static float ParentSpan(RectTransform self)
    {
        var p = self.ParentRect;
        float w = p?.Size.X ?? Canvas.DesignWidth;
        return w * (self.anchorMax.X - self.anchorMin.X);
    }
}
