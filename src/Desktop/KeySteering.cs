using System.Numerics;

namespace QuietFloors.Desktop;

/// <summary>
/// How far held steering keys tilt the joystick. Keys are all or nothing, so the tilt ramps up while they are
/// held, slowly at first: a tap nudges the character a fraction of a unit, a held key reaches full speed in
/// about a third of a second. With the walk key (Shift) held the tilt stays at a slow walk, for lining up with a button or a gap.
/// </summary>
internal sealed class KeySteering
{
    /// <summary>Tilt on the first frame of a press.</summary>
    public const float StartTilt = 0.1f;

    /// <summary>Seconds from the start tilt to full tilt.</summary>
    public const float RampSeconds = 0.35f;

    /// <summary>Tilt while the walk key is held.</summary>
    public const float WalkTilt = 0.2f;

    /// <summary>How long a tap too quick to be seen held steers, at the start tilt.</summary>
    public const float NudgeSeconds = 0.06f;

    private float _held, _nudgeLeft;
    private Vector2 _nudge;

    /// <summary>
    /// The tilt for this frame: <paramref name="direction"/> (the held keys, unit length or zero) scaled by the
    /// ramp or the walk. <paramref name="tapped"/> is the direction of keys that went down and up since the last
    /// frame; with nothing held it gives a short nudge.
    /// </summary>
    public Vector2 Update(Vector2 direction, bool walk, float seconds, Vector2 tapped = default)
    {
        if (direction == Vector2.Zero)
        {
            _held = 0;
            if (tapped != Vector2.Zero)
            {
                _nudge = tapped;
                _nudgeLeft = NudgeSeconds;
            }
            if (_nudgeLeft <= 0) return Vector2.Zero;
            // The nudge counts from the frame after it was seen, so it always steers for at least one step.
            var nudge = _nudge * (walk ? WalkTilt : StartTilt);
            if (tapped == Vector2.Zero) _nudgeLeft -= MathF.Max(0, seconds);
            return _nudgeLeft > 0 ? nudge : Vector2.Zero;
        }
        _nudgeLeft = 0;
        // Turning while running keeps the speed: the ramp counts from the first key down.
        _held += MathF.Max(0, seconds);
        float ramp = MathF.Min(1f, _held / RampSeconds);
        float tilt = walk ? WalkTilt : StartTilt + (1f - StartTilt) * ramp * ramp;
        return direction * tilt;
    }
}
