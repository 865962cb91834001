using QuietFloors.Engine;

namespace QuietFloors.Game;

public sealed partial class GameUi
{
    /// <summary>The "High contrast" switch: the dangers and their marks in a colour-blind-safe palette, each danger
    /// with a pattern of its own. Kept in the player record; the window reads it every frame, so it applies at once.</summary>
    public Toggle HighContrastToggle = null!;

    partial void AddHighContrastRow(SettingsPage display) =>
        HighContrastToggle = display.AddToggle("HighContrast", "High contrast", () => UserData.HighContrast, on => UserData.HighContrast = on);
}
