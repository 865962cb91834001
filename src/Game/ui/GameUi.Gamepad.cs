using QuietFloors.Engine;

namespace QuietFloors.Game;

public sealed partial class GameUi
{
    /// <summary>How the gamepad works the screens, on the controls page (it has nothing to set).</summary>
    partial void AddGamepadRows(SettingsPage controls)
    {
        controls.AddText("GamepadMove", fontSize: 38).text = "Gamepad: d-pad or stick picks a button";
        controls.AddText("GamepadPress", fontSize: 38).text = "A presses, B goes back, Start pauses";
    }
}
