using System.Collections;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A red infrared beam with dots running along it. A held red-shock button retracts it in about three
/// physics steps; after the release it grows back 0.4 units a step and turns deadly only once full again.
/// </summary>
public class Infrared : Component, ILoadChecked
{
    private BoxCollider? boxCollider;
    public Transform? startPos;
    public Transform? endPos;
    public LineRenderer[] lineRenderers = [];
    public SceneObject[] redPot = [];
    [SerializeField] private float moveSpeed = 5f;
    public int id;
    [SerializeField] private float dis;

    /// <summary>Units the beam grows back per physics step.</summary>
    public const float GrowthPerStep = 0.4f;

    /// <summary>The beam's length, known once the component has started.</summary>
    public float Length => dis;

    /// <summary>A beam needs both ends, no farther apart than a beam can be, and lines of two points.</summary>
    public (string Field, string Problem)? CheckLoaded() =>
        BeamSpan.CheckEnds(startPos, endPos, lineRenderers);

    protected override void Awake() => boxCollider = GetComponent<BoxCollider>();

    protected override void Start()
    {
        this.Listen<bool, int>(EventTypeEnum.RedShock, InfraredControll);
        var span = BeamSpan.Between(startPos!.Position, endPos!.Position);
        dis = span.Length;
        if (boxCollider is not null)
        {
            boxCollider.center = new Vector3(0f, 2f, -span.HalfOffset);
            boxCollider.size = new Vector3(1f, 2f, dis);
        }
        for (int i = 0; i < lineRenderers.Length; i++)
        {
            lineRenderers[i].SetPosition(1, new Vector3(0f, 0f, dis));
            RunDot(i);
        }
    }

    private void RunDot(int i)
    {
        if (i >= redPot.Length) return;
        redPot[i].Transform.DOLocalMoveZ(dis, dis / moveSpeed).SetLoops(-1, LoopType.Restart);
    }

    public void InfraredControll(bool isTrue, int id)
    {
        if (id != this.id) return;
        if (isTrue)
        {
            StartCoroutine(SetPositionReduce());
            for (int i = 0; i < lineRenderers.Length && i < redPot.Length; i++)
            {
                redPot[i].Transform.DOKill();
                redPot[i].Transform.LocalPosition = Vector3.Zero;
                // A switched-off beam leaves nothing in the air: its running dot goes too.
                redPot[i].SetActive(false);
            }
            if (boxCollider is not null) boxCollider.enabled = false;
        }
        else
        {
            StopAllCoroutines();
            StartCoroutine(SetPositionIncrease());
            for (int i = 0; i < lineRenderers.Length; i++)
            {
                if (i < redPot.Length) redPot[i].SetActive(true);
                RunDot(i);
            }
        }
    }

    private IEnumerator SetPositionReduce()
    {
        // Steps are counted rather than summed, so that rounding cannot add a step to the run.
        int n = 0;
        float a = dis / 3f;
        while (lineRenderers.Length > 0 && lineRenderers[0].GetPosition(1).Z > 0f)
        {
            float z = ++n * a;
            SetFarEnd(MathF.Max(0f, dis - z));
            yield return new WaitForFixedUpdate();
        }
    }

    private IEnumerator SetPositionIncrease()
    {
        int n = 0;
        while (lineRenderers.Length > 0)
        {
            if (lineRenderers[0].GetPosition(1).Z >= dis)
            {
                if (boxCollider is not null) boxCollider.enabled = true;
                yield break;
            }
            float z = ++n * GrowthPerStep;
            SetFarEnd(MathF.Min(dis, z));
            yield return new WaitForFixedUpdate();
        }
    }

    private void SetFarEnd(float length)
    {
        foreach (var line in lineRenderers) line.SetPosition(1, new Vector3(0f, 0f, length));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Bodies.IsPlayer(other.SceneObject)) return;
        var move = other.GetComponent<EasyControllMove>();
        if (move is not null) move.PlayerState = PlayerState.passLevel;
        Bodies.Lose(LossCause.Beam, LossKind.Infrared, SceneObject);
    }
}
