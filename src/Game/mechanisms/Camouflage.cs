using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A disguise: the player wears skin -1 and loses the "Player" tag, so vision cones and beds no longer
/// notice it; everything that also accepts the name "player" still does.
/// </summary>
public class Camouflage : Component
{
    public const string CamouflageTag = "Camouflage";

    public override void OnTriggerEnter(Collider other)
    {
        if (!Bodies.IsPlayer(other.SceneObject)) return;
        GameManager.Instance.player?.GetComponent<PlayerController>()?.ChangeSkin(-1);
        other.SceneObject.Tag = CamouflageTag;
        SceneObject.SetActive(false);
    }
}
