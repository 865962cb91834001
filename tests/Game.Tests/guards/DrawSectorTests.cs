using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;
using static QuietFloors.Game.Tests.guards.GuardScene;

namespace QuietFloors.Game.Tests.guards;

[Collection("Static")]
public class DrawSectorTests
{
    /// <summary>An idle guard at the origin facing +Z, its cone opening 90 degrees around that.</summary>
    private static (GuardScene Scene, PatrolmanController Guard, DrawSector Cone) Room(
        Vector3? playerAt = null, Action<DrawSector>? setup = null)
    {
        var scene = new GuardScene(playerAt: playerAt ?? new Vector3(10f, 0.91f, -10f));
        var guard = scene.Guard(Vector3.Zero, null, g => g._PatrolmanState = PatrolmanState.idle);
        var cone = guard.SceneObject.Find("DrawSector")!.GetComponent<DrawSector>()!;
        setup?.Invoke(cone);
        return (scene, guard, cone);
    }

    private static Vector3 Ahead(float yawDegrees, float distance) =>
        new(MathF.Sin(yawDegrees * MathUtil.Deg2Rad) * distance, 0.91f, MathF.Cos(yawDegrees * MathUtil.Deg2Rad) * distance);

    [Theory]
    [InlineData(360f, 60)]
    [InlineData(90f, 60)]
    [InlineData(90f, 4)]
    [InlineData(30f, 1)]
    public void Fan_layout_runs_from_the_opening_angle_down_to_local_plus_x(float angle, int segments)
    {
        var (scene, _, cone) = Room(setup: c => { c.angleDegree = angle; c.Segments = segments; c.Radius = 5f; });
        scene.Step();
        var mesh = cone.Mesh!;
        Assert.Same(mesh, cone.GetComponent<MeshFilter>()!.sharedMesh);
        var v = mesh.Vertices;
        Assert.Equal(2 * segments + 2, v.Length);

        for (int i = 0; i <= segments; i++)
        {
            Assert.Equal(Vector3.Zero, v[2 * i + 1]);
            float a = (angle - i * angle / segments) * MathUtil.Deg2Rad;
            var expected = new Vector3(MathF.Cos(a) * 5f, 0f, MathF.Sin(a) * 5f);
            Assert.True(Vector3.Distance(expected, v[2 * i]) < 1e-3f, $"edge {i}: {v[2 * i]}, expected {expected}");
        }
        // Last edge point on +X; the first on +Z for a quarter fan, back on +X for a full disc.
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), v[2 * segments]) < 1e-3f);
        if (angle == 90f) Assert.True(Vector3.Distance(new Vector3(0f, 0f, 5f), v[0]) < 1e-3f);
        if (angle == 360f) Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), v[0]) < 1e-3f);

        var t = mesh.Triangles;
        Assert.Equal(6 * segments, t.Length);
        for (int i = 0; i < segments; i++)
            Assert.Equal([2 * i, 2 * i + 3, 2 * i + 1, 2 * i + 2, 2 * i + 3, 2 * i], t[(6 * i)..(6 * i + 6)]);

        var uv = mesh.Uv;
        Assert.Equal(new Vector2(0.5f, 0.5f), uv[1]);
        for (int i = 0; i < v.Length; i++)
            Assert.True(Vector2.Distance(new Vector2(v[i].X / 10f + 0.5f, v[i].Z / 10f + 0.5f), uv[i]) < 1e-5f);

        // The visible slices face up, so every vertex normal does.
        foreach (var n in mesh.Normals) Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-4f, $"normal {n}");
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(70f)]
    [InlineData(30f)]
    public void A_centred_cone_opens_evenly_around_the_guards_forward(float angle)
    {
        var (scene, guard, cone) = Room(setup: c => { c.angleDegree = angle; c.Segments = 10; });
        guard.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        cone.CentreOnForward();
        scene.Step();
        var v = cone.Mesh!.Vertices;
        var forward = guard.Transform.Forward;
        float First(int i) => MathUtil.Angle(forward, cone.Transform.TransformPoint(v[i]) - cone.Transform.Position);
        Assert.Equal(angle / 2f, First(0), 1);
        Assert.Equal(angle / 2f, First(2 * cone.Segments), 1);
        Assert.Equal(0f, First(cone.Segments), 1); // the middle edge point of an even segment count
    }

    [Fact]
    public void The_mesh_is_made_once_and_refilled_every_frame()
    {
        var (scene, _, cone) = Room();
        scene.Step();
        var mesh = cone.Mesh!;
        int version = mesh.Version;
        scene.Step(3);
        Assert.Same(mesh, cone.Mesh);
        Assert.True(mesh.Version > version);
        Assert.True(mesh.IsDynamic);
    }

    [Theory]
    [InlineData("Architecture", true)]
    [InlineData("Untagged", false)]
    public void Walls_block_sight_but_only_the_clipping_tag_shortens_the_drawn_fan(string wallTag, bool clipped)
    {
        var (scene, guard, cone) = Room(playerAt: new Vector3(0f, 0.91f, 5f));
        scene.Box("wall", new Vector3(0f, 1f, 3.5f), new Vector3(12f, 2f, 1f), wallTag);
        scene.Step(3);

        var v = cone.Mesh!.Vertices;
        for (int i = 0; i <= cone.Segments; i++)
        {
            var world = cone.Transform.TransformPoint(v[2 * i]);
            var dir = Vector3.Normalize(world - cone.Transform.Position);
            // Ray to the wall face z = 3 along this direction.
            float expected = clipped ? 3f / dir.Z : 6f;
            Assert.Equal(expected, Vector3.Distance(world, cone.Transform.Position), 2);
        }
        Assert.NotEqual(PatrolmanState.Jump, StateOf(guard));
        Assert.Equal(PlayerState.move, scene.Move!.PlayerState);
        Assert.False(scene.Game.isFailed);
    }

    [Theory]
    [InlineData(60, "Player", 0f, 3f, true)]
    [InlineData(60, "Player", 11.25f, 4f, true)]
    [InlineData(4, "Player", 11.25f, 4f, false)] // between the rays at 0 and 22.5 degrees
    [InlineData(60, "Player", 0f, 6.6f, false)]  // beyond the radius
    [InlineData(60, "Player", 40f, 3f, true)]    // near either edge of the 90 degree opening
    [InlineData(60, "Player", -40f, 3f, true)]
    [InlineData(60, "Player", 60f, 3f, false)]   // outside it
    [InlineData(60, "Player", -60f, 3f, false)]
    [InlineData(60, "Player", 180f, 3f, false)]  // behind
    [InlineData(60, "Camouflage", 0f, 3f, false)]
    public void Only_a_ray_whose_first_hit_is_the_tagged_player_sees_him(
        int segments, string tag, float yaw, float distance, bool seen)
    {
        var (scene, guard, _) = Room(playerAt: Ahead(yaw, distance), setup: c => c.Segments = segments);
        scene.Player!.Tag = tag;
        scene.Step(3);
        Assert.Equal(seen, StateOf(guard) == PatrolmanState.Jump);
        Assert.Equal(seen ? PlayerState.trapDeath : PlayerState.move, scene.Move!.PlayerState);
    }

    [Fact]
    public void A_seen_player_is_caught_once_although_the_rays_see_him_every_frame()
    {
        var (scene, guard, _) = Room(playerAt: new Vector3(0f, 0.91f, 3f));
        var alarm = guard.SceneObject.Parent!.Find("alarm")!;
        var shown = (EnableCounter)alarm.AddComponent(new EnableCounter());
        using var loseFlows = new LoseFlowCounter();
        scene.Step(30);

        Assert.True(alarm.ActiveSelf);
        Assert.Equal(1, shown.count);
        Assert.Equal(1, loseFlows.Count);
        Assert.True(scene.Game.isFailed);
        Assert.Equal(PatrolmanState.Jump, StateOf(guard));
        Assert.Equal(PatrolmanState.Jump, guard.lastState); // caught again on every frame
        Assert.Equal("Jump", guard._animator!.CurrentState);
        Assert.Equal(PlayerState.trapDeath, scene.Move!.PlayerState);

        // The marker stands over the guard at its own height, tilted toward the camera.
        var body = guard.Transform.Position;
        Assert.Equal(body.X, alarm.Transform.Position.X, 3);
        Assert.Equal(body.Z, alarm.Transform.Position.Z, 3);
        Assert.Equal(3f, alarm.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(45f, 0f, 0f), alarm.Transform.EulerAngles, new Vec3Tolerance(0.01f));
    }

    [Fact]
    public void A_sighting_after_the_level_failed_still_stops_guard_and_player_but_opens_nothing()
    {
        var (scene, guard, _) = Room(playerAt: new Vector3(0f, 0.91f, 3f));
        using var loseFlows = new LoseFlowCounter();
        scene.Game.isFailed = true;
        scene.Step(5);
        Assert.Equal(PatrolmanState.Jump, StateOf(guard));
        Assert.Equal(PlayerState.trapDeath, scene.Move!.PlayerState);
        Assert.Equal(0, loseFlows.Count);
    }

    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(4.5f, false)]
    public void A_scaled_cone_draws_scaled_but_sees_its_radius_in_world_units(float distance, bool seen)
    {
        var (scene, guard, cone) = Room(playerAt: new Vector3(0f, 0.91f, distance), setup: c => c.Radius = 3f);
        cone.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        scene.Step(3);

        var v = cone.Mesh!.Vertices;
        Assert.Equal(3f, v[0].Length(), 3);
        Assert.Equal(6f, Vector3.Distance(cone.Transform.TransformPoint(v[0]), cone.Transform.Position), 3);
        Assert.Equal(seen, StateOf(guard) == PatrolmanState.Jump);
    }

    [Fact]
    public void The_marker_follows_the_guard_while_hidden()
    {
        var scene = new GuardScene(withPlayer: false);
        var guard = scene.Guard(new Vector3(0f, 0f, -8f),
            [new(0f, 0.9f, -8f), new(0f, 0.9f, 8f), new(0f, 0.9f, 9f), new(0f, 0.9f, 10f)]);
        var alarm = guard.SceneObject.Parent!.Find("alarm")!;
        scene.Run(1f);
        Assert.False(alarm.ActiveSelf);
        Assert.Equal(guard.Transform.Position.Z, alarm.Transform.Position.Z, 1);
        Assert.True(alarm.Transform.Position.Z > -4f);
    }

    /// <summary>
    /// Cones leave out the rays that cannot reach the player; the catch must come out exactly as when every
    /// ray is cast. Around a guard, near the ends of the rays and the edges of the fan, with and without a
    /// wall in between: a probe that runs just before the cone in the same frame casts all of its rays as the
    /// cone always did, and the cone catches the player in the first frame in which one of them sees him.
    /// </summary>
    [Fact]
    public void A_catch_is_decided_as_if_every_ray_were_cast()
    {
        int caught = 0, cases = 0;
        foreach (int segments in new[] { 60, 4 })
            foreach (bool wall in new[] { false, true })
                foreach (float yaw in new[] { -50f, -45.5f, -44.9f, -30f, -11.25f, 0f, 11.25f, 30f, 44.9f, 45.5f, 50f })
                    foreach (float distance in new[] { 1f, 3f, 5.3f, 5.9f, 6.2f, 6.45f, 6.55f, 7f })
                    {
                        if (segments == 4 && wall) continue;
                        var scene = new GuardScene(playerAt: Ahead(yaw, distance));
                        var probe = (SightProbe)scene.World.CreateObject("probe").AddComponent(new SightProbe());
                        if (wall) scene.Box("wall", new Vector3(-0.6f, 1f, 2.5f), new Vector3(1.2f, 2f, 0.4f), "Architecture");
                        var guard = scene.Guard(Vector3.Zero, null, g => g._PatrolmanState = PatrolmanState.idle);
                        probe.cone = guard.SceneObject.Find("DrawSector")!.GetComponent<DrawSector>()!;
                        probe.cone.Segments = segments;
                        int firstSeen = -1, firstCaught = -1;
                        for (int f = 0; f < 4; f++)
                        {
                            scene.Step();
                            if (firstSeen < 0 && probe.sawPlayer) firstSeen = f;
                            if (firstCaught < 0 && StateOf(guard) == PatrolmanState.Jump) firstCaught = f;
                        }
                        Assert.True(firstSeen == firstCaught,
                            $"{segments} segments, wall {wall}, yaw {yaw}, distance {distance}: every ray first sees at frame {firstSeen}, the cone catches at {firstCaught}");
                        cases++;
                        if (firstCaught >= 0) caught++;
                    }
        // Both outcomes occur, so the table probes the boundary rather than one side of it.
        Assert.InRange(caught, cases / 5, cases - cases / 5);
    }

    /// <summary>Casts every ray of a cone, as the cone did before it left any out, in the same frame just before it.</summary>
    private sealed class SightProbe : Component
    {
        public DrawSector? cone;
        public bool sawPlayer;

        protected override void Update()
        {
            if (cone is null || !cone.IsActiveAndEnabled) return;
            var toWorld = cone.Transform.LocalToWorld;
            var origin = toWorld.Translation;
            for (int i = 0; i <= cone.Segments; i++)
            {
                var local = SectorLayout.EdgePoint(i, cone.Radius, cone.angleDegree, cone.Segments);
                var dir = Vector3.Normalize(Vector3.Transform(local, toWorld) - origin);
                if (Physics.Raycast(origin, dir, out var hit, cone.Radius) && hit.Collider.SceneObject.CompareTag("Player")) sawPlayer = true;
            }
        }
    }

    [Fact]
    public void A_fan_read_after_the_frame_is_the_fan_every_ray_draws()
    {
        // The player off to the side: the look casts the rays toward him, the drawing casts the rest later.
        var (scene, _, cone) = Room(playerAt: Ahead(-60f, 3f));
        scene.Box("wall", new Vector3(1f, 1f, 3f), new Vector3(4f, 2f, 0.4f), "Architecture");
        scene.Step(2);
        var deferred = cone.Mesh!.Vertices;
        var normals = cone.Mesh.Normals;
        var eager = cone.CreateMesh(cone.Radius, cone.angleDegree, cone.Segments).Vertices;
        Assert.Equal(eager, deferred);
        Assert.Equal(cone.Mesh.Normals, normals);
        Assert.Contains(deferred, v => v.Length() > 0 && v.Length() < cone.Radius - 1f); // the wall clips part of the fan
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 5f, true)]    // straight through the box
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 1.9f, false)] // stops short
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, 9f, false)]  // points away
    [InlineData(0f, 1.2f, 0f, 1f, 0f, 0f, 9f, false)] // passes above
    [InlineData(0f, 0.99f, 0f, 1f, 0f, 0f, 9f, true)] // grazes the top
    [InlineData(2.5f, 0f, 0f, 0f, 0f, 1f, 9f, true)]  // starts inside
    public void A_sight_segment_meets_a_box_where_it_passes_through_it(float ox, float oy, float oz, float dx, float dy, float dz, float length, bool meets)
    {
        var min = new Vector3(2f, -1f, -1f);
        var max = new Vector3(3f, 1f, 1f);
        Assert.Equal(meets, DrawSector.SegmentMeetsBox(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), length, min, max));
    }

    /// <summary>Counts how often its object is shown.</summary>
    private sealed class EnableCounter : Component
    {
        public int count;
        protected override void OnEnable() => count++;
    }

    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
