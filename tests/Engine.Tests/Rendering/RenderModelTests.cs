/*
 * Pins the data side of rendering: Mesh validation and deferred refills, normals, material copies
 * per renderer, and the points of line and trail renderers. Nothing is drawn; the tests read back
 * the state a renderer would use. Mesh.Version ties much of it together, since it must grow when
 * geometry changes and stay put otherwise.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Rendering;

[Collection("Static")]
public class RenderModelTests
{
    [Fact]
    public void Mesh_rejects_triangles_outside_its_vertices_and_counts_changes()
    {
        var m = new Mesh();
        int v0 = m.Version;
        m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        // Triangles are checked against the vertices already set, so the vertices have to come
        // first.
        m.Triangles = [0, 2, 1];
        Assert.True(m.Version > v0);

        // With three vertices the highest valid index is 2. The next two lines try a count that is
        // no multiple of three and a negative index.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, -1, 2]);
        Assert.Throws<ArgumentException>(() => m.Vertices = [Vector3.Zero]); // the triangles still need 3
        Assert.Throws<ArgumentException>(() => m.Uv = [Vector2.Zero]);
        // A refused assignment leaves the earlier triangles in place.
        Assert.Equal([0, 2, 1], m.Triangles);

        // What a caller keeps of its arrays does not reach into the mesh.
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        m.Vertices = verts;
        // Taken after the assignment, so any later change could only come from the caller's array.
        int v1 = m.Version;
        verts[1] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.UnitX, m.Vertices[1]);
        Assert.Equal(v1, m.Version);
    }

    [Fact]
    public void A_deferred_refill_runs_once_when_the_geometry_is_read_and_a_direct_set_drops_it()
    {
        var m = new Mesh();
        int fills = 0;
        void Fill()
        {
            fills++;
            // The run number goes into X of vertex 1, so a position tells which run produced it.
            m.SetVertices([Vector3.Zero, new Vector3(fills, 0, 0), Vector3.UnitZ]);
            m.SetUv([Vector2.Zero, Vector2.UnitX, Vector2.UnitY]);
            // This reads the mesh from inside its own refill and must not start the refill again;
            // the count of 1 below depends on that.
            if (m.TriangleSpan.Length == 0) m.Triangles = [0, 2, 1];
            m.RecalculateNormals();
        }

        m.RefillOnRead(Fill);
        Assert.Equal(0, fills);
        int v = m.Version; // reading the version is a read: a renderer compares it before uploading
        Assert.Equal(1, fills);
        Assert.Equal(new Vector3(1, 0, 0), m.VertexSpan[1]);
        Assert.Equal(3, m.NormalSpan.Length);
        Assert.Equal(v, m.Version);
        Assert.Equal(1, fills);

        // Only the latest pending refill runs, and every kind of read settles it.
        m.RefillOnRead(() => throw new InvalidOperationException("replaced"));
        m.RefillOnRead(Fill);
        // X is 2 because this is the second run of Fill; the refill that throws was replaced
        // before any read.
        Assert.Equal(new Vector3(2, 0, 0), m.Vertices[1]);
        foreach (var read in new Func<object>[] { () => m.VertexCount, () => m.Triangles, () => m.Uv, () => m.Normals, () => m.Bounds,
                                                  () => m.UvSpan.Length, () => m.TriangleSpan.Length })
        {
            // A refill is spent once it has run, so each kind of read needs a new one pending.
            m.RefillOnRead(Fill);
            int before = fills;
            read();
            Assert.Equal(before + 1, fills);
        }

        // Geometry set directly wins over a pending refill.
        m.RefillOnRead(Fill);
        m.Vertices = [Vector3.Zero, new Vector3(7, 0, 0), Vector3.UnitZ];
        // Counted after the assignment and before the read, which shows that the read runs
        // nothing.
        int n = fills;
        Assert.Equal(new Vector3(7, 0, 0), m.VertexSpan[1]);
        Assert.Equal(n, fills);

        // Refilling in place keeps the checks of the copying setters.
        Assert.Throws<ArgumentException>(() => m.SetVertices([Vector3.Zero]));
        Assert.Throws<ArgumentException>(() => m.SetUv([Vector2.Zero]));
    }

    [Fact]
    public void Fan_wound_like_the_vision_cone_gets_upward_normals()
    {
        // Edge point i+1, apex, edge point i, with the angle falling as i grows: the cone's slice order.
        var m = new Mesh();
        // Vertices 1 and 3 are both the apex. The second triangle therefore has no area, and
        // vertex 3, which belongs to it alone, must still get an upward normal.
        m.Vertices = [new Vector3(0, 0, 1), Vector3.Zero, new Vector3(1, 0, 0), Vector3.Zero];
        m.Triangles = [2, 1, 0, 0, 3, 1];
        m.RecalculateNormals();
        foreach (var n in m.Normals) Assert.Equal(Vector3.UnitY, n);
    }

    [Fact]
    public void Own_materials_are_copies_but_shared_ones_are_shared_between_instances()
    {
        var world = new World();
        var skin = new Material("skin", Color.Red);
        skin.SetFloat("_T", 0.5f);
        var template = new SceneObject("model");
        var r = template.AddComponent<SkinnedMeshRenderer>();
        r.sharedMaterials = [skin, new Material("eyes", Color.White)];

        var a = world.Instantiate(template).GetComponent<SkinnedMeshRenderer>()!;
        var b = world.Instantiate(template).GetComponent<SkinnedMeshRenderer>()!;
        // Instances start out on the template's materials; no copy exists until one asks for its
        // own.
        Assert.Same(skin, a.sharedMaterial);

        // Reading materials gives this renderer its own copies, so the blue reaches neither skin
        // nor the other instance.
        a.materials[0].Color = Color.Blue;
        Assert.Equal(Color.Red, skin.Color);
        Assert.Equal(Color.Red, b.sharedMaterials[0].Color);
        Assert.Equal(0.5f, a.material.GetFloat("_T"));
        Assert.Same(a.materials[0], a.material); // copied once, not on every access

        var disguise = new Material("-1/0", Color.Green, MaterialMode.Unlit);
        disguise.SetColor("_Rim", Color.Yellow);
        a.material.SetFloat("_Old", 1);
        // Colour, mode and properties are replaced as a whole, so _Old disappears, while the
        // material keeps its own name.
        a.material.CopyPropertiesFromMaterial(disguise);
        Assert.Equal("skin", a.material.Name);
        Assert.Equal(Color.Green, a.material.Color);
        Assert.Equal(MaterialMode.Unlit, a.material.Mode);
        Assert.Equal(Color.Yellow, a.material.GetColor("_Rim"));
        Assert.False(a.material.HasProperty("_Old"));
    }

    [Fact]
    public void Line_points_resize_and_local_points_follow_the_object()
    {
        var world = new World();
        var o = world.CreateObject("beam");
        o.Transform.Position = new Vector3(2, 0, 0);
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var line = o.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        // A new line already has two points, so index 1 can be set and index 2 is out of range.
        line.SetPosition(1, new Vector3(0, 0, 4));
        // A yaw of 90 turns local +Z into world +X, so the point 4 ahead lies at 2 + 4 = 6.
        Assert.Equal(new Vector3(6, 0, 0).X, line.WorldPosition(1).X, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));

        // Growing keeps the existing points; shrinking drops those past the new count.
        line.positionCount = 3;
        Assert.Equal(new Vector3(0, 0, 4), line.GetPosition(1));
        line.SetPosition(2, Vector3.One);
        line.positionCount = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(1));
    }

    [Fact]
    public void Trail_keeps_only_the_points_of_its_time_window()
    {
        var world = new World();
        var o = world.CreateObject("player");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        for (int i = 0; i < 50; i++)
        {
            o.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            world.Step(0.02f);
        }
        // A window of 0.5 with steps of 0.02 holds about 25 points; the range leaves room for the
        // ends.
        Assert.InRange(trail.Points.Count, 24, 27);
        Assert.Equal(49 * 0.2f, trail.Points[^1].Position.X, 4);
        Assert.All(trail.Points, p => Assert.True(world.Time - p.Time <= 0.5 + 1e-6));

        // Standing still adds nothing; the tail runs out.
        world.Run(1f);
        Assert.True(trail.Points.Count <= 1); // one point draws no ribbon
    }
}
