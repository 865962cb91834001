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

    /// <summary>Optional alarm marker shown above the guard when he catches the player.</summary>
    public SceneObject? danager;

    /// <summary>The fan mesh, refilled every frame.</summary>
    public Mesh? Mesh => mesh;

    protected override void Start()
    {
        mesh = new Mesh { Name = "VisionCone" };
        mesh.MarkDynamic();
        meshFilter = GetComponent<MeshFilter>();
    }

    protected override void Update()
    {
        var m = CreateMesh(Radius, angleDegree, Segments);
        if (meshFilter is not null) meshFilter.mesh = m;
        if (danager is not null) PlaceMarker();
    }

    /// <summary>Refills the fan mesh from the sight rays and returns it; a ray that sees the player catches him.</summary>
    public Mesh CreateMesh(float radius, float angledegree, int segments)
    {
        if (mesh is null)
        {
            mesh = new Mesh { Name = "VisionCone" };
            mesh.MarkDynamic();
        }
        var vertices = new Vector3[2 * segments + 2];
        // One matrix for all rays rather than a walk up the parent chain per edge point.
        var toWorld = Transform.LocalToWorld;
        var origin = toWorld.Translation;
        Matrix4x4? toLocal = null;
        for (int i = 0; i <= segments; i++)
        {
            var local = SectorLayout.EdgePoint(i, radius, angledegree, segments);
            vertices[2 * i] = local;
            var dir = Vector3.Normalize(Vector3.Transform(local, toWorld) - origin);
            if (!Physics.Raycast(origin, dir, out var hit, radius)) continue;
            var other = hit.Collider.SceneObject;
            if (other.CompareTag(_tag))
            {
                toLocal ??= Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
                vertices[2 * i] = Vector3.Transform(hit.Point, toLocal.Value);
            }
            if (other.CompareTag("Player")) Catch();
        }

        // A changed segment count would leave the old triangles pointing past the new vertices.
        if (mesh.VertexCount != vertices.Length) mesh.Clear();
        mesh.Vertices = vertices;
        // The fan's triangles depend only on the segment count: set them when that changes.
        if (mesh.TriangleSpan.Length != 6 * segments) mesh.Triangles = SectorLayout.Triangles(segments);
        mesh.Uv = SectorLayout.Uvs(vertices, radius);
        mesh.RecalculateNormals();
        return mesh;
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
        LossCause.Report(LossCause.Cone);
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
