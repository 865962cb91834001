/*
 * Checks that AttributeJson.Write gives the same text for a string map as for the same pairs typed
 * as objects, so callers may use either overload.
 */
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

/// <summary>The attribute writer: one compact object, keys in order, text left readable.</summary>
public sealed class AttributeJsonTests
{
    [Fact]
    public void A_string_map_is_written_as_the_same_map_of_values_would_be()
    {
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("category", "game_sca_act"),
            new("note", "过关 \"quoted\" <b> & \\"),
            new("empty", ""),
            new("missing", null!),
        };
        string asValues = AttributeJson.Write(parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        Assert.Equal(asValues, AttributeJson.Write(parameters));
        // Only quotes and backslashes gain an escape, while Chinese text, angle brackets and the
        // ampersand stay as they are. An empty string stays "" and a null becomes a bare null.
        Assert.Equal("{\"category\":\"game_sca_act\",\"note\":\"过关 \\\"quoted\\\" <b> & \\\\\",\"empty\":\"\",\"missing\":null}", asValues);
    }
}
