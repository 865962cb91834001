/*
 * Turns a LevelModel into JSON text and back. Write and Read both walk the LevelElementKind
 * values, and LevelModel.MemberOf and ListOf tie each kind to its JSON member and its list, so the
 * two directions stay matched. The private helpers carry a "where" path, such as
 * member[3].position.x, whose only use is to say in a LevelDataException which value was refused.
 * No state is kept between calls; a failed call throws and hands back no partial text or model.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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
        // The writer buffers its output, so it has a block of its own: disposing it flushes the
        // last bytes into the stream before ToArray reads them. Read after a mere WriteEndObject,
        // the text could be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = indented,
            // Level names may be Chinese; keep them readable in the file.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteString("levelName", model.levelName);
            // GetValues returns the kinds sorted by number, so renumbering the enumeration
            // reorders the members in the file. A kind without records still gets its empty array.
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
        WriteVector(w, "position", record.position, where);
        WriteVector(w, "rotation", record.rotation, where);
        WriteVector(w, "scale", record.scale, where);
        w.WriteStartArray("arrayList");
        for (int i = 0; i < record.arrayList.Count; i++) WriteValue(w, record.arrayList[i], $"{where}.arrayList[{i}]");
        w.WriteEndArray();
        // Written only when they say something, so a document of the first thirteen lists keeps its form.
        if (record.name is not null) w.WriteString("name", record.name);
        if (record.resource is not null) w.WriteString("resource", record.resource);
        // Null and empty overrides are both left out, so an empty list that was read from a file
        // is gone after the next save.
        if (record.overrides is { Count: > 0 } overrides)
        {
            w.WritePropertyName("overrides");
            CheckFinite(overrides, where + ".overrides");
            overrides.WriteTo(w);
        }
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, VectorModel v, string where)
    {
        w.WriteStartObject(name);
        WriteXyz(w, v, $"{where}.{name}");
        w.WriteEndObject();
    }

    private static void WriteXyz(Utf8JsonWriter w, VectorModel v, string where)
    {
        w.WriteNumber("x", Finite(v.x, where + ".x"));
        w.WriteNumber("y", Finite(v.y, where + ".y"));
        w.WriteNumber("z", Finite(v.z, where + ".z"));
    }

    /// <summary>
    /// The JSON writer would itself refuse NaN and infinity, but with an exception that does not
    /// tell where in the level the number stands.
    /// </summary>
    private static float Finite(float f, string where) =>
        float.IsFinite(f) ? f : throw new LevelDataException($"{where}: {f.ToString(CultureInfo.InvariantCulture)} is not a finite number");

    /// <summary>
    /// Picks the JSON form by the setting's runtime type. A new type of setting needs a case here,
    /// or saving a level that holds one throws.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, string where)
    {
        switch (value)
        {
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(Finite(f, where)); break;
            // A double need only be finite as a double: 1e300 passes here, though it would
            // overflow a float. The call with NaN never returns; it is there to throw the same
            // error as a float gets.
            case double d: w.WriteNumberValue(double.IsFinite(d) ? d : Finite(float.NaN, where)); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case string s: w.WriteStringValue(s); break;
            case VectorModel v:
                w.WriteStartObject();
                WriteXyz(w, v, where);
                w.WriteEndObject();
                break;
            // Settings that came from Read arrive here as JsonElement and are written back without
            // passing through a C# type.
            case JsonElement j: j.WriteTo(w); break;
            // A C# null lands here too and is refused, while a JSON null read from a file is a
            // JsonElement and takes the case above.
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
        // Checked before parsing, so an oversized text costs no parse. The limit counts UTF-16
        // characters, not bytes.
        if (json.Length > QuietFloors.Engine.LoadLimits.MaxFileChars)
            throw new LevelDataException($"the level file is larger than {QuietFloors.Engine.LoadLimits.MaxFileChars} characters");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new LevelDataException($"the level file is not valid JSON: {e.Message}", e); }
        // Elements are views into the document and stop working once it is disposed, so whatever
        // the model keeps must be copied out before this block ends.
        using (doc)
        {
            // Runs over the whole tree before any GetString call, so a refused document puts no
            // text into a model.
            if (QuietFloors.Engine.JsonStrings.FindInvalid(doc.RootElement) is { } bad)
                throw new LevelDataException($"{bad}: {QuietFloors.Engine.JsonStrings.Reason}");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelDataException("the level file holds no JSON object");
            var model = new LevelModel();
            int elements = 0;
            // A missing or non-text name is no error; the model keeps the name it was created
            // with.
            if (root.TryGetProperty("levelName", out var name) && name.ValueKind == JsonValueKind.String)
                model.levelName = name.GetString()!;
            foreach (var kind in Enum.GetValues<LevelElementKind>())
            {
                var member = LevelModel.MemberOf(kind);
                // An absent or null list counts as having no elements, so a document may leave out
                // kinds it does not use.
                if (!root.TryGetProperty(member, out var list) || list.ValueKind == JsonValueKind.Null) continue;
                if (list.ValueKind != JsonValueKind.Array) throw new LevelDataException($"{member} is not a list");
                var target = model.ListOf(kind);
                // The count runs across all kinds and is tested before this list's records are
                // built. With 600 elements in one list and 401 in a later one, the total of 1001
                // is refused at the later list; exactly 1000 passes.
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
            // Clone detaches the value from the document that Read disposes; without it, using the
            // setting later would throw ObjectDisposedException.
            foreach (var v in list.EnumerateArray()) settings.Add(v.Clone());
        }
        var record = LevelModel.Create(kind, ReadVector(e, "position", where), ReadVector(e, "rotation", where),
                                       ReadVector(e, "scale", where), settings);
        record.name = OptionalText(e, "name", where);
        record.resource = OptionalText(e, "resource", where);
        // The prefix comparison is ordinal, so a difference in case is enough to refuse the
        // resource.
        if (record.resource is not null && !record.resource.StartsWith(GameModel.loadPath, StringComparison.Ordinal))
            throw new LevelDataException($"{where}.resource \"{record.resource}\" is not a level element");
        if (e.TryGetProperty("overrides", out var o) && o.ValueKind != JsonValueKind.Null)
        {
            if (o.ValueKind != JsonValueKind.Array) throw new LevelDataException($"{where}.overrides is not a list");
            // Parsing the raw text again gives nodes independent of the document. The cast and the
            // "!" hold because the kind was just checked to be an array.
            record.overrides = (JsonArray)JsonNode.Parse(o.GetRawText())!;
            CheckFinite(record.overrides, where + ".overrides");
        }
        return record;
    }

    private static string? OptionalText(JsonElement e, string member, string where)
    {
        if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new LevelDataException($"{where}.{member} is not a text");
    }

    /// <summary>Every number inside overrides must be a finite float, like the rest of the document.</summary>
    private static void CheckFinite(JsonNode? node, string where)
    {
        // Recurses through objects and arrays, extending the path at each level. Texts, booleans
        // and nulls match no case and pass.
        switch (node)
        {
            case JsonObject obj:
                foreach (var (k, v) in obj) CheckFinite(v, $"{where}.{k}");
                break;
            case JsonArray arr:
                for (int i = 0; i < arr.Count; i++) CheckFinite(arr[i], $"{where}[{i}]");
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                // The number is narrowed to float before the test: 1e39 is finite as a double but
                // becomes infinity as a float, so it is refused.
                if (!double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite((float)d))
                    throw new LevelDataException($"{where}: {v.ToJsonString()} is not a finite number");
                break;
        }
    }

    private static VectorModel ReadVector(JsonElement e, string name, string where)
    {
        // Position, rotation and scale are all required; a null or a non-object is reported as
        // missing too, and no default is filled in.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Object)
            throw new LevelDataException($"{where}.{name} is missing");
        return new VectorModel(Axis(v, "x", where, name), Axis(v, "y", where, name), Axis(v, "z", where, name));
    }

    private static float Axis(JsonElement v, string axis, string where, string name)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. A quoted
        // "1.5" is therefore not converted but ends at the last throw.
        if (v.TryGetProperty(axis, out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out var f))
        {
            // Scale has a limit of its own, while position and rotation share the coordinate
            // limit. CheckNumber returns null for an accepted number, otherwise the text of the
            // problem.
            float max = name == "scale" ? QuietFloors.Engine.LoadLimits.MaxScale : QuietFloors.Engine.LoadLimits.MaxCoordinate;
            if (QuietFloors.Engine.LoadLimits.CheckNumber(f, max) is { } problem)
                throw new LevelDataException($"{where}.{name}.{axis}: {problem}");
            return f;
        }
        throw new LevelDataException($"{where}.{name}.{axis} is not a number");
    }
}
