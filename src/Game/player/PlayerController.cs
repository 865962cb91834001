using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The player character's presentation and outcome hub.</summary>
public class PlayerController : Component
{
    public bool isGetKey = true;
    public Transform? trailingParent;
    public SceneObject? playerModel;

    public bool IsGetKey { get => isGetKey; set => isGetKey = value; }

    public void ChangeSkin(int skinIndex) => _ = skinIndex;

    public void ChangeTrailing(int trailIndex) => _ = trailIndex;

    public void Elect() { }

    public void PassLevel() { }
}
