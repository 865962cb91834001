using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

// The lower-case class name is what level files and the loader call it.
#pragma warning disable CS8981
/// <summary>A spinning key: picking it up lets the player open one iron door and lights every iron door.</summary>
public class key : Component
{
    [SerializeField] private Vector3 angle;
    public float rotationSpeed = 5f;

    protected override void Start() => angle = new Vector3(0f, 10f, 0f);

    protected override void Update() => Transform.Rotate(angle * rotationSpeed * Time.DeltaTime);

    public override void OnTriggerEnter(Collider other)
    {
        if (!Bodies.IsPlayer(other.SceneObject)) return;
        var player = other.GetComponent<PlayerController>();
        if (player is not null) player.IsGetKey = true;
        GameAudioManager.Instance?.PlayEffect(GameSound.Key);
        EventCenter.Broadcast(EventTypeEnum.IronDoorEffect);
        GameManager.Instance.player?.GetComponent<PlayerController>()?.WordRootAnimation(AnimationClip.GetKey);
        SceneObject.SetActive(false);
    }
}
#pragma warning restore CS8981
