using System.Text.Json;

namespace QuietFloors.Engine;

/// <summary>
/// Finds strings that JSON can spell but .NET cannot hold: an escaped lone surrogate ("\ud800") parses, and
/// only reading it as text throws. Loaders check a document once so the failure names the file and place.
/// </summary>
public static class JsonStrings
{
    /// <summary>The JSON path of the first key or string that is not valid UTF-16 text, or null when all are.</summary>
    public static string? FindInvalid(JsonElement e, string location = "")
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return IsReadable(e) ? null : (location.Length == 0 ? "(the document)" : location);
            case JsonValueKind.Object:
                int i = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return ValueReader.Member(location, $"(key {i})"); }
                    if (FindInvalid(p.Value, ValueReader.Member(location, name)) is { } bad) return bad;
                    i++;
                }
                return null;
            case JsonValueKind.Array:
                int n = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (FindInvalid(item, ValueReader.Index(location, n)) is { } bad) return bad;
                    n++;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool IsReadable(JsonElement e)
    {
        try
        {
            _ = e.GetString();
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>What a loader says about such a string.</summary>
    public const string Reason = "a string holds an escaped lone surrogate (\\ud800-\\udfff), which is not text";
}
