using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Keeps its object at a target point and shoves away the bodies it bumps into (except the player).</summary>
public class HeadPos : Component
{
    public SceneObject? headPos;

    protected override void Update()
    {
        if (headPos is not null) Transform.Position = headPos.Transform.Position;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var o = collision.SceneObject;
        if (o.CompareTag("Player") || o.Name == "player") return;
        Log.Info("pengda o" + o.Name);
        // Walls and other static colliders have no body to push.
        var body = collision.Rigidbody ?? o.GetComponent<Rigidbody>();
        body?.AddForce((o.Transform.Position - Transform.Position) * 600f, ForceMode.Acceleration);
    }
}
