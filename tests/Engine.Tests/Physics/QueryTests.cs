/*
 * Checks raycasts, capsule and box overlaps, collider bounds and layer numbers against boxes whose
 * faces lie at known coordinates. Each physics test builds a World, adds boxes through Scene and
 * steps once so that the physics scene takes them in, then queries through Engine.Physics. The
 * tests also pin down when a change shows: moving, scaling or recentring a collider needs another
 * step, while disabling it or changing its layer acts on the next query. Since the facade works on
 * shared static state, the class belongs to the "Static" collection, whose tests do not run in
 * parallel with one another.
 */
using System.Numerics;

namespace QuietFloors.Engine.Tests.Physics;

/// <summary>Queries go through the static facade, which acts on World.Current.</summary>
[Collection("Static")]
public class QueryTests
{
    /// <summary>A wall at x 5..6 behind a trigger at x 2..3, both across the ray along +x from the origin.</summary>
    private static (World World, SceneObject Wall, SceneObject Zone) Corridor()
    {
        var w = new World();
        var wall = Scene.Box(w, "wall", new Vector3(5.5f, 0, 0), new Vector3(1, 3, 3), layer: "Obstacle");
        var zone = Scene.Box(w, "zone", new Vector3(2.5f, 0, 0), new Vector3(1, 3, 3), trigger: true);
        // The boxes are placed by now, so this step is what brings them into the physics scene at
        // their final positions.
        w.Step(Scene.Step);
        return (w, wall, zone);
    }

