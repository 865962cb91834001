namespace QuietFloors.Engine;

/// <summary>Clips the children to this widget's rectangle, for drawing and for pointer hits.</summary>
public sealed class Mask : Component
{
}
