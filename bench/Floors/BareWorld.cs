using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using QuietFloors.Engine;
using QuietFloors.Game;
using JWorld = Jitter2.World;

namespace QuietFloors.Bench;

/// <summary>A trigger volume of the bare world: rays pass through it, bodies do not touch it.</summary>
internal sealed class BareTrigger(RigidBodyShape shape, JVector translation, JMatrix transformation)
    : TransformedShape(shape, translation, transformation);

/// <summary>
/// The floor of a game frame: a Jitter2 world with copies of the game's bodies and shapes, in the same
/// settings, stepped with the bodies following the game's recorded poses and casting the game's recorded
/// rays with nothing but Jitter2's own ray cast (triggers skipped by their type, a start-inside hit dropped).
/// </summary>
internal sealed class BareWorld : INarrowPhaseFilter
{
    public readonly JWorld World;
    private readonly RigidBody[] _game;
    private readonly RigidBody[] _bare;
    private readonly (JVector P, JQuaternion Q, JVector V, JVector W)[] _start;

    public static readonly DynamicTree.RayCastFilterPre SkipTriggers = p => p is not BareTrigger;
    public static readonly DynamicTree.RayCastFilterPost NotInside = r => !(r.Lambda <= 0f && r.Normal == JVector.Zero);

    private BareWorld(JWorld game, Func<Shape, bool> isTrigger)
    {
        World = new JWorld
        {
            Gravity = game.Gravity,
            SolveMode = game.SolveMode,
            AllowDeactivation = false,
            SolverIterations = game.SolverIterations,
            SubstepCount = game.SubstepCount,
        };
        World.NarrowPhaseFilter = this;
        var list = new List<RigidBody>();
        var bare = new List<RigidBody>();
        foreach (var b in game.RigidBodies)
        {
            if (b == game.NullBody) continue;
            var c = World.CreateRigidBody();
            foreach (var s in b.Shapes) c.AddShape(Copy(s, isTrigger), MassInertiaUpdateMode.Preserve);
            bool trigger = b.Shapes.Count > 0 && b.Shapes.All(isTrigger);
            // A lone trigger volume only ever meets moving bodies in the game; here it stands still.
            c.MotionType = trigger && b.MotionType == MotionType.Dynamic && b.AllowedMotion == MotionAxes.None ? MotionType.Static : b.MotionType;
            if (c.MotionType == MotionType.Dynamic)
            {
                c.SetMassInertia(b.Mass);
                c.AllowedMotion = b.AllowedMotion;
                c.AffectedByGravity = b.AffectedByGravity;
                c.Damping = b.Damping;
                c.EnableCcd = b.EnableCcd;
            }
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            list.Add(b);
            bare.Add(c);
        }
        _game = list.ToArray();
        _bare = bare.ToArray();
        _start = _bare.Select(b => (b.Position, b.Orientation, b.Velocity, b.AngularVelocity)).ToArray();
    }

    public int BodyCount => _bare.Length;

    /// <summary>A bare copy of the game world's physics as it stands now.</summary>
    public static BareWorld Of(World world)
    {
        var jw = JitterOf(world);
        var triggers = new HashSet<Shape>(ReferenceEqualityComparer.Instance);
        foreach (var c in AllColliders(world))
            if (c.isTrigger && ShapeOf(c) is { } s) triggers.Add(s);
        return new BareWorld(jw, triggers.Contains);
    }

    /// <summary>
    /// A fresh copy of this bare world at its start poses. Jitter2 spreads each tree's boxes at random, so the
    /// cost of the same rays differs from one tree to the next: each timed round uses a new one.
    /// </summary>
    public BareWorld Copy()
    {
        Reset();
        return new BareWorld(World, s => s is BareTrigger);
    }

    /// <summary>The game's trigger shapes, for a bare filter on the game's own tree.</summary>
    public static Shape[] TriggerShapes(World world) =>
        AllColliders(world).Where(c => c.isTrigger).Select(ShapeOf).OfType<Shape>().ToArray();

