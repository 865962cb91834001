using System.Collections;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Drives the player character each physics step: the joystick input becomes the rigid body's velocity
/// (in world axes) and a turn toward the input (in the main camera's axes). Keeps the character's state,
/// applies each state's effect on entry, and sends the character falling when it leaves the play box.
/// </summary>
public class EasyControllMove : Component
{
    /// <summary>
    /// Walking keeps the height and the upright pose. The turn about the vertical axis is frozen for the
    /// physics too: the movement step turns the character itself, and a contact brushing a wall at an angle
    /// would otherwise set it spinning like a top.
    /// </summary>
    public const RigidbodyConstraints WalkingConstraints =
        RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

    public EasyTouchMove? touch;
    public float turnSpeed = 10f;
    public float moveSpeed = 20f;
    public float recorvyRotation = 10f;
    [SerializeField] private Vector2 dir;
    public bool isCollider;
    public Transform? tf;
    public Transform? transformDir;
    public Quaternion defaultRotate = Quaternion.Identity;
    [NonSerialized] public Rigidbody? _rigidbody;
    [NonSerialized] public Rigidbody? Oldrigidbody;
    public SceneObject? effectElec;
    public Animator? _animator;
    [SerializeField] private PlayerState playerState;

    /// <summary>Joystick input: x is the forward (vertical) axis, y the right (horizontal) axis, each in -1..1.</summary>
    public Vector2 Dic
    {
        get => dir;
        set => dir = value;
    }

    /// <summary>
    /// Times the finger was lifted (each lift also stops the body): an attempt's recording notes a lift even
    /// where the input was already zero.
    /// </summary>
    [NonSerialized] public int Lifts;

    /// <summary>Writing stores the state and then applies its entry effect.</summary>
    public PlayerState PlayerState
    {
        get => playerState;
        set
        {
            playerState = value;
            SetPlayerState(value);
        }
    }

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        Oldrigidbody = _rigidbody;
        _animator ??= GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void Start()
    {
        defaultRotate = Transform.Rotation;
        effectElec?.SetActive(false);
    }

    /// <summary>The entry effect of <paramref name="state"/>; the state itself is not stored here.</summary>
    public void SetPlayerState(PlayerState state)
    {
        switch (state)
        {
            case PlayerState.death:
                effectElec?.SetActive(true);
                GetComponent<PlayerController>()?.Elect();
                if (IsActiveAndEnabled) StartCoroutine(SetElect());
                break;
            case PlayerState.passLevel:
                if (_rigidbody is not null) _rigidbody.constraints = RigidbodyConstraints.FreezeAll;
                break;
            case PlayerState.down:
                if (_rigidbody is not null)
                {
                    _rigidbody.constraints = RigidbodyConstraints.None;
                    _rigidbody.useGravity = true;
                }
                LossCause.Report(LossCause.Fall);
                EventCenter.Broadcast(EventTypeEnum.GameLose);
                break;
        }
    }

    /// <summary>The reset to walking that every level load runs.</summary>
    public void SetPlayerState()
    {
        playerState = PlayerState.move;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null) capsule.enabled = true;
        var controller = GetComponent<PlayerController>();
        if (controller is not null) controller.IsGetKey = false;
        if (_rigidbody is not null)
        {
            _rigidbody.constraints = RigidbodyConstraints.None;
            _rigidbody.constraints = WalkingConstraints;
        }
        SceneObject.Tag = "Player";
        SceneObject.Name = "player";
        _animator?.Play("idle");
    }

    /// <summary>The electrocution effect shows for one second.</summary>
    private IEnumerator SetElect()
    {
        yield return new WaitForSeconds(1f);
        effectElec?.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        if (!PlayBox.Level.Contains(p))
        {
            if (playerState == PlayerState.down) return;
            PlayerState = PlayerState.down;
        }
        // A lost level is over: whatever caught the player, it stops where it was caught until the next try
        // (a body dropping through a trapdoor keeps falling).
        if (GameManager.InstanceOrNull is { isFailed: true } && playerState is PlayerState.move or PlayerState.trapDeath or PlayerState.death)
        {
            if (_rigidbody is not null) _rigidbody.velocity = new Vector3(0f, _rigidbody.velocity.Y, 0f);
            _animator?.SetBool("Run", false);
            return;
        }
        if (playerState != PlayerState.move) return;
        if (dir == Vector2.Zero)
        {
            _animator?.SetBool("Run", false);
            return;
        }

        var cam = Camera.main?.Transform;
        Vector3 forward = cam?.Forward ?? Vector3.UnitZ;
        Vector3 right = cam?.Right ?? Vector3.UnitX;
        Vector3 heading = Vector3.Normalize(forward) * dir.X + right * dir.Y;
        if (heading.Length() > 1f) heading = Vector3.Normalize(heading);
        _animator?.SetBool("Run", true);

        Vector3 local = Transform.InverseTransformDirection(heading);
        float error = MathF.Atan2(local.X, local.Z);

        if (_rigidbody is not null) _rigidbody.velocity = new Vector3(dir.Y, 0f, dir.X) * moveSpeed;

        // The turn is the error in radians times the gain, applied as degrees: a deliberately slow turn.
        if (MathF.Abs(error * 57.29578f) > 5f)
            Transform.Rotate(new Vector3(0f, error * turnSpeed * Time.DeltaTime, 0f));
    }
}
