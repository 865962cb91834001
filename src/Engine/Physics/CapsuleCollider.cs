/*
 * Builds and resizes a Jitter capsule from radius, height and direction. The shape itself runs
 * along Y, so direction acts in two places: AxisRotation turns the shape, and Dims picks which
 * scale stretches the length and which the radius. Both shape methods call Remember first, which
 * gives FieldsChanged its baseline.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace QuietFloors.Engine;

/// <summary>
/// A capsule collider: total <see cref="height"/> (caps included) along the local axis <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z), and <see cref="radius"/>, in local units.
/// </summary>
public sealed class CapsuleCollider : Collider, ILoadChecked
{
    public (string Field, string Problem)? CheckLoaded() =>
        LoadLimits.CheckNumber(radius, LoadLimits.MaxColliderSize) is { } r ? ("radius", r)
        : LoadLimits.CheckNumber(height, LoadLimits.MaxColliderSize) is { } h ? ("height", h)
        : direction is < 0 or > 2 ? ("direction", $"{direction} is not an axis (0 = X, 1 = Y, 2 = Z)")
        : LoadLimits.CheckVector(center, LoadLimits.MaxCoordinate) is { } c ? ("center", c)
        : null;

    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    /// <summary>
    /// NaN equals nothing, so FieldsChanged is true until Remember has run once.
    /// </summary>
    [NonSerialized] private float _appliedRadius = float.NaN, _appliedHeight = float.NaN;
    [NonSerialized] private int _appliedDirection = -1;
    [NonSerialized] private Vector3 _appliedCenter;

    /// <summary>
    /// Takes the shape's Y axis to +X (-90 degrees about Z) or +Z (+90 degrees about X); any other
    /// direction stays along Y, matching the fallback in Dims.
    /// </summary>
    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Remember();
        var (r, len) = Dims(scale);
        return new CapsuleShape(r, len);
    }

    internal override bool ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        Remember();
        var capsule = (CapsuleShape)shape;
        var (r, len) = Dims(scale);
        // A new direction under uniform scale ends here with false, as only AxisRotation differs.
        if (capsule.Radius == r && capsule.Length == len) return false;
        capsule.Radius = r;
        capsule.Length = len;
        return true;
    }

    internal override bool FieldsChanged() =>
        radius != _appliedRadius || height != _appliedHeight || direction != _appliedDirection || center != _appliedCenter;

    private void Remember()
    {
        _appliedRadius = radius;
        _appliedHeight = height;
        _appliedDirection = direction;
        _appliedCenter = center;
    }

    /// <summary>Jitter's radius and cylinder length: the radius scales with the larger cross-axis scale.</summary>
    private (float Radius, float Length) Dims(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        float axisScale = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float crossScale = direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = Positive(radius * crossScale);
        // Height includes both caps, so they come off: radius 0.5 and height 2 at scale 1 give
        // length 1. At scale (2, 1, 1) along Y the radius becomes 1 and the length 0, a sphere; a
        // wider one stays at 0 and ends up taller than height asks.
        float len = MathF.Max(0f, height * axisScale - 2f * r);
        return (r, len);
    }
}
