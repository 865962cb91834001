namespace QuietFloors.Engine;

/// <summary>Runs the tweens of a world, stepped by the frame loop.</summary>
public sealed class TweenManager
{
    private readonly World _world;

    internal TweenManager(World world) => _world = world;

    internal void Update(float dt)
    {
        _ = _world;
        _ = dt;
    }
}
