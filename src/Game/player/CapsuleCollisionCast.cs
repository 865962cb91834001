using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Probes for obstacles around the character each frame and reports it on the movement component.</summary>
public class CapsuleCollisionCast : Component
{
    public const float ProbeRadius = 0.5233047f;

    public Transform? point1;
    public Transform? point2;
    public EasyControllMove? easyControll;

    protected override void Update()
    {
        if (point1 is null || point2 is null || easyControll is null) return;
        var hits = Physics.OverlapCapsule(point1.Position, point2.Position, ProbeRadius, "Obstacle");
        easyControll.isCollider = hits.Length > 0;
        if (hits.Length > 0) Log.Info(hits[0].Name);
    }
}
