using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Probes for obstacles around the character each frame and reports it on the movement component.</summary>
public class CapsuleCollisionCast : Component
{
    public const float ProbeRadius = 0.5233047f;

    public Transform? point1;
    public Transform? point2;
    public EasyControllMove? easyControll;

    // Only the first hit is reported: one slot keeps the per-frame probe free of garbage.
    private readonly Collider[] _hits = new Collider[1];

    protected override void Update()
    {
        if (point1 is null || point2 is null || easyControll is null) return;
        int n = Physics.OverlapCapsuleNonAlloc(point1.Position, point2.Position, ProbeRadius, _hits, LayerMask.GetMask("Obstacle"));
        easyControll.isCollider = n > 0;
        if (n > 0) Log.Info(_hits[0].Name);
    }
}
