using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using Color = QuietFloors.Engine.Color;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// The high-contrast look of the dangers: with the "High contrast" setting on, the vision cones, infrared
/// beams, lasers, blue beams and electric fences are drawn here in the <see cref="HazardPalette"/>, each with
/// its own pattern, in place of their usual look (the scene renderer skips the objects in <see cref="Hidden"/>).
/// Reads the scene, never changes it; the level's dangers are looked up once per level.
/// </summary>
internal sealed class HazardOverlay
{
    private readonly HashSet<SceneObject> _hidden = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawSector> _cones = new();
    private readonly List<LineRenderer> _infrared = new();
    private readonly List<Transform> _lasers = new();
    private readonly List<Transform> _blueRays = new();
    private readonly List<LineRenderer> _fences = new();
    private readonly List<(Vector3 From, Vector3 To)> _pieces = new();
    private readonly List<(Vector2 From, Vector2 To)> _spans = new();
    private Vector2[] _outline = [];
    private readonly float[] _scratch = new float[64];
    private SceneObject? _level;
    private double _time;

    /// <summary>What the renderer leaves out while the overlay draws: the dangers' usual look.</summary>
    public IReadOnlySet<SceneObject> Hidden => _hidden;

    /// <summary>How many dangers of each kind the current level has (for checks).</summary>
    public int Count(HazardKind kind) => kind switch
    {
        HazardKind.Cone => _cones.Count,
        HazardKind.Infrared => _infrared.Count,
        HazardKind.Laser => _lasers.Count,
        HazardKind.BlueBeam => _blueRays.Count,
        HazardKind.Fence => _fences.Count,
        _ => 0,
    };

    /// <summary>Finds the current level's dangers when the level changed.</summary>
    public void Refresh()
    {
        var parent = GameManager.InstanceOrNull?.levelParent;
        SceneObject? level = null;
        if (parent is not null)
            foreach (var c in parent.SceneObject.Children)
                if (!c.IsDestroyed) { level = c; break; }
        // Guards and their cones may be made after the level is built: look again when the tree grows.
        if (level == _level && (level is null || _cones.Count == CountCones(level))) return;
        _level = level;
        _hidden.Clear(); _cones.Clear(); _infrared.Clear(); _lasers.Clear(); _blueRays.Clear(); _fences.Clear();
        if (level is not null) Collect(level);
    }

    private static int CountCones(SceneObject o)
    {
        int n = o.GetComponent<DrawSector>() is null ? 0 : 1;
        foreach (var c in o.Children) n += CountCones(c);
        return n;
    }

