using System.Collections;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A guard's body: walks a route of path points, pauses and looks at chosen points, or stands on the spot
/// swinging, turning in a looped sequence or asleep. Other components (cone, buttons, grids, traps, the bed,
/// a bump by the player, the level's end) change its state.
/// </summary>
public class PatrolmanController : Component, ILoadChecked
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Random Random = new(7);
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>What the guard is doing; the numbers are stored in level files.</summary>
    public enum PatrolmanState
    {
        patrol = 0,
        dizziness = 1,
        death = 2,
        idle = 3,
        rotate = 4,
        electrifiedDeath = 5,
        Jump = 6,
        Down = 7,
        Sleep = 8,
        WakeUp = 9,
        NewRotation = 10,
    }

    /// <summary>Stars over the head while dizzy.</summary>
    public SceneObject? effect;

    /// <summary>Authored path points in walking order (at least two); they stay put while the body walks.</summary>
    public Transform[] paths = [];

    private Transform[] routes = [];
    private Rigidbody? _rigidbody;
    [NonSerialized] private Vector3? _pendingMove;
    [NonSerialized] private long _pendingStep;

    /// <summary>The vision-cone object; may be absent.</summary>
    public SceneObject? drawSector;

    public Animator? _animator;
    public SceneObject? effectElect;

    /// <summary>Sleeping marker; may be absent.</summary>
    public SceneObject? sleep;

    /// <summary>The swing of the rotate state has been started.</summary>
    public bool isRotatef;

    public CapsuleCollider? capsuleCollider;

    /// <summary>The state before the most recent change.</summary>
    public PatrolmanState lastState;

    /// <summary>A pause is still due at the point just reached.</summary>
    private bool isTingLiu = true;

    /// <summary>Seconds spent pausing at the current point.</summary>
    private float times;

    /// <summary>Index into the route of the point being walked to; the template value is the first target.</summary>
    [SerializeField] private int index;

    [SerializeField] private PatrolmanState _patrolmanState;

    /// <summary>Keep walking after the last path point.</summary>
    public bool isLoop = true;

    /// <summary>World units per second; 2.5 in a template means 5.</summary>
    public float moveSpeed = 5f;

    /// <summary>The facing blends toward its target by rotationSpeed x frame time per frame.</summary>
    public float rotationSpeed = 10f;

    /// <summary>Seconds for one swing in the rotate state.</summary>
    public float rotateSpeed = 1f;

    /// <summary>Degrees of one swing in the rotate state.</summary>
    public float angle = 180f;

    public float[] residenceTime = new float[4];
    public Transform?[] dirs = new Transform?[4];
    public bool[] needRotation = new bool[4];

    /// <summary>True: a closed loop over the path points; false: back and forth.</summary>
    public bool isFang;

    public int[] eulerAngles = new int[4];
    public float[] rotationTime = new float[4];
    public float[] stopTime = new float[4];
    public LoopType loopType = LoopType.Restart;

    /// <summary>Random source for the shock tilt; tests may replace it.</summary>
    internal static Random Random { get => S.Random; set => S.Random = value; }

    /// <summary>The current state. Writing records the old one in lastState and runs the new one's entry actions.</summary>
    public PatrolmanState _PatrolmanState
    {
        get => _patrolmanState;
        set
        {
            lastState = _patrolmanState;
            _patrolmanState = value;
            SetSelfState(value);
        }
    }

    /// <summary>Index of the route point being walked to.</summary>
    public int Index => index;

    /// <summary>The walking route built at start.</summary>
    public IReadOnlyList<Transform> Routes => routes;

    /// <summary>
    /// The per-point settings must cover every point the route reaches, and the first target must be on the
    /// route: a template that breaks either would fail as soon as the guard walks.
    /// </summary>
    public (string Field, string Problem)? CheckLoaded()
    {
        for (int i = 0; i < paths.Length; i++)
            if (paths[i] is null) return ($"paths[{i}]", "a path point is missing");
        int targets = isFang ? paths.Length : PatrolRoute.Build(paths).Length;
        int slots = 0;
        for (int i = 0; i < targets; i++) slots = Math.Max(slots, PatrolRoute.Slot(i, isFang) + 1);
        foreach (var (name, length) in new[] { ("residenceTime", residenceTime.Length), ("dirs", dirs.Length), ("needRotation", needRotation.Length) })
            if (length < slots) return (name, $"{length} entries for a route of {slots} points");
        foreach (var (name, length) in new[] { ("eulerAngles", eulerAngles.Length), ("rotationTime", rotationTime.Length), ("stopTime", stopTime.Length) })
            if (length < 4) return (name, $"{length} entries; the turning states need 4");
        if (targets > 0 && (index < 0 || index >= targets)) return ("index", $"{index} is not a point of the route (0 to {targets - 1})");
        foreach (var t in residenceTime)
            if (!float.IsFinite(t)) return ("residenceTime", $"{t} is not a number of seconds");
        foreach (var (name, v) in new[] { ("moveSpeed", moveSpeed), ("rotationSpeed", rotationSpeed), ("rotateSpeed", rotateSpeed), ("angle", angle) })
            if (LoadLimits.CheckNumber(v, 1e6f) is { } problem) return (name, problem);
        return null;
    }

    protected override void Start()
    {
        _rigidbody = GetComponent<Rigidbody>();
        routes = PatrolRoute.Build(paths);
        effectElect?.SetActive(false);
        sleep?.SetActive(false);
        lastState = _patrolmanState;
        SetSelfState(_patrolmanState);
        if (moveSpeed == 2.5f) moveSpeed = 5f;
        this.Listen(EventTypeEnum.PatrotalManStop, GameLose);
    }

    protected override void Update()
    {
        var p = Transform.Position;
        if (!PlayBox.Level.Contains(p))
        {
            lastState = _patrolmanState;
            _patrolmanState = PatrolmanState.Down;
            SetSelfState(PatrolmanState.Down);
        }
        PatrolMove();
        PatrolRotate();
    }

    /// <summary>Runs the entry actions of a state; it never refuses a change.</summary>
    public void SetSelfState(PatrolmanState state)
    {
        // A state set before the start (by the level loader) gets its entry actions once, at the start;
        // running them twice would start two turn sequences or two dizziness timers.
        if (!HasStarted) return;
        switch (state)
        {
            case PatrolmanState.patrol:
                if (_rigidbody is not null)
                    _rigidbody.constraints = RigidbodyConstraints.FreezePositionY
                                             | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                break;
            case PatrolmanState.dizziness:
                ShowEffect();
                Invoke(RestoreRoleState, 3f);
                break;
            case PatrolmanState.death:
                DeathSet();
                break;
            case PatrolmanState.electrifiedDeath:
                ElectrifiedDeathSet();
                break;
            case PatrolmanState.Jump:
                PatrolManJump();
                break;
            case PatrolmanState.Down:
                if (_rigidbody is not null)
                {
                    _rigidbody.constraints = RigidbodyConstraints.None;
                    _rigidbody.velocity += new Vector3(0f, -2f, 0f);
                }
                HideCone();
                StartCoroutine(DelayXiaoShi());
                break;
            case PatrolmanState.Sleep:
                _animator?.Play("Sleep");
                HideCone();
                sleep?.SetActive(true);
                if (_rigidbody is not null)
                {
                    _rigidbody.useGravity = false;
                    _rigidbody.isKinematic = true;
                }
                if (capsuleCollider is not null) capsuleCollider.enabled = false;
                break;
            case PatrolmanState.WakeUp:
                var move = GameManager.InstanceOrNull?.player?.GetComponent<EasyControllMove>();
                if (move is not null) move.PlayerState = PlayerState.trapDeath;
                _animator?.Play("WakeUp");
                sleep?.SetActive(false);
                break;
            case PatrolmanState.NewRotation:
                SetNewRotation();
                break;
        }
    }

    /// <summary>Ends a dizziness: back to what the guard was doing, or idle when it was bumped again meanwhile.</summary>
    public void RestoreRoleState()
    {
        CleaBuffEffect();
        var prev = lastState;
        lastState = _patrolmanState;
        if (prev != PatrolmanState.dizziness)
        {
            _patrolmanState = prev;
            SetSelfState(prev);
        }
        else
        {
            _patrolmanState = PatrolmanState.idle;
        }
    }

    public void ShowEffect() => effect?.SetActive(true);

    public void CleaBuffEffect() => effect?.SetActive(false);

    /// <summary>The level is won: stand still and stop looking. Running turn tweens go on.</summary>
    public void GameLose()
    {
        lastState = _patrolmanState;
        _patrolmanState = PatrolmanState.idle;
        HideCone();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (_patrolmanState is PatrolmanState.death or PatrolmanState.electrifiedDeath) return;
        var other = collision.SceneObject;
        if (other.CompareTag("Player") || other.Name == "player")
            _PatrolmanState = PatrolmanState.dizziness;
    }

    /// <summary>Per-frame walking of the patrol state.</summary>
    public void PatrolMove()
    {
        if (_patrolmanState != PatrolmanState.patrol || routes.Length == 0) return;
        float dt = Time.DeltaTime;
        var body = Transform.Position;
        // A move handed to a physics step that has not run yet counts as made: several frames between two
        // steps must not each restart from the same spot, or guards would walk slower at high frame rates.
        if (_pendingMove is { } pending && World!.FixedStepCount == _pendingStep) body = pending;
        var target = routes[index].Position;
        float dx = target.X - body.X, dz = target.Z - body.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) > 0.1f)
        {
            FaceToward(body, target, dt);
            var next = MathUtil.MoveTowards(body, target, dt * moveSpeed);
            if (_rigidbody is not null)
            {
                _rigidbody.MovePosition(next);
                _pendingMove = next;
                _pendingStep = World!.FixedStepCount;
            }
            else
            {
                Transform.Position = next;
            }
            return;
        }

        int s = PatrolRoute.Slot(index, isFang);
        if (needRotation[s] && dirs[s] is { } look) FaceToward(body, look.Position, dt);

        if (residenceTime[s] > 0f && isTingLiu)
        {
            times += dt;
            if (times > residenceTime[s])
            {
                times = 0f;
                isTingLiu = false;
            }
            return;
        }

        if (isFang)
        {
            if (index == paths.Length - 1)
            {
                index = 0;
                if (!isLoop) StopWalking();
            }
            else
            {
                index++;
            }
        }
        else
        {
            if (index == routes.Length - 1)
            {
                index = 0;
            }
            else
            {
                index++;
                if (!isLoop && index == paths.Length) StopWalking();
            }
        }
        isTingLiu = true;
    }

    /// <summary>Starts the endless swing of the rotate state once.</summary>
    public void PatrolRotate()
    {
        if (_patrolmanState != PatrolmanState.rotate || isRotatef) return;
        Transform.DORotate(new Vector3(0f, angle, 0f), rotateSpeed, RotateMode.WorldAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo);
        isRotatef = true;
    }

    /// <summary>Entry of NewRotation: four turns about the local vertical axis with pauses, repeated forever.</summary>
    public void SetNewRotation()
    {
        var seq = Tweens.Sequence().SetLink(SceneObject);
        seq.AppendInterval(stopTime[0]);
        seq.Append(Turn(0));
        seq.AppendInterval(stopTime[0]);
        for (int k = 1; k < 4; k++)
        {
            seq.Append(Turn(k));
            seq.AppendInterval(stopTime[k]);
        }
        if (loopType == LoopType.Incremental)
        {
            // The engine's sequences replay Incremental like Restart; a fresh pass starts from where the
            // last one ended, which is what an incremental loop means here.
            seq.OnComplete(SetNewRotation);
        }
        else
        {
            seq.SetLoops(-1, loopType);
        }
    }

    public void ElectrifiedDeathSet()
    {
        if (_rigidbody is not null) _rigidbody.constraints = RigidbodyConstraints.None;
        HideCone();
        if (_animator is not null)
        {
            _animator.enabled = true;
            _animator.Play("ElectricShock", 0f);
        }
        effectElect?.SetActive(true);
        StartCoroutine(SetEffectElect());
        int tilt = Random.Next(-5, 5);
        Transform.DORotate(Transform.EulerAngles + new Vector3(tilt, 0f, 0f), 0.5f, RotateMode.Fast);
    }

    public void DeathSet()
    {
        if (_rigidbody is not null) _rigidbody.constraints = RigidbodyConstraints.None;
        HideCone();
        StartCoroutine(SetEffectElect());
    }

    public void PatrolManJump()
    {
        if (_animator is null) return;
        _animator.enabled = true;
        _animator.Play("Jump");
    }

    private IEnumerator SetEffectElect()
    {
        yield return new WaitForSeconds(1f);
        effectElect?.SetActive(false);
    }

    /// <summary>A fallen guard is taken off the level: its whole root goes inactive.</summary>
    private IEnumerator DelayXiaoShi()
    {
        yield return new WaitForSeconds(5f);
        SceneObject.Parent?.SetActive(false);
    }

    private RotationTweener Turn(int k) =>
        Transform.DOLocalRotate(new Vector3(0f, eulerAngles[k], 0f), rotationTime[k], RotateMode.LocalAxisAdd);

    private void FaceToward(Vector3 from, Vector3 point, float dt)
    {
        var d = point - from;
        d.Y = 0f;
        var wanted = MathUtil.LookRotation(d);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, wanted, MathUtil.Clamp01(dt * rotationSpeed));
    }

    private void StopWalking()
    {
        lastState = _patrolmanState;
        _patrolmanState = PatrolmanState.idle;
    }

    private void HideCone() => drawSector?.SetActive(false);
}
