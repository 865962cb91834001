using System.Text.Encodings.Web;
using System.Text.Json;

namespace QuietFloors.Desktop;

/// <summary>How the stand-ins write outbox payloads: compact, with text (Chinese notes included) left readable.</summary>
internal static class StandInJson
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
