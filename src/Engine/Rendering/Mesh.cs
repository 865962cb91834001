using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>The built-in solid shapes a renderer knows how to draw.</summary>
public enum PrimitiveKind
{
    /// <summary>Not a primitive: the mesh's own vertices and triangles (or its parts).</summary>
    None,
    /// <summary>Unit cube centred on the origin.</summary>
    Box,
    /// <summary>Radius 0.5, height 2 along Y, centred.</summary>
    Capsule,
    /// <summary>Radius 0.5, height 2 along Y, centred.</summary>
    Cylinder,
    /// <summary>Diameter 1, centred.</summary>
    Sphere,
    /// <summary>1 x 1 square in the XZ plane facing +Y.</summary>
    Plane,
    /// <summary>Base radius 0.5 at y = 0, apex at y = 1.</summary>
    Cone,
}

/// <summary>
/// One primitive piece of a composite mesh, placed in the mesh's space. <see cref="MaterialIndex"/> picks the
/// renderer's material slot; <see cref="Tint"/> multiplies its colour (eyes, hats, stripes).
/// </summary>
public sealed class MeshPart
{
    public PrimitiveKind Kind { get; set; } = PrimitiveKind.Box;
    public Vector3 Offset { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>Euler angles in degrees (Z, then X, then Y, as transforms use).</summary>
    public Vector3 Rotation { get; set; }
    public int MaterialIndex { get; set; }
    public Color Tint { get; set; } = Color.White;

    public MeshPart() { }

    public MeshPart(PrimitiveKind kind, Vector3 offset, Vector3 scale, int materialIndex = 0)
    {
        Kind = kind;
        Offset = offset;
        Scale = scale;
        MaterialIndex = materialIndex;
    }

    /// <summary>Part-to-mesh matrix (row vectors).</summary>
    public Matrix4x4 Matrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(Rotation))
                               * Matrix4x4.CreateTranslation(Offset);
}