    private void Collect(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case DrawSector cone:
                    _cones.Add(cone);
                    _hidden.Add(cone.SceneObject);
                    break;
                case Infrared ir:
                    foreach (var line in ir.lineRenderers)
                    {
                        _infrared.Add(line);
                        _hidden.Add(line.SceneObject); // with its running dot
                    }
                    break;
                case Laser l:
                    foreach (var body in l.lasers)
                    {
                        _lasers.Add(body.Transform);
                        _hidden.Add(body);
                    }
                    break;
                case BlueShock_1 shock:
                    // Each beam's long bars (the ray and its glow); the caps at its ends stay.
                    foreach (var beam in shock.SceneObject.Children)
                        foreach (var part in beam.Children)
                            if (part.GetComponent<MeshRenderer>() is not null && part.Transform.LocalScale.X >= 1f)
                            {
                                if (part.GetComponent<MeshRenderer>()!.MaterialAt(0)?.Color.A >= 0.999f) _blueRays.Add(part.Transform);
                                _hidden.Add(part);
                            }
                    break;
                case PowerGrid grid:
                    foreach (var line in grid.lineRenderers)
                    {
                        _fences.Add(line);
                        _hidden.Add(line.SceneObject); // with its sparks
                    }
                    // The soft glow between the posts.
                    foreach (var part in grid.SceneObject.Children)
                        if (part.GetComponent<MeshRenderer>() is { } mr && mr.MaterialAt(0)?.Color.A < 0.999f) _hidden.Add(part);
                    break;
            }
        }
        foreach (var c in o.Children) Collect(c);
    }

    private static Vector3 M(Vector3 p) => new(-p.X, p.Y, p.Z);

    private static R.Color Ray(Color c, float alpha = 1)
    {
        var (r, g, b, a) = c.ToBytes();
        return new R.Color(r, g, b, (byte)(a * Math.Clamp(alpha, 0, 1)));
    }

    private static void Vertex(Vector3 p, R.Color c)
    {
        R.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var m = M(p);
        R.Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    /// <summary>Draws every danger of the level in its high-contrast look. Inside its own 3D pass.</summary>
    public void Draw(Camera camera, double time)
    {
        _time = time;
        BeginMode3D(SceneRenderer.ToRaylib(camera));
        R.Rlgl.DisableBackfaceCulling();
        foreach (var cone in _cones)
            if (cone.SceneObject.ActiveInHierarchy && cone.Mesh is { } mesh) DrawCone(cone, mesh);
        foreach (var line in _infrared)
            if (line.IsVisible && line.positionCount >= 2)
                DrawStraight(HazardKind.Infrared, line.WorldPosition(0), line.WorldPosition(1), 0.06f);
        foreach (var body in _lasers)
            if (body.SceneObject.ActiveInHierarchy && MathF.Abs(body.LocalScale.X) > 1e-3f)
                DrawStraight(HazardKind.Laser, body.TransformPoint(new Vector3(-0.5f, 0, 0)), body.TransformPoint(new Vector3(0.5f, 0, 0)), 0.12f);
        foreach (var ray in _blueRays)
            if (ray.SceneObject.ActiveInHierarchy)
                DrawStraight(HazardKind.BlueBeam, ray.TransformPoint(new Vector3(-0.5f, 0, 0)), ray.TransformPoint(new Vector3(0.5f, 0, 0)), 0.1f);
        foreach (var line in _fences)
            if (line.IsVisible && line.positionCount >= 2)
                DrawStraight(HazardKind.Fence, line.WorldPosition(0), line.WorldPosition(1), 0.05f);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    /// <summary>A beam or a wire: its pattern's pieces, each a coloured stroke inside a black casing.</summary>
    private void DrawStraight(HazardKind kind, Vector3 a, Vector3 b, float width)
    {
        var look = HazardPalette.For(kind);
        _pieces.Clear();
        HazardPalette.Pieces(look.Pattern, a, b, _pieces, (float)(_time * HazardPalette.DashSpeed % 1000.0));
        var casing = Ray(look.Casing);
        var core = Ray(look.Core);
        // Strokes are bolder than the usual beams: the colour fills most of each and the casing is a rim round it.
        float r = MathF.Max(0.06f, width * 0.6f);
        var lift = new Vector3(0, r * 0.45f, 0);
        switch (look.Pattern)
        {
            case HazardPattern.Dotted:
                foreach (var (p, _) in _pieces) DrawSphereEx(M(p), r * 2.3f, 6, 8, casing);
                foreach (var (p, _) in _pieces) DrawSphereEx(M(p) + lift, r * 1.95f, 6, 8, core);
                break;
            case HazardPattern.SolidGlow:
                R.Rlgl.DrawRenderBatchActive();
                R.Rlgl.DisableDepthMask();
                DrawCylinderEx(M(a), M(b), r * 4.5f, r * 4.5f, 10, Ray(look.Core, 0.45f));
                R.Rlgl.DrawRenderBatchActive();
                R.Rlgl.EnableDepthMask();
                DrawCylinderEx(M(a), M(b), r * 1.7f, r * 1.7f, 8, casing);
                DrawCylinderEx(M(a) + lift, M(b) + lift, r * 1.3f, r * 1.3f, 8, core);
                break;
            default:
                // Lifted a little over the casing, so the colour shows on top seen from above.
                foreach (var (p, q) in _pieces) DrawCylinderEx(M(p), M(q), r * 1.6f, r * 1.6f, 6, casing);
                foreach (var (p, q) in _pieces) DrawCylinderEx(M(p) + lift, M(q) + lift, r * 1.15f, r * 1.15f, 6, core);
                break;
        }
    }

    /// <summary>A guard's fan: a tint of its colour, a black outline round what it sees, black hatching across.</summary>
    private void DrawCone(DrawSector cone, Mesh mesh)
    {
        var vertices = mesh.VertexSpan;
        int edges = vertices.Length / 2;
        if (edges < 2) return;
        var toWorld = cone.Transform.LocalToWorld;
        var tip = Vector3.Transform(Vector3.Zero, toWorld);
        float y = tip.Y + 0.02f;
        var look = HazardPalette.For(HazardKind.Cone);
        var fill = Ray(look.Core, HazardPalette.ConeFillAlpha);
        if (_outline.Length < edges + 1) _outline = new Vector2[edges + 1];
        _outline[0] = new Vector2(tip.X, tip.Z);
        for (int i = 0; i < edges; i++)
        {
            var p = Vector3.Transform(vertices[2 * i], toWorld);
            _outline[i + 1] = new Vector2(p.X, p.Z);
        }
        var outline = _outline.AsSpan(0, edges + 1);

        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthMask();
        R.Rlgl.Begin(R.DrawMode.Triangles);
        var t = new Vector3(tip.X, y, tip.Z);
        for (int i = 1; i < edges; i++)
        {
            Vertex(t, fill);
            Vertex(new Vector3(outline[i].X, y, outline[i].Y), fill);
            Vertex(new Vector3(outline[i + 1].X, y, outline[i + 1].Y), fill);
        }
        R.Rlgl.End();

        var casing = Ray(look.Casing);
        _spans.Clear();
        HazardPalette.Hatch(outline, _spans, _scratch);
        foreach (var (p, q) in _spans) FlatStroke(p, q, y + 0.005f, 0.05f, casing);
        for (int i = 0; i < outline.Length; i++) FlatStroke(outline[i], outline[(i + 1) % outline.Length], y + 0.01f, 0.09f, casing);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthMask();
    }

    /// <summary>A stroke lying flat on the floor at height <paramref name="y"/>.</summary>
    private static void FlatStroke(Vector2 a, Vector2 b, float y, float width, R.Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-8f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        // Drawn out past both ends by half the width, so the outline's corners close.
        var e = Vector2.Normalize(d) * (width / 2);
        Vector2 a0 = a - e - n, a1 = a - e + n, b0 = b + e - n, b1 = b + e + n;
        R.Rlgl.Begin(R.DrawMode.Triangles);
        Vertex(new Vector3(a0.X, y, a0.Y), color); Vertex(new Vector3(b0.X, y, b0.Y), color); Vertex(new Vector3(b1.X, y, b1.Y), color);
        Vertex(new Vector3(a0.X, y, a0.Y), color); Vertex(new Vector3(b1.X, y, b1.Y), color); Vertex(new Vector3(a1.X, y, a1.Y), color);
        R.Rlgl.End();
    }
}
