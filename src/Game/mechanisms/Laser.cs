using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Lasers that shrink to nothing along their X scale while a red-shock button is held and grow back after
/// the release; their spots hide while they are off and start running again once a laser is full.
/// </summary>
public class Laser : Component
{
    /// <summary>Id of the growing tweens, so that touching a laser can freeze every one of them.</summary>
    public const string BiggerTweenId = "LaserBigger";

    public SceneObject[] laserSpots = [];
    public SceneObject[] lasers = [];
    public float laserScaleSmallerTime = 1f;
    public float laserScaleBiggerTime = 1f;
    public float laserSpotMovetime = 3f;
    [SerializeField] private float laserScale_X;
    public int id;

    protected override void Start()
    {
        if (lasers.Length > 0) laserScale_X = lasers[0].Transform.LocalScale.X;
        EventCenter.AddListener<bool, int>(EventTypeEnum.RedShock, PressButton);
    }

    // A laser of no width has no volume: a collider cannot be made thinner than a hair, and a hair at the
    // laser's middle would still catch a player standing there.
    protected override void FixedUpdate()
    {
        foreach (var body in lasers)
        {
            var volume = body.GetComponent<BoxCollider>();
            if (volume is not null) volume.enabled = MathF.Abs(body.Transform.LocalScale.X) > 1e-3f;
        }
    }

    protected override void OnDestroy()
    {
        // A level torn down before its first frame never subscribed.
        if (HasStarted) EventCenter.RemoveListener<bool, int>(EventTypeEnum.RedShock, PressButton);
    }

    public void PressButton(bool isTrue, int id)
    {
        if (id != this.id) return;
        for (int i = 0; i < laserSpots.Length && i < lasers.Length; i++)
        {
            if (isTrue)
            {
                laserSpots[i].SetActive(false);
                lasers[i].Transform.DOScaleX(0f, laserScaleSmallerTime);
            }
            else
            {
                lasers[i].Transform.DOScaleX(laserScale_X, laserScaleBiggerTime)
                    .SetEase(Ease.Linear).SetId(BiggerTweenId).OnComplete(Show);
            }
        }
    }

    public void Show()
    {
        foreach (var spot in laserSpots) spot.SetActive(true);
    }
}
