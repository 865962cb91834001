using System.Numerics;
using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using Color = QuietFloors.Engine.Color;
using Mesh = QuietFloors.Engine.Mesh;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>How an animated object looks this frame: an extra local transform and a colour flash.</summary>
internal readonly record struct Pose(Matrix4x4 Local, Color Flash, float FlashAmount)
{
    public static readonly Pose None = new(Matrix4x4.Identity, Color.White, 0);
}

/// <summary>Gives the pose of objects whose animation state changes how they are drawn.</summary>
internal interface IPoseSource
{
    bool TryGetPose(SceneObject o, double time, out Pose pose);
}

/// <summary>What one frame drew, for checks and the frame-time report.</summary>
internal struct RenderStats
{
    public int Meshes, Procedural, Transparent, Lines, Trails, Sprites, Effects, Labels;

    /// <summary>Opaque pieces left out because they lie wholly under a screen's card.</summary>
    public int Covered;

    /// <summary>Balls only a few pixels across, drawn with fewer sides.</summary>
    public int SmallBalls;

    /// <summary>Draw calls the widget painter started to switch between its words and its flat shapes.</summary>
    public int ShapeSwitches;
}

/// <summary>
/// Draws the 3D scene by reading it: every visible renderer, line, trail, sprite and effect, through the
/// scene's main camera. Never changes game state. The world is left-handed and raylib right-handed, so
/// every position goes through a mirror of X on its way in, which keeps +X on the right of the screen.
/// Procedural meshes live in dynamic GPU buffers refilled only when their version changes.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    internal const double NearPlane = 0.1, FarPlane = 1000;
    // Toward the light, in world space: from above, a little from the front left.
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.45f));

    // Lit per pixel, and lit at the corners for meshes whose every triangle is flat.
    private readonly LitMaterial _lit, _flatLit;
    private readonly Dictionary<PrimitiveKind, R.Mesh> _primitives = new();
    private readonly HashSet<PrimitiveKind> _flatPrimitives = new();
    private readonly OpaqueBatch _batch = new();
    private readonly Dictionary<Mesh, GpuMesh> _dynamic = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshItem> _opaque = new(), _transparent = new();
    private readonly List<(LineRenderer Line, Matrix4x4 World)> _lines = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<(SpriteRenderer Sprite, Matrix4x4 World)> _sprites = new();
    private readonly List<(ParticleEffect Effect, Vector3 Position, Vector3 Forward)> _effects = new();
    private readonly List<Label> _labels = new();
    private readonly List<(string Text, Vector3 Position, float Age)> _words = new();
    private Vector3[] _flatPositions = [], _flatNormals = [];
    private long _frame;
    private Vector3 _eye;

    public SceneRenderer()
    {
        _flatLit = new LitMaterial(RenderShaders.FlatLitVertex, RenderShaders.FlatLitFragment);
        _lit = new LitMaterial(RenderShaders.LitVertex, RenderShaders.LitFragment);
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            if (kind == PrimitiveKind.None) continue;
            var g = RenderGeometry.For(kind);
            var m = Allocate(g.Positions.Length);
            g.Positions.CopyTo(m.VerticesAs<Vector3>());
            g.Normals.CopyTo(m.NormalsAs<Vector3>());
            UploadMesh(ref m, false);
            _primitives[kind] = m;
            if (RenderGeometry.IsFlat(g.Normals, g.Normals.Length)) _flatPrimitives.Add(kind);
        }
    }

    /// <summary>Supplies animation poses (running bob, shock flash ...); none when null.</summary>
    public IPoseSource? Poses { get; set; }

    /// <summary>Objects another layer draws in their place (the high-contrast dangers), left out with all under them.</summary>
    public IReadOnlySet<SceneObject>? Hidden { get; set; }

    public RenderStats Stats { get; private set; }

    /// <summary>
    /// Opaque boxes the widgets will paint over the picture this frame (picture pixels, y down): opaque pieces
    /// wholly under one are left out. Null or empty: none.
    /// </summary>
    public IReadOnlyList<R.Rectangle>? Covered { get; set; }

    /// <summary>
    /// The parts of the picture (picture pixels, y down, whole pixels, apart from one another) that the widgets
    /// leave showing this frame: the room is drawn only there. Null or empty: all of it.
    /// </summary>
    public IReadOnlyList<R.Rectangle>? Shown { get; set; }

    private R.Camera3D _cam;
    private int _width, _height;
    private R.Rectangle _band;

    /// <summary>
    /// How many times this frame's passes run, each under its own scissor (<see cref="Shown"/>); 1 without.
    /// An effect adds its balls to the batch as it is drawn, so with effects the room is drawn once, under the
    /// box that holds every part shown.
    /// </summary>
    private int Bands()
    {
        _band = default;
        if (Shown is not { Count: > 0 } shown) return 1;
        if (_effects.Count == 0) return shown.Count;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in shown)
        {
            x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.X + r.Width); y1 = MathF.Max(y1, r.Y + r.Height);
        }
        _band = new R.Rectangle(x0, y0, x1 - x0, y1 - y0);
        return 1;
    }

    private void BeginBand(int band)
    {
        if (Shown is not { Count: > 0 } shown) return;
        var r = _band.Width > 0 ? _band : shown[band];
        BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    private void EndBand()
    {
        if (Shown is { Count: > 0 }) EndScissorMode();
    }

    /// <summary>Called after each pass with its name (see <see cref="HostScript.Section"/>).</summary>
    public Action<string>? Section { get; set; }

    /// <summary>Words to draw over the 3D view this frame (positions in picture pixels, y down).</summary>
    public IReadOnlyList<Label> Labels => _labels;

    public readonly record struct Label(string Text, Vector2 Position, float Size, Color Color);

    /// <param name="Flat">Every triangle has one normal at its three corners: lit at the corners, as exactly.</param>
    private readonly record struct MeshItem(R.Mesh Mesh, Matrix4x4 Model, Color Color, bool Unlit, float Depth, bool Flat);

    private sealed class GpuMesh
    {
        public R.Mesh Mesh;
        public int Capacity, Count, Version = int.MinValue;
        public bool Flat;
        public long LastUsed;
    }

    private static Vector3 M(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>The raylib camera that sees what <paramref name="camera"/> sees.</summary>
    public static R.Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var pos = t.Position;
        return new R.Camera3D
        {
            Position = M(pos),
            Target = M(pos + t.Forward),
            Up = M(t.Up),
            FovY = camera.orthographic ? camera.orthographicSize * 2 : camera.fieldOfView,
            Projection = camera.orthographic ? R.CameraProjection.Orthographic : R.CameraProjection.Perspective,
        };
    }

    private SpriteRenderer? _background;
    private long _backgroundSearched = -1000;

    /// <summary>
    /// The colour the picture is cleared to: the tint of the sprite on the object named "background" (the
    /// level background) when there is one, else the camera's background colour.
    /// </summary>
    public Color BackgroundOf(World world, Camera? camera)
    {
        if (_background is null || _background.IsDestroyed || _background.World != world)
        {
            _background = null;
            // Looked for again now and then, not every frame: the scene is walked for it.
            if (_frame - _backgroundSearched >= 30)
            {
                _backgroundSearched = _frame;
                foreach (var root in world.Roots)
                {
                    var found = root.SelfAndDescendants()
                        .FirstOrDefault(o => o.Name.Equals("background", StringComparison.OrdinalIgnoreCase) && o.GetComponent<SpriteRenderer>() is not null);
                    if (found is not null) { _background = found.GetComponent<SpriteRenderer>(); break; }
                }
            }
        }
        if (_background is { IsVisible: true } s) return s.color.WithAlpha(1);
        return camera?.backgroundColor ?? new Color(0.2f, 0.22f, 0.28f);
    }

    /// <summary>Draws the scene in 3D into the current target (inside BeginTextureMode), then collects labels.</summary>
    public void Draw(World world, Camera camera, int width, int height)
    {
        _frame++;
        var stats = new RenderStats();
        _opaque.Clear(); _transparent.Clear(); _lines.Clear(); _trails.Clear(); _sprites.Clear(); _effects.Clear(); _labels.Clear(); _words.Clear();
        _eye = camera.Transform.Position;
        _cam = ToRaylib(camera);
        (_width, _height) = (width, height);
        // raylib's near plane (0.01) leaves the depth buffer too coarse at the camera's height: pieces a few
        // hundredths apart (a trapdoor's frame on the floor) fought. Nothing comes nearer than this.
        R.Rlgl.SetClipPlanes(NearPlane, FarPlane);
        _batch.Begin();
        ResetLowest();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf) Visit(roots[i], Matrix4x4.Identity, Matrix4x4.Identity, false, world.Time, ref stats);
        Section?.Invoke("visit");

        var cam = _cam;
        BeginMode3D(cam);
        R.Rlgl.DisableBackfaceCulling();
        var light = M(LightDir);
        var eye = M(_eye);
        _lit.Light(light, eye);
        _flatLit.Light(light, eye);

        if (_background is { } background)
        {
            ReachLines();
            ReachSprites(background);
        }
        // The batch's pieces are cut at the background's height instead of being hidden by it.
        float cut = float.NegativeInfinity;
        foreach (var s in _sprites)
            if (BackgroundHidesNothing(s.Sprite, s.World)) cut = s.World.M42;
        int bands = Bands();
        for (int b = 0; b < bands; b++)
        {
            BeginBand(b);
            foreach (var s in _sprites)
                if (!BackgroundHidesNothing(s.Sprite, s.World)) DrawSprite(s.Sprite, s.World);
            foreach (var (line, _) in _lines) DrawLine(line, opaquePass: true);
            // Before the batch is drawn: the effects' balls and cubes are pieces of it (drawn in one band only, see Bands).
            foreach (var e in _effects) DrawEffectSolid(e.Effect, e.Position, world.Time);
            // Opaque pieces replace what is under them: without blending the software GL need not read the picture
            // back for every pixel. The immediate draws queued above (sprites, lines, effects) keep it: they are
            // drawn when raylib's batch is flushed, after it is back on.
            R.Rlgl.DisableColorBlend();
            _batch.Draw(light, eye, cut);
            foreach (var item in _opaque) DrawItem(item);
            R.Rlgl.EnableColorBlend();
            EndBand();
        }
        R.Rlgl.DrawRenderBatchActive();
        Section?.Invoke("scene opaque");

        // Translucent things last, far to near, without writing depth so they never hide each other.
        R.Rlgl.DisableDepthMask();
        _transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        for (int b = 0; b < bands; b++)
        {
            BeginBand(b);
            foreach (var item in _transparent) DrawItem(item);
            foreach (var t in _trails) DrawTrail(t, world.Time);
            foreach (var (line, _) in _lines) DrawLine(line, opaquePass: false);
            foreach (var e in _effects) DrawEffectTranslucent(e.Effect, e.Position, e.Forward, world.Time);
            EndBand();
        }
        R.Rlgl.DrawRenderBatchActive();
        Section?.Invoke("scene translucent");
        R.Rlgl.EnableDepthMask();
        R.Rlgl.EnableBackfaceCulling();
        EndMode3D();

        foreach (var e in _effects) CollectLabels(e.Effect, e.Position, cam, width, height, world.Time);
        foreach (var (text, p, age) in _words) AddWord(text, p, age / WordSeconds, 1f, new Color(1f, 0.86f, 0.2f), cam, width, height);
        stats.Labels = _labels.Count;
        stats.SmallBalls = _batch.SmallBalls;
        Stats = stats;
        EvictUnused();
    }

    // ----- collecting -----

    /// <param name="plainParent">The parent's pose without animation: procedural meshes (a guard's vision
    /// cone) follow it, so the drawn fan stays exactly where its rays are cast while the body bobs.</param>
    /// <param name="parentPosed">Whether an animation pose sits above: without one the two parent poses are
    /// the same and one product does for both.</param>
    private void Visit(SceneObject o, in Matrix4x4 parentWorld, in Matrix4x4 plainParent, bool parentPosed, double time, ref RenderStats stats)
    {
        if (Hidden is { Count: > 0 } hidden && hidden.Contains(o)) return;
        var local = LocalMatrix(o.Transform);
        var plain = local * plainParent;
        var flash = Pose.None;
        Matrix4x4 world;
        bool posed = parentPosed;
        if (Poses is { } poses && poses.TryGetPose(o, time, out var pose))
        {
            local = pose.Local * local;
            flash = pose;
            world = local * parentWorld;
            posed = true;
        }
        else world = parentPosed ? local * parentWorld : plain;

        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            switch (components[ci])
            {
                case MeshRenderer { IsVisible: true } mr:
                    AddMesh(mr.Mesh, mr, mr.Mesh is { IsProcedural: true } ? plain : world, flash, ref stats);
                    break;
                case SkinnedMeshRenderer { IsVisible: true } sr:
                    AddMesh(sr.sharedMesh, sr, world, flash, ref stats);
                    break;
                case LineRenderer { IsVisible: true } lr:
                    _lines.Add((lr, world));
                    stats.Lines++;
                    break;
                case TrailRenderer { IsVisible: true } tr:
                    _trails.Add(tr);
                    stats.Trails++;
                    break;
                case SpriteRenderer { IsVisible: true } sp:
                    _sprites.Add((sp, world));
                    stats.Sprites++;
                    break;
                case Animator { IsActiveAndEnabled: true } an when WordFor(an.CurrentState) is { } word && an.StateTime < WordSeconds:
                    _words.Add((word, Vector3.Transform(Vector3.Zero, world), an.StateTime));
                    break;
                case ParticleEffect { IsActiveAndEnabled: true } pe when pe.Age is not null:
                    _effects.Add((pe, Vector3.Transform(Vector3.Zero, world) + pe.offset,
                        Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world) + new Vector3(0, 1e-6f, 0))));
                    stats.Effects++;
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Visit(children[i], world, plain, posed, time, ref stats);
    }

    /// <summary>Scale, then rotation, then translation, as their three matrices multiplied, without the products.</summary>
    internal static Matrix4x4 LocalMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.Translation = t.LocalPosition;
        return m;
    }

    private void AddMesh(Mesh? mesh, Renderer renderer, Matrix4x4 world, Pose pose, ref RenderStats stats)
    {
        if (mesh is null) return;
        if (mesh.Parts.Count > 0)
        {
            var parts = mesh.Parts;
            for (int i = 0; i < parts.Count; i++)
                AddPrimitive(parts[i].Kind, parts[i].Matrix * world, renderer.MaterialAt(parts[i].MaterialIndex), parts[i].Tint, pose, ref stats);
        }
        else if (mesh.Kind != PrimitiveKind.None)
        {
            AddPrimitive(mesh.Kind, world, renderer.MaterialAt(0), Color.White, pose, ref stats);
        }
        else if (mesh.TriangleSpan.Length > 0)
        {
            var gpu = Upload(mesh);
            // Nothing to draw when every triangle joins two corners at one point.
            if (gpu.Count > 0)
            {
                ReachMesh(mesh, world);
                var (color, unlit, translucent) = Look(renderer.MaterialAt(0), Color.White, pose);
                // A flat fan lying on the floor is lifted a hair so it never fights the floor for depth.
                var model = translucent ? world * Matrix4x4.CreateTranslation(0, 0.01f, 0) : world;
                Add(gpu.Mesh, model, color, unlit, translucent, gpu.Flat);
                stats.Procedural++;
                if (translucent) stats.Transparent++;
            }
        }
        stats.Meshes++;
    }

    private void AddPrimitive(PrimitiveKind kind, Matrix4x4 world, Material? material, Color tint, Pose pose, ref RenderStats stats)
    {
        if (!_primitives.TryGetValue(kind, out var mesh)) return;
        var (color, unlit, translucent) = Look(material, tint, pose);
        if (translucent)
        {
            ReachPrimitive(world);
            Add(mesh, world, color, unlit, translucent, _flatPrimitives.Contains(kind));
            stats.Transparent++;
        }
        else if (Covered is { Count: > 0 } covers && UnderCover(world, covers)) stats.Covered++;
        else _batch.Add(kind, world * Mirror, ToRay(color), unlit, kind == PrimitiveKind.Sphere && IsSmallBall(world));
    }

    /// <summary>
    /// Whether a ball (radius half its largest scale) is under <see cref="RenderGeometry.SmallBallPixels"/> in
    /// radius on the picture, with a fifth to spare for the stretch a ball gets away from the picture's middle.
    /// </summary>
    private bool IsSmallBall(in Matrix4x4 world)
    {
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                                 MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float radius = 0.5f * scale, pixels;
        if (_cam.Projection == R.CameraProjection.Orthographic) pixels = radius * _height / _cam.FovY;
        else
        {
            // Depth along the view, less the radius: the ball's nearest point sets its size.
            float depth = Vector3.Dot(M(world.Translation) - _cam.Position, Vector3.Normalize(_cam.Target - _cam.Position)) - radius;
            if (depth <= NearPlane) return false;
            pixels = radius * (_height / 2f) / (MathF.Tan(_cam.FovY * MathF.PI / 360f) * depth);
        }
        return pixels * 1.2f < RenderGeometry.SmallBallPixels;
    }

    /// <summary>
    /// Whether a primitive (within -1..1 on every axis) under <paramref name="world"/> shows only inside one of
    /// <paramref name="covers"/>: all eight corners of its bounds lie in front of the camera and inside it in
    /// the picture (the picture of a convex body lies within that of its corners).
    /// </summary>
    private bool UnderCover(in Matrix4x4 world, IReadOnlyList<R.Rectangle> covers)
    {
        var forward = Vector3.Normalize(_cam.Target - _cam.Position);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = M(Vector3.Transform(corner, world));
            if (Vector3.Dot(p - _cam.Position, forward) <= 2 * NearPlane) return false;
            var s = GetWorldToScreenEx(p, _cam, _width, _height);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        // A pixel's worth of room for rounding between this and the GPU's own projection.
        foreach (var c in covers)
            if (x0 >= c.X + 1 && y0 >= c.Y + 1 && x1 <= c.X + c.Width - 1 && y1 <= c.Y + c.Height - 1) return true;
        return false;
    }

    private static (Color Color, bool Unlit, bool Translucent) Look(Material? material, Color tint, Pose pose)
    {
        var color = (material?.Color ?? new Color(0.8f, 0.8f, 0.8f)) * tint;
        if (pose.FlashAmount > 0) color = Color.Lerp(color, pose.Flash.WithAlpha(color.A), pose.FlashAmount);
        var mode = material?.Mode ?? MaterialMode.Lit;
        bool translucent = mode == MaterialMode.Transparent || color.A < 0.999f;
        return (color, mode != MaterialMode.Lit, translucent);
    }

    private void Add(R.Mesh mesh, Matrix4x4 world, Color color, bool unlit, bool translucent, bool flat)
    {
        var model = Matrix4x4.Transpose(world * Mirror);
        if (translucent)
            _transparent.Add(new MeshItem(mesh, model, color, unlit, Vector3.DistanceSquared(world.Translation, _eye), flat));
        else
            _opaque.Add(new MeshItem(mesh, model, color, unlit, 0, flat));
    }

    // ----- drawing -----

    private void DrawItem(in MeshItem item) => (item.Flat ? _flatLit : _lit).Draw(item.Mesh, ToRay(item.Color), item.Unlit, item.Model);

    /// <summary>A lit shader, the places of its light's uniforms, and a material that draws through it.</summary>
    private sealed class LitMaterial
    {
        private readonly R.Shader _shader;
        private readonly int _locLight, _locView, _locUnlit;
        private R.Material _material;

        public LitMaterial(string vertex, string fragment)
        {
            _shader = LoadShaderFromMemory(vertex, fragment);
            _locLight = GetShaderLocation(_shader, "lightDir");
            _locView = GetShaderLocation(_shader, "viewPos");
            _locUnlit = GetShaderLocation(_shader, "unlit");
            _material = LoadMaterialDefault();
            _material.Shader = _shader;
        }

        public void Light(Vector3 light, Vector3 eye)
        {
            SetShaderValue(_shader, _locLight, light, R.ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _locView, eye, R.ShaderUniformDataType.Vec3);
        }

        public void Draw(R.Mesh mesh, R.Color color, bool unlit, Matrix4x4 model)
        {
            _material.Maps[(int)R.MaterialMapIndex.Albedo].Color = color;
            SetShaderValue(_shader, _locUnlit, unlit ? 1f : 0f, R.ShaderUniformDataType.Float);
            DrawMesh(mesh, _material, model);
        }

        public void Unload() => UnloadShader(_shader);
    }

    private static R.Color ToRay(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new R.Color(r, g, b, a);
    }

    private static void Vertex(Vector3 worldPoint, R.Color c)
    {
        R.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p = M(worldPoint);
        R.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawSprite(SpriteRenderer sprite, Matrix4x4 world)
    {
        var h = sprite.size / 2;
        var c = ToRay(sprite.color);
        Vector3 a = Vector3.Transform(new Vector3(-h.X, -h.Y, 0), world), b = Vector3.Transform(new Vector3(h.X, -h.Y, 0), world);
        Vector3 d = Vector3.Transform(new Vector3(h.X, h.Y, 0), world), e = Vector3.Transform(new Vector3(-h.X, h.Y, 0), world);
        R.Rlgl.Begin(R.DrawMode.Triangles);
        Vertex(a, c); Vertex(b, c); Vertex(d, c);
        Vertex(a, c); Vertex(d, c); Vertex(e, c);
        R.Rlgl.End();
    }

    private static void DrawLine(LineRenderer line, bool opaquePass)
    {
        int n = line.positionCount;
        if (n < 2) return;
        int segments = line.loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = line.WorldPosition(i);
            var b = line.WorldPosition((i + 1) % n);
            if (Vector3.DistanceSquared(a, b) < 1e-8f) continue;
            float f0 = (float)i / segments, f1 = (float)(i + 1) / segments;
            var color = Color.Lerp(line.startColor * (line.sharedMaterial?.Color ?? Color.White),
                                   line.endColor * (line.sharedMaterial?.Color ?? Color.White), (f0 + f1) / 2);
            float w0 = line.startWidth + (line.endWidth - line.startWidth) * f0;
            float w1 = line.startWidth + (line.endWidth - line.startWidth) * f1;
            bool translucent = color.A < 0.999f;
            if (opaquePass && !translucent)
                DrawCylinderEx(M(a), M(b), MathF.Max(0.005f, w0 / 2), MathF.Max(0.005f, w1 / 2), 8, ToRay(color));
            else if (!opaquePass)
            {
                // A soft glow around every beam, so thin lasers read from far above.
                if (translucent)
                    DrawCylinderEx(M(a), M(b), MathF.Max(0.005f, w0 / 2), MathF.Max(0.005f, w1 / 2), 8, ToRay(color));
                DrawCylinderEx(M(a), M(b), w0 * 1.4f, w1 * 1.4f, 8, ToRay(color.WithAlpha(color.A * 0.22f)));
            }
        }
    }

    private static void DrawTrail(TrailRenderer trail, double now)
    {
        var pts = trail.Points;
        if (pts.Count < 2) return;
        var tint = trail.sharedMaterial?.Color ?? Color.White;
        var lift = new Vector3(0, 0.03f, 0);
        R.Rlgl.Begin(R.DrawMode.Triangles);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var (p0, t0) = pts[i];
            var (p1, t1) = pts[i + 1];
            if (new Vector2(p1.X - p0.X, p1.Z - p0.Z).LengthSquared() < 1e-10f) continue;
            // Each point's sides follow the path through it, so the ribbon bends without gaps at turns.
            var s0 = SideAt(pts, i);
            var s1 = SideAt(pts, i + 1);
            float a0 = trail.time > 0 ? (float)Math.Clamp((now - t0) / trail.time, 0, 1) : 1;
            float a1 = trail.time > 0 ? (float)Math.Clamp((now - t1) / trail.time, 0, 1) : 1;
            // Age 0 is the head (start width and colour), age 1 the tail.
            float w0 = (trail.startWidth + (trail.endWidth - trail.startWidth) * a0) / 2;
            float w1 = (trail.startWidth + (trail.endWidth - trail.startWidth) * a1) / 2;
            var c0 = ToRay(Color.Lerp(trail.startColor, trail.endColor, a0) * tint);
            var c1 = ToRay(Color.Lerp(trail.startColor, trail.endColor, a1) * tint);
            Vector3 q0 = p0 + lift, q1 = p1 + lift;
            Vertex(q0 - s0 * w0, c0); Vertex(q1 - s1 * w1, c1); Vertex(q1 + s1 * w1, c1);
            Vertex(q0 - s0 * w0, c0); Vertex(q1 + s1 * w1, c1); Vertex(q0 + s0 * w0, c0);
        }
        R.Rlgl.End();
    }

    /// <summary>Unit sideways vector on the floor at trail point <paramref name="i"/>.</summary>
    private static Vector3 SideAt(IReadOnlyList<(Vector3 Position, double Time)> pts, int i)
    {
        var a = pts[Math.Max(0, i - 1)].Position;
        var b = pts[Math.Min(pts.Count - 1, i + 1)].Position;
        var d = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        if (d.LengthSquared() < 1e-10f) d = new Vector3(pts[^1].Position.X - pts[0].Position.X, 0, pts[^1].Position.Z - pts[0].Position.Z);
        if (d.LengthSquared() < 1e-10f) return Vector3.UnitX;
        return Vector3.Normalize(new Vector3(-d.Z, 0, d.X));
    }

    // ----- effects -----

    private static float Hash(int a, int b)
    {
        uint h = (uint)a * 374761393u + (uint)b * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    /// <summary>
    /// A flat-coloured ball or cube of an effect, as a piece of the opaque batch: raylib's own ball has 576
    /// triangles, each set up on this thread by the software GL, where the batch's has a fifth of them.
    /// </summary>
    private void SolidPiece(PrimitiveKind kind, Vector3 centre, float size, R.Color color)
    {
        var scale = Matrix4x4.CreateScale(size);
        _batch.Add(kind, scale * Matrix4x4.CreateTranslation(M(centre)), color, unlit: true,
                   small: kind == PrimitiveKind.Sphere && IsSmallBall(scale * Matrix4x4.CreateTranslation(centre)));
    }

    private void DrawEffectSolid(ParticleEffect e, Vector3 p, double time)
    {
        float age = e.Age ?? 0;
        float s = e.size;
        switch (e.kind)
        {
            case EffectKind.Sparks:
                {
                    int bucket = (int)(time / 0.07);
                    int seed = e.SceneObject.GetHashCode();
                    for (int i = 0; i < 5; i++)
                    {
                        float ang = Hash(seed + i, bucket) * MathF.Tau, len = (0.25f + 0.35f * Hash(seed - i, bucket)) * s;
                        var dir = new Vector3(MathF.Cos(ang), 0.4f * (Hash(bucket, i) - 0.5f), MathF.Sin(ang));
                        var mid = p + dir * len * 0.5f + new Vector3(0, 0.12f * s * (Hash(i, bucket + 7) - 0.5f), 0);
                        var col = i % 2 == 0 ? new R.Color(150, 230, 255, 255) : new R.Color(255, 250, 170, 255);
                        DrawCylinderEx(M(p), M(mid), 0.025f * s, 0.02f * s, 4, col);
                        DrawCylinderEx(M(mid), M(p + dir * len), 0.02f * s, 0.005f, 4, col);
                    }
                    SolidPiece(PrimitiveKind.Sphere, p, 0.14f * s, new R.Color(230, 250, 255, 255));
                    break;
                }
            case EffectKind.DizzyStars:
                for (int i = 0; i < 3; i++)
                {
                    float a = (float)time * 5f + i * MathF.Tau / 3;
                    var q = p + new Vector3(MathF.Cos(a) * 0.45f * s, 0.15f * MathF.Sin(a * 2), MathF.Sin(a) * 0.45f * s);
                    SolidPiece(PrimitiveKind.Sphere, q, 0.18f * s, new R.Color(255, 220, 40, 255));
                }
                break;
            case EffectKind.Burst:
                for (int i = 0; i < 12; i++)
                {
                    float a = Hash(i, 3) * MathF.Tau, speed = (1.5f + 2f * Hash(i, 5)) * s;
                    var v = new Vector3(MathF.Cos(a) * speed, 3f * s * (0.5f + Hash(i, 9)), MathF.Sin(a) * speed);
                    var q = p + v * age + new Vector3(0, -4.9f * age * age, 0);
                    SolidPiece(PrimitiveKind.Box, q, 0.1f * s, ToRay(e.color));
                }
                break;
        }
    }

    private static void DrawEffectTranslucent(ParticleEffect e, Vector3 p, Vector3 forward, double time)
    {
        if (e.kind != EffectKind.Wind) return;
        var f = new Vector3(forward.X, 0, forward.Z);
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        var side = new Vector3(-f.Z, 0, f.X);
        float length = 4f * e.size, span = 1.4f * e.size;
        for (int i = 0; i < 9; i++)
        {
            float lane = (Hash(i, 1) - 0.5f) * span;
            float phase = (float)((time * 1.6 + Hash(i, 2)) % 1.0);
            var start = p + side * lane + f * (phase * length) + new Vector3(0, 0.3f + 0.5f * Hash(i, 4), 0);
            var end = start + f * (0.5f * e.size);
            float fade = MathF.Sin(phase * MathF.PI);
            DrawCylinderEx(M(start), M(end), 0.03f, 0.01f, 4, ToRay(e.color.WithAlpha(e.color.A * 0.6f * fade)));
        }
    }

    private void CollectLabels(ParticleEffect e, Vector3 p, R.Camera3D cam, int width, int height, double time)
    {
        float age = e.Age ?? 0;
        switch (e.kind)
        {
            case EffectKind.Alarm:
                {
                    float bob = 0.1f * MathF.Sin((float)time * 10);
                    AddLabel("!", p + new Vector3(0, 0.6f + bob, 0), 64 * e.size, e.color == Color.White ? new Color(1, 0.2f, 0.15f) : e.color, cam, width, height);
                    break;
                }
            case EffectKind.Sleep:
                for (int i = 0; i < 3; i++)
                {
                    float phase = (float)((time * 0.5 + i / 3.0) % 1.0);
                    var q = p + new Vector3(0.25f * i, 0.4f + phase * 1.2f, 0);
                    AddLabel("Z", q, (26 + 10 * i) * e.size, new Color(0.85f, 0.9f, 1f, 1 - phase), cam, width, height);
                }
                break;
            case EffectKind.Word:
                if (!string.IsNullOrEmpty(e.text))
                    AddWord(e.text, p, age / MathF.Max(0.01f, e.duration), e.size, e.color, cam, width, height);
                break;
        }
    }

    /// <summary>Seconds a word animation over the head stays up.</summary>
    private const float WordSeconds = 1.4f;

    /// <summary>The word a head animation state shows, or null for other states.</summary>
    internal static string? WordFor(string state) => state switch
    {
        "GetKey" => "+1 Key",
        "GetCard" => "+1 Card",
        "UserKey" => "Key used",
        _ => null,
    };

    /// <summary>A word that pops in, floats up and fades; <paramref name="u"/> runs 0..1 over its life.</summary>
    private void AddWord(string text, Vector3 p, float u, float size, Color color, R.Camera3D cam, int width, int height)
    {
        u = Math.Clamp(u, 0, 1);
        float pop = u < 0.12f ? 0.4f + u / 0.12f * 0.85f : u < 0.22f ? 1.25f - (u - 0.12f) / 0.1f * 0.25f : 1f;
        float alpha = u > 0.75f ? 1 - (u - 0.75f) / 0.25f : 1;
        AddLabel(text, p + new Vector3(0, 1.2f + u * 1.0f, 0), 44 * size * pop, color.WithAlpha(color.A * alpha), cam, width, height);
    }

    private void AddLabel(string text, Vector3 world, float size, Color color, R.Camera3D cam, int width, int height)
    {
        if (size < 1 || color.A <= 0.01f) return;
        // Behind the camera there is nothing to show.
        var toPoint = M(world) - cam.Position;
        if (Vector3.Dot(toPoint, cam.Target - cam.Position) <= 0) return;
        var s = GetWorldToScreenEx(M(world), cam, width, height);
        _labels.Add(new Label(text, s, size * height / 960f, color));
    }

    /// <summary>Draws the collected labels with the game's fonts (after the 3D pass, same target).</summary>
    public void DrawLabels(Fonts fonts)
    {
        foreach (var l in _labels)
        {
            var c = ToRay(l.Color);
            var outline = new R.Color((byte)30, (byte)20, (byte)20, c.A);
            fonts.DrawOutlined(l.Text, l.Position, l.Size, c, outline);
        }
    }

    // ----- dynamic meshes -----

    private static R.Mesh Allocate(int vertices)
    {
        var m = new R.Mesh(vertices, vertices / 3);
        m.AllocVertices();
        m.AllocNormals();
        return m;
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (!_dynamic.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _dynamic[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version == mesh.Version) return gpu;
        int n = RenderGeometry.Flatten(mesh, ref _flatPositions, ref _flatNormals);
        if (n == 0 && gpu.Capacity == 0)
        {
            // Nothing to draw yet, and no buffers to write.
            gpu.Version = mesh.Version;
            return gpu;
        }
        if (n > gpu.Capacity)
        {
            if (gpu.Capacity > 0) UnloadMesh(gpu.Mesh);
            gpu.Capacity = Math.Max(48, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
            gpu.Capacity -= gpu.Capacity % 3;
            gpu.Mesh = Allocate(gpu.Capacity);
            UploadMesh(ref gpu.Mesh, true);
            gpu.Count = gpu.Capacity;
        }
        var pos = gpu.Mesh.VerticesAs<Vector3>();
        var nrm = gpu.Mesh.NormalsAs<Vector3>();
        _flatPositions.AsSpan(0, n).CopyTo(pos);
        _flatNormals.AsSpan(0, n).CopyTo(nrm);
        // Unused slots collapse to one point: zero-area triangles draw nothing.
        if (gpu.Count > n)
        {
            pos[n..gpu.Count].Clear();
            nrm[n..gpu.Count].Fill(Vector3.UnitY);
        }
        int upload = Math.Max(n, gpu.Count);
        UpdateMeshBuffer(gpu.Mesh, 0, (ReadOnlySpan<Vector3>)pos[..upload], 0);
        UpdateMeshBuffer(gpu.Mesh, 2, (ReadOnlySpan<Vector3>)nrm[..upload], 0);
        gpu.Count = n;
        gpu.Version = mesh.Version;
        gpu.Flat = RenderGeometry.IsFlat(_flatNormals, n);
        return gpu;
    }

    /// <summary>Number of procedural meshes held on the GPU (for leak checks).</summary>
    public int DynamicMeshCount => _dynamic.Count;

    /// <summary>The GPU vertex array holding <paramref name="mesh"/>, or 0 (for leak checks).</summary>
    public uint VertexArrayOf(Mesh mesh) => _dynamic.TryGetValue(mesh, out var g) && g.Capacity > 0 ? g.Mesh.VaoId : 0;

    private void EvictUnused()
    {
        if (_frame % 60 != 0) return;
        List<Mesh>? gone = null;
        foreach (var (mesh, gpu) in _dynamic)
            if (_frame - gpu.LastUsed > 120) (gone ??= new()).Add(mesh);
        if (gone is null) return;
        foreach (var m in gone)
        {
            if (_dynamic[m].Capacity > 0) UnloadMesh(_dynamic[m].Mesh);
            _dynamic.Remove(m);
        }
    }

    public void Dispose()
    {
        _batch.Dispose();
        foreach (var m in _primitives.Values) UnloadMesh(m);
        _primitives.Clear();
        foreach (var g in _dynamic.Values)
            if (g.Capacity > 0) UnloadMesh(g.Mesh);
        _dynamic.Clear();
        _lit.Unload();
        _flatLit.Unload();
    }
}
