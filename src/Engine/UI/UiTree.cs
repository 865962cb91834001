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
    public static List<Canvas> Canvases(World world)
    {
        var list = new List<Canvas>();
        foreach (var c in Canvas.AllLive)
            if (c.World == world && c.SceneObject.Parent?.GetComponentInParent<Canvas>() is null) list.Add(c);
        // A stable sort: equal sorting orders keep the order in which the canvases came alive.
        if (list.Count > 1)
        {
            var ordered = list.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
            return ordered;
        }
        return list;
    }

    public static List<UiElement> Collect(World world)
    {
        var list = new List<UiElement>(64);
        Collect(world, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the draw list, so a caller can reuse one list per frame.</summary>
    public static void Collect(World world, List<UiElement> into)
    {
        into.Clear();
        foreach (var canvas in Canvases(world)) Walk(canvas.SceneObject, canvas, 1f, null, into);
    }

    // Hit tests run on the main thread only; one scratch list serves them all.
    [ThreadStatic] private static List<UiElement>? _scratch;

    /// <summary>The elements under a screen position, topmost first, that take pointer hits.</summary>
    public static List<UiElement> RaycastAll(World world, Vector2 screenPosition)
    {
        var hits = new List<UiElement>();
        var all = _scratch ??= new List<UiElement>(64);
        Collect(world, all);
        for (int i = all.Count - 1; i >= 0; i--)
            if (Takes(all[i], screenPosition)) hits.Add(all[i]);
        return hits;
    }

    /// <summary>
    /// The index in a draw list (from <see cref="Collect(World, List{UiElement})"/>) of the topmost element a press
    /// at the screen position lands on, or -1: the same choice as <see cref="RaycastAll"/>'s first hit, without a list.
    /// </summary>
    public static int TopHit(List<UiElement> drawList, Vector2 screenPosition)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
            if (Takes(drawList[i], screenPosition)) return i;
        return -1;
    }

    /// <summary>True when the element takes a pointer hit at the screen position.</summary>
    private static bool Takes(UiElement e, Vector2 screenPosition)
    {
        var g = e.Graphic;
        if (!g.raycastTarget || !CanvasGroup.AllowsRaycasts(g.SceneObject)) return false;
        var p = e.Canvas.ScreenToCanvas(screenPosition);
        if (e.Clip is { } clip && !clip.Contains(p)) return false;
        return g.rectTransform is { } rt && rt.Contains(p);
    }

    private static void Walk(SceneObject o, Canvas canvas, float alpha, Rect? clip, List<UiElement> list)
    {
        if (!o.ActiveInHierarchy) return;
        // Index loops: enumerating the read-only views would box an enumerator per node, every frame. One pass
        // finds what GetComponent would (the first live one of each kind): the generic look-up casts slowly,
        // and the painter walks every widget of a screen each frame.
        var components = o.Components;
        CanvasGroup? group = null;
        Mask? mask = null;
        RectTransform? rect = null;
        bool graphics = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic) graphics = true;
            else if (c.IsDestroyed) continue;
            else if (c is RectTransform r) rect ??= r;
            else if (c is CanvasGroup cg) group ??= cg;
            else if (c is Mask m) mask ??= m;
        }
        if (group is not null && group.Enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (graphics)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.IsActiveAndEnabled) list.Add(new UiElement(g, canvas, alpha, clip));
        if (mask is not null && mask.Enabled && rect is not null)
            clip = clip is { } outer ? outer.Intersect(rect.CanvasRect) : rect.CanvasRect;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, alpha, clip, list);
    }
}
