using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>One graphic to draw or hit, in draw order, with what the tree above it does to it.</summary>
public readonly record struct UiElement(Graphic Graphic, Canvas Canvas, float Alpha, Rect? Clip);

/// <summary>
/// Walks the widget trees of a world in draw order: canvases by sorting order, then depth first, parents
/// before children and earlier siblings before later ones. The last element under a point is the topmost.
/// The painter and the pointer routing both use this walk, so what is hit is what is seen.
/// </summary>
public static class UiTree
{
    public static List<Canvas> Canvases(World world) =>
        world.FindAll<Canvas>()
             .Where(c => c.IsActiveAndEnabled && c.GetComponentInParent<Canvas>() == c)
             .Select((c, i) => (c, i))
             .OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i)
             .Select(p => p.c).ToList();

    public static List<UiElement> Collect(World world)
    {
        var list = new List<UiElement>();
        foreach (var canvas in Canvases(world)) Walk(canvas.SceneObject, canvas, 1f, null, list);
        return list;
    }

    /// <summary>The elements under a screen position, topmost first, that take pointer hits.</summary>
    public static List<UiElement> RaycastAll(World world, Vector2 screenPosition)
    {
        var hits = new List<UiElement>();
        var all = Collect(world);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var e = all[i];
            var g = e.Graphic;
            if (!g.raycastTarget || !CanvasGroup.AllowsRaycasts(g.SceneObject)) continue;
            var p = e.Canvas.ScreenToCanvas(screenPosition);
            if (e.Clip is { } clip && !clip.Contains(p)) continue;
            var rt = g.rectTransform;
            if (rt is null || !rt.Contains(p)) continue;
            hits.Add(e);
        }
        return hits;
    }

    private static void Walk(SceneObject o, Canvas canvas, float alpha, Rect? clip, List<UiElement> list)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        foreach (var c in o.Components)
            if (c is Graphic g && g.IsActiveAndEnabled) list.Add(new UiElement(g, canvas, alpha, clip));
        var mask = o.GetComponent<Mask>();
        if (mask is not null && mask.Enabled && o.GetComponent<RectTransform>() is { } mr)
            clip = clip is { } outer ? outer.Intersect(mr.CanvasRect) : mr.CanvasRect;
        foreach (var child in o.Children) Walk(child, canvas, alpha, clip, list);
    }
}
