using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// A rectangle laid out inside its parent's rectangle, in design units of the canvas (1080 x 1920 for the
/// game, origin bottom-left, y up). Anchors are fractions of the parent rectangle: equal anchors pin a
/// point, different anchors stretch. The object's Transform adds on top: its local position offsets the
/// pivot, its local scale and z rotation act about the pivot, so tweens and spins on the Transform move
/// the widget as it is drawn and hit.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>Pivot offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size beyond the anchors' span (the full size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The rectangle of the nearest RectTransform above, or the canvas area at the top.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
            {
                var r = p.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this widget belongs to.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The size of the rectangle in its own units.</summary>
    public Vector2 Size => SizeWithin(ParentSize());

    /// <summary>The rectangle in its own space: the pivot is at (0, 0).</summary>
    public Rect LocalRect => RectOfSize(Size);

    /// <summary>Where the pivot sits in the parent's space (the parent's pivot is at (0, 0)).</summary>
    public Vector2 PivotInParent() => PivotWithin(ParentRect?.LocalRect ?? CanvasArea());

    /// <summary>The full transform from this widget's space to canvas design units.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var local = LocalMatrix(PivotInParent());
            var parent = ParentRect;
            return parent is null ? local * CanvasOrigin() : local * parent.LocalToCanvas;
        }
    }

    // The last RectLayout pass that laid this rectangle out, and what it found.
    [NonSerialized] internal (long Pass, Vector2 Size, Matrix3x2 ToCanvas) LaidOut;

    // The steps of the layout, shared with RectLayout so that both give the same numbers to the last bit.
    internal Vector2 SizeWithin(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    internal Rect RectOfSize(Vector2 s) => new(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);

    internal Vector2 PivotWithin(Rect pr)
    {
        var anchorRef = new Vector2(pr.x + pr.width * Lerp(anchorMin.X, anchorMax.X, pivot.X),
                                    pr.y + pr.height * Lerp(anchorMin.Y, anchorMax.Y, pivot.Y));
        return anchorRef + anchoredPosition;
    }

    internal Matrix3x2 LocalMatrix(Vector2 pivotInParent)
    {
        var lp = Transform.LocalPosition;
        var ls = Transform.LocalScale;
        float rz = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        return Matrix3x2.CreateScale(ls.X, ls.Y) * Matrix3x2.CreateRotation(rz)
               * Matrix3x2.CreateTranslation(pivotInParent + new Vector2(lp.X, lp.Y));
    }

    /// <summary>The pivot's place on the canvas, in design units; setting it moves the anchored position.</summary>
    public Vector2 position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToCanvas);
        set
        {
            var parent = ParentRect;
            var toParent = parent?.LocalToCanvas ?? CanvasOrigin();
            if (!Matrix3x2.Invert(toParent, out var inv)) return;
            var inParent = Vector2.Transform(value, inv);
            var lp = Transform.LocalPosition;
            anchoredPosition += inParent - (PivotInParent() + new Vector2(lp.X, lp.Y));
        }
    }

    /// <summary>The four corners on the canvas: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = LocalRect;
        var m = LocalToCanvas;
        return
        [
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
        ];
    }

    /// <summary>The axis-aligned bounds of the widget on the canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when a canvas point lies inside the (possibly scaled or turned) rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    /// <summary>Pins the widget to one anchor point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPos, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = anchoredPos;
        sizeDelta = size;
        pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches the widget over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent is not null) return parent.Size;
        var area = CanvasArea();
        return new Vector2(area.width, area.height);
    }

    // The topmost rectangle of a canvas is laid out in the canvas area, whose bottom-left corner is (0, 0).
    internal Rect CanvasArea()
    {
        var c = Canvas;
        var size = c?.Size ?? new Vector2(Canvas.DesignWidth, Canvas.DesignHeight);
        return new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
    }

    internal Matrix3x2 CanvasOrigin()
    {
        var area = CanvasArea();
        return Matrix3x2.CreateTranslation(-area.x, -area.y);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>An axis-aligned rectangle: x, y is the bottom-left corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);

    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
