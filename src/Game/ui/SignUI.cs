using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The daily sign-in panel: its day items run themselves; the panel keeps the balance shown.</summary>
public class SignUI : Component
{
    public Text? coinText;

    /// <summary>Called by the screen manager each time the panel opens.</summary>
    public void UpdateSignUI()
    {
        if (coinText is not null) coinText.text = UserData.Coin.ToString(CultureInfo.InvariantCulture);
    }
}
