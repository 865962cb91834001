using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A reward card that bobs and twists (by fixed amounts per frame, reversing every <see cref="time"/>
/// seconds). Picking it up shows one more card than the stored count; the win flow stores it.
/// </summary>
public class Card : Component
{
    [SerializeField] private float timer;
    public float time = 1f;
    public float angle = 6f;
    public float hight = 0.1f;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer > time)
        {
            timer = 0f;
            angle = -angle;
            hight = -hight;
        }
        Transform.Rotate(new Vector3(0f, angle, 0f));
        Transform.LocalPosition += new Vector3(0f, hight, 0f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Bodies.IsPlayer(other.SceneObject)) return;
        var gm = GameManager.Instance;
        gm.SetCardShowCount(UserData.CardCount + 1);
        gm.isGetCard = true;
        gm.player?.GetComponent<PlayerController>()?.WordRootAnimation(AnimationClip.GetCard);
        SceneObject.SetActive(false);
    }
}
