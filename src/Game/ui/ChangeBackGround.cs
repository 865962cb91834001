using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The table of background colours per level template.</summary>
public class ChangeBackGround : Component
{
    public TextAsset? textAsset;
    public Dictionary<string, string> dic = new();

    /// <summary>Parses the colour table (a JSON object of template number to HTML colour) into <see cref="dic"/>.</summary>
    public void InitColor()
    {
        var text = textAsset?.text ?? throw new InvalidOperationException("ChangeBackGround has no colour table");
        dic = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
              ?? throw new InvalidOperationException("the colour table is not a JSON object");
    }
}
