using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The walking route of a guard and which per-point settings apply where.</summary>
public static class PatrolRoute
{
    /// <summary>
    /// Out along the path points and back again without repeating either end:
    /// p0 p1 p2 p3 gives p0 p1 p2 p3 p2 p1 (2n - 2 entries).
    /// </summary>
    public static Transform[] Build(Transform[] paths)
    {
        int n = paths.Length;
        // One point is a route of that point alone (there is no way back to add).
        var routes = new Transform[Math.Max(n, 2 * n - 2)];
        for (int i = 0; i < n; i++) routes[i] = paths[i];
        for (int i = n - 2, k = n; i >= 1; i--, k++) routes[k] = paths[i];
        return routes;
    }

    /// <summary>
    /// The entry of residenceTime / dirs / needRotation for a route index. On the way back of a four-point
    /// route (indices 4 and 5) a guard uses the settings of the same points it passed on the way out.
    /// </summary>
    public static int Slot(int routeIndex, bool isFang)
    {
        if (isFang) return routeIndex;
        return routeIndex switch
        {
            4 => 2,
            5 => 1,
            _ => routeIndex,
        };
    }
}
