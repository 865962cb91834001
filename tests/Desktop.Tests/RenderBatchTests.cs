/*
 * Checks the indexed shapes that OpaqueBatch builds from the plain triangle lists of
 * RenderGeometry, and the local matrix that SceneRenderer computes. Triangles reads a shape back
 * as corner positions with a summed normal, and Key makes triangles comparable whatever their
 * corner order. Together they show that sharing corners loses no visible triangle, changes no
 * normal and leaves the winding facing outward.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

public class RenderBatchTests
{
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal)> Triangles(OpaqueBatch.Shape s)
    {
        // The three corner normals are added without normalising, since the callers use only the
        // sign of a dot product with the sum.
        for (int t = 0; t + 2 < s.Triangles.Length; t += 3)
        {
            int a = s.Triangles[t], b = s.Triangles[t + 1], c = s.Triangles[t + 2];
            yield return (s.Positions[a], s.Positions[b], s.Positions[c], s.Normals[a] + s.Normals[b] + s.Normals[c]);
        }
    }

    /// <summary>
    /// Sorting the corner texts drops the winding, so a flipped triangle gets the same key; the
    /// outward test has to check direction separately. Rounding to four decimals hides tiny float
    /// differences.
    /// </summary>
    private static string Key(Vector3 a, Vector3 b, Vector3 c)
    {
        // The same triangle whichever corner it starts at, in either winding.
        var corners = new[] { a, b, c }.Select(v => $"{v.X:0.0000},{v.Y:0.0000},{v.Z:0.0000}").Order();
        return string.Join(";", corners);
    }

    [Theory]
    [InlineData("Box")]
    [InlineData("Sphere")]
    [InlineData("Cylinder")]
    [InlineData("Capsule")]
    [InlineData("Cone")]
    [InlineData("small ball")]
    public void A_closed_shape_keeps_every_triangle_and_faces_it_outward(string kind)
    {
        var list = kind == "small ball" ? RenderGeometry.SmallSphere() : RenderGeometry.For(Enum.Parse<PrimitiveKind>(kind));
        var shape = OpaqueBatch.ShapeOf(list, twoSided: false);

        // Shared corners only where position and normal are both the same, so the shading cannot change.
        Assert.True(shape.Positions.Length < list.Positions.Length, $"{kind}: {shape.Positions.Length} corners of {list.Positions.Length}");
        // Triangles without area are left out of the expected list, so ShapeOf has to drop them
        // too. The cross product is twice the area long, so a squared length of 1e-12 means an
        // area of 0.0000005.
        var original = new List<string>();
        for (int t = 0; t < list.Positions.Length; t += 3)
            if (Vector3.Cross(list.Positions[t + 1] - list.Positions[t], list.Positions[t + 2] - list.Positions[t]).LengthSquared() > 1e-12f)
                original.Add(Key(list.Positions[t], list.Positions[t + 1], list.Positions[t + 2]));
        // Both sides are sorted lists and not sets, so a triangle drawn twice or lost once fails
        // even when its key occurs elsewhere.
        Assert.Equal(original.Order(), Triangles(shape).Select(t => Key(t.A, t.B, t.C)).Order());
        for (int i = 0; i < shape.Positions.Length; i++)
            Assert.Contains(Enumerable.Range(0, list.Positions.Length),
                            j => list.Positions[j] == shape.Positions[i] && list.Normals[j] == shape.Normals[i]);
        // Counter-clockwise seen from the normals' side: the side culling keeps (zero-area ones, which draw
        // nothing, are left out).
        Assert.All(Triangles(shape), t => Assert.True(Vector3.Dot(Vector3.Cross(t.B - t.A, t.C - t.A), t.Normal) > 0));
    }

    [Fact]
    public void The_small_ball_is_the_unit_ball_with_fewer_triangles()
    {
        var small = OpaqueBatch.ShapeOf(RenderGeometry.SmallSphere(), twoSided: false);
        var full = OpaqueBatch.ShapeOf(RenderGeometry.For(PrimitiveKind.Sphere), twoSided: false);
        // A radius of 0.5 makes the ball one unit across, and each normal must point straight away
        // from the centre, giving a dot product of 1.
        Assert.All(small.Positions, p => Assert.Equal(0.5f, p.Length(), 5));
        Assert.All(small.Normals.Zip(small.Positions), n => Assert.Equal(1f, Vector3.Dot(n.First, Vector3.Normalize(n.Second)), 5));
        // As tall and as wide as the full ball: its poles and its widest row are where that one's are.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Assert.Equal(full.Positions.Max(p => Vector3.Dot(p, axis)), small.Positions.Max(p => Vector3.Dot(p, axis)), 5);
        // Both arrays hold three indices per triangle, so comparing lengths compares triangle
        // counts: the small ball must have fewer than half.
        Assert.True(small.Triangles.Length * 2 < full.Triangles.Length, $"{small.Triangles.Length / 3} triangles vs {full.Triangles.Length / 3}");
    }

    [Fact]
    public void A_plane_is_drawn_from_both_sides()
    {
        var shape = OpaqueBatch.ShapeOf(RenderGeometry.For(PrimitiveKind.Plane), twoSided: true);
        var faces = Triangles(shape).ToList();
        // A plane is two triangles, and drawing it two-sided adds each again with reversed
        // winding: two face up and two face down.
        Assert.Equal(4, faces.Count);
        Assert.Equal(2, faces.Count(t => Vector3.Cross(t.B - t.A, t.C - t.A).Y > 0));
        Assert.Equal(2, faces.Count(t => Vector3.Cross(t.B - t.A, t.C - t.A).Y < 0));
    }
}

/// <summary>
/// Compares the matrices with exact float equality, so LocalMatrix must give the same rounded
/// results as the product below, not merely close ones. System.Numerics uses row vectors, so the
/// leftmost factor, the scale, acts first. The cases include a mirrored axis (scale -1) and very
/// uneven scales.
/// </summary>
public class RenderLocalMatrixTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, 45f, -60f, 2f, 0.5f, 3f)]
    [InlineData(90f, 0f, 0f, -1f, 1f, 1f)]
    [InlineData(10f, 200f, 5f, 0.03f, 2.6f, 43.7f)]
    public void The_local_matrix_is_scale_then_rotation_then_translation(float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var world = new World();
        var t = world.CreateObject("piece").Transform;
        t.LocalPosition = new Vector3(1.5f, -2.25f, 7f);
        t.LocalEulerAngles = new Vector3(ex, ey, ez);
        t.LocalScale = new Vector3(sx, sy, sz);
        var expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                       * Matrix4x4.CreateTranslation(t.LocalPosition);
        Assert.Equal(expected, SceneRenderer.LocalMatrix(t));
    }
}
