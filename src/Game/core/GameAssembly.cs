using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The game's own assembly, for the engine's lookups by name.</summary>
public static class GameAssembly
{
    /// <summary>
    /// Makes the game's component classes known to prefab loading up front. Lookups also find them on their
    /// own once the assembly is loaded; this saves depending on when the runtime happens to load it.
    /// </summary>
    public static void RegisterComponents() => ComponentTypes.Register(typeof(GameAssembly).Assembly);
}
