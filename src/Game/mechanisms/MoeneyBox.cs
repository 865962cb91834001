/*
 * Start keeps the animator off until the player's first collision, which enables it, shows the
 * effect and adds the coins; isUsed then turns later bumps away.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A money box that pays <see cref="UserData.moneyBox"/> coins the first time the player bumps it.</summary>
public class MoeneyBox : Component
{
    public Animator? _animator;
    public SceneObject? effect;
    [SerializeField] private bool isUsed;

    public bool IsUsed => isUsed;

    protected override void Start()
    {
        if (_animator is not null) _animator.enabled = false;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Other bodies return here before isUsed is set, so a guard bumping the box does not use
        // up the payout.
        if (isUsed || !Bodies.IsPlayer(collision.SceneObject)) return;
        if (_animator is not null)
        {
            _animator.enabled = true;
            if (_animator.defaultState.Length > 0) _animator.Play(_animator.defaultState);
        }
        effect?.SetActive(true);
        GameAudioManager.Instance?.PlayEffect(GameSound.Coin);
        UserData.Coin += UserData.moneyBox;
        isUsed = true;
    }
}
