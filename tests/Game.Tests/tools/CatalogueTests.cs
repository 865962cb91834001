/*
 * Builds levels through Catalogue.Build, given a level number and a draw number, and checks the
 * result's title, floor size, walls and written prefab. Levels below FirstMixed must stay small
 * and single-themed, while those from FirstMixed to Count must join sections and block the direct
 * route.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Tools;

namespace QuietFloors.Game.Tests.Tools;

/// <summary>The level generator's promises about the shape of every level it can draw.</summary>
[Collection("Static")]
public sealed class CatalogueTests
{
    public CatalogueTests() => GameAssembly.RegisterComponents();

    /// <summary>
    /// Turns two corners into the centre and half-size that FloorBox takes, with unit axes because
    /// these walls are not turned: (-6, -0.3) to (2, 0.3) becomes centre (-2, 0) and half-size (4,
    /// 0.3).
    /// </summary>
    private static FloorBox Box((Vector2 Min, Vector2 Max) w) =>
        new((w.Min + w.Max) / 2, Vector2.UnitX, Vector2.UnitY, (w.Max - w.Min) / 2, true);

    private static Vector3 FloorSize(LevelBuilder b) => b.Root.Find("Floor")!.Transform.LocalScale;

    [Fact]
    public void Teaching_levels_hold_one_idea_in_a_room_seen_whole_while_playing()
    {
        for (int n = 1; n < Catalogue.FirstMixed; n++)
        {
            var b = Catalogue.Build(n, 0);
            Assert.DoesNotContain(", then ", b.Title);
            Assert.InRange(FloorSize(b).Z, 0f, 21f); // the play camera shows 21 units of depth
        }
    }

    [Fact]
    public void Mixed_levels_combine_sections_split_by_walls_that_cut_the_straight_line()
    {
        // Two draws of each level: a redraw must keep the promises too.
        for (int n = Catalogue.FirstMixed; n <= Catalogue.Count; n++)
            for (int v = 0; v < 2; v++)
            {
                var b = Catalogue.Build(n, v);
                Assert.True(b.Title.Split(", then ").Length >= 2, $"level {n}/{v}: {b.Title}");
                var walls = b.Walls.Select(Box).ToList();
                Assert.True(walls.Any(w => w.Crosses(b.OriginXZ, b.ExitXZ)), $"level {n}/{v}: the straight line to the exit meets no wall");
                var size = FloorSize(b);
                Assert.True(CameraFraming.IsReadable(size.X, size.Z), $"level {n}/{v}: {size.X} x {size.Z} does not read");
            }
    }

    [Fact]
    public void A_level_draws_the_same_room_every_time()
    {
        // Both builds use the same level and draw, so any randomness not derived from those two
        // numbers would make the written prefabs differ.
        foreach (int n in new[] { 1, 16, 120, 210 })
            Assert.Equal(PrefabWriter.Write(Catalogue.Build(n, 1).Root), PrefabWriter.Write(Catalogue.Build(n, 1).Root));
    }
}
