using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A glass wall that shatters at the first touch of anything and is passable from then on.</summary>
public class Glass : Component
{
    public SceneObject? brokenWall;
    public SceneObject? completeWall;
    public float scale = 1f;

    protected override void OnEnable()
    {
        brokenWall?.SetActive(false);
        Transform.LocalScale = new Vector3(scale, 1f, 1f);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (completeWall is not { ActiveSelf: false }) GameAudioManager.Instance?.PlayEffect(GameSound.Glass);
        completeWall?.SetActive(false);
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.enabled = false;
        brokenWall?.SetActive(true);
    }
}
