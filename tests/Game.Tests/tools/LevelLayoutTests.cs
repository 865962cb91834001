using System.Numerics;
using QuietFloors.Tools;

namespace QuietFloors.Game.Tests.Tools;

/// <summary>The report's view of a room: which straight lines a wall cuts and the way round the solid boxes.</summary>
public sealed class LevelLayoutTests
{
    private static FloorBox Box(float x0, float z0, float x1, float z1, bool wall = true) =>
        new(new Vector2((x0 + x1) / 2, (z0 + z1) / 2), Vector2.UnitX, Vector2.UnitY, new Vector2(MathF.Abs(x1 - x0) / 2, MathF.Abs(z1 - z0) / 2), wall);

    /// <summary>A 12 x 20 room with its four walls, the start low in the middle and the exit high in the middle.</summary>
    private static LevelLayout Room(params FloorBox[] inside) => new()
    {
        Start = new Vector2(0, -8),
        Exit = new Vector2(0, 8),
        Min = new Vector2(-6.6f, -10.6f),
        Max = new Vector2(6.6f, 10.6f),
        Solids = [Box(-6.6f, 10, 6.6f, 10.6f), Box(-6.6f, -10.6f, 6.6f, -10), Box(-6.6f, -10, -6, 10), Box(6, -10, 6.6f, 10), .. inside],
    };

    public static TheoryData<string, float, float, float, float, bool> Segments() => new()
    {
        { "through the middle", -2, 0, 2, 0, true },
        { "passing beside", -2, 1.5f, 2, 1.5f, false },
        { "ending short of it", -5, 0, -1.5f, 0, false },
        { "diagonally across a corner", -1.5f, -1.5f, -0.5f, -0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_segment_crosses_a_box_only_where_it_passes_through_it(string what, float ax, float az, float bx, float bz, bool crosses)
    {
        var box = Box(-1, -1, 1, 1);
        Assert.True(box.Crosses(new Vector2(ax, az), new Vector2(bx, bz)) == crosses, what);
        Assert.True(box.Crosses(new Vector2(bx, bz), new Vector2(ax, az)) == crosses, what + ", walked the other way");
    }

    [Fact]
    public void A_turned_box_is_crossed_along_its_own_axes()
    {
        // A thin bar turned 45 degrees from (-2,-2) to (2,2): the line x = 0 crosses it, the line x = 3 does not.
        var axis = Vector2.Normalize(new Vector2(1, 1));
        var bar = new FloorBox(Vector2.Zero, axis, new Vector2(-axis.Y, axis.X), new Vector2(2.8f, 0.1f), true);
        Assert.True(bar.Crosses(new Vector2(0, -5), new Vector2(0, 5)));
        Assert.False(bar.Crosses(new Vector2(3, -5), new Vector2(3, 5)));
    }

    [Fact]
    public void Only_walls_count_against_the_straight_line()
    {
        Assert.True(Room().StraightLineClear);
        Assert.True(Room(Box(-1, -0.3f, 1, 0.3f, wall: false)).StraightLineClear); // a closed door in the way
        Assert.False(Room(Box(-3, -0.3f, 3, 0.3f)).StraightLineClear);
    }

    [Fact]
    public void The_shortest_path_goes_round_a_wall_by_its_nearer_end_and_keeps_clear_of_it()
    {
        // A wall from the west wall to x = 2 across the middle: the way round is by the gap on the east.
        var wall = Box(-6, -0.3f, 2, 0.3f);
        var layout = Room(wall);
        var path = layout.ShortestPath();
        Assert.NotNull(path);
        Assert.Equal(layout.Exit, path[^1]);
        var legs = new[] { layout.Start }.Concat(path).ToList();
        for (int i = 1; i < legs.Count; i++)
            Assert.False(wall.Crosses(legs[i - 1], legs[i]), $"leg {i} cuts through the wall");
        Assert.Contains(path, p => p.X > 2.5f && MathF.Abs(p.Y) < 1.5f);
        float length = legs.Zip(legs.Skip(1), Vector2.Distance).Sum();
        Assert.InRange(length, 16f, 19f); // pulled tight: not the grid's staircase
    }

    [Fact]
    public void There_is_no_path_when_a_closed_door_fills_the_only_gap()
    {
        var layout = Room(Box(-6, -0.3f, 1, 0.3f), Box(1, -0.3f, 6, 0.3f, wall: false));
        Assert.Null(layout.ShortestPath());
    }

    [Fact]
    public void A_gap_narrower_than_the_player_is_no_way_through()
    {
        Assert.Null(Room(Box(-6, -0.3f, -0.4f, 0.3f), Box(0.4f, -0.3f, 6, 0.3f)).ShortestPath());
        Assert.NotNull(Room(Box(-6, -0.3f, -0.8f, 0.3f), Box(0.8f, -0.3f, 6, 0.3f)).ShortestPath());
    }
}
