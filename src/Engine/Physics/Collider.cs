using System.Numerics;
using Jitter2.Collision.Shapes;

namespace QuietFloors.Engine;

/// <summary>
/// Base of box and capsule colliders. A collider joins the physics scene while it is enabled on an active
/// object. Its shape belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor; without one
/// it is a static collider of its own (kinematic once code moves it, so a swinging door pushes bodies).
/// Fields are read before every physics step, so changing <see cref="isTrigger"/> or the size at run time works.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports enter/stay/exit and never pushes.</summary>
    public bool isTrigger;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>Lower-case alias of <see cref="Component.Enabled"/>: a disabled collider leaves the physics scene.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>The rigid body whose shape this collider is, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => Proxy?.Owner.Rigidbody;

    [NonSerialized] internal ColliderProxy? Proxy;

    /// <summary>The world-space box around the collider's shape as of the last physics step; false while it is not in the physics scene.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max) => PhysicsWorld.TryGetBounds(this, out min, out max);

    protected override void OnEnable() => World?.Physics.AddCollider(this);

    protected override void OnDisable() => World?.Physics.RemoveCollider(this);

    protected override void OnDestroy() => World?.Physics.RemoveCollider(this);

    /// <summary>A new Jitter shape for this collider, centred on the origin and along Y.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Resizes <paramref name="shape"/> for the current fields and scale; false when nothing changed.</summary>
    internal abstract bool ResizeShape(RigidBodyShape shape, Vector3 scale);

    /// <summary>Extra rotation of the shape inside the object (a capsule along X or Z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Cheap check before each step: did a field that shapes the collider change since it was applied?</summary>
    internal abstract bool FieldsChanged();

    // A size the physics cannot hold (a collider set up in code, or scales that multiply up) is clamped:
    // beyond this Jitter's tree gives up, and no room is that large.
    internal const float MaxExtent = 100_000f;

    internal static float Positive(float v) => float.IsNaN(v) ? 1e-4f : Math.Clamp(MathF.Abs(v), 1e-4f, MaxExtent);
}

/// <summary>One point of a solid contact, as seen from the receiving collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>A contact between two solid bodies, as reported to OnCollisionEnter, described from the receiver's side.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; init; } = null!;

    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; init; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Contact points; each normal points from the other collider toward the receiver.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = [];

    /// <summary>Velocity of the other body relative to the receiver's, when the contact began.</summary>
    public Vector3 RelativeVelocity { get; init; }

    public ContactPoint GetContact(int index) => Contacts[index];
}
