/*
 * Turns JSON elements into typed .NET values, led by the target type rather than by the JSON. Read
 * is the centre: it calls itself for the entries of arrays, lists and dictionaries, and hands
 * other classes and structs to ReadInline, which creates an instance and lets SetMembers fill it
 * through further Read calls. DataMembers decides which names a type accepts and caches that list,
 * which PrefabWriter also uses to compare components. References to scene objects are resolved
 * from ReadContext.Root, so the objects they point to must be in that tree before the fields are
 * read. Refused values are reported with the context's file and a location string that grows with
 * each level.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace QuietFloors.Engine;

/// <summary>What a value being read may refer to: the file (for errors) and, in a prefab, its root object.</summary>
internal sealed class ReadContext(string file, SceneObject? root)
{
    public string File { get; } = file;

    /// <summary>Root of the prefab whose {"ref"} paths are resolved; null in data files.</summary>
    public SceneObject? Root { get; set; } = root;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// after ?? or in a switch arm.
    /// </summary>
    public ResourceLoadException Fail(string location, string reason) => new(File, location, reason);
}

/// <summary>Reads JSON values into typed field values, strictly: a value of the wrong kind is an error.</summary>
internal static class ValueReader
{
    /// <summary>
    /// An empty location means the top of the document, where the name stands alone without a dot.
    /// Together with Index this builds places such as fields.points[2].x.
    /// </summary>
    public static string Member(string location, string name) => location.Length == 0 ? name : $"{location}.{name}";

    public static string Index(string location, int i) => $"{location}[{i}]";

    /// <summary>
    /// The order of the tests matters. Null is settled first, so the branches below need not expect
    /// it, and types with a JSON form of their own (vectors, colours, object references) must be
    /// caught before the general path at the end, which would read them member by member.
    /// </summary>
    public static object? Read(Type type, JsonElement e, string loc, ReadContext ctx)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? null : Read(inner, e, loc, ctx);

        // A value type without '?' refuses null rather than becoming zero. For a reference type
        // null is passed on, because only SetMembers knows the declaration that says whether the
        // member allows it.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw ctx.Fail(loc, $"null is not a {TypeName(type)}");
            return null;
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw WrongKind(type, e, loc, ctx),
            };
        }
        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw WrongKind(type, e, loc, ctx);
        // Must stay before the number test: an enum has the type code of its underlying integer,
        // so IsNumber would accept it and the names would be lost.
        if (type.IsEnum) return ReadEnum(type, e, loc, ctx);
        if (IsNumber(type)) return ReadNumber(type, e, loc, ctx);

        if (type == typeof(Vector2)) { var v = Floats(e, 2, 2, type, loc, ctx); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(e, 3, 3, type, loc, ctx); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(e, 4, 4, type, loc, ctx); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            // A rotation is given as three Euler angles, so an array with the four parts of a
            // quaternion is refused.
            var v = Floats(e, 3, 3, type, loc, ctx);
            return MathUtil.Euler(new Vector3(v[0], v[1], v[2]));
        }
        if (type == typeof(Color)) return ReadColor(e, loc, ctx);

        // Fields of these types take only a reference to an existing object, never an object
        // written out in place.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadObjectReference(type, e, loc, ctx);

        if (type.IsArray)
        {
            // int[,] is refused, while int[][] has rank 1 and is read by recursion, one inner
            // array at a time.
            if (type.GetArrayRank() != 1) throw Unsupported(type, loc, ctx);
            var elementType = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw WrongKind(type, e, loc, ctx);
            // Checked before the array is allocated; exactly MaxListLength entries are still
            // accepted.
            if (e.GetArrayLength() > LoadLimits.MaxListLength) throw ctx.Fail(loc, $"more than {LoadLimits.MaxListLength} entries");
            var arr = Array.CreateInstance(elementType, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                arr.SetValue(Read(elementType, item, Index(loc, i), ctx), i);
                i++;
            }
            return arr;
        }
        // Only List<T> itself matches. A field declared as IList<T> is an interface and ends in
        // the unsupported case further down.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw WrongKind(type, e, loc, ctx);
            if (e.GetArrayLength() > LoadLimits.MaxListLength) throw ctx.Fail(loc, $"more than {LoadLimits.MaxListLength} entries");
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(Read(elementType, item, Index(loc, i++), ctx));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            && type.GetGenericArguments()[0] == typeof(string))
        {
            var valueType = type.GetGenericArguments()[1];
            if (e.ValueKind != JsonValueKind.Object) throw WrongKind(type, e, loc, ctx);
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                // JsonElement keeps repeated names, so without this check the later value would
                // silently replace the earlier one.
                if (dict.Contains(p.Name)) throw ctx.Fail(Member(loc, p.Name), "key given twice");
                dict[p.Name] = Read(valueType, p.Value, Member(loc, p.Name), ctx);
            }
            return dict;
        }

        // The JSON names no class for such a value, so the declared type must be one that can be
        // created as it stands; an interface, an abstract class or object does not say what to
        // create.
        if (typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract || type == typeof(object)
            || type.IsPointer || type.IsByRef)
            throw Unsupported(type, loc, ctx);

        if (e.ValueKind != JsonValueKind.Object) throw WrongKind(type, e, loc, ctx);
        // Only classes can be given as a resource; in a struct, "resource" is an ordinary member
        // name. The loaded object comes from the cache, so fields of the same type naming the same
        // path share one instance while it stays cached.
        if (!type.IsValueType && IsResourceReference(e))
            return LoadResource(type, e.GetProperty("resource"), Member(loc, "resource"), ctx);
        return ReadInline(type, e, loc, ctx);
    }

    /// <summary>{"resource": "path"} and nothing else.</summary>
    public static bool IsResourceReference(JsonElement e)
    {
        using var props = e.EnumerateObject();
        // A second key makes this false, and the object is then read member by member. The value
        // may be of any kind here; LoadResource checks that it is a string.
        return props.MoveNext() && props.Current.Name == "resource" && !props.MoveNext();
    }

    /// <summary>A class or struct written out member by member; members left out keep their defaults.</summary>
    public static object ReadInline(Type type, JsonElement e, string loc, ReadContext ctx)
    {
        // Private constructors count as well, in line with nonPublic in Create. Structs skip the
        // test because they can be created without declaring a constructor.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                Type.EmptyTypes) is null)
            throw ctx.Fail(loc, $"{TypeName(type)} has no constructor without arguments, so it cannot be read from a file");
        // Held as object so that a struct stays in one box: SetMembers changes the boxed value
        // through reflection, and changes to an unboxed copy would be lost.
        object target = Create(type, loc, ctx);
        SetMembers(target, e, loc, ctx);
        return target;
    }

    /// <summary>A fresh instance; a constructor that throws is a load error at <paramref name="loc"/>.</summary>
    public static object Create(Type type, string loc, ReadContext ctx)
    {
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever the constructor threw, so the message that helps is the
            // inner one.
            throw new ResourceLoadException(ctx.File, loc, $"creating a {TypeName(type)} failed: {e.InnerException?.Message}", e);
        }
    }

    /// <summary>Sets the members named in JSON object <paramref name="e"/> on <paramref name="target"/>.</summary>
    public static void SetMembers(object target, JsonElement e, string loc, ReadContext ctx)
    {
        var type = target.GetType();
        if (e.ValueKind != JsonValueKind.Object) throw WrongKind(type, e, loc, ctx);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Members are set one by one in file order. If a later one fails, the earlier ones have
        // already changed the target, so a caller that catches the error holds a half-filled
        // object.
        foreach (var p in e.EnumerateObject())
        {
            var at = Member(loc, p.Name);
            if (!seen.Add(p.Name)) throw ctx.Fail(at, "field given twice");
            // Names must match exactly. An unknown one is an error, so a misspelt field does not
            // quietly keep its default.
            var member = DataMembers.Find(type, p.Name)
                ?? throw ctx.Fail(at, $"unknown field \"{p.Name}\" on {TypeName(type)}");
            var value = Read(member.Type, p.Value, at, ctx);
            // The null test must stay first: NotNull triggers the slow read of the declaration,
            // which ordinary values should not pay for.
            if (value is null && member.NotNull) throw ctx.Fail(at, $"{TypeName(type)}.{member.Name} must be given, not null");
            // Arrays and List<T> both implement IList, so one loop covers them. Dictionaries do
            // not, and their values are not looked at here.
            if (value is IList entries)
                for (int i = 0; i < entries.Count; i++)
                    if (entries[i] is null && member.EntriesNotNull) throw ctx.Fail(Index(at, i), $"no {TypeName(member.Type)} entry here (null); this list takes no empty places");
            // A property setter called through reflection has its exception wrapped, while
            // Material's named values are set by direct calls that throw unwrapped. The filter
            // looks inside the wrapper first, so both are judged by the real exception; kinds not
            // listed pass through unchanged.
            try { member.SetValue(target, value); }
            catch (Exception x) when ((x is TargetInvocationException t ? t.InnerException : x) is ArgumentException
                                          or InvalidOperationException or FormatException)
            {
                var inner = x is TargetInvocationException t2 ? t2.InnerException! : x;
                throw new ResourceLoadException(ctx.File, at, $"{TypeName(type)} refuses the value: {inner.Message}", x);
            }
        }
    }

    private static object LoadResource(Type type, JsonElement pathElement, string loc, ReadContext ctx)
    {
        if (pathElement.ValueKind != JsonValueKind.String) throw ctx.Fail(loc, "a resource path must be a string");
        var path = pathElement.GetString()!;
        // Testing first puts the error at the place that names the path instead of at the missing
        // file. A path that Resources refuses, such as one with "..", also ends here. A resource
        // that leads back to one still loading is stopped by Resources.Load.
        if (!Resources.Exists(path, type)) throw ctx.Fail(loc, $"no resource \"{path}\"");
        return Resources.Load(type, path);
    }

    /// <summary>
    /// Collects the keys before deciding, so their order does not matter. {"ref": "Arm/Hand",
    /// "component": "Light"} finds the object from the prefab's root and then picks that component
    /// on it.
    /// </summary>
    private static object? ReadObjectReference(Type type, JsonElement e, string loc, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw ctx.Fail(loc, $"expected {{\"ref\": \"path\"}} or {{\"resource\": \"path\"}} for {TypeName(type)}, found {Kind(e)}");
        string? refPath = null, resource = null, component = null;
        foreach (var p in e.EnumerateObject())
        {
            var at = Member(loc, p.Name);
            // Null is refused here too; an empty reference is written as null for the whole field,
            // which Read handles before this method is called.
            if (p.Value.ValueKind != JsonValueKind.String) throw ctx.Fail(at, "expected a string");
            switch (p.Name)
            {
                case "ref": refPath = p.Value.GetString(); break;
                case "resource": resource = p.Value.GetString(); break;
                case "component": component = p.Value.GetString(); break;
                default: throw ctx.Fail(at, $"unknown key \"{p.Name}\" in a reference (use ref, resource, component)");
            }
        }
        SceneObject target;
        if (refPath is not null)
        {
            if (resource is not null) throw ctx.Fail(loc, "a reference has either \"ref\" or \"resource\", not both");
            if (ctx.Root is null) throw ctx.Fail(loc, "object references need a prefab; a data file has no objects");
            // An empty path or "." means the prefab's root itself and needs no search.
            target = (refPath is "" or "." ? ctx.Root : ctx.Root.Find(refPath))
                ?? throw ctx.Fail(Member(loc, "ref"), $"no object at \"{refPath}\"");
        }
        else if (resource is not null)
        {
            if (!Resources.Exists(resource, typeof(SceneObject)))
                throw ctx.Fail(Member(loc, "resource"), $"no resource \"{resource}\"");
            // This is the cached template and not a copy, so changing it through the field changes
            // what later loads of that path return.
            target = Resources.Load<SceneObject>(resource);
        }
        else
        {
            throw ctx.Fail(loc, "a reference needs \"ref\" or \"resource\"");
        }
        return PickFrom(target, type, component, loc, ctx);
    }

    /// <summary>The object itself, its transform, or the component a field of <paramref name="type"/> wants.</summary>
    public static object PickFrom(SceneObject target, Type type, string? componentName, string loc, ReadContext ctx)
    {
        // The object alone settles these two types, so a component name has nothing to choose and
        // is refused.
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            if (componentName is not null)
                throw ctx.Fail(Member(loc, "component"), $"a {TypeName(type)} field takes no component");
            return type == typeof(SceneObject) ? target : target.Transform;
        }
        // The declared type decides unless the JSON narrows it. For a field declared as Component,
        // a given name picks that component instead of whichever comes first.
        var wanted = type;
        if (componentName is not null)
        {
            if (!ComponentTypes.TryFind(componentName, out wanted, out var problem))
                throw ctx.Fail(Member(loc, "component"), problem);
            // Caught here so that the error points at the component key; otherwise the value would
            // only fail when the field is set.
            if (!type.IsAssignableFrom(wanted))
                throw ctx.Fail(Member(loc, "component"), $"{wanted.Name} is not a {TypeName(type)}");
        }
        // Takes the first live match in list order, and a derived type counts as a match.
        return target.Components.FirstOrDefault(c => !c.IsDestroyed && wanted.IsInstanceOfType(c))
            ?? throw ctx.Fail(loc, $"object \"{target.Name}\" has no {wanted.Name}");
    }

    private static object ReadEnum(Type type, JsonElement e, string loc, ReadContext ctx)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // A flags enum takes several names, as in "Read, Write", each checked on its own. For
            // a plain enum that text is one name and is refused.
            var names = flags ? s.Split(',', StringSplitOptions.TrimEntries) : [s];
            // The names are checked by hand because Enum.Parse would also accept digits in a
            // string, such as "3".
            foreach (var name in names)
                if (!Enum.GetNames(type).Contains(name, StringComparer.Ordinal))
                    throw ctx.Fail(loc, $"\"{name}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            return Enum.Parse(type, s);
        }
        // A number with a fraction, such as 1.5, or one outside the range of long does not pass
        // and is reported as the wrong kind.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            var value = Enum.ToObject(type, n);
            // Flags are exempt because a combination usually has no name: 5 is 1 | 4, and
            // IsDefined says no to it unless the enum declares 5 itself.
            if (!flags && !Enum.IsDefined(type, value)) throw ctx.Fail(loc, $"{n} is not a {type.Name}");
            return value;
        }
        throw WrongKind(type, e, loc, ctx);
    }

    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is TypeCode.Byte or TypeCode.SByte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64
        or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    private static object ReadNumber(Type type, JsonElement e, string loc, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number) throw WrongKind(type, e, loc, ctx);
        // Each TryGet method fails on a number that does not fit, so 300 for a byte or 1.5 for an
        // int gives null and then the error below. Infinite floats and doubles are turned into
        // null as well. The value is boxed as exactly the requested type, which the cast in Floats
        // depends on.
        object? v = Type.GetTypeCode(type) switch
        {
            TypeCode.Byte => e.TryGetByte(out var x) ? x : null,
            TypeCode.SByte => e.TryGetSByte(out var x) ? x : null,
            TypeCode.Int16 => e.TryGetInt16(out var x) ? x : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var x) ? x : null,
            TypeCode.Int32 => e.TryGetInt32(out var x) ? x : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var x) ? x : null,
            TypeCode.Int64 => e.TryGetInt64(out var x) ? x : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var x) ? x : null,
            TypeCode.Single => e.TryGetSingle(out var x) && float.IsFinite(x) ? x : null,
            TypeCode.Double => e.TryGetDouble(out var x) && double.IsFinite(x) ? x : null,
            TypeCode.Decimal => e.TryGetDecimal(out var x) ? x : null,
            _ => null,
        };
        return v ?? throw ctx.Fail(loc, $"{e.GetRawText()} is not a {TypeName(type)}");
    }

    /// <summary>
    /// A returned array has between min and max entries, so callers may index the first min without
    /// a test, and its length tells whether the optional entry was given. [1, 2] for a Vector3
    /// fails with "expected an array of 3 numbers for Vector3, found 2".
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max, Type type, string loc, ReadContext ctx)
    {
        string shape = min == max ? $"an array of {min} numbers" : $"an array of {min} or {max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail(loc, $"expected {shape} for {TypeName(type)}, found {Kind(e)}");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw ctx.Fail(loc, $"expected {shape} for {TypeName(type)}, found {n}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i] = (float)ReadNumber(typeof(float), item, Index(loc, i), ctx);
            i++;
        }
        return result;
    }

    private static Color ReadColor(JsonElement e, string loc, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString();
            return Color.TryParseHtml(s, out var c) ? c : throw ctx.Fail(loc, $"\"{s}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or a name)");
        }
        var v = Floats(e, 3, 4, typeof(Color), loc, ctx);
        // Three numbers get a fourth component of 1: [1, 0.5, 0] becomes 1, 0.5, 0, 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static ResourceLoadException WrongKind(Type type, JsonElement e, string loc, ReadContext ctx) =>
        ctx.Fail(loc, $"expected {Expected(type)} for {TypeName(type)}, found {Kind(e)}");

    private static ResourceLoadException Unsupported(Type type, string loc, ReadContext ctx) =>
        ctx.Fail(loc, $"a field of type {TypeName(type)} cannot be set from a file");

    /// <summary>
    /// Follows the order of Read, with enums before numbers for the same reason. Vectors, colours
    /// and object references have messages of their own and do not come through here.
    /// </summary>
    private static string Expected(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type.IsEnum) return "a name or a number";
        if (IsNumber(type)) return "a number";
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return "an array";
        return "an object";
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Builds the name as it is written in source by calling itself for the inner types, for
    /// example Dictionary&lt;string, int?[]&gt;. Nullable is tested first because it is generic too
    /// and would otherwise print as Nullable&lt;int&gt;.
    /// </summary>
    public static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name switch
        {
            "Single" => "float",
            "Int32" => "int",
            "Int64" => "long",
            "Boolean" => "bool",
            "String" => "string",
            "Double" => "double",
            _ => t.Name,
        };
        // Reflection calls the type List`1, so the name is cut at the backtick.
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}

/// <summary>
/// The members a file may set on a type: its saved fields (<see cref="Cloner.SerializableFields"/>) and, for
/// plain data classes that are not [Serializable] and not components, also their public settable properties
/// (materials, meshes and clips keep their state in properties). A material's named values are the members
/// "Floats" and "Colors", so they are written and read like the rest.
/// </summary>
internal static class DataMembers
{
    /// <summary>
    /// The two delegates let SetMembers and PrefabWriter treat fields, properties and Material's
    /// named values alike. Instances are cached and shared by Of, so a nullability once read is
    /// kept for later loads.
    /// </summary>
    internal sealed record Member(string Name, Type Type, Func<object, object?> GetValue, Action<object, object?> SetValue)
    {
        /// <summary>The field whose declaration says whether null is allowed; null for properties and named values.</summary>
        public FieldInfo? Field { get; init; }

        // Read from the declaration only when a null turns up: the nullability reader is slow to start, and a
        // start loads many fields that never hold a null.
        private int _nullability; // 0: not read yet; else 1 + NotNull + 2 * EntriesNotNull

        /// <summary>A list or array declared without '?' on its entries: a null entry would fail where it is used.</summary>
        public bool EntriesNotNull => (Nullability() & 4) != 0;

        /// <summary>A reference declared without '?': null would fail where it is used.</summary>
        public bool NotNull => (Nullability() & 2) != 0;

        /// <summary>
        /// The lowest bit marks the answer as read, so a declaration that allows null everywhere
        /// stores 1 and is not read again. A List&lt;string&gt; without any '?' gives 1 | 2 | 4 =
        /// 7. Without a Field the result stays 0, and both properties are false.
        /// </summary>
        private int Nullability()
        {
            // Read without the lock: two threads may both work the value out, but they store the
            // same number.
            if (_nullability != 0 || Field is null) return _nullability;
            NullabilityInfo info;
            lock (NullabilityGate) info = NullabilityReader.Create(Field);
            // Value types are left out because Read has already refused null for them. Code
            // without nullable annotations reports an unknown state, which counts as allowing
            // null.
            bool notNull = !Field.FieldType.IsValueType && info.WriteState == NullabilityState.NotNull;
            _nullability = 1 | (notNull ? 2 : 0) | (EntriesDeclaredNotNull(info) ? 4 : 0);
            return _nullability;
        }
    }

    private static readonly NullabilityInfoContext NullabilityReader = new();
    private static readonly object NullabilityGate = new(); // the reader is not safe for several threads at once

    private static bool EntriesDeclaredNotNull(NullabilityInfo info)
    {
        // An array has an element type and a List<T> one type argument. A dictionary has two, so
        // entry stays null and no rule about entries applies.
        var entry = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
        return entry is { ReadState: NullabilityState.NotNull } && !entry.Type.IsValueType;
    }

    private static readonly Dictionary<Type, Member[]> Cache = new();

    public static Member[] Of(Type type)
    {
        // The lock is held while the list is built, so callers on any thread get the same array.
        // It is handed out without a copy and must not be changed.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var list = new List<Member>();
            // If a name comes up twice, the first one wins; fields are added before properties, so
            // a property named like a saved field is dropped.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in Cloner.SerializableFields(type))
                if (names.Add(f.Name))
                    list.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue) { Field = f });
            // Structs are not counted as plain data, so a file can set their saved fields but not
            // their properties.
            bool plainData = !typeof(Component).IsAssignableFrom(type) && !type.IsValueType
                             && !type.IsDefined(typeof(SerializableAttribute), false);
            if (plainData)
            {
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                {
                    // Indexers have no single value to store, and the public getter is needed
                    // because a Member must also read the value. An init-only property passes,
                    // since reflection can still call its setter.
                    if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                    if (names.Add(p.Name)) list.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
                }
            }
            if (type == typeof(Material))
            {
                // Setting merges: each entry goes through SetFloat, so names the file leaves out
                // keep their values. The getter returns a copy, so changing the result does not
                // touch the material.
                list.Add(new Member("Floats", typeof(Dictionary<string, float>),
                    m => new Dictionary<string, float>(((Material)m).Floats),
                    (m, v) => { foreach (var (k, x) in (Dictionary<string, float>)v!) ((Material)m).SetFloat(k, x); }));
                // Works like Floats, but each entry is read as a colour, so text and arrays of 3
                // or 4 numbers are both accepted.
                list.Add(new Member("Colors", typeof(Dictionary<string, Color>),
                    m => new Dictionary<string, Color>(((Material)m).Colors),
                    (m, v) => { foreach (var (k, x) in (Dictionary<string, Color>)v!) ((Material)m).SetColor(k, x); }));
            }
            cached = list.ToArray();
            Cache[type] = cached;
            return cached;
        }
    }

    /// <summary>
    /// Compares case-sensitively, so "speed" does not find Speed. Null means the type has no such
    /// member, which SetMembers turns into an error.
    /// </summary>
    public static Member? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }
}
