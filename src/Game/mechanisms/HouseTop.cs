/*
 * Trigger enter and exit events, filtered to the player, switch only the roof's MeshRenderer off
 * and on, so the roof object itself stays active and keeps its other components working.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A roof that turns see-through while the player is under it.</summary>
public class HouseTop : Component
{
    public SceneObject? houseTop;

    public override void OnTriggerEnter(Collider other)
    {
        if (Bodies.IsPlayer(other.SceneObject)) SetRoofShown(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (Bodies.IsPlayer(other.SceneObject)) SetRoofShown(true);
    }

    private void SetRoofShown(bool shown)
    {
        var roof = houseTop?.GetComponent<MeshRenderer>();
        if (roof is not null) roof.Enabled = shown;
    }
}
