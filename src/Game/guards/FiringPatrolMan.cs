using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A trigger zone that sets one guard patrolling the first time the player walks in.</summary>
public class FiringPatrolMan : Component
{
    /// <summary>Armed; cleared once the zone has fired.</summary>
    public bool isActive = true;

    /// <summary>The guard body (with a PatrolmanController) to start.</summary>
    public SceneObject? pat;

    public override void OnTriggerEnter(Collider other)
    {
        if (!isActive) return;
        var o = other.SceneObject;
        if (!o.CompareTag("Player") && o.Name != "player") return;
        var guard = pat?.GetComponent<PatrolmanController>();
        if (guard is not null) guard._PatrolmanState = PatrolmanController.PatrolmanState.patrol;
        isActive = false;
    }
}
