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

    /// <summary>
    /// The least a press steers, at the start tilt: a tap too quick to be seen held, or one seen held for only a
    /// frame or two of a fast window, goes on steering until this much game time has passed. Three physics steps:
    /// the character moves only when a step runs while the stick is tilted.
    /// </summary>
    public const float NudgeSeconds = 0.06f;

    private float _held, _nudgeLeft;
    private Vector2 _nudge, _lastHeld;

    /// <summary>
    /// The tilt for this frame: <paramref name="direction"/> (the held keys, unit length or zero) scaled by the
    /// ramp or the walk. <paramref name="tapped"/> is the direction of keys that went down and up since the last
    /// frame; with nothing held it gives a short nudge. <paramref name="seconds"/> is the game time the frame
    /// steps with this tilt.
    /// </summary>
    public Vector2 Update(Vector2 direction, bool walk, float seconds, Vector2 tapped = default)
    {
        seconds = MathF.Max(0, seconds);
        if (direction == Vector2.Zero)
        {
            // Let go before the least steering time: the press still gets the rest of it.
            if (_held > 0 && _held < NudgeSeconds) StartNudge(_lastHeld, NudgeSeconds - _held);
            _held = 0;
            if (tapped != Vector2.Zero) StartNudge(tapped, NudgeSeconds);
            if (_nudgeLeft <= 0) return Vector2.Zero;
            _nudgeLeft -= seconds;
            return _nudge * (walk ? WalkTilt : StartTilt);
        }
        _nudgeLeft = 0;
        _lastHeld = direction;
        // Turning while running keeps the speed: the ramp counts from the first key down.
        _held += seconds;
        float ramp = MathF.Min(1f, _held / RampSeconds);
        float tilt = walk ? WalkTilt : StartTilt + (1f - StartTilt) * ramp * ramp;
        return direction * tilt;
    }

    private void StartNudge(Vector2 direction, float seconds)
    {
        _nudge = direction;
        _nudgeLeft = seconds;
    }
}
