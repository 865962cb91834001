using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Marks the highlight of a chosen grid item; it has no behaviour of its own.</summary>
public class ChoseSkin : Component
{
}
