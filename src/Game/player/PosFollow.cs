using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Keeps its object on a target's position, turned only by the target's local yaw.</summary>
public class PosFollow : Component
{
    public SceneObject? followTarget;

    protected override void Update()
    {
        if (followTarget is null) return;
        var t = followTarget.Transform;
        Transform.Position = t.Position;
        Transform.Rotation = MathUtil.Euler(new Vector3(0, t.LocalEulerAngles.Y, 0));
    }
}
