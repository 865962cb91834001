using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Drives the player character from the joystick input.</summary>
public class EasyControllMove : Component
{
    /// <summary>The reset to walking at each level load.</summary>
    public void SetPlayerState() { }
}
