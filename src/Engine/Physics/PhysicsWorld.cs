using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace QuietFloors.Engine;

/// <summary>
/// The physics scene of a world, on Jitter2, stepped once per fixed step by the frame loop
/// (single-threaded, deterministic solver, no sleeping: a sleeping body would report a false trigger exit).
/// <para>Mapping: a <see cref="Rigidbody"/> is one body holding the shapes of its colliders (dynamic, or
/// kinematic with <see cref="Rigidbody.isKinematic"/>). A collider without a rigid body is a static body;
/// once code moves its transform it becomes kinematic and is moved there over the next step, so a door
/// turned or a plate scaled by a tween pushes bodies (a jump of more than 2 units or 90 degrees in one step
/// is a teleport instead). A trigger collider without a rigid body is a body that cannot move, so that it
/// also sees kinematic bodies.</para>
/// <para>Before each step, transforms that code changed are copied into the bodies (a dynamic body is
/// teleported); after it, rigid bodies' poses are written back to their transforms.</para>
/// <para>Notifications: trigger enter, stay (every step while overlapping, not on the step of the enter) and
/// exit, and collision enter, need a <see cref="Rigidbody"/> (dynamic or kinematic) on at least one side;
/// two colliders without one never report each other. Collision enter also needs one side dynamic. A
/// notification goes to every component of the collider's object, and of its rigid body's object when that
/// is an ancestor, enabled or not; both sides hear it. A collider that is disabled, deactivated or destroyed
/// while inside a trigger leaves without an exit.</para>
/// <para>Queries (<see cref="Raycast"/>, <see cref="OverlapCapsule"/>) ignore trigger volumes unless asked
/// (<see cref="QueryTriggerInteraction.Collide"/>) or <see cref="QueriesHitTriggers"/> is set. A ray that
/// starts inside a collider does not hit that collider. Queries see the poses of the last step.</para>
/// </summary>
public sealed class PhysicsWorld : INarrowPhaseFilter, IBroadPhaseFilter
{
    private const float TeleportDistance = 2f;
    private const float TeleportAngle = MathF.PI / 2f;

