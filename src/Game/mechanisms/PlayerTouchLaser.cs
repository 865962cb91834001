using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The deadly volume of a laser body: the touch loses the level and freezes every growing laser.</summary>
public class PlayerTouchLaser : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!Bodies.IsPlayer(other.SceneObject)) return;
        Bodies.Lose(LossCause.Beam, LossKind.Laser, SceneObject);
        Tweens.Pause(Laser.BiggerTweenId);
    }
}
