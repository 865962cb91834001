using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>A way the focus can be pushed: the d-pad, the stick or the arrow keys.</summary>
public enum NavDirection { Left, Right, Up, Down }

/// <summary>
/// The focus of a gamepad or the arrow keys: one control on screen that a press ("A", Enter) presses the way a
/// finger would, at its centre, through the same routing as a click. Only what a click could reach takes the
/// focus: a visible, interactable control with nothing over its centre, so a modal screen keeps the focus to
/// itself and a hidden shop page gives none. A push moves it to the nearest such control that way. Nothing is
/// focused until a push or a press asks for it, and a mouse press puts the focus away again, so a player who
/// never touches a pad never sees it.
/// </summary>
public sealed class UiFocus
{
    /// <summary>The pointer the focus presses with: apart from the mouse (0) and the steering fingers.</summary>
    public const int PointerId = 3;

    /// <summary>A button named so, or with such a caption, steps back out of its screen (B does what it does).</summary>
    public static readonly IReadOnlySet<string> BackNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "Back", "Close" };

    public static readonly IReadOnlySet<string> BackCaptions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "Back", "Close", "No thanks" };

    private readonly EventSystem _events;
    private readonly List<UiElement> _elements = new(128);
    private readonly List<Target> _targets = new(32);
    private readonly List<Rect> _rects = new(32);

    // The control that had the focus on a screen that another one covered: it gets it back when that one closes.
    private readonly Dictionary<SceneObject, Selectable> _covered = new();
    private Vector2? _pressedAt;

    internal UiFocus(EventSystem events) => _events = events;

    /// <summary>The focus is in use: a push or press asked for it and no mouse press has put it away since.</summary>
    public bool Active { get; private set; }

    /// <summary>The focused control (null while none can take it, or while the focus is not in use).</summary>
    public Selectable? Current { get; private set; }

    /// <summary>Where <see cref="Current"/> is, in screen pixels (origin bottom left).</summary>
    public Rect CurrentRect { get; private set; }

    private readonly record struct Target(Selectable Control, Rect Screen, SceneObject Panel);

    /// <summary>Brings the focus out (onto the first control of the topmost screen) without moving it.</summary>
    public void Show()
    {
        Active = true;
        Refresh();
    }

    /// <summary>Puts the focus away (a mouse press): no control is focused and none is drawn so.</summary>
    public void Hide()
    {
        if (Current is { } c && PanelOf(c.SceneObject) is { } panel) _covered[panel] = c;
        Active = false;
        Current = null;
    }

    /// <summary>
    /// Keeps the focus on something that can take it: when its control went away, was switched off or covered by
    /// another screen, the focus goes to the topmost screen's first control (or back to the one it had there).
    /// </summary>
    public void Refresh()
    {
        if (!Active) return;
        // Once a frame: the focused control alone is looked at while it stays where it was.
        if (Current is { } c && StillTarget(c, out var rect))
        {
            CurrentRect = rect;
            return;
        }
        Collect();
        // A control covered by a screen that is still open gets the focus back when that screen comes on top again.
        if (Current is { IsDestroyed: false } gone && gone.SceneObject.ActiveInHierarchy && PanelOf(gone.SceneObject) is { } panel)
            _covered[panel] = gone;
        SetCurrent(DefaultTarget());
    }

    /// <summary>Moves the focus to the nearest control that way (the first push only brings the focus out).</summary>
    public void Navigate(NavDirection direction)
    {
        bool wasShown = Active && Current is not null;
        Show();
        if (!wasShown || Current is null) return;
        Collect();
        int from = IndexOf(Current);
        if (from < 0) return;
        _rects.Clear();
        foreach (var t in _targets) _rects.Add(t.Screen);
        int next = Nearest(_rects[from], _rects, direction);
        if (next >= 0) SetCurrent(_targets[next].Control);
    }

    /// <summary>
    /// Left or right on a focused slider: moves it a tenth of its range (one for whole numbers), telling its
    /// listeners as a drag does. False when the focus is not on a slider (the push then moves the focus).
    /// </summary>
    public bool Adjust(int sign)
    {
        Refresh();
        if (Current is not Slider s || !s.IsInteractable()) return false;
        float range = s.maxValue - s.minValue;
        float step = s.wholeNumbers ? 1 : range / 10f;
        if (step == 0) return true;
        // Kept on the steps, so ten pushes go from one end to the other without drift.
        float steps = MathF.Round((s.value - s.minValue) / step) + Math.Sign(sign);
        s.value = s.minValue + steps * step;
        return true;
    }

    /// <summary>
    /// Presses the focused control down at its centre as a finger would (a slider is moved with left and right
    /// instead). The first press only brings the focus out. True when a press went down.
    /// </summary>
    public bool PressDown()
    {
        bool wasShown = Active && Current is not null;
        Show();
        if (!wasShown || Current is null || Current is Slider || _pressedAt is not null) return false;
        var at = CurrentRect.center;
        _pressedAt = at;
        _events.PointerDown(at, PointerId);
        return true;
    }

    /// <summary>Lets go of the press: a click on the control it went down on, exactly as a finger lifted there.</summary>
    public void PressUp()
    {
        if (_pressedAt is not { } at) return;
        _pressedAt = null;
        _events.PointerUp(at, PointerId);
    }

    /// <summary>True while a press made through the focus is down.</summary>
    public bool Pressing => _pressedAt is not null;

    /// <summary>
    /// The topmost screen's way back: a reachable button named "Back" or "Close", or captioned "Back", "Close" or
    /// "No thanks". Null when the screen has none (then B does what Esc does).
    /// </summary>
    public Button? BackButton()
    {
        Collect();
        if (_targets.Count == 0) return null;
        var top = _targets[^1].Panel;
        foreach (var t in _targets)
            if (t.Panel == top && t.Control is Button b && IsBackButton(b)) return b;
        return null;
    }

    /// <summary>Clicks a control at its centre (down and up), as a tap there would.</summary>
    public void Click(Selectable control)
    {
        Collect();
        int i = IndexOf(control);
        if (i < 0) return;
        var at = _targets[i].Screen.center;
        _events.PointerDown(at, PointerId);
        _events.PointerUp(at, PointerId);
    }

    public static bool IsBackButton(Button b)
    {
        if (BackNames.Contains(b.SceneObject.Name)) return true;
        var caption = b.GetComponentInChildren<Text>();
        return caption is not null && BackCaptions.Contains(caption.text.Trim());
    }

    /// <summary>
    /// The candidate nearest to <paramref name="from"/> in <paramref name="direction"/> (rectangles with y up), or
    /// -1. A candidate counts when its centre lies that way and it is in line with <paramref name="from"/> across
    /// the push, or not more than about 63 degrees off it; of those the one with the smallest gap wins, a gap
    /// across the push counting double, so the next control of a row or column comes before a nearer one
    /// diagonally.
    /// </summary>
    public static int Nearest(Rect from, IReadOnlyList<Rect> candidates, NavDirection direction)
    {
        bool horizontal = direction is NavDirection.Left or NavDirection.Right;
        var d = direction switch
        {
            NavDirection.Left => new Vector2(-1, 0),
            NavDirection.Right => new Vector2(1, 0),
            NavDirection.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var v = c.center - from.center;
            float along = Vector2.Dot(v, d);
            if (along <= 0.5f) continue;
            float side = MathF.Abs(horizontal ? v.Y : v.X);
            float gap = MathF.Max(0, direction switch
            {
                NavDirection.Left => from.xMin - c.xMax,
                NavDirection.Right => c.xMin - from.xMax,
                NavDirection.Up => c.yMin - from.yMax,
                _ => from.yMin - c.yMax,
            });
            float across = horizontal ? SpanGap(from.yMin, from.yMax, c.yMin, c.yMax) : SpanGap(from.xMin, from.xMax, c.xMin, c.xMax);
            if (across > 0 && side > along * 2) continue;
            float score = gap + 2 * across + side * 0.01f;
            if (score < bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        return best;
    }

    private static float SpanGap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(a0, b0) - MathF.Min(a1, b1));

    private void SetCurrent(Selectable? control)
    {
        Current = control;
        int i = control is null ? -1 : IndexOf(control);
        CurrentRect = i >= 0 ? _targets[i].Screen : default;
    }

    private int IndexOf(Selectable control)
    {
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].Control == control) return i;
        return -1;
    }

    /// <summary>The topmost screen's control to start on: the one it had before it was covered, one marked to go first, or its first.</summary>
    private Selectable? DefaultTarget()
    {
        if (_targets.Count == 0) return null;
        var top = _targets[^1].Panel;
        if (_covered.Remove(top, out var before) && IndexOf(before) >= 0) return before;
        Selectable? first = null;
        foreach (var t in _targets)
        {
            if (t.Panel != top) continue;
            if (t.Control.focusFirst) return t.Control;
            first ??= t.Control;
        }
        return first;
    }

    /// <summary>Fills the list of controls that can take the focus, in draw order.</summary>
    private void Collect()
    {
        _targets.Clear();
        if (_events.World is not { } world) return;
        UiTree.Collect(world, _elements);
        foreach (var e in _elements)
            if (TargetOf(e, out var control, out var screen)) _targets.Add(new Target(control, screen, PanelOf(control.SceneObject) ?? control.SceneObject));
    }

    /// <summary>True when <paramref name="control"/> can still take the focus, and where it is now.</summary>
    private bool StillTarget(Selectable control, out Rect screen)
    {
        screen = default;
        if (control.IsDestroyed || _events.World is not { } world || !control.SceneObject.ActiveInHierarchy) return false;
        UiTree.Collect(world, _elements);
        foreach (var e in _elements)
            if (e.Graphic.SceneObject == control.SceneObject) return TargetOf(e, out var c, out screen) && c == control;
        return false;
    }

    /// <summary>True when the draw list's element is a control's own graphic and the control can take the focus.</summary>
    private bool TargetOf(UiElement e, out Selectable control, out Rect screen)
    {
        control = null!;
        screen = default;
        var o = e.Graphic.SceneObject;
        // One entry per control: its object's own (first) graphic.
        if (o.GetComponent<Selectable>() is not { } s || o.GetComponent<Graphic>() != e.Graphic) return false;
        if (!s.IsActiveAndEnabled || !s.IsInteractable() || e.Alpha <= 0.01f || e.Graphic.rectTransform is not { } rt) return false;
        var r = rt.CanvasRect;
        if (e.Clip is { } clip) r = r.Intersect(clip);
        if (r.width <= 0.5f || r.height <= 0.5f) return false;
        float k = e.Canvas.scaleFactor;
        screen = new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        if (!Reaches(o, screen.center)) return false;
        control = s;
        return true;
    }

    /// <summary>True when a press at the screen point lands on <paramref name="target"/> (or a child of it).</summary>
    private bool Reaches(SceneObject target, Vector2 screen)
    {
        int hit = UiTree.TopHit(_elements, screen);
        if (hit < 0) return false;
        for (var o = _elements[hit].Graphic.SceneObject; o is not null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    /// <summary>The screen a control belongs to: its ancestor right under the root canvas.</summary>
    private static SceneObject? PanelOf(SceneObject o)
    {
        SceneObject? panel = null;
        for (var p = o; p.Parent is not null; p = p.Parent)
        {
            panel = p;
            if (p.Parent.GetComponent<Canvas>() is not null && p.Parent.Parent?.GetComponentInParent<Canvas>() is null) return p;
        }
        return panel;
    }
}
