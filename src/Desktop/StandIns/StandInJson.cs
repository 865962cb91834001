using System.Buffers;
using System.Text;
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

    // The same options with generated serializers for what is read back or kept whole (the reflection-based
    // serializer costs a start more than the rest of its analytics work).
    private static readonly StandInJsonShapes Shapes = new(new JsonSerializerOptions(Options));

    /// <summary>
    /// One outbox payload, written field by field: the rows go out in bursts at a level's start, where setting up a
    /// serializer for each shape cost more than the rows themselves. The text is the serializer's, to the byte.
    /// </summary>
    public static string Write(IOutboxRow row)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Options.Encoder }))
        {
            w.WriteStartObject();
            row.WriteFields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    public static T? Read<T>(string json) => JsonSerializer.Deserialize(json, Info<T>());

    private static JsonTypeInfo<T> Info<T>() =>
        Shapes.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not one of the stand-ins' JSON shapes");
}

/// <summary>What the stand-ins read back or keep whole: the remote configuration, the kept attribution, string maps.</summary>
[JsonSerializable(typeof(AttributionInfo))]
[JsonSerializable(typeof(DesktopGameAnalyticsClient.RemoteConfig))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(string))]
internal sealed partial class StandInJsonShapes : JsonSerializerContext;

/// <summary>An outbox payload: its fields, in the order they are written.</summary>
internal interface IOutboxRow
{
    void WriteFields(Utf8JsonWriter w);
}

internal sealed record EventRow(string category, string action, string label, long value, string attributes, long user_id) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("category", category);
        w.WriteString("action", action);
        w.WriteString("label", label);
        w.WriteNumber("value", value);
        w.WriteString("attributes", attributes);
        w.WriteNumber("user_id", user_id);
    }
}

internal sealed record AttributionEventRow(string token, Dictionary<string, string> callback_parameters) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("token", token);
        w.WriteStartObject("callback_parameters");
        foreach (var (k, v) in callback_parameters) w.WriteString(k, v);
        w.WriteEndObject();
    }
}

internal sealed record DesignRow(string event_id) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w) => w.WriteString("event_id", event_id);
}

internal sealed record DesignValueRow(string event_id, float value) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("event_id", event_id);
        w.WriteNumber("value", value);
    }
}

internal sealed record ProgressionRow(string status, string[] progression) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("status", status);
        w.WriteStartArray("progression");
        foreach (var p in progression) w.WriteStringValue(p);
        w.WriteEndArray();
    }
}

internal sealed record ResourceRow(string flow, string currency, float amount, string item_type, string item_id) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("flow", flow);
        w.WriteString("currency", currency);
        w.WriteNumber("amount", amount);
        w.WriteString("item_type", item_type);
        w.WriteString("item_id", item_id);
    }
}

internal sealed record AdRow(string action, string ad_type, string ad_sdk_name, string placement) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("action", action);
        w.WriteString("ad_type", ad_type);
        w.WriteString("ad_sdk_name", ad_sdk_name);
        w.WriteString("placement", placement);
    }
}

internal sealed record BusinessRow(string currency, int amount, string item_type, string item_id, string cart_type, string receipt, string signature) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("currency", currency);
        w.WriteNumber("amount", amount);
        w.WriteString("item_type", item_type);
        w.WriteString("item_id", item_id);
        w.WriteString("cart_type", cart_type);
        w.WriteString("receipt", receipt);
        w.WriteString("signature", signature);
    }
}

internal sealed record RemoteConfigRow(string? ab_testing_id, string? variant) : IOutboxRow
{
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("ab_testing_id", ab_testing_id);
        w.WriteString("variant", variant);
    }
}
