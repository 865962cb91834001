using System.Numerics;

namespace QuietFloors.Desktop;

/// <summary>One pointer event in game screen pixels (bottom-left origin).</summary>
internal readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, int PointerId);

internal enum PointerPhase { Down, Move, Up }

/// <summary>
/// Turns a steering direction (keys or a gamepad stick) into the pointer gestures a finger would make on the
/// floating joystick: press at an anchor, drag toward the direction, lift when released. The game then sees
/// the same input path as a touch.
/// </summary>
internal sealed class InputStick
{
    private bool _down;
    private Vector2 _last;

    public InputStick(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>True while the virtual finger is on the screen.</summary>
    public bool IsDown => _down;

    /// <summary>
    /// The gestures for this frame's direction (x right, y up; length 0..1, longer is clamped), pressed at
    /// <paramref name="anchor"/> and reaching <paramref name="reach"/> pixels at full deflection. A drag only
    /// starts once the finger has moved <paramref name="dragThreshold"/> pixels, so a small first deflection
    /// goes out past it and back in the same frame: the game steps only after the last of them.
    /// </summary>
    public void Update(Vector2 direction, Vector2 anchor, float reach, List<PointerEvent> output, float dragThreshold = 0)
    {
        float len = direction.Length();
        if (len > 1) direction /= len;
        if (len < 1e-4f || float.IsNaN(len))
        {
            if (_down) output.Add(new PointerEvent(PointerPhase.Up, _last, PointerId));
            _down = false;
            return;
        }
        var target = anchor + direction * reach;
        if (!_down)
        {
            _down = true;
            output.Add(new PointerEvent(PointerPhase.Down, anchor, PointerId));
            _last = anchor;
            float first = (target - anchor).Length();
            if (first < dragThreshold + 1)
            {
                var past = anchor + Vector2.Normalize(target - anchor) * (dragThreshold + 1);
                output.Add(new PointerEvent(PointerPhase.Move, past, PointerId));
                _last = past;
            }
        }
        if (target != _last)
        {
            output.Add(new PointerEvent(PointerPhase.Move, target, PointerId));
            _last = target;
        }
    }

    /// <summary>Lifts the virtual finger (focus lost, pause).</summary>
    public void Release(List<PointerEvent> output)
    {
        if (_down) output.Add(new PointerEvent(PointerPhase.Up, _last, PointerId));
        _down = false;
    }

    /// <summary>Direction from four keys (x right, y up), diagonals normalised.</summary>
    public static Vector2 FromKeys(bool left, bool right, bool down, bool up)
    {
        var d = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    /// <summary>
    /// A gamepad stick reading (x right, y down as pads report it) with a radial dead zone, rescaled so the
    /// edge of the dead zone is zero and full tilt is one.
    /// </summary>
    public static Vector2 FromStick(float x, float y, float deadZone = 0.2f)
    {
        var d = new Vector2(x, -y);
        float len = d.Length();
        if (len <= deadZone || float.IsNaN(len)) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - deadZone) / (1f - deadZone));
        return d / len * scaled;
    }
}
