using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// An electric fence of wires with sparks every 3.4 units. Each blue-shock press with its id switches it
/// live or dead; a live fence electrocutes the player and any guard that walks into it.
/// </summary>
public class PowerGrid : Component, ILoadChecked
{
    /// <summary>Distance between two sparks along a wire.</summary>
    public const float SparkSpacing = 3.4f;

    private BoxCollider? boxCollider;
    public Transform? startPos;
    public Transform? endPos;
    public LineRenderer[] lineRenderers = [];
    public SceneObject? dianTemplate;
    public SceneObject[] closedObj = [];
    [SerializeField] private float dis;
    public int id;
    [SerializeField] private bool isOpen = true;

    /// <summary>Live or dead; writing applies it at once.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set
        {
            isOpen = value;
            SetLine(value);
        }
    }

    public float Length => dis;

    /// <summary>A beam needs both ends, no farther apart than a beam can be, and lines of two points.</summary>
    public (string Field, string Problem)? CheckLoaded() =>
        BeamSpan.CheckEnds(startPos, endPos, lineRenderers);

    protected override void Awake() => boxCollider = GetComponent<BoxCollider>();

    protected override void Start()
    {
        SetLine(isOpen);
        var span = BeamSpan.Between(startPos!.Position, endPos!.Position);
        dis = span.Length;
        if (boxCollider is not null)
        {
            boxCollider.center = new Vector3(-0.5f, 2f, -span.HalfOffset);
            boxCollider.size = new Vector3(0.5f, 2f, dis);
        }
        foreach (var line in lineRenderers) line.SetPosition(1, new Vector3(0f, 0f, dis));

        int count = (int)MathF.Floor(dis / SparkSpacing);
        if (dianTemplate is not null)
        {
            foreach (var line in lineRenderers)
            {
                for (int j = 0; j < count; j++)
                {
                    var spark = Instantiate(dianTemplate, line.Transform);
                    float z = j == count - 1 ? count * SparkSpacing - SparkSpacing / 2f : (j + 1) * SparkSpacing;
                    spark.Transform.LocalPosition = new Vector3(0f, 0f, z);
                }
            }
        }
        this.Listen<bool, int>(EventTypeEnum.BlueShock, PowerGridControll);
    }

    public void SetLine(bool value)
    {
        foreach (var obj in closedObj) obj.SetActive(value);
        if (boxCollider is not null) boxCollider.enabled = value;
    }

    public void PowerGridControll(bool isTrue, int id)
    {
        if (!isTrue || id != this.id) return;
        isOpen = !isOpen;
        SetLine(isOpen);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == "Collision")
        {
            var guard = Bodies.Find<PatrolmanController>(other);
            if (guard is not null) guard._PatrolmanState = PatrolmanController.PatrolmanState.electrifiedDeath;
        }
        if (Bodies.IsPlayer(other.SceneObject))
        {
            var move = other.GetComponent<EasyControllMove>();
            if (move is not null) move.PlayerState = PlayerState.death;
            Bodies.Lose(LossCause.Grid, LossKind.Fence, SceneObject);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Layer != "Collision") return;
        var guard = Bodies.Find<PatrolmanController>(other);
        if (guard is not null) guard._PatrolmanState = PatrolmanController.PatrolmanState.death;
    }
}