    [Fact]
    public void Ray_stops_at_the_wall_and_passes_trigger_volumes_by_default()
    {
        var (w, _, _) = Corridor();
        // The direction has length 2 on purpose. A distance of 5, not 2.5, shows that the result
        // is in world units and not in multiples of the direction passed in.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(5f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);

        // Three misses: a range ending 0.1 short of the face at x = 5, a start at x = 7 already
        // past the wall, and a zero direction, which gives false and not an exception.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, maxDistance: 4.9f));
        Assert.False(Engine.Physics.Raycast(new Vector3(7, 0, 0), Vector3.UnitX, out _));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        _ = w;
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, false, "zone")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "zone")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "wall")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "wall")]
    public void Ray_sees_triggers_only_when_asked(QueryTriggerInteraction mode, bool global, string expected)
    {
        var (w, _, _) = Corridor();
        // The world's setting counts only under UseGlobal. The Collide row sets it to false and
        // the Ignore row to true, so each shows the argument winning over the opposite setting.
        w.Physics.QueriesHitTriggers = global;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, triggers: mode));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void Layer_mask_and_start_inside_skip_colliders()
    {
        var (w, wall, _) = Corridor();
        // Spans x 9..10 on the Default layer, so it is the next solid thing behind the wall.
        var back = Scene.Box(w, "back", new Vector3(9.5f, 0, 0), new Vector3(1, 3, 3));
        w.Step(Scene.Step);

        // The mask leaves out the wall's Obstacle layer. The zone is on Default too, but is passed
        // over as a trigger, so the ray goes on to "back".
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, layerMask: LayerMask.GetMask("Default")));
        Assert.Equal("back", hit.Collider.Name);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, layerMask: LayerMask.GetMask("Collision")));

        // A ray from inside the wall does not see the wall itself, only what lies beyond.
        Assert.True(Engine.Physics.Raycast(new Vector3(5.5f, 0, 0), Vector3.UnitX, out hit));
        Assert.Equal("back", hit.Collider.Name);
        // From x = 5.5 to the near face at x = 9 is 3.5.
        Assert.Equal(3.5f, hit.Distance, 3);

        // No step follows: the new layer counts for the very next ray. A ray given no mask skips
        // "Ignore Raycast", so it reaches "back".
        wall.Layer = "Ignore Raycast";
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("back", hit.Collider.Name);
    }

    [Fact]
    public void Disabled_collider_vanishes_from_queries_at_once()
    {
        var (_, wall, _) = Corridor();
        // Neither switch is followed by a step, so the query itself must heed the enabled flag.
        // The zone on the same line is a trigger and cannot stand in for the wall.
        wall.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        wall.GetComponent<BoxCollider>()!.enabled = true;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void Plate_scaled_and_moved_by_code_is_seen_at_its_new_extent_after_the_next_step()
    {
        var w = new World();
        var plate = Scene.Box(w, "plate", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        w.Step(Scene.Step);
        // The plate covers x -0.5..0.5, so a ray along z at x = 2 passes beside it.
        Assert.False(Engine.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out _));

        // Six times as wide, the plate covers x -3..3 and now crosses the ray. Its z extent stays
        // 4.5..5.5, hence the distance of 4.5.
        plate.Transform.LocalScale = new Vector3(6, 1, 1);
        w.Step(Scene.Step);
        Assert.True(Engine.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // The collider's centre moves 1 along z while the object stays put, taking the near face
        // from 4.5 to 5.5.
        plate.GetComponent<BoxCollider>()!.center = new Vector3(0, 0, 1);
        w.Step(Scene.Step);
        Assert.True(Engine.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    /// <summary>
    /// Columns are the label shown on failure, how far the capsule reaches past the wall's face,
    /// the layer searched and whether the wall should be found. The last row has the reach of the
    /// first, so only the layer can make it miss.
    /// </summary>
    public static TheoryData<string, float, string, bool> CapsuleCases => new()
    {
        { "0.1 into the wall", 0.1f, "Obstacle", true },
        { "0.1 short of the wall", -0.1f, "Obstacle", false },
        { "into a wall of another layer", 0.1f, "Collision", false },
    };

    [Theory]
    [MemberData(nameof(CapsuleCases))]
    public void Overlap_capsule_finds_walls_of_the_named_layer(string label, float depth, string probeLayer, bool expected)
    {
        var w = new World();
        Scene.Box(w, "wall", new Vector3(2.5f, 1, 0), new Vector3(1, 2, 4), layer: "Obstacle");
        Scene.Box(w, "trigger", new Vector3(0, 1, 0), new Vector3(1, 1, 1), trigger: true, layer: "Obstacle");
        w.Step(Scene.Step);
        // The wall's face is at x = 2; the capsule's side reaches x = 1.5 + radius.
        float radius = 0.5f + depth;
        var found = Engine.Physics.OverlapCapsule(new Vector3(1.5f, 0.5f, 0), new Vector3(1.5f, 1.5f, 0), radius, probeLayer);
        Assert.True(expected == found.Any(c => c.Name == "wall"), label);
        Assert.DoesNotContain(found, c => c.Name == "trigger");
        // This capsule stands inside the trigger box, x -0.5..0.5, and asks for triggers, which
        // shows that the box is there to be found.
        Assert.Contains(Engine.Physics.OverlapCapsule(Vector3.Zero, new Vector3(0, 1, 0), 0.1f, LayerMask.GetMask("Obstacle"), QueryTriggerInteraction.Collide),
            c => c.Name == "trigger");
    }

    [Fact]
    public void Overlap_capsule_without_garbage_finds_the_same_colliders_in_the_same_order()
    {
        var w = new World();
        // The names run neither alphabetically nor from left to right, so only registration order
        // can give c, a, b. With radius 0.6 the capsule reaches x -2.1..2.1, which touches those
        // three but not "far", whose near face is at 8.5.
        foreach (var (name, x) in new[] { ("c", 1.6f), ("a", -1.6f), ("b", 0f), ("far", 9f) })
            Scene.Box(w, name, new Vector3(x, 1, 0), new Vector3(1, 2, 1), layer: "Obstacle");
        Scene.Box(w, "other layer", new Vector3(0, 1, 1.2f), new Vector3(1, 2, 1), layer: "Collision");
        w.Step(Scene.Step);
        var (p0, p1) = (new Vector3(-1.5f, 0.5f, 0), new Vector3(1.5f, 0.5f, 0));
        int mask = LayerMask.GetMask("Obstacle");

        var all = Engine.Physics.OverlapCapsule(p0, p1, 0.6f, mask).Select(c => c.Name).ToArray();
        Assert.Equal(["c", "a", "b"], all); // registration order
        var room = new Collider[5];
        // The return value is the number found. The slots after it are left alone, so room[3] is
        // still null.
        Assert.Equal(3, Engine.Physics.OverlapCapsuleNonAlloc(p0, p1, 0.6f, room, mask));
        Assert.Equal(all, room.Take(3).Select(c => c.Name));
        Assert.Null(room[3]);
        // Too small a buffer still counts them all and keeps the first.
        var one = new Collider[1];
        Assert.Equal(3, Engine.Physics.OverlapCapsuleNonAlloc(p0, p1, 0.6f, one, mask));
        Assert.Equal("c", one[0].Name);
        Assert.Equal(0, Engine.Physics.OverlapCapsuleNonAlloc(p0, p1, 0.6f, one, LayerMask.GetMask("no such layer in this test")));
    }

    [Fact]
    public void Overlap_bounds_is_a_coarse_box_test_over_every_collider_and_bounds_follow_the_last_step()
    {
        var (w, wall, zone) = Corridor();
        // The list starts with the wall in it, which the query below does not reach. Finding
        // "zone" alone proves that old content is dropped.
        var found = new List<Collider> { wall.GetComponent<Collider>()! }; // cleared first
        // Spans x 1.9..2.1 and so straddles the zone's near face at x = 2, far from the wall.
        Engine.Physics.OverlapBounds(new Vector3(1.9f, -0.1f, -0.1f), new Vector3(2.1f, 0.1f, 0.1f), found);
        Assert.Equal(["zone"], found.Select(c => c.Name)); // a trigger counts
        Engine.Physics.OverlapBounds(new Vector3(-1, -1, -1), new Vector3(9, 1, 1), found);
        // Sorted before comparing, so the test does not depend on the order in which the query
        // fills the list.
        Assert.Equal(["wall", "zone"], found.Select(c => c.Name).Order());
        Engine.Physics.OverlapBounds(new Vector3(10, 10, 10), new Vector3(11, 11, 11), found);
        Assert.Empty(found);

        var box = wall.GetComponent<Collider>()!;
        Assert.True(box.TryGetBounds(out var min, out var max));
        Assert.True(Vector3.Distance(new Vector3(5f, -1.5f, -1.5f), min) < 1e-3f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(6f, 1.5f, 1.5f), max) < 1e-3f, $"max {max}");
        // The physics scene sees a move at the next step.
        wall.Transform.Position = new Vector3(5.5f, 0, 4);
        // Before the step the bounds still hold the old place, min z = 0 - 1.5. After it they
        // follow the wall to z = 4, giving 4 - 1.5 = 2.5.
        Assert.True(box.TryGetBounds(out min, out _));
        Assert.Equal(5f, min.X, 3);
        Assert.Equal(-1.5f, min.Z, 3);
        w.Step(Scene.Step);
        Assert.True(box.TryGetBounds(out min, out _));
        Assert.Equal(2.5f, min.Z, 2);
        // Unlike the move, this needs no step: bounds are refused at once and the overlap leaves
        // the wall out.
        box.enabled = false;
        Assert.False(box.TryGetBounds(out _, out _));
        Engine.Physics.OverlapBounds(new Vector3(-10), new Vector3(10), found);
        Assert.Equal(["zone"], found.Select(c => c.Name));
        _ = zone;
    }

    /// <summary>
    /// A guard whose cone first reaches a crowded corner mid-play must not grow anything: a query that finds
    /// more colliders than any query before it makes no garbage.
    /// </summary>
    [Theory]
    [InlineData("bounds")]
    [InlineData("capsule")]
    public void A_query_finding_more_colliders_than_ever_before_makes_no_garbage(string query)
    {
        const int Crowd = 12;
        var w = new World();
        // All the boxes share one place, so a single query at the origin finds all 12. The lone
        // box at x = 20 is found by itself.
        for (int i = 0; i < Crowd; i++) Scene.Box(w, $"crowd {i}", Vector3.Zero, new Vector3(1, 1, 1));
        Scene.Box(w, "lone", new Vector3(20, 0, 0), new Vector3(1, 1, 1));
        w.Step(Scene.Step);
        // The list starts without capacity. For the bounds case to pass, the first call, which
        // finds one collider, must already leave it room for 12; growing in the second call would
        // show up as allocated bytes.
        var found = new List<Collider>();
        var hits = new Collider[Crowd + 2];

        int Run(Vector3 at) => query == "bounds"
            ? Bounds(at)
            : Engine.Physics.OverlapCapsuleNonAlloc(at - new Vector3(0, 0.2f, 0), at + new Vector3(0, 0.2f, 0), 0.2f, hits);
        int Bounds(Vector3 at)
        {
            Engine.Physics.OverlapBounds(at - new Vector3(0.2f), at + new Vector3(0.2f), found);
            return found.Count;
        }

        // One-time costs of a first call must fall before the reading is taken, or they would
        // count as garbage of the crowded query.
        int alone = Run(new Vector3(20, 0, 0)); // the same code path once, finding a single collider
        long before = GC.GetAllocatedBytesForCurrentThread();
        int crowd = Run(Vector3.Zero);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The asserts wait until both readings are done, so whatever they allocate is not
        // measured.
        Assert.Equal(0, bytes);
        Assert.Equal(1, alone);
        Assert.Equal(Crowd, crowd);
        _ = w;
    }

    [Fact]
    public void Layer_names_map_to_fixed_numbers_and_new_names_get_free_ones()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(8, LayerMask.NameToLayer("Collision"));
        Assert.Equal(9, LayerMask.NameToLayer("Obstacle"));
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Collision", "Obstacle"));
        int n = LayerMask.NameToLayer("Query test layer");
        // Numbers up to 9 are not handed out to new names, and 31 is the last bit of an int mask.
        // Asking again gives the same number, so the first lookup registers the name.
        Assert.InRange(n, 10, 31);
        Assert.Equal(n, LayerMask.NameToLayer("Query test layer"));
        Assert.Equal("Query test layer", LayerMask.LayerToName(n));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
    }
}
