using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A guard's vision cone, a child of the guard's body. Every frame it rebuilds the fan mesh that shows what
/// the guard sees, casting one ray per edge point: walls tagged <see cref="_tag"/> shorten the drawn fan, any
/// collider blocks sight, and a ray whose first hit is the player catches him.
/// </summary>
public class DrawSector : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public bool LookWithEveryRay;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>Length of the cone in local units, and of each sight ray in world units.</summary>
    public float Radius = 6f;

    /// <summary>Opening angle of the fan, degrees.</summary>
    public float angleDegree = 360f;

    /// <summary>Triangles of the fan; there are Segments + 1 edge points and rays.</summary>
    public int Segments = 60;

    /// <summary>Tag of the objects that clip the drawn cone.</summary>
    public string _tag = "Architecture";

    private MeshFilter? meshFilter;
    private Mesh? mesh;

    // The fan of the last look, kept between frames so that refilling it makes no garbage: edge points and
    // apexes in the cone's local space, and which rays the look itself cast (the rest wait for the drawing).
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private bool[] _cast = [];
    private Matrix4x4 _toWorld;
    private float _radius;
    private int _segments;
    private Action? _fill;

    // Boxes around the colliders tagged "Player" within the cone's reach at the last look.
    private readonly List<Collider> _near = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _players = new();

    /// <summary>For tests: every ray is cast in the look, as cones did before they left out the ones that cannot reach the player.</summary>
    internal static bool LookWithEveryRay { get => S.LookWithEveryRay; set => S.LookWithEveryRay = value; }

    /// <summary>How far a player's box is widened before a ray is ruled out of reaching it, in world units.</summary>
    private const float PlayerMargin = 0.25f;

    /// <summary>Optional alarm marker shown above the guard when he catches the player.</summary>
    public SceneObject? danager;

    /// <summary>The fan mesh, refilled every frame (when something reads it).</summary>
    public Mesh? Mesh => mesh;

    protected override void Start()
    {
        mesh = new Mesh { Name = "VisionCone" };
        mesh.MarkDynamic();
        meshFilter = GetComponent<MeshFilter>();
    }

    protected override void Update()
    {
        var m = Look(Radius, angleDegree, Segments);
        // The drawn fan is only built when the frame is drawn: the renderer (or anything else) reading the
        // mesh casts the rays that could not reach the player and fills it then.
        m.RefillOnRead(_fill ??= FillMesh);
        if (meshFilter is not null) meshFilter.mesh = m;
        if (danager is not null) PlaceMarker();
    }

    /// <summary>Refills the fan mesh from the sight rays and returns it; a ray that sees the player catches him.</summary>
    public Mesh CreateMesh(float radius, float angledegree, int segments)
    {
        Look(radius, angledegree, segments);
        FillMesh();
        return mesh!;
    }

    /// <summary>
    /// What the guard sees this frame: every ray that could reach a collider tagged "Player" is cast, in
    /// edge order, and one whose first hit is such a collider catches him. A ray that misses the boxes of all
    /// of them by more than a margin cannot hit one and is left to the drawing.
    /// </summary>
    private Mesh Look(float radius, float angledegree, int segments)
    {
        if (mesh is null)
        {
            mesh = new Mesh { Name = "VisionCone" };
            mesh.MarkDynamic();
        }
        int count = 2 * segments + 2;
        if (_vertices.Length != count)
        {
            _vertices = new Vector3[count];
            _uvs = new Vector2[count];
            _cast = new bool[segments + 1];
        }
        // One matrix for all rays rather than a walk up the parent chain per edge point.
        var toWorld = Transform.LocalToWorld;
        var origin = toWorld.Translation;
        _toWorld = toWorld;
        _radius = radius;
        _segments = segments;
        FindPlayers(origin, radius);
        Matrix4x4? toLocal = null;
        for (int i = 0; i <= segments; i++)
        {
            var local = SectorLayout.EdgePoint(i, radius, angledegree, segments);
            _vertices[2 * i] = local;
            _vertices[2 * i + 1] = Vector3.Zero;
            var dir = Vector3.Normalize(Vector3.Transform(local, toWorld) - origin);
            _cast[i] = LookWithEveryRay || MayReachPlayer(origin, dir, radius);
            if (!_cast[i] || !Physics.Raycast(origin, dir, out var hit, radius)) continue;
            var other = hit.Collider.SceneObject;
            if (other.CompareTag(_tag))
            {
                toLocal ??= Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
                _vertices[2 * i] = Vector3.Transform(hit.Point, toLocal.Value);
            }
            if (other.CompareTag("Player")) Catch();
        }
        return mesh;
    }

    private void FindPlayers(Vector3 origin, float radius)
    {
        _players.Clear();
        var reach = new Vector3(radius + PlayerMargin);
        Physics.OverlapBounds(origin - reach, origin + reach, _near);
        foreach (var c in _near)
            if (c.SceneObject.CompareTag("Player") && c.TryGetBounds(out var min, out var max))
                _players.Add((min - new Vector3(PlayerMargin), max + new Vector3(PlayerMargin)));
        _near.Clear();
    }

    /// <summary>Whether the segment from <paramref name="origin"/> along <paramref name="dir"/> (unit) for <paramref name="length"/> meets a player's widened box.</summary>
    private bool MayReachPlayer(Vector3 origin, Vector3 dir, float length)
    {
        foreach (var (min, max) in _players)
            if (SegmentMeetsBox(origin, dir, length, min, max)) return true;
        return false;
    }

    internal static bool SegmentMeetsBox(Vector3 origin, Vector3 dir, float length, Vector3 min, Vector3 max)
    {
        float near = 0f, far = length;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > near) near = t0;
            if (t1 < far) far = t1;
            if (near > far) return false;
        }
        return true;
    }

    /// <summary>Casts the rays the last look left out (none of them can reach the player) and fills the mesh.</summary>
    private void FillMesh()
    {
        var m = mesh!;
        var toWorld = _toWorld;
        var origin = toWorld.Translation;
        Matrix4x4? toLocal = null;
        for (int i = 0; i <= _segments; i++)
        {
            if (_cast[i]) continue;
            var local = _vertices[2 * i];
            var dir = Vector3.Normalize(Vector3.Transform(local, toWorld) - origin);
            if (!Physics.Raycast(origin, dir, out var hit, _radius) || !hit.Collider.SceneObject.CompareTag(_tag)) continue;
            toLocal ??= Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
            _vertices[2 * i] = Vector3.Transform(hit.Point, toLocal.Value);
        }

        // A changed segment count would leave the old triangles pointing past the new vertices.
        if (m.VertexCount != _vertices.Length) m.Clear();
        m.SetVertices(_vertices);
        // The fan's triangles depend only on the segment count: set them when that changes.
        if (m.TriangleSpan.Length != 6 * _segments) m.Triangles = SectorLayout.Triangles(_segments);
        SectorLayout.Uvs(_vertices, _radius, _uvs);
        m.SetUv(_uvs);
        m.RecalculateNormals();
    }

    /// <summary>
    /// Turns the cone object about its vertical axis so that the fan, which opens from local +X toward +Z,
    /// is centred on the guard's forward. Level builders call it after changing <see cref="angleDegree"/>.
    /// </summary>
    public void CentreOnForward()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, angleDegree / 2f - 90f, e.Z);
    }

    private void Catch()
    {
        if (danager is not null && !danager.ActiveSelf)
        {
            PlaceMarker();
            danager.SetActive(true);
        }
        var guard = SceneObject.Parent?.GetComponent<PatrolmanController>();
        if (guard is not null) guard._PatrolmanState = PatrolmanController.PatrolmanState.Jump;

        // A scene without the game manager (the level editor) has no player to catch.
        var gm = GameManager.InstanceOrNull;
        if (gm is null) return;
        var move = gm.player?.GetComponent<EasyControllMove>();
        LossCause.Report(LossCause.Cone, LossKind.Guard, SceneObject);
        if (move is not null) move.PlayerState = PlayerState.trapDeath;
        if (!gm.isFailed) UIManager.Instance?.OpenGameLose();
    }

    /// <summary>Keeps the marker over the guard body, tilted toward the camera.</summary>
    private void PlaceMarker()
    {
        var body = Transform.Parent?.Position ?? Transform.Position;
        var t = danager!.Transform;
        t.Position = new Vector3(body.X, t.Position.Y, body.Z);
        t.EulerAngles = new Vector3(45f, 0f, 0f);
    }
}
