namespace QuietFloors.Engine;

/// <summary>Base of box and capsule colliders.</summary>
public abstract class Collider : Component
{
}

/// <summary>A contact between two solid bodies, as reported to OnCollisionEnter.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
}
