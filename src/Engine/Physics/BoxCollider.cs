/*
 * Turns a local size and the object's scale into a Jitter box, and remembers the size and centre
 * last applied so that FieldsChanged can compare plain fields instead of touching the shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace QuietFloors.Engine;

/// <summary>A box collider: <see cref="Collider.center"/> and full <see cref="size"/> in local units.</summary>
public sealed class BoxCollider : Collider, ILoadChecked
{
    public (string Field, string Problem)? CheckLoaded() =>
        LoadLimits.CheckVector(size, LoadLimits.MaxColliderSize) is { } s ? ("size", s)
        : LoadLimits.CheckVector(center, LoadLimits.MaxCoordinate) is { } c ? ("center", c)
        : null;

    public Vector3 size = Vector3.One;

    [NonSerialized] private Vector3 _appliedSize, _appliedCenter;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        _appliedSize = size;
        _appliedCenter = center;
        return new BoxShape(Dims(scale));
    }

    internal override bool ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        // Recorded even when the result is false; otherwise a centre-only change, which leaves the
        // dimensions equal, would keep FieldsChanged true.
        _appliedSize = size;
        _appliedCenter = center;
        var box = (BoxShape)shape;
        JVector dims = Dims(scale);
        if (box.Size == dims) return false;
        box.Size = dims;
        return true;
    }

    internal override bool FieldsChanged() => size != _appliedSize || center != _appliedCenter;

    /// <summary>
    /// Positive drops the sign of a mirrored scale and keeps a flat side at 1e-4: size 2 at scale
    /// -3 gives 6.
    /// </summary>
    private JVector Dims(Vector3 scale) =>
        new(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z));
}
