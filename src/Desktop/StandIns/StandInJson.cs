using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>How the stand-ins write outbox payloads: compact, with text (Chinese notes included) left readable.</summary>
internal static class StandInJson
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The same options with generated serializers: the reflection-based ones cost the first frame more than
    // the rest of its analytics work.
    private static readonly StandInJsonShapes Shapes = new(new JsonSerializerOptions(Options));

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    public static T? Read<T>(string json) => JsonSerializer.Deserialize(json, Info<T>());

    private static JsonTypeInfo<T> Info<T>() =>
        Shapes.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not one of the stand-ins' JSON shapes");
}

/// <summary>The payloads the stand-ins write to the outbox and the files they read.</summary>
[JsonSerializable(typeof(EventRow))]
[JsonSerializable(typeof(AttributionEventRow))]
[JsonSerializable(typeof(AttributionInfo))]
[JsonSerializable(typeof(DesignRow))]
[JsonSerializable(typeof(DesignValueRow))]
[JsonSerializable(typeof(ProgressionRow))]
[JsonSerializable(typeof(ResourceRow))]
[JsonSerializable(typeof(AdRow))]
[JsonSerializable(typeof(BusinessRow))]
[JsonSerializable(typeof(RemoteConfigRow))]
[JsonSerializable(typeof(DesktopGameAnalyticsClient.RemoteConfig))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(string))]
internal sealed partial class StandInJsonShapes : JsonSerializerContext;

// One record per payload: the members are the payload's field names, in the order they are written.
internal sealed record EventRow(string category, string action, string label, long value, string attributes, long user_id);

internal sealed record AttributionEventRow(string token, Dictionary<string, string> callback_parameters);

internal sealed record DesignRow(string event_id);

internal sealed record DesignValueRow(string event_id, float value);

internal sealed record ProgressionRow(string status, string[] progression);

internal sealed record ResourceRow(string flow, string currency, float amount, string item_type, string item_id);

internal sealed record AdRow(string action, string ad_type, string ad_sdk_name, string placement);

internal sealed record BusinessRow(string currency, int amount, string item_type, string item_id, string cart_type, string receipt, string signature);

internal sealed record RemoteConfigRow(string? ab_testing_id, string? variant);
