using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>Per-axis freezing of a rigid body, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a fast body is swept between steps so that it cannot sink into or pass a thin wall.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next physics step (mass-dependent).</summary>
    Force,
    /// <summary>A continuous acceleration over the next physics step (mass-independent).</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by the physics step. Its colliders are those on its object and on children without a
/// rigid body of their own. A dynamic body's pose is written back to the transform after each step; moving
/// the transform by code teleports it. A kinematic body follows <see cref="MovePosition"/>/<see cref="MoveRotation"/>
/// or its transform, pushing dynamic bodies on the way.
/// </summary>
public sealed class Rigidbody : Component, ILoadChecked
{
    public (string Field, string Problem)? CheckLoaded() =>
        !(mass > 0f && mass <= 1e6f) ? ("mass", FormattableString.Invariant($"{mass} is not a mass above 0 and up to 1e6"))
        : !(drag >= 0f && drag <= 1e6f) ? ("drag", FormattableString.Invariant($"{drag} is not a drag from 0 to 1e6"))
        : !(angularDrag >= 0f && angularDrag <= 1e6f) ? ("angularDrag", FormattableString.Invariant($"{angularDrag} is not a drag from 0 to 1e6"))
        : null;

    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    /// <summary>Linear velocity loss per second (0: none).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public CollisionDetectionMode collisionDetectionMode;

    [NonSerialized] internal BodyEntry? Entry;
    [NonSerialized] private Vector3 _velocity, _angularVelocity;
    [NonSerialized] internal Vector3 PendingForce, PendingTorque;
    [NonSerialized] internal bool VelocitySet, AngularVelocitySet;
    [NonSerialized] internal Vector3? MoveTarget;
    [NonSerialized] internal Quaternion? RotateTarget;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 velocity
    {
        get => Entry is { } e ? (Vector3)e.Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            VelocitySet = true;
            if (Entry is { } e && e.Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic) e.Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Entry is { } e ? (Vector3)e.Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            AngularVelocitySet = true;
            if (Entry is { } e && e.Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic) e.Body.AngularVelocity = value;
        }
    }

    /// <summary>World position of the body (its object's position between steps).</summary>
    public Vector3 position => Entry is { } e ? (Vector3)e.Body.Position : Transform.Position;

    public Quaternion rotation => Entry is { } e ? (Quaternion)e.Body.Orientation : Transform.Rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * mass; break;
            case ForceMode.Impulse: velocity += force / MathF.Max(mass, 1e-6f); break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Moves the body to <paramref name="target"/> during the next physics step, sweeping through what lies between.</summary>
    public void MovePosition(Vector3 target) => MoveTarget = target;

    public void MoveRotation(Quaternion target) => RotateTarget = Quaternion.Normalize(target);

    /// <summary>Velocity this component holds while it is outside the physics scene (applied when it joins).</summary>
    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    protected override void OnEnable() => World?.Physics.AddRigidbody(this);

    protected override void OnDisable() => World?.Physics.RemoveRigidbody(this);

    protected override void OnDestroy() => World?.Physics.RemoveRigidbody(this);
}
