using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A pusher: a press with its id shoots the plate out along its X scale and pulls it back; the growing
/// plate's collider shoves whatever is in the way. Presses during a push are ignored.
/// </summary>
public class EjectMechanism : Component
{
    public SceneObject? body;
    [SerializeField] private bool isExcuting;
    public float distance = 3f;
    public float ejectTime = 1f;
    public float ejectBackTime = 1f;
    public int id;

    public bool IsExcuting => isExcuting;

    protected override void Start() => this.Listen<bool, int>(EventTypeEnum.EjectMechanism, PressonButton);

    public void PressonButton(bool isTrue, int id)
    {
        if (!isTrue || id != this.id || isExcuting || body is null) return;
        isExcuting = true;
        var plate = body.Transform;
        plate.DOScaleX(distance, ejectTime).SetEase(Ease.Linear).OnComplete(() =>
            plate.DOScaleX(1f, ejectBackTime).SetEase(Ease.Linear).OnComplete(() => isExcuting = false));
    }
}
