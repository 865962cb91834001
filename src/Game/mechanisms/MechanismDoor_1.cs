/*
 * Start records the closed angles and subscribes to the MechanismDoor event, after which each
 * matching press flips isOpen and tweens to one of two fixed rotations, while releases change
 * nothing.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A swinging door: each press with its id swings it open by <see cref="rotaionY"/> degrees or back.</summary>
public class MechanismDoor_1 : Component
{
    [SerializeField] private Vector3 doorInitEulerAngler;
    [SerializeField] private bool isOpen;
    public float rotaionY;
    public float rotationTime = 1f;
    public int id;

    public bool IsOpen => isOpen;

    protected override void Start()
    {
        doorInitEulerAngler = Transform.LocalEulerAngles;
        this.Listen<bool, int>(EventTypeEnum.MechanismDoor, PressButton);
    }

    public void PressButton(bool isTrue, int id)
    {
        if (!isTrue || id != this.id) return;
        GameAudioManager.Instance?.PlayEffect(GameSound.Door);
        if (isOpen)
        {
            Transform.DOLocalRotate(doorInitEulerAngler, rotationTime);
            isOpen = false;
        }
        else
        {
            // Counting from the stored closed angles keeps presses in mid-swing from adding up:
            // closed at 90 with rotaionY -90, the door opens to 0 every time.
            Transform.DOLocalRotate(doorInitEulerAngler + new Vector3(0f, rotaionY, 0f), rotationTime);
            isOpen = true;
        }
    }
}
