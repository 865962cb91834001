using System.Numerics;
using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// The frame's opaque primitive pieces (floors, walls, bodies ...) in one vertex buffer, drawn with one call
/// and in the order they were added: each piece's triangles are moved to the world on the CPU and lit per
/// vertex by the shader. Under a software GL every draw call costs its own state set-up, and a room has
/// dozens of pieces. A piece that sits where it sat last frame, in the same place of the list, keeps its
/// vertices, so a still room is compared piece by piece and not uploaded again.
/// </summary>
internal sealed class OpaqueBatch : IDisposable
{
    // The light of the per-pixel shader (RenderShaders), per vertex: on a flat face every pixel got the same
    // shade, so a flat face looks the same; rounded ones are shaded smoothly between their vertices.
    // A zero normal marks an unlit piece (its flat colour).
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        out vec4 fragColor;
        out float fragHeight;
        void main()
        {
            fragHeight = vertexPosition.y;
            float k = 1.0;
            if (dot(vertexNormal, vertexNormal) > 0.25)
            {
                vec3 n = normalize(vertexNormal);
                // Winding is not trusted (meshes come from many places): light the side that faces the eye.
                if (dot(n, viewPos - vertexPosition) < 0.0) n = -n;
                k = 0.58 + 0.52 * max(dot(n, lightDir), 0.0);
            }
            fragColor = vec4(min(vertexColor.rgb * k, vec3(1.0)), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        in float fragHeight;
        uniform float floorBelow;
        out vec4 finalColor;
        void main()
        {
            // What lies under the level background is hidden by it: cut here, the background need not be drawn.
            if (fragHeight < floorBelow) discard;
            finalColor = fragColor;
        }
        """;

    /// <summary>A primitive shape as shared corners and triangles over them, wound counter-clockwise.</summary>
    internal readonly record struct Shape(Vector3[] Positions, Vector3[] Normals, ushort[] Triangles);

    private readonly struct Piece(PrimitiveKind kind, bool small, in Matrix4x4 world, R.Color color, bool unlit, int first, int firstIndex)
    {
        public readonly Matrix4x4 World = world;
        public readonly PrimitiveKind Kind = kind;
        public readonly bool Small = small;
        public readonly R.Color Color = color;
        public readonly bool Unlit = unlit;
        public readonly int First = first, FirstIndex = firstIndex;

        public bool Same(in Piece o) =>
            Kind == o.Kind && Small == o.Small && First == o.First && FirstIndex == o.FirstIndex && Unlit == o.Unlit && World.Equals(o.World)
            && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A;
    }

    /// <summary>Up to 65535 corners (raylib's indices are 16-bit): one vertex buffer, its index buffer and its pieces.</summary>
    private sealed class Chunk
    {
        public R.Mesh Mesh;
        public int VertexCapacity, IndexCapacity, Vertices, Indices;
        // This frame's pieces, and the pieces whose corners the buffers hold.
        public readonly List<Piece> Pieces = new(), InBuffer = new();
    }

    private const int MaxCorners = ushort.MaxValue;

    private readonly R.Shader _shader;
    private readonly int _locLight, _locView, _locBelow;
    private R.Material _material;
    private readonly Dictionary<PrimitiveKind, Shape> _shapes = new();
    private readonly Shape _smallSphere = ShapeOf(RenderGeometry.SmallSphere(), twoSided: false);
    private readonly List<Chunk> _chunks = new();
    private int _used;

    public OpaqueBatch()
    {
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        _locLight = GetShaderLocation(_shader, "lightDir");
        _locView = GetShaderLocation(_shader, "viewPos");
        _locBelow = GetShaderLocation(_shader, "floorBelow");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
            if (kind != PrimitiveKind.None) _shapes[kind] = ShapeOf(RenderGeometry.For(kind), twoSided: kind == PrimitiveKind.Plane);
    }

    /// <summary>
    /// The triangle list as shared corners, every triangle wound counter-clockwise seen from its normals'
    /// side, so the faces turned away from the eye can be culled: the closed shapes' far sides are hidden
    /// anyway, and a software GL spends most of its time here on corners and triangles. A flat plane gets
    /// both sides. Corners are shared only where position and normal are the same, so the shading is too.
    /// </summary>
    internal static Shape ShapeOf(RenderGeometry.TriangleList g, bool twoSided)
    {
        var corners = new Dictionary<(Vector3, Vector3), ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<ushort>();
        ushort Corner(Vector3 p, Vector3 n)
        {
            if (!corners.TryGetValue((p, n), out var i))
            {
                i = (ushort)positions.Count;
                corners[(p, n)] = i;
                positions.Add(p);
                normals.Add(n);
            }
            return i;
        }
        int count = g.Positions.Length - g.Positions.Length % 3;
        for (int t = 0; t < count; t += 3)
        {
            Vector3 a = g.Positions[t], b = g.Positions[t + 1], c = g.Positions[t + 2];
            // A sphere's seam rows meet in zero-area triangles: they draw nothing and still cost their set-up.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            ushort ia = Corner(a, g.Normals[t]), ib = Corner(b, g.Normals[t + 1]), ic = Corner(c, g.Normals[t + 2]);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), g.Normals[t] + g.Normals[t + 1] + g.Normals[t + 2]) < 0) (ib, ic) = (ic, ib);
            triangles.Add(ia); triangles.Add(ib); triangles.Add(ic);
            // The back side: the shader lights whichever side faces the eye, as before.
            if (twoSided) { triangles.Add(ia); triangles.Add(ic); triangles.Add(ib); }
        }
        return new Shape(positions.ToArray(), normals.ToArray(), triangles.ToArray());
    }

    /// <summary>Pieces added this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Balls added this frame with the small ball's shape.</summary>
    public int SmallBalls { get; private set; }

    /// <summary>Corners drawn this frame.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Corners written (moved and uploaded) this frame: 0 when nothing moved. A batch drawn again in the same frame writes none.</summary>
    public int WrittenVertices { get; private set; }

    /// <summary>Starts a frame's list.</summary>
    public void Begin()
    {
        foreach (var c in _chunks)
        {
            c.Pieces.Clear();
            c.Vertices = c.Indices = 0;
        }
        _used = 0;
        Count = VertexCount = SmallBalls = WrittenVertices = 0;
    }

    /// <param name="world">Model-to-world in raylib's space (already mirrored), row vectors.</param>
    /// <param name="small">A ball only a few pixels across: drawn with <see cref="RenderGeometry.SmallSphere"/>.</param>
    public void Add(PrimitiveKind kind, in Matrix4x4 world, R.Color color, bool unlit, bool small = false)
    {
        small &= kind == PrimitiveKind.Sphere;
        if (!_shapes.TryGetValue(kind, out var shape) || shape.Triangles.Length == 0) return;
        if (small) shape = _smallSphere;
        if (_used == _chunks.Count) _chunks.Add(new Chunk());
        var chunk = _chunks[_used];
        if (chunk.Vertices + shape.Positions.Length > MaxCorners)
        {
            if (++_used == _chunks.Count) _chunks.Add(new Chunk());
            chunk = _chunks[_used];
        }
        chunk.Pieces.Add(new Piece(kind, small, world, color, unlit, chunk.Vertices, chunk.Indices));
        if (small) SmallBalls++;
        chunk.Vertices += shape.Positions.Length;
        chunk.Indices += shape.Triangles.Length;
        Count++;
        VertexCount += shape.Positions.Length;
    }

    /// <summary>
    /// Draws the frame's pieces (inside BeginMode3D); light and eye in raylib's space. Nothing below the
    /// height <paramref name="cutBelow"/> is drawn.
    /// </summary>
    public void Draw(Vector3 lightDir, Vector3 eye, float cutBelow = float.NegativeInfinity)
    {
        if (Count == 0) return;
        SetShaderValue(_shader, _locLight, lightDir, R.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locView, eye, R.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locBelow, float.IsFinite(cutBelow) ? cutBelow : -3.0e38f, R.ShaderUniformDataType.Float);
        R.Rlgl.EnableBackfaceCulling();
        for (int i = 0; i <= _used && i < _chunks.Count; i++)
        {
            var chunk = _chunks[i];
            if (chunk.Indices == 0) continue;
            Fill(chunk);
            // Only the used part of the buffers is drawn.
            var drawn = chunk.Mesh;
            drawn.VertexCount = chunk.Vertices;
            drawn.TriangleCount = chunk.Indices / 3;
            DrawMesh(drawn, _material, Matrix4x4.Identity);
        }
        R.Rlgl.DisableBackfaceCulling();
    }

    private void Fill(Chunk chunk)
    {
        if (chunk.Vertices > chunk.VertexCapacity || chunk.Indices > chunk.IndexCapacity) Grow(chunk);
        var positions = chunk.Mesh.VerticesAs<Vector3>();
        var normals = chunk.Mesh.NormalsAs<Vector3>();
        var colors = chunk.Mesh.ColorsAs<R.Color>();
        var indices = chunk.Mesh.IndicesAs<ushort>();
        int from = int.MaxValue, to = 0, indexFrom = int.MaxValue, indexTo = 0;
        var pieces = chunk.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (i < chunk.InBuffer.Count && chunk.InBuffer[i].Same(p)) continue;
            var shape = p.Small ? _smallSphere : _shapes[p.Kind];
            Write(p, shape, positions, normals, colors, indices);
            from = Math.Min(from, p.First);
            to = Math.Max(to, p.First + shape.Positions.Length);
            indexFrom = Math.Min(indexFrom, p.FirstIndex);
            indexTo = Math.Max(indexTo, p.FirstIndex + shape.Triangles.Length);
        }
        if (to > from)
        {
            var mesh = chunk.Mesh;
            UpdateMeshBuffer(mesh, 0, (ReadOnlySpan<Vector3>)positions[from..to], from * 12);
            UpdateMeshBuffer(mesh, 2, (ReadOnlySpan<Vector3>)normals[from..to], from * 12);
            UpdateMeshBuffer(mesh, 3, (ReadOnlySpan<R.Color>)colors[from..to], from * 4);
            UpdateMeshBuffer(mesh, 6, (ReadOnlySpan<ushort>)indices[indexFrom..indexTo], indexFrom * 2);
            WrittenVertices += to - from;
        }
        chunk.InBuffer.Clear();
        chunk.InBuffer.AddRange(pieces);
    }

    private static void Write(in Piece p, Shape shape, Span<Vector3> positions, Span<Vector3> normals, Span<R.Color> colors, Span<ushort> indices)
    {
        int n = shape.Positions.Length;
        var m = p.World;
        // Normals go through the inverse transpose, as the per-pixel shader's normal matrix does.
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        var pos = positions.Slice(p.First, n);
        var nrm = normals.Slice(p.First, n);
        colors.Slice(p.First, n).Fill(p.Color);
        for (int v = 0; v < n; v++)
        {
            pos[v] = Vector3.Transform(shape.Positions[v], m);
            if (p.Unlit)
            {
                nrm[v] = Vector3.Zero;
                continue;
            }
            var w = Vector3.TransformNormal(shape.Normals[v], nm);
            float len = w.LengthSquared();
            nrm[v] = len > 1e-20f ? w / MathF.Sqrt(len) : Vector3.UnitY;
        }
        // A mirroring transform (every piece: the world is mirrored into raylib's) turns the winding over,
        // so the second and third corner of each triangle swap back.
        bool mirrored = m.GetDeterminant() < 0;
        var tris = shape.Triangles;
        var dst = indices.Slice(p.FirstIndex, tris.Length);
        ushort first = (ushort)p.First;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            dst[t] = (ushort)(first + tris[t]);
            dst[t + 1] = (ushort)(first + tris[mirrored ? t + 2 : t + 1]);
            dst[t + 2] = (ushort)(first + tris[mirrored ? t + 1 : t + 2]);
        }
    }

    private static void Grow(Chunk chunk)
    {
        if (chunk.VertexCapacity > 0) UnloadMesh(chunk.Mesh);
        chunk.VertexCapacity = Math.Min(MaxCorners, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(chunk.Vertices, 2048)));
        int triangles = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(chunk.Indices / 3, 2048));
        chunk.IndexCapacity = triangles * 3;
        chunk.Mesh = new R.Mesh(chunk.VertexCapacity, triangles);
        chunk.Mesh.AllocVertices();
        chunk.Mesh.AllocNormals();
        chunk.Mesh.AllocColors();
        chunk.Mesh.AllocIndices();
        UploadMesh(ref chunk.Mesh, true);
        // The new buffers hold nothing yet: every piece is written.
        chunk.InBuffer.Clear();
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
            if (c.VertexCapacity > 0) UnloadMesh(c.Mesh);
        _chunks.Clear();
        UnloadShader(_shader);
    }
}
