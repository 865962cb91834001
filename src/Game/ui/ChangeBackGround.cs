using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The table of background colours per level template ("1" -> "#RRGGBB").</summary>
public class ChangeBackGround : Component
{
    public TextAsset? textAsset;
    public Dictionary<string, string> dic = new();

    /// <summary>Reads the colour table from the text asset, replacing what was there.</summary>
    public void InitColor()
    {
        var text = textAsset?.text ?? throw new InvalidOperationException("ChangeBackGround has no colour table");
        Dictionary<string, string>? parsed;
        try { parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"background colour table \"{textAsset.name}\" is not a JSON object of strings: {e.Message}", e);
        }
        dic = parsed ?? new Dictionary<string, string>();
    }
}