/// <summary>
/// Geometry: either a primitive (<see cref="Kind"/>), a composite of primitive <see cref="Parts"/>, or procedural
/// triangles. Setting geometry bumps <see cref="Version"/> so a renderer re-uploads only changed meshes.
/// The world is left-handed: a triangle faces the side from which its corners run clockwise.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    // Kept with the triangles so that refilling the vertices every frame need not scan them.
    private int _highestIndex = -1;
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];
    private List<MeshPart> _parts = new();
    // A refill deferred until something reads the geometry (see RefillOnRead).
    private Action? _refill;

    public Mesh() { }

    public Mesh(PrimitiveKind kind, string? name = null)
    {
        Kind = kind;
        Name = name ?? kind.ToString();
    }

    public static Mesh Primitive(PrimitiveKind kind) => new(kind);

    /// <summary>A mesh built of primitive parts.</summary>
    public static Mesh Composite(string name, params MeshPart[] parts) => new() { Name = name, Parts = parts.ToList() };

    public string Name { get; set; } = "Mesh";

    public PrimitiveKind Kind { get; set; }

    /// <summary>Primitive pieces drawn together (a skin's body shape); empty for plain meshes.</summary>
    public List<MeshPart> Parts
    {
        get => _parts;
        set { _parts = value ?? new(); Version++; }
    }

    /// <summary>True once <see cref="MarkDynamic"/> was called: the geometry is refilled often.</summary>
    public bool IsDynamic { get; private set; }

    private int _version;

    /// <summary>Bumped whenever the geometry changes.</summary>
    public int Version
    {
        get
        {
            Settle();
            return _version;
        }
        private set => _version = value;
    }

    /// <summary>
    /// Defers a refill of the geometry until something next reads it (a renderer drawing the frame, a test):
    /// a mesh that is refilled every frame then costs nothing in frames that nobody draws. Setting the
    /// geometry directly, or a later call, replaces the pending refill.
    /// </summary>
    public void RefillOnRead(Action refill)
    {
        ArgumentNullException.ThrowIfNull(refill);
        _refill = refill;
    }

    /// <summary>Runs a pending refill.</summary>
    private void Settle()
    {
        if (_refill is not { } refill) return;
        _refill = null;
        refill();
    }

    public bool IsProcedural => Kind == PrimitiveKind.None && _parts.Count == 0;

    /// <summary>Hints that this mesh is refilled every frame, so it is kept in an updatable buffer.</summary>
    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount
    {
        get
        {
            Settle();
            return _vertices.Length;
        }
    }

    /// <summary>A copy of the vertices; setting copies the array in.</summary>
    public Vector3[] Vertices
    {
        get
        {
            Settle();
            return (Vector3[])_vertices.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetVertices(value);
        }
    }

    /// <summary>Copies the vertices in, into the mesh's own array when the count is unchanged (no garbage for a mesh refilled every frame).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _refill = null;
        if (_highestIndex >= vertices.Length)
            throw new ArgumentException($"mesh {Name}: {vertices.Length} vertices, but the triangles use vertex {_highestIndex}");
        if (_vertices.Length != vertices.Length) _vertices = new Vector3[vertices.Length];
        vertices.CopyTo(_vertices);
        if (_normals.Length != _vertices.Length) _normals = [];
        if (_uv.Length != _vertices.Length) _uv = [];
        Version++;
    }

    /// <summary>Vertex indices, three per triangle; setting copies and checks them.</summary>
    public int[] Triangles
    {
        get
        {
            Settle();
            return (int[])_triangles.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _refill = null;
            if (value.Length % 3 != 0)
                throw new ArgumentException($"mesh {Name}: {value.Length} triangle indices is not a multiple of 3");
            int highest = -1;
            foreach (int i in value)
            {
                if (i < 0 || i >= _vertices.Length)
                    throw new ArgumentException($"mesh {Name}: triangle index {i} outside 0..{_vertices.Length - 1}");
                if (i > highest) highest = i;
            }
            _triangles = (int[])value.Clone();
            _highestIndex = highest;
            Version++;
        }
    }

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] Uv
    {
        get
        {
            Settle();
            return (Vector2[])_uv.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetUv(value);
        }
    }

    /// <summary>Copies the texture coordinates in, into the mesh's own array when the count is unchanged.</summary>
    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        _refill = null;
        if (uv.Length != 0 && uv.Length != _vertices.Length)
            throw new ArgumentException($"mesh {Name}: {uv.Length} UVs for {_vertices.Length} vertices");
        if (_uv.Length != uv.Length) _uv = new Vector2[uv.Length];
        uv.CopyTo(_uv);
        Version++;
    }

    /// <summary>Vertex normals, one per vertex (or none).</summary>
    public Vector3[] Normals
    {
        get
        {
            Settle();
            return (Vector3[])_normals.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _refill = null;
            if (value.Length != 0 && value.Length != _vertices.Length)
                throw new ArgumentException($"mesh {Name}: {value.Length} normals for {_vertices.Length} vertices");
            _normals = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>Read-only views for renderers, without the copies the properties make.</summary>
    public ReadOnlySpan<Vector3> VertexSpan
    {
        get
        {
            Settle();
            return _vertices;
        }
    }

    public ReadOnlySpan<int> TriangleSpan
    {
        get
        {
            Settle();
            return _triangles;
        }
    }

    public ReadOnlySpan<Vector2> UvSpan
    {
        get
        {
            Settle();
            return _uv;
        }
    }

    public ReadOnlySpan<Vector3> NormalSpan
    {
        get
        {
            Settle();
            return _normals;
        }
    }

    /// <summary>Removes all procedural geometry.</summary>
    public void Clear()
    {
        _refill = null;
        _vertices = [];
        _triangles = [];
        _highestIndex = -1;
        _uv = [];
        _normals = [];
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles; degenerate triangles add nothing.</summary>
    public void RecalculateNormals()
    {
        Settle();
        // The mesh's own array is reused when the count is unchanged: no garbage for a mesh refilled every frame.
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Left-handed world: a triangle wound clockwise seen from above faces up, as Vector3.Cross gives here.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    /// <summary>Axis-aligned bounds of the procedural vertices (centre, size); zero for an empty mesh.</summary>
    public (Vector3 Center, Vector3 Size) Bounds
    {
        get
        {
            Settle();
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return ((min + max) / 2, max - min);
        }
    }

    public override string ToString() => $"Mesh({Name})";
}
