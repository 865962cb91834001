using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A fan: while blowing, its volume pushes the player with a force and drives every other body at
/// <see cref="force"/> units per second in the wind's world direction. Each press with its id toggles it.
/// </summary>
public class Fan : Component
{
    public SceneObject? windParticle;
    [SerializeField] private Vector3 wind;
    public float force = 2f;
    [SerializeField] private bool isOpen;
    public WindForce windForce;
    public int id;

    /// <summary>Blowing or not; writing shows or hides the wind at once.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set
        {
            isOpen = value;
            SetwindParticle(value);
        }
    }

    public Vector3 Wind => wind;

    protected override void Start()
    {
        SetwindParticle(isOpen);
        wind = windForce switch
        {
            WindForce.Forward => Vector3.UnitZ,
            WindForce.Back => -Vector3.UnitZ,
            WindForce.Right => Vector3.UnitX,
            WindForce.Left => -Vector3.UnitX,
            _ => Vector3.Zero,
        };
        this.Listen<bool, int>(EventTypeEnum.Fan, PressButton);
    }

    public void SetwindParticle(bool value) => windParticle?.SetActive(value);

    public void PressButton(bool isTrue, int id)
    {
        if (!isTrue || id != this.id) return;
        isOpen = !isOpen;
        SetwindParticle(isOpen);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!isOpen) return;
        var body = other.attachedRigidbody;
        if (body is null) return;
        if (Bodies.IsPlayer(other.SceneObject))
            body.AddForce(wind * force * 5f);
        else
            body.velocity = wind * force;
    }
}
