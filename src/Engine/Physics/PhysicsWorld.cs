namespace QuietFloors.Engine;

/// <summary>The physics scene of a world (bodies, colliders, queries).</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    internal void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }
}
