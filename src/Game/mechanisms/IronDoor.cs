/*
 * The door has two separate inputs: the IronDoorEffect event turns the glow on, and a collision
 * with a player whose IsGetKey is set opens it. Start subscribes, measures the leaf's height and
 * hides the glow. Opening starts a tween that disables both box colliders only on completion,
 * while the key and the glow are cleared at once.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A steel door that lights up whenever a key is picked up and sinks into the floor for a player who
/// carries one, spending the key.
/// </summary>
public class IronDoor : Component
{
    public SceneObject? obj;
    public SceneObject? ironDoorEffect;
    [SerializeField] private float objHight;
    public float downTime = 0.5f;

    protected override void Start()
    {
        this.Listen(EventTypeEnum.IronDoorEffect, SetActiveEffect);
        var leaf = obj?.GetComponent<BoxCollider>();
        if (leaf is not null) objHight = leaf.size.Y;
        ironDoorEffect?.SetActive(false);
    }

    public void SetActiveEffect() => ironDoorEffect?.SetActive(true);

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (!Bodies.IsPlayer(other)) return;
        var player = other.GetComponent<PlayerController>();
        if (player is null || !player.IsGetKey) return;

        GameManager.Instance.player?.GetComponent<PlayerController>()?.WordRootAnimation(AnimationClip.UserKey);
        GameAudioManager.Instance?.PlayEffect(GameSound.IronDoor);
        if (obj is not null)
        {
            var leaf = obj.Transform;
            // With the leaf at local Y 1 and a collider height of 2, the tween ends at -1.
            leaf.DOLocalMoveY(leaf.LocalPosition.Y - objHight, downTime).OnComplete(() =>
            {
                var own = GetComponent<BoxCollider>();
                if (own is not null) own.enabled = false;
                var leafBox = obj.GetComponent<BoxCollider>();
                if (leafBox is not null) leafBox.enabled = false;
            });
        }
        // Clearing the key before the tween ends makes another bump during the sinking return
        // early.
        player.IsGetKey = false;
        ironDoorEffect?.SetActive(false);
    }
}
