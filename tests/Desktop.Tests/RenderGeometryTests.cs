/*
 * Checks the triangle lists RenderGeometry supplies for drawing: the built-in primitives, meshes
 * expanded by Flatten, and the IsFlat test on their normals. Flatten writes into buffers passed by
 * reference and returns how many entries it filled, so the tests look only at that many. Small
 * hand-made meshes with known corners give the expected output.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

public class RenderGeometryTests
{
    [Theory]
    [InlineData(PrimitiveKind.Box, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Cylinder, 0.5f, 1f)]
    [InlineData(PrimitiveKind.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveKind.Cone, 0.5f, 1f)]
    public void Primitives_have_their_unit_size_and_outward_unit_normals(PrimitiveKind kind, float halfWidth, float halfHeight)
    {
        var g = RenderGeometry.For(kind);
        // The list has no indices: every three positions in a row are one triangle, with one
        // normal per position.
        Assert.True(g.Positions.Length > 0 && g.Positions.Length % 3 == 0);
        Assert.Equal(g.Positions.Length, g.Normals.Length);
        var min = g.Positions.Aggregate(Vector3.Min);
        var max = g.Positions.Aggregate(Vector3.Max);
        float top = kind == PrimitiveKind.Cone ? 1f : halfHeight;
        Assert.Equal(halfWidth, max.X, 2);
        Assert.Equal(top, max.Y, 2);
        Assert.Equal(halfWidth, max.Z, 2);
        // The inward test measures from a point inside the body; for the cone that point is taken
        // 0.3 above the origin.
        var centre = kind == PrimitiveKind.Cone ? new Vector3(0, 0.3f, 0) : Vector3.Zero;
        for (int i = 0; i < g.Normals.Length; i++)
        {
            Assert.Equal(1f, g.Normals[i].Length(), 3);
            // The small negative limit lets rounding through when a normal is at right angles to
            // the line from the centre.
            Assert.True(Vector3.Dot(g.Normals[i], g.Positions[i] - centre) > -1e-4f, $"{kind} normal {i} points inward");
        }
    }

    [Fact]
    public void Flatten_expands_indices_and_reuses_big_enough_buffers()
    {
        var m = new Mesh();
        m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1)];
        // Both triangles wind so that their face normal is up: for the first, Z cross X gives Y.
        m.Triangles = [0, 2, 1, 1, 2, 3];
        Vector3[] pos = [], nrm = [];
        int n = RenderGeometry.Flatten(m, ref pos, ref nrm);
        Assert.Equal(6, n);
        // The slice matters because a buffer may be longer than the returned count, and what lies
        // past the count is not part of the mesh.
        Assert.Equal([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1)], pos[..6]);
        Assert.All(nrm[..6], v => Assert.Equal(Vector3.UnitY, v)); // face normals when the mesh has none

        // Three corners fit into the buffer that held six, so Flatten must keep the same array and
        // not allocate a new one.
        var keep = pos;
        m.Triangles = [0, 2, 1];
        m.RecalculateNormals();
        Assert.Equal(3, RenderGeometry.Flatten(m, ref pos, ref nrm));
        Assert.Same(keep, pos);
    }

    /// <summary>A vision fan joins its apexes (all at its origin) in every other triangle: those cover no pixel.</summary>
    [Fact]
    public void Flatten_leaves_out_triangles_with_two_corners_at_one_point()
    {
        var m = new Mesh();
        // Edge points and apexes in pairs, as a fan lays them out; a fifth point repeats the second edge point.
        m.Vertices = [new Vector3(-1, 0, 2), Vector3.Zero, new Vector3(0, 0, 2.2f), Vector3.Zero, new Vector3(0, 0, 2.2f)];
        // Triangle 1,3,2 joins two apexes and 2,3,4 joins two equal edge points, so both go,
        // although their indices differ: the comparison is by position. Triangles 0,1,2 and 0,2,3
        // stay, which makes six corners.
        m.Triangles = [0, 1, 2, 1, 3, 2, 2, 3, 4, 0, 2, 3];
        m.RecalculateNormals();
        Vector3[] pos = [], nrm = [];
        int n = RenderGeometry.Flatten(m, ref pos, ref nrm);
        Assert.Equal(6, n);
        Assert.Equal([new Vector3(-1, 0, 2), Vector3.Zero, new Vector3(0, 0, 2.2f), new Vector3(-1, 0, 2), new Vector3(0, 0, 2.2f), Vector3.Zero], pos[..6]);

        // When nothing is left to draw the count is 0, even though the buffers still hold the
        // earlier corners.
        m.Triangles = [1, 3, 2];
        Assert.Equal(0, RenderGeometry.Flatten(m, ref pos, ref nrm));
    }

    public static TheoryData<string, bool> Meshes => new()
    {
        { "box", true },
        { "plane", true },
        { "sphere", false },
        { "cylinder", false },
        { "a fan on the floor with its normals recalculated", true },
        { "a fan bent up at its edge", false },
    };

    /// <summary>Only a mesh whose every triangle shows one normal may be lit at its corners in place of its pixels.</summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void A_mesh_is_flat_only_when_each_triangle_has_one_normal(string mesh, bool flat)
    {
        Vector3[] normals;
        int count;
        if (mesh.StartsWith("a fan", StringComparison.Ordinal))
        {
            var m = new Mesh();
            // Raising one edge point by 0.4 tilts the second triangle only. The corners both
            // triangles share then get a blended normal, so a single triangle shows more than one.
            float edge = mesh == "a fan bent up at its edge" ? 0.4f : 0f;
            m.Vertices = [Vector3.Zero, new Vector3(-1, 0, 2), new Vector3(0, 0, 2.2f), new Vector3(1, edge, 2)];
            m.Triangles = [0, 1, 2, 0, 2, 3];
            m.RecalculateNormals();
            Vector3[] pos = [];
            normals = [];
            // IsFlat takes this count along with the array, so that it judges the filled entries
            // only.
            count = RenderGeometry.Flatten(m, ref pos, ref normals);
        }
        else
        {
            var g = RenderGeometry.For(mesh switch { "box" => PrimitiveKind.Box, "plane" => PrimitiveKind.Plane, "sphere" => PrimitiveKind.Sphere, _ => PrimitiveKind.Cylinder });
            normals = g.Normals;
            count = normals.Length;
        }
        Assert.Equal(flat, RenderGeometry.IsFlat(normals, count));
    }
}
