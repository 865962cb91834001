using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The table of background colours per level template ("1" -> "#RRGGBB").</summary>
public class ChangeBackGround : Component
{
    public TextAsset? textAsset;
    public Dictionary<string, string> dic = new();

    /// <summary>
    /// Reads the colour table from the text asset, replacing what was there. A table that is not a JSON object
    /// of strings, or holds a colour that does not parse, is refused naming the file and the key.
    /// </summary>
    public void InitColor()
    {
        var text = textAsset?.text ?? throw new InvalidOperationException("ChangeBackGround has no colour table");
        string file = Resources.PathOf(textAsset) ?? textAsset.name;
        Dictionary<string, string?>? parsed;
        try { parsed = JsonSerializer.Deserialize(text, GameJson.Default.DictionaryStringString); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new ResourceLoadException(file, "", $"the background colour table is not a JSON object of strings: {e.Message}", e);
        }
        var table = new Dictionary<string, string>();
        foreach (var (key, value) in parsed ?? new Dictionary<string, string?>())
        {
            if (!Color.TryParseHtml(value, out _))
                throw new ResourceLoadException(file, $"\"{key}\"",
                    value is null ? "no colour" : $"\"{value}\" is not a colour (#RGB, #RRGGBB or #RRGGBBAA)");
            table[key] = value!;
        }
        dic = table;
    }
}
