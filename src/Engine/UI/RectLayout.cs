using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// The layout of many widgets at once: each rectangle's size and canvas transform is worked out once and
/// shared by every widget under it. The getters of <see cref="RectTransform"/> work out the whole chain of
/// parents again for each widget (and the size chain again at each step), which a painter drawing every
/// widget of a screen each frame pays many times over. The numbers are the getters' own, to the last bit.
/// What is kept holds until <see cref="Clear"/>: clear it whenever widgets may have moved.
/// </summary>
public sealed class RectLayout
{
    // What is kept lives on the rectangles, marked with the pass it belongs to: no table to look up (and
    // no object hash codes drawn, which would shift the seeds the room's effects take from theirs).
    private static long _passes;
    private long _pass = Interlocked.Increment(ref _passes);

    public void Clear() => _pass = Interlocked.Increment(ref _passes);

    /// <summary>As <see cref="RectTransform.LocalRect"/>.</summary>
    public Rect LocalRectOf(RectTransform rt) => rt.RectOfSize(Of(rt).Size);

    /// <summary>As <see cref="RectTransform.LocalToCanvas"/>.</summary>
    public Matrix3x2 LocalToCanvasOf(RectTransform rt) => Of(rt).ToCanvas;

    private (Vector2 Size, Matrix3x2 ToCanvas) Of(RectTransform rt)
    {
        if (rt.LaidOut.Pass == _pass) return (rt.LaidOut.Size, rt.LaidOut.ToCanvas);
        Vector2 size;
        Matrix3x2 toCanvas;
        if (rt.ParentRect is { } parent)
        {
            var (parentSize, parentToCanvas) = Of(parent);
            size = rt.SizeWithin(parentSize);
            toCanvas = rt.LocalMatrix(rt.PivotWithin(parent.RectOfSize(parentSize))) * parentToCanvas;
        }
        else
        {
            var area = rt.CanvasArea();
            size = rt.SizeWithin(new Vector2(area.width, area.height));
            toCanvas = rt.LocalMatrix(rt.PivotWithin(area)) * rt.CanvasOrigin();
        }
        rt.LaidOut = (_pass, size, toCanvas);
        return (size, toCanvas);
    }
}
