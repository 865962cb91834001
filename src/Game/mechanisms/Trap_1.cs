/*
 * Trap events with a matching id drive the two leaves, and isOpen decides whether the trigger
 * volume swallows what it touches. A press opens the leaves at once, while a release waits
 * delayTime before CloseTrap turns them back. isOpen changes only when the right leaf finishes
 * turning, or immediately if there is none. Trigger enter and stay both lead to Swallow, which
 * picks the treatment by what the object carries.
 */
using System.Collections;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A trapdoor of two leaves. Open (and only once fully open) it swallows whatever stands in it: the player
/// falls and loses, guards drop through the floor, loose bodies sink straight down. It stays deadly while
/// it closes.
/// </summary>
public class Trap_1 : Component
{
    /// <summary>Every freeze except the vertical position: the body drops straight down.</summary>
    public const RigidbodyConstraints FallConstraints =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    public SceneObject? leftTrap;
    public SceneObject? rightTrap;
    [NonSerialized] private SceneObject? downObject;
    public float trapRotationTime = 1f;
    /// <summary>
    /// When false, presses and CloseTrap do nothing, but a trap that starts with isOpen set still
    /// swallows.
    /// </summary>
    public bool isReally = true;
    public float delayTime = 3f;
    public bool isOpen;
    public int id;

    /// <summary>The object last reported inside the trap volume.</summary>
    public SceneObject? DownObject => downObject;

    protected override void Start()
    {
        this.Listen<bool, int>(EventTypeEnum.Trap, PressButton);
        if (isOpen)
        {
            // A trap that starts open gets its leaves set directly, since no tween runs to bring
            // them there.
            if (leftTrap is not null) leftTrap.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -90f);
            if (rightTrap is not null) rightTrap.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
        }
    }

    public void PressButton(bool isTrue, int id)
    {
        if (id != this.id) return;
        if (isTrue)
        {
            if (!isReally) return;
            GameAudioManager.Instance?.PlayEffect(GameSound.Trapdoor);
            leftTrap?.Transform.DOLocalRotate(new Vector3(0f, 0f, -90f), trapRotationTime);
            if (rightTrap is not null)
                rightTrap.Transform.DOLocalRotate(new Vector3(0f, 0f, 90f), trapRotationTime).OnComplete(() => isOpen = true);
            else
                isOpen = true;
        }
        else
        {
            StartCoroutine(DelayExecute());
        }
    }

    private IEnumerator DelayExecute()
    {
        // With the default times the trap stays deadly for 4 seconds after a release: 3 of waiting
        // and 1 of turning.
        yield return new WaitForSeconds(delayTime);
        CloseTrap();
    }

    public void CloseTrap()
    {
        if (!isReally) return;
        leftTrap?.Transform.DOLocalRotate(Vector3.Zero, trapRotationTime);
        if (rightTrap is not null)
            rightTrap.Transform.DOLocalRotate(Vector3.Zero, trapRotationTime).OnComplete(() => isOpen = false);
        else
            isOpen = false;
    }

    public override void OnTriggerEnter(Collider other) => Swallow(other);

    /// <summary>
    /// A body that entered while the leaves were still turning was skipped on entry, so it is
    /// caught here once isOpen becomes true.
    /// </summary>
    public override void OnTriggerStay(Collider other) => Swallow(other);

    public override void OnTriggerExit(Collider other) => downObject = null;

    private void Swallow(Collider other)
    {
        if (!isOpen) return;
        var so = other.SceneObject;
        downObject = so;
        if (Bodies.IsPlayer(so))
        {
            var player = GameManager.Instance.player;
            var capsule = player?.GetComponent<CapsuleCollider>();
            if (capsule is not null) capsule.enabled = true;
            var move = player?.GetComponent<EasyControllMove>();
            if (move is not null) move.PlayerState = PlayerState.trapDeath;
            Bodies.Lose(LossCause.Trap, LossKind.Trapdoor, SceneObject);
        }

        var body = so.GetComponent<Rigidbody>();
        var own = so.GetComponent<CapsuleCollider>();
        // Without a capsule, the object's collider becomes a trigger so that it no longer rests on
        // the floor, and it sinks under the frozen X, Z and rotation.
        if (own is null)
        {
            var collider = so.GetComponent<Collider>();
            if (collider is not null) collider.isTrigger = true;
            if (body is not null) body.constraints = FallConstraints;
            return;
        }

        // Anything with a capsule loses that collider instead, which lets it pass through the
        // floor.
        own.enabled = false;
        if (body is not null) body.constraints = FallConstraints;
        var guard = so.GetComponent<PatrolmanController>();
        if (guard is not null)
        {
            guard._PatrolmanState = PatrolmanController.PatrolmanState.Down;
            // The push is added to the guard's present velocity, so one falling at -1 continues at
            // -21.
            if (body is not null) body.velocity += new Vector3(0f, -20f, 0f);
        }
    }
}
