using System.Globalization;
using System.Text;
using System.Text.Json;

namespace QuietFloors.Game;

/// <summary>
/// The JSON form of a level document. Written by hand rather than by a serializer so that member order,
/// number form (dot decimals, enumerations by number) and waypoint objects stay exactly as the files need.
/// Settings read back stay as JSON values; <see cref="LevelData"/> reads them through their text form.
/// </summary>
internal static class LevelJson
{
    public static string Write(LevelModel model, bool indented)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = indented,
            // Level names may be Chinese; keep them readable in the file.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteString("levelName", model.levelName);
            foreach (var kind in Enum.GetValues<LevelElementKind>())
            {
                w.WriteStartArray(LevelModel.MemberOf(kind));
                int i = 0;
                foreach (DataModel record in model.ListOf(kind))
                {
                    WriteRecord(w, record, $"{LevelModel.MemberOf(kind)}[{i}]");
                    i++;
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteRecord(Utf8JsonWriter w, DataModel record, string where)
    {
        w.WriteStartObject();
        WriteVector(w, "position", record.position);
        WriteVector(w, "rotation", record.rotation);
        WriteVector(w, "scale", record.scale);
        w.WriteStartArray("arrayList");
        for (int i = 0; i < record.arrayList.Count; i++) WriteValue(w, record.arrayList[i], $"{where}.arrayList[{i}]");
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, VectorModel v)
    {
        w.WriteStartObject(name);
        WriteXyz(w, v);
        w.WriteEndObject();
    }

    private static void WriteXyz(Utf8JsonWriter w, VectorModel v)
    {
        w.WriteNumber("x", v.x);
        w.WriteNumber("y", v.y);
        w.WriteNumber("z", v.z);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, string where)
    {
        switch (value)
        {
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case string s: w.WriteStringValue(s); break;
            case VectorModel v:
                w.WriteStartObject();
                WriteXyz(w, v);
                w.WriteEndObject();
                break;
            case JsonElement j: j.WriteTo(w); break;
            default:
                throw new LevelDataException($"{where}: a setting of type {value?.GetType().Name ?? "null"} cannot be written");
        }
    }

    /// <summary>Elements one document may place; a level has a few dozen, thousands take minutes to build.</summary>
    public const int MaxElements = 1_000;

    /// <summary>Settings of one element.</summary>
    public const int MaxSettings = 1_000;

    public static LevelModel Read(string json)
    {
        if (json.Length > QuietFloors.Engine.LoadLimits.MaxFileChars)
            throw new LevelDataException($"the level file is larger than {QuietFloors.Engine.LoadLimits.MaxFileChars} characters");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new LevelDataException($"the level file is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            if (QuietFloors.Engine.JsonStrings.FindInvalid(doc.RootElement) is { } bad)
                throw new LevelDataException($"{bad}: {QuietFloors.Engine.JsonStrings.Reason}");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelDataException("the level file holds no JSON object");
            var model = new LevelModel();
            int elements = 0;
            if (root.TryGetProperty("levelName", out var name) && name.ValueKind == JsonValueKind.String)
                model.levelName = name.GetString()!;
            foreach (var kind in Enum.GetValues<LevelElementKind>())
            {
                var member = LevelModel.MemberOf(kind);
                if (!root.TryGetProperty(member, out var list) || list.ValueKind == JsonValueKind.Null) continue;
                if (list.ValueKind != JsonValueKind.Array) throw new LevelDataException($"{member} is not a list");
                var target = model.ListOf(kind);
                elements += list.GetArrayLength();
                if (elements > MaxElements) throw new LevelDataException($"{member}: more than {MaxElements} elements in one level");
                int i = 0;
                foreach (var item in list.EnumerateArray()) target.Add(ReadRecord(kind, item, $"{member}[{i++}]"));
            }
            return model;
        }
    }

    private static DataModel ReadRecord(LevelElementKind kind, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelDataException($"{where} is not an object");
        var settings = new List<object>();
        if (e.TryGetProperty("arrayList", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            if (list.ValueKind != JsonValueKind.Array) throw new LevelDataException($"{where}.arrayList is not a list");
            if (list.GetArrayLength() > MaxSettings) throw new LevelDataException($"{where}.arrayList: more than {MaxSettings} settings");
            foreach (var v in list.EnumerateArray()) settings.Add(v.Clone());
        }
        return LevelModel.Create(kind, ReadVector(e, "position", where), ReadVector(e, "rotation", where),
                                 ReadVector(e, "scale", where), settings);
    }

    private static VectorModel ReadVector(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Object)
            throw new LevelDataException($"{where}.{name} is missing");
        return new VectorModel(Axis(v, "x", where, name), Axis(v, "y", where, name), Axis(v, "z", where, name));
    }

    private static float Axis(JsonElement v, string axis, string where, string name)
    {
        if (v.TryGetProperty(axis, out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out var f))
        {
            float max = name == "scale" ? QuietFloors.Engine.LoadLimits.MaxScale : QuietFloors.Engine.LoadLimits.MaxCoordinate;
            if (QuietFloors.Engine.LoadLimits.CheckNumber(f, max) is { } problem)
                throw new LevelDataException($"{where}.{name}.{axis}: {problem}");
            return f;
        }
        throw new LevelDataException($"{where}.{name}.{axis} is not a number");
    }
}
