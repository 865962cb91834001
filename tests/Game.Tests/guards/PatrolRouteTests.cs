/*
 * Pins the order in which a patrol visits its path points, and how a route index finds its
 * per-point settings on the way back.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.guards;

public class PatrolRouteTests
{
    [Theory]
    [InlineData(2, "p0 p1")]
    [InlineData(3, "p0 p1 p2 p1")]
    [InlineData(4, "p0 p1 p2 p3 p2 p1")]
    [InlineData(5, "p0 p1 p2 p3 p4 p3 p2 p1")]
    public void Route_goes_out_and_back_without_repeating_the_ends(int n, string expected)
    {
        var paths = Enumerable.Range(0, n).Select(i => new SceneObject($"p{i}").Transform).ToArray();
        var routes = PatrolRoute.Build(paths);
        // All n points going out plus the n - 2 inner ones coming back: four points give 4 + 2 = 6
        // entries.
        Assert.Equal(2 * n - 2, routes.Length);
        Assert.Equal(expected, string.Join(' ', routes.Select(t => t.Name)));
        // The same transforms, not copies: the route follows the authored points.
        Assert.Same(paths[1], routes[^1]);
    }

    /// <summary>
    /// With four points, route entries 4 and 5 stand on points 2 and 1, so the slot is 6 - index.
    /// Index 6 is past the end of that route and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(3, false, 3)]
    [InlineData(4, false, 2)]
    [InlineData(5, false, 1)]
    [InlineData(6, false, 6)]
    [InlineData(4, true, 4)]
    [InlineData(5, true, 5)]
    public void Slot_reuses_outbound_settings_on_the_way_back_only_in_back_and_forth_mode(int index, bool isFang, int slot) =>
        Assert.Equal(slot, PatrolRoute.Slot(index, isFang));
}
