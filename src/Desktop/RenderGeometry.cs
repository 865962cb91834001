using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// Triangle lists (three positions and three normals per triangle, no index buffer) for the primitive shapes
/// at their unit sizes, and for flattening a procedural mesh. Pure geometry, so it is tested without a GPU.
/// </summary>
internal static class RenderGeometry
{
    public readonly record struct TriangleList(Vector3[] Positions, Vector3[] Normals);

    // Round shapes are a few dozen pixels across from the camera's height: twelve or sixteen sides draw the same
    // outline and shade as more did, and under a software GL every triangle costs its set-up on the game's thread.
    public static TriangleList For(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Box(),
        PrimitiveKind.Sphere => Sphere(0.5f, 12, 10),
        PrimitiveKind.Cylinder => Cylinder(0.5f, 2f, 16),
        PrimitiveKind.Capsule => Capsule(0.5f, 2f, 12, 5),
        PrimitiveKind.Plane => Plane(),
        PrimitiveKind.Cone => Cone(0.5f, 1f, 20),
        _ => new TriangleList([], []),
    };

    /// <summary>
    /// A ball with eight sides, for balls a few pixels across (eyes, a spark's core): its outline strays from
    /// a circle by under a quarter of a pixel while it is under <see cref="SmallBallPixels"/> pixels in radius,
    /// and it has 80 triangles to the full ball's 216.
    /// </summary>
    public static TriangleList SmallSphere() => Sphere(0.5f, 8, 6);

    /// <summary>Radius on the picture, in pixels, under which a ball is drawn with <see cref="SmallSphere"/>.</summary>
    public const float SmallBallPixels = 3.3f;

    private sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            P.Add(a); P.Add(b); P.Add(c);
            N.Add(na); N.Add(nb); N.Add(nc);
        }

        public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => Tri(a, b, c, n, n, n);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            FlatTri(a, b, c, n);
            FlatTri(a, c, d, n);
        }

        public TriangleList Build() => new(P.ToArray(), N.ToArray());
    }

    private static TriangleList Box()
    {
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return b.Build();
    }

    private static TriangleList Plane()
    {
        var b = new Builder();
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.Build();
    }

    private static Vector3 Ring(float angle, float radius, float y) =>
        new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private static TriangleList Cylinder(float r, float h, int sides)
    {
        var b = new Builder();
        float top = h / 2, bottom = -h / 2;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Vector3 n0 = Ring(a0, 1, 0), n1 = Ring(a1, 1, 0);
            Vector3 p0 = Ring(a0, r, bottom), p1 = Ring(a1, r, bottom), q0 = Ring(a0, r, top), q1 = Ring(a1, r, top);
            b.Tri(p0, p1, q1, n0, n1, n1);
            b.Tri(p0, q1, q0, n0, n1, n0);
            b.FlatTri(new Vector3(0, top, 0), q0, q1, Vector3.UnitY);
            b.FlatTri(new Vector3(0, bottom, 0), p1, p0, -Vector3.UnitY);
        }
        return b.Build();
    }

    private static TriangleList Cone(float r, float h, int sides)
    {
        var b = new Builder();
        var apex = new Vector3(0, h, 0);
        float slope = r / h;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Vector3 p0 = Ring(a0, r, 0), p1 = Ring(a1, r, 0);
            Vector3 n0 = Vector3.Normalize(Ring(a0, 1, slope)), n1 = Vector3.Normalize(Ring(a1, 1, slope));
            b.Tri(p0, p1, apex, n0, n1, Vector3.Normalize(n0 + n1));
            b.FlatTri(Vector3.Zero, p1, p0, -Vector3.UnitY);
        }
        return b.Build();
    }

    private static TriangleList Sphere(float r, int slices, int stacks) => Capsule(r, 2 * r, slices, stacks / 2);

    /// <summary>A capsule of total height <paramref name="h"/>; with h = 2r it is a sphere.</summary>
    private static TriangleList Capsule(float r, float h, int slices, int capStacks)
    {
        var b = new Builder();
        float half = MathF.Max(0, h / 2 - r);
        // Latitude rows from the top pole down; the two hemispheres are pulled apart by the straight part.
        var rows = new List<(float Lat, float Y)>();
        for (int i = 0; i <= capStacks; i++) rows.Add((MathF.PI / 2 - i * (MathF.PI / 2) / capStacks, half));
        for (int i = 0; i <= capStacks; i++) rows.Add((-i * (MathF.PI / 2) / capStacks, -half));
        for (int k = 0; k + 1 < rows.Count; k++)
        {
            var (lat0, y0) = rows[k];
            var (lat1, y1) = rows[k + 1];
            for (int i = 0; i < slices; i++)
            {
                float a0 = i * MathF.Tau / slices, a1 = (i + 1) * MathF.Tau / slices;
                Vector3 N(float lat, float a) => new(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
                Vector3 n00 = N(lat0, a0), n01 = N(lat0, a1), n10 = N(lat1, a0), n11 = N(lat1, a1);
                Vector3 p00 = n00 * r + new Vector3(0, y0, 0), p01 = n01 * r + new Vector3(0, y0, 0);
                Vector3 p10 = n10 * r + new Vector3(0, y1, 0), p11 = n11 * r + new Vector3(0, y1, 0);
                if (Vector3.DistanceSquared(p00, p01) > 1e-10f) b.Tri(p00, p11, p01, n00, n11, n01);
                if (Vector3.DistanceSquared(p10, p11) > 1e-10f) b.Tri(p00, p10, p11, n00, n10, n11);
            }
        }
        return b.Build();
    }

    /// <summary>Whether every triangle of the first <paramref name="count"/> corners has the same normal at its three corners.</summary>
    public static bool IsFlat(ReadOnlySpan<Vector3> normals, int count)
    {
        for (int t = 0; t + 2 < count; t += 3)
            if (normals[t] != normals[t + 1] || normals[t] != normals[t + 2]) return false;
        return true;
    }

    /// <summary>
    /// A procedural mesh as a triangle list, into the given arrays (grown when too small); returns the number of
    /// vertices written. Missing normals are taken from each triangle's face. A triangle with two corners at the
    /// same point is left out: it covers no pixel, and the software GL would still shade its corners and set it
    /// up (half of a vision fan's triangles join two apexes).
    /// </summary>
    public static int Flatten(Mesh mesh, ref Vector3[] positions, ref Vector3[] normals)
    {
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var norms = mesh.NormalSpan;
        int count = tris.Length - tris.Length % 3;
        if (positions.Length < count) positions = new Vector3[count];
        if (normals.Length < count) normals = new Vector3[count];
        bool haveNormals = norms.Length == verts.Length && verts.Length > 0;
        int n = 0;
        for (int t = 0; t < count; t += 3)
        {
            Vector3 a = verts[tris[t]], b = verts[tris[t + 1]], c = verts[tris[t + 2]];
            if (a == b || b == c || a == c) continue;
            positions[n] = a; positions[n + 1] = b; positions[n + 2] = c;
            if (haveNormals)
            {
                normals[n] = norms[tris[t]]; normals[n + 1] = norms[tris[t + 1]]; normals[n + 2] = norms[tris[t + 2]];
            }
            else
            {
                var f = Vector3.Cross(b - a, c - a);
                f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitY;
                normals[n] = normals[n + 1] = normals[n + 2] = f;
            }
            n += 3;
        }
        return n;
    }
}
