using System.Numerics;

namespace QuietFloors.Desktop;

/// <summary>
/// How far held steering keys tilt the joystick. Keys are all or nothing, so the tilt ramps up while they are
/// held: a tap nudges the character a fraction of a unit, a held key reaches full speed in about a third of
/// a second. With the walk key (Shift) held the tilt stays at a slow walk, for lining up with a button or a gap.
/// </summary>
internal sealed class KeySteering
{
    /// <summary>Tilt on the first frame of a press.</summary>
    public const float StartTilt = 0.15f;

    /// <summary>Seconds from the start tilt to full tilt.</summary>
    public const float RampSeconds = 0.35f;

    /// <summary>Tilt while the walk key is held.</summary>
    public const float WalkTilt = 0.2f;

    private float _held;

    /// <summary>The tilt for this frame: <paramref name="direction"/> (unit length or zero) scaled by the ramp or the walk.</summary>
    public Vector2 Update(Vector2 direction, bool walk, float seconds)
    {
        if (direction == Vector2.Zero)
        {
            _held = 0;
            return Vector2.Zero;
        }
        // Turning while running keeps the speed: the ramp counts from the first key down.
        _held += MathF.Max(0, seconds);
        float tilt = walk ? WalkTilt : MathF.Min(1f, StartTilt + (1f - StartTilt) * _held / RampSeconds);
        return direction * tilt;
    }
}
