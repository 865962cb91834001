/*
 * Builds a JSON tree from a live value by recursion. Write picks a form by the value's runtime
 * type: scalars and vectors directly, scene objects and components through Reference, collections
 * by calling itself per element, and anything left through Inline, which sends each data member
 * back to Write. The place text and the depth grow together on the way down, so an error names the
 * exact member or index. Failures surface as PrefabWriteException; SafeWrite alone turns them into
 * a marker node, numbered by the one piece of shared state, a counter.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace QuietFloors.Engine;

/// <summary>Turns field values into the JSON that <see cref="ValueReader"/> reads back to equal values.</summary>
internal static class ValueWriter
{
    /// <summary>
    /// The outermost value has depth 0, so depth 64 still passes and 65 throws. An object that
    /// contains itself thus ends in an exception naming the place, not in a stack overflow, which
    /// .NET cannot catch.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>
    /// Makes each marker text from SafeWrite distinct; raised with Interlocked so that parallel
    /// writes do not share a number.
    /// </summary>
    private static long _unwritable;

    /// <summary>
    /// The JSON of <paramref name="value"/> as a field of <paramref name="type"/>; object references are written as
    /// paths from <paramref name="root"/> (null: none may occur). Throws <see cref="PrefabWriteException"/> for what
    /// the format cannot hold.
    /// </summary>
    public static JsonNode? Write(Type type, object? value, SceneObject? root, string where, int depth = 0)
    {
        if (depth > MaxDepth) throw new PrefabWriteException(where, "the value nests too deeply (a cycle?)");
        if (value is null) return null;
        // A boxed nullable already holds the plain value; only the declared type still needs
        // unwrapping.
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;

        switch (value)
        {
            case bool b: return JsonValue.Create(b);
            case string s: return JsonValue.Create(s);
            // JSON numbers have no form for NaN or infinity.
            case float f: return float.IsFinite(f) ? JsonValue.Create(f) : throw new PrefabWriteException(where, $"{f} cannot be written");
            case double d: return double.IsFinite(d) ? JsonValue.Create(d) : throw new PrefabWriteException(where, $"{d} cannot be written");
            case decimal m: return JsonValue.Create(m);
            case Enum e:
                {
                    bool flags = e.GetType().IsDefined(typeof(FlagsAttribute), false);
                    // Combined flags are exempt because IsDefined knows single declared values
                    // only: with A = 1 and B = 2, the value 3 is not "defined" but prints as "A,
                    // B".
                    if (!flags && !Enum.IsDefined(e.GetType(), e))
                        throw new PrefabWriteException(where, $"{Convert.ToInt64(e)} is not a {e.GetType().Name}, so it would not read back");
                    var text = e.ToString();
                    // ToString falls back to digits when some bits have no name, and no C#
                    // identifier starts with a digit or minus. With flags A = 1 and B = 2, the
                    // value 3 becomes the text "A, B", while 4 becomes the number 4.
                    return char.IsAsciiDigit(text[0]) || text[0] == '-'
                        ? JsonValue.Create(Convert.ToInt64(e))
                        : JsonValue.Create(text);
                }
            case byte or sbyte or short or ushort or int or uint or long:
                return JsonValue.Create(Convert.ToInt64(value));
            // Kept apart from the other integers because Convert.ToInt64 throws above
            // long.MaxValue.
            case ulong u: return JsonValue.Create(u);
            case Vector2 v: return Floats(where, v.X, v.Y);
            case Vector3 v: return Floats(where, v.X, v.Y, v.Z);
            case Vector4 v: return Floats(where, v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Euler(MathUtil.ToEuler(q), where);
            case Color c: return Floats(where, c.R, c.G, c.B, c.A);
            case SceneObject o: return Reference(o, null, type, root, where);
            // Written as its scene object alone, without a component name.
            case Transform t: return Reference(t.SceneObject, null, type, root, where);
            case Component c: return Reference(c.SceneObject, c, type, root, where);
            case Delegate: throw new PrefabWriteException(where, "a delegate cannot be written to a file");
        }

        if (value is Array arr)
        {
            var list = new JsonArray();
            // The declared element type goes first because Reference compares it with the target's
            // components to decide whether a name is needed; the runtime one serves fields
            // declared as something other than an array, such as object.
            var element = type.IsArray ? type.GetElementType()! : value.GetType().GetElementType()!;
            for (int i = 0; i < arr.Length; i++) list.Add(Write(element, arr.GetValue(i), root, $"{where}[{i}]", depth + 1));
            return list;
        }
        var vt = value.GetType();
        // Matches List itself only; a class derived from it goes on to the checks below.
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = vt.GetGenericArguments()[0];
            var list = new JsonArray();
            int i = 0;
            foreach (var item in (IList)value) list.Add(Write(element, item, root, $"{where}[{i++}]", depth + 1));
            return list;
        }
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(Dictionary<,>) && vt.GetGenericArguments()[0] == typeof(string))
        {
            var element = vt.GetGenericArguments()[1];
            var obj = new JsonObject();
            // Enumerating through the non-generic interface yields DictionaryEntry whatever the
            // value type is.
            foreach (DictionaryEntry entry in (IDictionary)value)
                obj[(string)entry.Key] = Write(element, entry.Value, root, $"{where}.{entry.Key}", depth + 1);
            return obj;
        }
        // An object with a resource path is written as that path, without its members.
        if (!vt.IsValueType && Resources.PathOf(value) is { } path) return new JsonObject { ["resource"] = path };
        return Inline(value, root, where, depth);
    }

    /// <summary>An object written member by member, leaving out members that equal a fresh instance's.</summary>
    public static JsonObject Inline(object value, SceneObject? root, string where, int depth = 0)
    {
        var type = value.GetType();
        // Defaults come from running the constructor: a field it sets to 5 is left out at 5 but
        // written at 0. Changing such a default therefore changes what existing files mean where
        // the member is absent.
        object? fresh = CreateFresh(type, where);
        var obj = new JsonObject();
        foreach (var m in DataMembers.Of(type))
        {
            // A null delegate is dropped even if the constructor assigns one; otherwise the
            // comparison below would find a difference and store a null. A delegate that is set
            // goes on to Write, which throws.
            if (typeof(Delegate).IsAssignableFrom(m.Type) && m.GetValue(value) is null) continue;
            var at = $"{where}.{m.Name}";
            var node = Write(m.Type, m.GetValue(value), root, at, depth + 1);
            // The comparison is between JSON forms, so two separate lists with the same contents
            // count as equal. SafeWrite keeps an unwritable default from failing a value that is
            // itself fine.
            if (fresh is not null && JsonNode.DeepEquals(node, SafeWrite(m.Type, m.GetValue(fresh), root, at, depth + 1))) continue;
            obj[m.Name] = node;
        }
        return obj;
    }

    /// <summary>Like <see cref="Write"/>, but a value that cannot be written (a fresh instance's) is simply unequal.</summary>
    public static JsonNode? SafeWrite(Type type, object? value, SceneObject? root, string where, int depth = 0)
    {
        try { return Write(type, value, root, where, depth); }
        // Unequal to everything, another unwritable value included.
        catch (PrefabWriteException) { return JsonValue.Create($"\0unwritable {Interlocked.Increment(ref _unwritable)}"); }
    }

    /// <summary>
    /// Inline's source of defaults. Constructors of any visibility will do; the check up front
    /// turns a missing one into an error that names the place.
    /// </summary>
    public static object? CreateFresh(Type type, string where)
    {
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new PrefabWriteException(where, $"{ValueReader.TypeName(type)} has no constructor without arguments");
        return Activator.CreateInstance(type, nonPublic: true);
    }

    /// <summary>
    /// Tries a path inside the root first, then a loaded resource. A component is named in the node
    /// only if the field's type does not already lead to it.
    /// </summary>
    private static JsonNode Reference(SceneObject target, Component? component, Type fieldType, SceneObject? root, string where)
    {
        JsonObject node;
        if (root is not null && PathFrom(root, target) is { } path)
        {
            // Names need not be unique among siblings, so the path is followed back to prove it
            // reaches this very object.
            if (!ReferenceEquals(root.Find(path), target))
                throw new PrefabWriteException(where, $"\"{path}\" does not lead back to {target.Name}: two objects share a name on the way");
            node = new JsonObject { ["ref"] = path };
        }
        else if (Resources.PathOf(target) is { } resource)
        {
            node = new JsonObject { ["resource"] = resource };
        }
        else
        {
            throw new PrefabWriteException(where, $"refers to {target.Name}, which is neither in the prefab nor a loaded resource");
        }
        if (component is null) return node;

        var type = component.GetType();
        // With components A and B, a field of type B needs no name to reach B. A field typed as
        // their common base finds A first, so B must be named.
        var first = target.Components.FirstOrDefault(c => !c.IsDestroyed && fieldType.IsInstanceOfType(c));
        if (ReferenceEquals(first, component)) return node;
        // The short name is used only if the lookup returns this exact type; otherwise the full
        // name tells it apart.
        var name = ComponentTypes.TryFind(type.Name, out var t, out _) && t == type ? type.Name : type.FullName!;
        // A subclass instance standing earlier also matches here and makes the reference fail, as
        // does a destroyed component, which is skipped.
        first = target.Components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));
        if (!ReferenceEquals(first, component))
            throw new PrefabWriteException(where, $"{target.Name} has more than one {type.Name}; a reference reaches only the first");
        node["component"] = name;
        return node;
    }

    /// <summary>The child-name path from <paramref name="root"/> to <paramref name="target"/>; null when outside.</summary>
    public static string? PathFrom(SceneObject root, SceneObject target)
    {
        var names = new List<string>();
        for (var o = target; o is not null; o = o.Parent)
        {
            // Tested before the name is added, so the root's own name stays out: House > Hall >
            // Door gives "Hall/Door" from House.
            if (ReferenceEquals(o, root))
            {
                names.Reverse();
                return string.Join('/', names);
            }
            names.Add(o.Name);
        }
        return null;
    }

    /// <summary>
    /// Euler angles rounded to 0.0001 degree: angles read back from a rotation carry float noise (9.999998 for 10),
    /// and rounding keeps authored values clean and a write of a read-back tree identical to the first write.
    /// </summary>
    public static JsonArray Euler(Vector3 degrees, string where)
    {
        static float Clean(float a)
        {
            var r = MathF.Round(a, 4);
            // Wrapping has to follow rounding: 359.99998 first becomes 360, then 0. The last step
            // also turns negative zero, as from -0.00001, into plain 0.
            if (r >= 360f) r -= 360f;
            return r == 0f ? 0f : r;
        }
        return Floats(where, Clean(degrees.X), Clean(degrees.Y), Clean(degrees.Z));
    }

    private static JsonArray Floats(string where, params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
        {
            // One bad component rejects the whole array; NaN passes through Clean unchanged and is
            // caught here.
            if (!float.IsFinite(v)) throw new PrefabWriteException(where, $"{v} cannot be written");
            a.Add(JsonValue.Create(v));
        }
        return a;
    }
}

/// <summary>A tree holds something the prefab format cannot express; names the place (object path and field).</summary>
public sealed class PrefabWriteException(string where, string reason) : Exception($"{where}: {reason}")
{
    public string Where { get; } = where;
    public string Reason { get; } = reason;
}