    public static JWorld JitterOf(World world) =>
        (JWorld)typeof(PhysicsWorld).GetField("_jw", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(world.Physics)!;

    private static IEnumerable<Collider> AllColliders(World world)
    {
        foreach (var r in world.Roots)
            foreach (var o in r.SelfAndDescendants())
                foreach (var c in o.Components)
                    if (c is Collider col) yield return col;
    }

    private static Shape? ShapeOf(Collider c)
    {
        var proxy = typeof(Collider).GetField("Proxy", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(c);
        return proxy?.GetType().GetField("Shape")!.GetValue(proxy) as Shape;
    }

    private static RigidBodyShape Copy(RigidBodyShape s, Func<Shape, bool> isTrigger)
    {
        if (s is TransformedShape t)
        {
            var inner = CopyPlain(t.OriginalShape);
            return isTrigger(s) ? new BareTrigger(inner, t.Translation, t.Transformation) : new TransformedShape(inner, t.Translation, t.Transformation);
        }
        return CopyPlain(s);
    }

    private static RigidBodyShape CopyPlain(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        SphereShape sp => new SphereShape(sp.Radius),
        CylinderShape cy => new CylinderShape(cy.Height, cy.Radius),
        _ => throw new NotSupportedException($"no copy for {s.GetType().Name}"),
    };

    bool INarrowPhaseFilter.Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration) =>
        a is not BareTrigger && b is not BareTrigger;

    /// <summary>The poses and velocities of the game's bodies now, in the order of the copies.</summary>
    public (JVector P, JQuaternion Q, JVector V)[] Sample()
    {
        var a = new (JVector, JQuaternion, JVector)[_game.Length];
        for (int i = 0; i < _game.Length; i++)
            a[i] = _game[i].IsValid ? (_game[i].Position, _game[i].Orientation, _game[i].Velocity) : (_start[i].P, _start[i].Q, JVector.Zero);
        return a;
    }

    public void Reset()
    {
        for (int i = 0; i < _bare.Length; i++)
        {
            var b = _bare[i];
            b.Position = _start[i].P;
            b.Orientation = _start[i].Q;
            if (b.MotionType != MotionType.Static)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>One frame: kinematic bodies move to the recorded pose, dynamic ones take the recorded velocity, one step, the rays.</summary>
    public int Frame((JVector P, JQuaternion Q, JVector V)[] poses, Ray[] rays, float dt)
    {
        for (int i = 0; i < _bare.Length; i++)
        {
            var b = _bare[i];
            if (b.MotionType == MotionType.Kinematic) MoveKinematic(b, poses[i].P, poses[i].Q, dt);
            else if (b.MotionType == MotionType.Dynamic) b.Velocity = poses[i].V;
        }
        World.Step(dt, false);
        int hits = 0;
        var tree = World.DynamicTree;
        foreach (var r in rays)
            if (tree.RayCast(r.Origin, r.Direction, r.Length, SkipTriggers, NotInside, out _, out _, out _)) hits++;
        return hits;
    }

    private static void MoveKinematic(RigidBody b, JVector pos, JQuaternion rot, float dt)
    {
        b.Velocity = (pos - b.Position) * (1f / dt);
        JQuaternion dq = rot * JQuaternion.Conjugate(b.Orientation);
        if (dq.W < 0) dq = JQuaternion.Multiply(dq, -1f);
        JQuaternion.ToAxisAngle(dq, out JVector axis, out float angle);
        b.AngularVelocity = angle > 1e-6f ? axis * (angle / dt) : JVector.Zero;
    }
}

internal readonly record struct Ray(Vector3 Origin, Vector3 Direction, float Length);

internal static class ConeRays
{
    /// <summary>The sight rays every live cone casts in a frame, as the cone computes them.</summary>
    public static Ray[] Of(World world)
    {
        var list = new List<Ray>();
        foreach (var cone in world.FindAll<DrawSector>())
        {
            var toWorld = cone.Transform.LocalToWorld;
            var origin = toWorld.Translation;
            for (int i = 0; i <= cone.Segments; i++)
            {
                var local = SectorLayout.EdgePoint(i, cone.Radius, cone.angleDegree, cone.Segments);
                var dir = Vector3.Normalize(Vector3.Transform(local, toWorld) - origin);
                list.Add(new Ray(origin, dir, cone.Radius));
            }
        }
        return list.ToArray();
    }
}
