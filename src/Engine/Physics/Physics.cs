using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/> (off unless a scene turns it on).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>The first collider a ray met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Queries and settings of the current world's physics scene (<see cref="World.Current"/>).</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private static PhysicsWorld Scene => (World.Current ?? throw new InvalidOperationException("no world")).Physics;

    public static Vector3 gravity
    {
        get => Scene.Gravity;
        set => Scene.Gravity = value;
    }

    /// <summary>Whether queries see trigger volumes when they do not say (default false).</summary>
    public static bool queriesHitTriggers
    {
        get => Scene.QueriesHitTriggers;
        set => Scene.QueriesHitTriggers = value;
    }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>; see <see cref="PhysicsWorld"/> for the rules.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Colliders that overlap the capsule between the cap centres <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
                                            QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapCapsule(point0, point1, radius, layerMask, triggers);

    /// <summary>The overlap query without garbage: how many colliders overlap the capsule; the first of them, as many as fit, go into <paramref name="results"/>.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
                                             QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapCapsuleNonAlloc(point0, point1, radius, results, layerMask, triggers);

    /// <summary>Colliders whose bounding boxes overlap the box <paramref name="min"/>..<paramref name="max"/> (see <see cref="PhysicsWorld.OverlapBounds"/>).</summary>
    public static void OverlapBounds(Vector3 min, Vector3 max, List<Collider> results) => Scene.OverlapBounds(min, max, results);

    /// <summary>Colliders of the layer named <paramref name="layerName"/> that overlap the capsule.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, string layerName) =>
        Scene.OverlapCapsule(point0, point1, radius, LayerMask.GetMask(layerName), QueryTriggerInteraction.UseGlobal);
}
