using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The bed of a sleeping guard: a player bumping into it wakes him, and the level is lost.</summary>
public class DisturbBed : Component
{
    public PatrolmanController? patrolmanController;

    public override void OnCollisionEnter(Collision collision)
    {
        // The tag alone: a disguised player can touch the bed without waking the guard.
        if (!collision.SceneObject.CompareTag("Player")) return;
        if (patrolmanController is not null)
            patrolmanController._PatrolmanState = PatrolmanController.PatrolmanState.WakeUp;
        LossCause.Report(LossCause.Bed, LossKind.Sleeper, SceneObject);
        EventCenter.Broadcast(EventTypeEnum.GameLose);
    }
}
