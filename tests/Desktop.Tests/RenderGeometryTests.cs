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
        Assert.True(g.Positions.Length > 0 && g.Positions.Length % 3 == 0);
        Assert.Equal(g.Positions.Length, g.Normals.Length);
        var min = g.Positions.Aggregate(Vector3.Min);
        var max = g.Positions.Aggregate(Vector3.Max);
        float top = kind == PrimitiveKind.Cone ? 1f : halfHeight;
        Assert.Equal(halfWidth, max.X, 2);
        Assert.Equal(top, max.Y, 2);
        Assert.Equal(halfWidth, max.Z, 2);
        var centre = kind == PrimitiveKind.Cone ? new Vector3(0, 0.3f, 0) : Vector3.Zero;
        for (int i = 0; i < g.Normals.Length; i++)
        {
            Assert.Equal(1f, g.Normals[i].Length(), 3);
            Assert.True(Vector3.Dot(g.Normals[i], g.Positions[i] - centre) > -1e-4f, $"{kind} normal {i} points inward");
        }
    }

    [Fact]
    public void Flatten_expands_indices_and_reuses_big_enough_buffers()
    {
        var m = new Mesh();
        m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1)];
        m.Triangles = [0, 2, 1, 1, 2, 3];
        Vector3[] pos = [], nrm = [];
        int n = RenderGeometry.Flatten(m, ref pos, ref nrm);
        Assert.Equal(6, n);
        Assert.Equal([Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1)], pos[..6]);
        Assert.All(nrm[..6], v => Assert.Equal(Vector3.UnitY, v)); // face normals when the mesh has none

        var keep = pos;
        m.Triangles = [0, 2, 1];
        m.RecalculateNormals();
        Assert.Equal(3, RenderGeometry.Flatten(m, ref pos, ref nrm));
        Assert.Same(keep, pos);
    }
}
