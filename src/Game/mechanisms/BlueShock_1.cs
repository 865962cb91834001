using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A group of blue shock beams, its children, toggled by each blue-shock press with its id. The deadly
/// volumes sit on the children, so a switched-off group harms nobody.
/// </summary>
public class BlueShock_1 : Component
{
    public int id;
    public bool isOpen = true;

    protected override void Start()
    {
        SetLaserActive(isOpen);
        this.Listen<bool, int>(EventTypeEnum.BlueShock, PressButton);
    }

    public void SetLaserActive(bool value)
    {
        foreach (var child in SceneObject.Children.ToArray()) child.SetActive(value);
    }

    public void PressButton(bool isTrue, int id)
    {
        if (!isTrue || id != this.id) return;
        SetLaserActive(!isOpen);
        isOpen = !isOpen;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Bodies.IsPlayer(other.SceneObject)) Bodies.Lose(LossCause.Beam, LossKind.BlueBeam, SceneObject);
    }
}
