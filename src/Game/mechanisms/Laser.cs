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

    // The running shrink and growth of each laser. A held button repeats its press every physics step, and
    // a shrink restarted from the current width each time would leave the laser deadly for twice as long.
    [NonSerialized] private Tween?[] _shrinks = [];
    [NonSerialized] private Tween?[] _growths = [];

    protected override void Start()
    {
        if (lasers.Length > 0) laserScale_X = lasers[0].Transform.LocalScale.X;
        this.Listen<bool, int>(EventTypeEnum.RedShock, PressButton);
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

    public void PressButton(bool isTrue, int id)
    {
        if (id != this.id) return;
        int n = Math.Min(laserSpots.Length, lasers.Length);
        if (_shrinks.Length < n)
        {
            Array.Resize(ref _shrinks, n);
            Array.Resize(ref _growths, n);
        }
        for (int i = 0; i < n; i++)
        {
            var body = lasers[i].Transform;
            if (isTrue)
            {
                laserSpots[i].SetActive(false);
                // A shrink already on its way, or done, goes on as it is.
                if (_shrinks[i] is { IsActive: true } || _growths[i] is not { IsActive: true } && body.LocalScale.X == 0f) continue;
                _growths[i]?.Kill();
                _growths[i] = null;
                _shrinks[i] = body.DOScaleX(0f, laserScaleSmallerTime);
            }
            else
            {
                _shrinks[i]?.Kill();
                _shrinks[i] = null;
                _growths[i]?.Kill();
                _growths[i] = body.DOScaleX(laserScale_X, laserScaleBiggerTime)
                    .SetEase(Ease.Linear).SetId(BiggerTweenId).OnComplete(Show);
            }
        }
    }

    public void Show()
    {
        foreach (var spot in laserSpots) spot.SetActive(true);
    }
}