    private readonly World _world;
    private readonly JWorld _jw;
    private readonly List<BodyEntry> _bodies = new();
    private readonly Dictionary<ulong, ColliderProxy> _byShapeId = new();
    private readonly Dictionary<int, ColliderProxy> _byId = new();
    // Sized for a level's worth of contacts up front: a guard stepping onto its first trigger must not grow
    // them in the middle of play (steady frames allocate nothing).
    private HashSet<(int, int)> _touching = new(64), _touchingBefore = new(64);
    private readonly List<(int, int)> _pairBuffer = new(64);
    private readonly HashSet<Arbiter> _beganArbiters = new(16, ReferenceEqualityComparer.Instance);
    private readonly List<BeganContact> _began = new(16);
    private readonly List<Component> _receivers = new(32);
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<ColliderProxy> _querySkip = new();
    private readonly List<ColliderProxy> _found = new();
    private readonly List<Collider> _rehome = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.RayCastFilterPost _rayStartInside;
    private int _queryMask;
    private bool _queryTriggers;
    private int _nextId;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _jw = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = Jitter2.SolveMode.Deterministic,
            AllowDeactivation = false,
        };
        _jw.NarrowPhaseFilter = this;
        _jw.BroadPhaseFilter = this;
        _rayFilter = RayFilter;
        _rayStartInside = r => !(r.Lambda <= 0f && r.Normal == JVector.Zero);
    }

    public Vector3 Gravity
    {
        get => _jw.Gravity;
        set => _jw.Gravity = value;
    }

    /// <summary>Whether queries that do not say see trigger volumes (default false).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Number of bodies in the scene (rigid bodies plus colliders of their own).</summary>
    public int BodyCount => _bodies.Count;

    // ----- registration -----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Entry is not null) return;
        var e = NewBody(rb.Transform, rb);
        rb.Entry = e;
        ApplyRigidbodySettings(e, rb);
        if (!rb.isKinematic)
        {
            e.Body.Velocity = rb.StoredVelocity;
            e.Body.AngularVelocity = rb.StoredAngularVelocity;
        }
        // Colliders that joined before this body now belong to it.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.Proxy is not null && FindRigidbody(c) == rb)
            {
                RemoveCollider(c);
                AddCollider(c);
            }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Entry is not { } e) return;
        rb.KeepVelocity(e.Body.Velocity, e.Body.AngularVelocity);
        var colliders = e.Colliders.Select(p => p.Collider).ToArray();
        foreach (var p in e.Colliders.ToArray()) Forget(p);
        e.Colliders.Clear();
        RemoveBody(e);
        rb.Entry = null;
        // Colliders that stay in the scene fall back to a rigid body further up, or to a static body.
        foreach (var c in colliders)
            if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy) AddCollider(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Proxy is not null) return;
        var at = c.Transform.Position;
        if (!(MathF.Abs(at.X) <= FarAway && MathF.Abs(at.Y) <= FarAway && MathF.Abs(at.Z) <= FarAway))
        {
            // Nothing can meet a collider this far out, and Jitter's tree cannot hold it: leave it out.
            Log.Error(FormattableString.Invariant($"collider on {c.Name} at {at} is too far out for the physics; it is left out"));
            return;
        }
        var rb = FindRigidbody(c);
        var owner = rb?.Entry ?? NewBody(c.Transform, null);
        var scale = c.Transform.LossyScale;
        var inner = c.CreateShape(scale);
        var shape = new ColliderShape(inner);
        var p = new ColliderProxy(c, owner, inner, shape, ++_nextId) { IsTrigger = c.isTrigger };
        shape.Proxy = p;
        PlaceShape(p, scale);
        p.Stamp = Stamp(c.Transform);
        owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        owner.Colliders.Add(p);
        _byShapeId[shape.ShapeId] = p;
        _byId[p.Id] = p;
        c.Proxy = p;
        // A query finds at most every collider: sized now, at load, its scratch lists never grow in play
        // (a guard walking into a corner with more colliders than any before would otherwise allocate).
        _candidates.EnsureCapacity(_byId.Count);
        _found.EnsureCapacity(_byId.Count);
        if (owner.Rigidbody is null) ApplyStandaloneKind(owner, p);
        else RefreshMass(owner);
    }

    /// <summary>Largest |coordinate| of a collider the physics takes.</summary>
    internal const float FarAway = 1_000_000f;

    internal void RemoveCollider(Collider c)
    {
        if (c.Proxy is not { } p) return;
        var owner = p.Owner;
        Forget(p);
        owner.Colliders.Remove(p);
        WakeNeighbours(owner.Body);
        if (owner.Rigidbody is null) RemoveBody(owner);
        else
        {
            owner.Body.RemoveShape(p.Shape, MassInertiaUpdateMode.Preserve);
            RefreshMass(owner);
        }
    }

    private void Forget(ColliderProxy p)
    {
        _byShapeId.Remove(p.Shape.ShapeId);
        _byId.Remove(p.Id);
        p.Shape.Proxy = null;
        p.Collider.Proxy = null;
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            // Indexed: this runs every step for moving colliders, and an interface foreach allocates.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Entry: not null, IsDestroyed: false } rb) return rb;
        }
        return null;
    }

    private BodyEntry NewBody(Transform t, Rigidbody? rb)
    {
        var body = _jw.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var e = new BodyEntry(body, rb) { Stamp = Stamp(t) };
        body.Tag = e;
        if (rb is not null) body.BeginCollide += OnBeginCollide;
        else body.MotionType = MotionType.Static;
        _bodies.Add(e);
        return e;
    }

    private void RemoveBody(BodyEntry e)
    {
        WakeNeighbours(e.Body);
        if (e.Rigidbody is not null) e.Body.BeginCollide -= OnBeginCollide;
        _jw.Remove(e.Body);
        _bodies.Remove(e);
    }

    private static void WakeNeighbours(RigidBody body)
    {
        foreach (var arb in body.Contacts)
            (arb.Body1 == body ? arb.Body2 : arb.Body1).SetActivationState(true);
    }

    // ----- the step -----

    internal void Step(float dt)
    {
        foreach (var e in _bodies)
        {
            if (e.Rigidbody is { } rb) SyncRigidbody(e, rb, dt);
            else SyncStandalone(e, dt);
            foreach (var p in e.Colliders) SyncCollider(p);
        }
        if (_rehome.Count > 0)
        {
            foreach (var c in _rehome)
            {
                RemoveCollider(c);
                AddCollider(c);
            }
            _rehome.Clear();
        }

        (_touchingBefore, _touching) = (_touching, _touchingBefore);
        _touching.Clear();
        _beganArbiters.Clear();
        _began.Clear();

        _jw.Step(dt, false);

        foreach (var e in _bodies)
            if (e.Rigidbody is { } rb) WriteBack(e, rb);

        DispatchTriggers();
        DispatchCollisions();
    }

    private void ApplyRigidbodySettings(BodyEntry e, Rigidbody rb)
    {
        var body = e.Body;
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        bool massDirty = rb.mass != e.AppliedMass;
        if (body.MotionType != type)
        {
            body.MotionType = type;
            massDirty = true;
        }
        if (body.AffectedByGravity != rb.useGravity) body.AffectedByGravity = rb.useGravity;
        bool ccd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        if (body.EnableCcd != ccd) body.EnableCcd = ccd;
        if (rb.drag != e.AppliedDrag.Linear || rb.angularDrag != e.AppliedDrag.Angular)
        {
            e.AppliedDrag = (rb.drag, rb.angularDrag);
            body.Damping = (StepDamping(rb.drag), StepDamping(rb.angularDrag));
        }
        if (massDirty) RefreshMass(e);
        var axes = ToAxes(rb.constraints);
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
    }

    private void SyncRigidbody(BodyEntry e, Rigidbody rb, float dt)
    {
        ApplyRigidbodySettings(e, rb);
        var body = e.Body;
        bool kinematic = body.MotionType == MotionType.Kinematic;
        bool moving = false;
        // Written again now that this step's constraints and kind are in place (they may have changed after the write).
        if (!kinematic && rb.VelocitySet) body.Velocity = rb.StoredVelocity;
        if (!kinematic && rb.AngularVelocitySet) body.AngularVelocity = rb.StoredAngularVelocity;
        rb.VelocitySet = rb.AngularVelocitySet = false;

        long stamp = Stamp(rb.Transform);
        if (stamp != e.Stamp)
        {
            e.Stamp = stamp;
            Vector3 p = rb.Transform.Position;
            Quaternion q = rb.Transform.Rotation;
            if (kinematic && rb.MoveTarget is null && rb.RotateTarget is null && !IsJump(body, p, q))
            {
                KinematicMove(body, p, q, dt);
                moving = true;
            }
            else Teleport(body, p, q);
        }

        e.RestoreVelocity = null;
        e.WriteBack = !kinematic;
        if (rb.MoveTarget is not null || rb.RotateTarget is not null)
        {
            if (!kinematic) e.RestoreVelocity = (body.Velocity, body.AngularVelocity);
            KinematicMove(body, rb.MoveTarget ?? body.Position, rb.RotateTarget ?? body.Orientation, dt);
            rb.MoveTarget = null;
            rb.RotateTarget = null;
            e.WriteBack = true;
            moving = true;
        }

        if (kinematic && !moving && e.Moving)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        e.Moving = kinematic && moving;

        if (!kinematic)
        {
            // Applied here rather than through Jitter's force, which would only act one step later.
            if (rb.PendingForce != Vector3.Zero) body.Velocity += (JVector)(rb.PendingForce * (dt / MathF.Max(rb.mass, 1e-6f)));
            body.Torque = rb.PendingTorque;
        }
        rb.PendingForce = Vector3.Zero;
        rb.PendingTorque = Vector3.Zero;
    }

    private void SyncStandalone(BodyEntry e, float dt)
    {
        var p = e.Colliders[0];
        if (p.Collider.isTrigger != p.IsTrigger)
        {
            p.IsTrigger = p.Collider.isTrigger;
            ApplyStandaloneKind(e, p);
        }
        var body = e.Body;
        var t = p.Collider.Transform;
        long stamp = Stamp(t);
        if (stamp != e.Stamp)
        {
            e.Stamp = stamp;
            Vector3 pos = t.Position;
            Quaternion rot = t.Rotation;
            if (body.Position == (JVector)pos && Quaternion.Dot(body.Orientation, rot) is > 0.9999999f or < -0.9999999f)
            {
                // Only the scale or a centre changed: the shape sync handles it.
            }
            else if (p.IsTrigger || IsJump(body, pos, rot))
            {
                Teleport(body, pos, rot);
                if (body.MotionType == MotionType.Kinematic) StopKinematic(body);
                e.Moving = false;
            }
            else
            {
                if (!e.Moved)
                {
                    e.Moved = true;
                    body.MotionType = MotionType.Kinematic;
                }
                KinematicMove(body, pos, rot, dt);
                e.Moving = true;
                return;
            }
        }
        if (e.Moving)
        {
            StopKinematic(body);
            e.Moving = false;
        }
    }

    /// <summary>Solid: static, or kinematic once moved. Trigger: a body that cannot move, so kinematic bodies meet it.</summary>
    private static void ApplyStandaloneKind(BodyEntry e, ColliderProxy p)
    {
        var body = e.Body;
        if (p.IsTrigger)
        {
            body.MotionType = MotionType.Dynamic;
            body.AffectedByGravity = false;
            body.AllowedMotion = MotionAxes.None;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            e.Moving = false;
        }
        else
        {
            body.AllowedMotion = MotionAxes.All;
            body.MotionType = e.Moved ? MotionType.Kinematic : MotionType.Static;
            e.Moving = false;
        }
    }

    private void SyncCollider(ColliderProxy p)
    {
        var c = p.Collider;
        p.IsTrigger = c.isTrigger;
        long stamp = Stamp(c.Transform);
        if (stamp == p.Stamp && !c.FieldsChanged()) return;
        p.Stamp = stamp;
        if (FindRigidbody(c) != p.Owner.Rigidbody)
        {
            // Moved under another rigid body (or out from under one): it joins that body before the step.
            _rehome.Add(c);
            return;
        }
        var scale = c.Transform.LossyScale;
        bool resized = c.ResizeShape(p.Inner, scale);
        if (PlaceShape(p, scale) || resized)
        {
            // Refresh the bounds in the broad phase in place: re-adding the shape would drop its contacts
            // and report them again as new.
            p.Shape.Translation = p.Translation;
            p.Shape.UpdateWorldBoundingBox(0f);
            _jw.DynamicTree.Update(p.Shape);
            RefreshMass(p.Owner);
        }
    }

    /// <summary>Puts the shape at the collider's centre, in its body's frame; true when that moved it.</summary>
    private static bool PlaceShape(ColliderProxy p, Vector3 scale)
    {
        var c = p.Collider;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (p.Owner.Rigidbody is { } rb && rb.SceneObject != c.SceneObject)
        {
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            relPos = Vector3.Transform(c.Transform.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        Vector3 translation = relPos + Vector3.Transform(c.center * scale, relRot);
        Quaternion rotation = relRot * c.AxisRotation;
        if (translation == p.Translation && rotation == p.Rotation && p.Placed) return false;
        p.Translation = translation;
        p.Rotation = rotation;
        p.Placed = true;
        p.Shape.Translation = translation;
        p.Shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
        return true;
    }

    private void RefreshMass(BodyEntry e)
    {
        if (e.Rigidbody is not { } rb) return;
        e.AppliedMass = rb.mass;
        if (e.Body.MotionType != MotionType.Dynamic || e.Body.Shapes.Count == 0) return;
        var axes = e.Body.AllowedMotion;
        // A mass set from code to NaN, 0 or something huge would leave Jitter an inertia it cannot invert.
        float mass = float.IsFinite(rb.mass) ? Math.Clamp(rb.mass, 1e-6f, 1e6f) : 1f;
        try { e.Body.SetMassInertia(mass); }
        catch (InvalidOperationException)
        {
            // Shapes too thin to have an inertia (a collider squashed to nothing): turn like a small ball instead.
            e.Body.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass), mass);
        }
        e.Body.AllowedMotion = axes;
    }

    private void WriteBack(BodyEntry e, Rigidbody rb)
    {
        var body = e.Body;
        if (e.RestoreVelocity is { } v)
        {
            body.Velocity = v.Linear;
            body.AngularVelocity = v.Angular;
            e.RestoreVelocity = null;
        }
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        if (!e.WriteBack) return;
        var t = rb.Transform;
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        if (t.Position != p) t.Position = p;
        if (t.Rotation != q) t.Rotation = q;
        e.Stamp = Stamp(t);
    }

    /// <summary>Per-step velocity loss for a drag given per second: v *= 1 / (1 + drag * dt).</summary>
    private float StepDamping(float drag) =>
        drag <= 0f ? 0f : Math.Clamp(1f - 1f / (1f + drag * _world.FixedDeltaTime), 0f, 1f);

    private static bool IsJump(RigidBody body, Vector3 p, Quaternion q) =>
        Vector3.Distance(body.Position, p) > TeleportDistance || MathUtil.Angle(body.Orientation, q) * MathUtil.Deg2Rad > TeleportAngle;

    private static void Teleport(RigidBody body, Vector3 p, Quaternion q)
    {
        if (body.Position != (JVector)p) body.Position = p;
        if (body.Orientation != (JQuaternion)q) body.Orientation = q;
    }

    private static void StopKinematic(RigidBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    /// <summary>Sets the velocities that carry a kinematic body exactly onto the target pose in one step.</summary>
    private static void KinematicMove(RigidBody body, JVector pos, JQuaternion rot, float dt)
    {
        body.Velocity = (pos - body.Position) * (1f / dt);
        JQuaternion dq = rot * JQuaternion.Conjugate(body.Orientation);
        if (dq.W < 0) dq = JQuaternion.Multiply(dq, -1f);
        JQuaternion.ToAxisAngle(dq, out JVector axis, out float angle);
        body.AngularVelocity = angle > 1e-6f ? axis * (angle / dt) : JVector.Zero;
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>A hash of the local versions up the parent chain: changes whenever the world pose may have.</summary>
    private static long Stamp(Transform t)
    {
        long s = 17;
        for (var x = t; x is not null; x = x.Parent) s = unchecked(s * 1_000_003 + x.Version);
        return s;
    }

    // ----- contacts and triggers -----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Two bodies without a rigid body never report or push each other.
        if (a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody?.Tag is BodyEntry ea && sb.RigidBody?.Tag is BodyEntry eb)
            return ea.Rigidbody is not null || eb.Rigidbody is not null;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
    {
        if (a is not ColliderShape { Proxy: { } ca } || b is not ColliderShape { Proxy: { } cb }) return true;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        if (ca.Owner.Rigidbody is not null || cb.Owner.Rigidbody is not null)
            _touching.Add(ca.Id < cb.Id ? (ca.Id, cb.Id) : (cb.Id, ca.Id));
        return false;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        if (!_beganArbiters.Add(arb)) return;
        ref var data = ref arb.Handle.Data;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var k1) || !_byShapeId.TryGetValue(data.Key.Key2, out var k2)) return;
        var (first, second) = k1.Owner.Body == arb.Body1 ? (k1, k2) : (k2, k1);
        var points = new List<(Vector3 Point, Vector3 Normal)>(4);
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            ref var contact = ref ContactAt(ref data, i);
            points.Add((arb.Body1.Position + contact.RelativePosition1, contact.Normal));
        }
        _began.Add(new BeganContact(first, second, points, arb.Body1.Velocity, arb.Body2.Velocity));
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        if (i == 0) return ref data.Contact0;
        if (i == 1) return ref data.Contact1;
        if (i == 2) return ref data.Contact2;
        return ref data.Contact3;
    }

    private void DispatchTriggers()
    {
        _pairBuffer.Clear();
        _pairBuffer.AddRange(_touching);
        _pairBuffer.Sort();
        foreach (var pair in _pairBuffer)
        {
            var kind = _touchingBefore.Contains(pair) ? TriggerCall.Stay : TriggerCall.Enter;
            DeliverTrigger(pair, kind);
        }
        _pairBuffer.Clear();
        foreach (var pair in _touchingBefore)
            if (!_touching.Contains(pair)) _pairBuffer.Add(pair);
        _pairBuffer.Sort();
        foreach (var pair in _pairBuffer) DeliverTrigger(pair, TriggerCall.Exit);
    }

    private enum TriggerCall { Enter, Stay, Exit, Collision }

    private void DeliverTrigger((int A, int B) pair, TriggerCall kind)
    {
        // A side that left the scene (disabled, destroyed) since the step is skipped without an exit.
        if (!_byId.TryGetValue(pair.A, out var a) || !_byId.TryGetValue(pair.B, out var b)) return;
        Deliver(a, kind, b.Collider, null);
        if (!_byId.ContainsKey(pair.A) || !_byId.ContainsKey(pair.B)) return;
        Deliver(b, kind, a.Collider, null);
    }

    private void DispatchCollisions()
    {
        if (_began.Count == 0) return;
        foreach (var c in _began.ToArray())
        {
            if (!_byId.ContainsKey(c.First.Id) || !_byId.ContainsKey(c.Second.Id)) continue;
            var toFirst = MakeCollision(c.First, c.Second, c, towardFirst: true);
            var toSecond = MakeCollision(c.Second, c.First, c, towardFirst: false);
            Deliver(c.First, TriggerCall.Collision, null, toFirst);
            if (!_byId.ContainsKey(c.First.Id) || !_byId.ContainsKey(c.Second.Id)) continue;
            Deliver(c.Second, TriggerCall.Collision, null, toSecond);
        }
    }

    private static Collision MakeCollision(ColliderProxy self, ColliderProxy other, BeganContact c, bool towardFirst)
    {
        // Jitter's normal points from the first body toward the second.
        var contacts = c.Points.Select(p => new ContactPoint(p.Point, towardFirst ? -p.Normal : p.Normal, self.Collider, other.Collider)).ToArray();
        Vector3 relative = towardFirst ? c.SecondVelocity - c.FirstVelocity : c.FirstVelocity - c.SecondVelocity;
        return new Collision
        {
            Collider = other.Collider,
            Rigidbody = other.Owner.Rigidbody,
            Contacts = contacts,
            RelativeVelocity = relative,
        };
    }

    /// <summary>Calls every component of the collider's object, then of its rigid body's object if that is another one.</summary>
    private void Deliver(ColliderProxy p, TriggerCall kind, Collider? other, Collision? collision)
    {
        var so = p.Collider.SceneObject;
        // A copy, so that handlers may add or remove components; deliveries never nest.
        _receivers.Clear();
        _receivers.AddRange(so.Components);
        if (p.Owner.Rigidbody is { } rb && rb.SceneObject != so) _receivers.AddRange(rb.SceneObject.Components);
        foreach (var r in _receivers)
        {
            if (r.IsDestroyed) continue;
            switch (kind)
            {
                case TriggerCall.Enter: r.OnTriggerEnter(other!); break;
                case TriggerCall.Stay: r.OnTriggerStay(other!); break;
                case TriggerCall.Exit: r.OnTriggerExit(other!); break;
                default: r.OnCollisionEnter(collision!); break;
            }
        }
    }

    // ----- queries -----

    /// <summary>The first collider along the ray; a ray that starts inside a collider passes out of it unseen.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        JVector d = direction / len;
        BeginQuery(layerMask, triggers);
        try
        {
            while (true)
            {
                bool found = float.IsPositiveInfinity(maxDistance)
                    ? _jw.DynamicTree.RayCast(origin, d, _rayFilter, _rayStartInside, out var proxy, out var normal, out float lambda)
                    : _jw.DynamicTree.RayCast(origin, d, maxDistance, _rayFilter, _rayStartInside, out proxy, out normal, out lambda);
                if (!found || proxy is not ColliderShape { Proxy: { } p }) return false;
                if (lambda <= 0f && normal == JVector.Zero)
                {
                    _querySkip.Add(p);
                    continue;
                }
                hit = new RaycastHit(origin + (Vector3)d * lambda, normal, lambda, p.Collider);
                return true;
            }
        }
        finally { _querySkip.Clear(); }
    }

    /// <summary>Colliders that overlap the capsule whose cap centres are <paramref name="point0"/> and <paramref name="point1"/>, in registration order.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.AllLayers,
                                     QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        FindOverlaps(point0, point1, radius, layerMask, triggers);
        var result = new Collider[_found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = _found[i].Collider;
        _found.Clear();
        return result;
    }

    /// <summary>
    /// <see cref="OverlapCapsule(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into
    /// <paramref name="results"/> without garbage: returns how many overlap, and stores the first of them in
    /// registration order, as many as fit.
    /// </summary>
    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = Physics.AllLayers,
                                      QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        FindOverlaps(point0, point1, radius, layerMask, triggers);
        int n = _found.Count;
        for (int i = 0; i < n && i < results.Length; i++) results[i] = _found[i].Collider;
        _found.Clear();
        return n;
    }

    private void FindOverlaps(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        Vector3 axis = point1 - point0;
        float length = axis.Length();
        Vector3 mid = (point0 + point1) * 0.5f;
        JQuaternion rot = length > 1e-6f ? FromUp(axis / length) : JQuaternion.Identity;
        var capsule = SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        JVector pos = mid;
        var extent = new JVector(radius + length * 0.5f);
        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        _found.Clear();
        _jw.DynamicTree.Query(_candidates, new JBoundingBox(pos - extent, pos + extent));
        foreach (var proxy in _candidates)
        {
            if (!RayFilter(proxy)) continue;
            var s = (ColliderShape)proxy;
            var body = s.RigidBody;
            JQuaternion bodyRot = body.Orientation;
            JVector bodyPos = body.Position;
            if (NarrowPhase.Overlap(capsule, s, rot, bodyRot, pos, bodyPos))
            {
                var p = s.Proxy!;
                if (!_found.Contains(p)) _found.Add(p);
            }
        }
        _candidates.Clear();
        _found.Sort(ById);
    }

    private static readonly Comparison<ColliderProxy> ById = (x, y) => x.Id.CompareTo(y.Id);

    /// <summary>
    /// Colliders whose bounding boxes (as of the last step) overlap the box from <paramref name="min"/> to
    /// <paramref name="max"/>, triggers and every layer included, into <paramref name="results"/> (cleared
    /// first), in no particular order. A coarse test: a box is no proof of contact, but a collider left out
    /// cannot touch the box. <paramref name="results"/> is made room for every collider in the scene on the
    /// first call, so that calling again every frame makes no garbage however many the box holds.
    /// </summary>
    public void OverlapBounds(Vector3 min, Vector3 max, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.EnsureCapacity(_byId.Count);
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, new JBoundingBox(min, max));
        foreach (var proxy in _candidates)
            if (proxy is ColliderShape { Proxy: { } p }) results.Add(p.Collider); // one shape per collider: no repeats
        _candidates.Clear();
    }

    /// <summary>The world-space box around a registered collider's shape as of the last step; false for one not in the scene.</summary>
    internal static bool TryGetBounds(Collider c, out Vector3 min, out Vector3 max)
    {
        if (c.Proxy is not { } p)
        {
            min = max = Vector3.Zero;
            return false;
        }
        var box = p.Shape.WorldBoundingBox;
        min = box.Min;
        max = box.Max;
        return true;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        // The shape carries its collider: no lookup per candidate on the hot path of every sight ray.
        if (proxy is not ColliderShape { Proxy: { } p }) return false;
        if (!_queryTriggers && p.Collider.isTrigger) return false;
        int layer = p.LayerOf();
        if (layer < 0 || (_queryMask & (1 << layer)) == 0) return false;
        return _querySkip.Count == 0 || !_querySkip.Contains(p);
    }

    private static JQuaternion FromUp(Vector3 dir)
    {
        float dot = Math.Clamp(dir.Y, -1f, 1f);
        if (dot > 0.999999f) return JQuaternion.Identity;
        if (dot < -0.999999f) return JQuaternion.CreateRotationX(MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private sealed record BeganContact(ColliderProxy First, ColliderProxy Second, List<(Vector3 Point, Vector3 Normal)> Points,
                                       Vector3 FirstVelocity, Vector3 SecondVelocity);
}

/// <summary>One Jitter body and the colliders whose shapes it holds.</summary>
internal sealed class BodyEntry(RigidBody body, Rigidbody? rigidbody)
{
    public readonly RigidBody Body = body;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly List<ColliderProxy> Colliders = new();
    public long Stamp;
    public float AppliedMass = float.NaN;
    public (float Linear, float Angular) AppliedDrag = (float.NaN, float.NaN);
    /// <summary>A collider without a rigid body that code has moved: kinematic from then on.</summary>
    public bool Moved;
    /// <summary>A kinematic velocity is set for this step and must be cleared when the moves stop.</summary>
    public bool Moving;
    public bool WriteBack;
    public (JVector Linear, JVector Angular)? RestoreVelocity;
}

/// <summary>A registered collider: its Jitter shape and cached state.</summary>
internal sealed class ColliderProxy(Collider collider, BodyEntry owner, RigidBodyShape inner, ColliderShape shape, int id)
{
    public readonly Collider Collider = collider;
    public readonly BodyEntry Owner = owner;
    public readonly RigidBodyShape Inner = inner;
    public readonly ColliderShape Shape = shape;
    /// <summary>Registration number: orders notifications deterministically; a re-registered collider gets a new one.</summary>
    public readonly int Id = id;
    public bool IsTrigger;
    public long Stamp;
    public bool Placed;
    public Vector3 Translation;
    public Quaternion Rotation;
    private string? _layerName;
    private int _layer;

    public int LayerOf()
    {
        string name = Collider.SceneObject.Layer;
        if (!ReferenceEquals(name, _layerName))
        {
            _layerName = name;
            _layer = LayerMask.NameToLayer(name);
        }
        return _layer;
    }
}

/// <summary>A collider's shape in its body: Jitter's offset shape that also knows its collider, so queries need no lookup.</summary>
internal sealed class ColliderShape(RigidBodyShape inner) : TransformedShape(inner, JVector.Zero)
{
    /// <summary>The registered collider; null once it left the scene.</summary>
    public ColliderProxy? Proxy;
}
