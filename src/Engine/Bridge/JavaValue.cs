using System.Globalization;

namespace QuietFloors.Engine;

/// <summary>The Java type of a value that crosses the bridge.</summary>
public enum JavaKind { Null, Int, Long, Bool, String, Object }

/// <summary>
/// One argument or result of a Java call, with its Java type kept: an int stays an int and a long a long,
/// so a module sees the exact signature the game called.
/// </summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    private readonly long _number;
    private readonly object? _ref;

    private JavaValue(JavaKind kind, long number, object? reference)
    {
        Kind = kind;
        _number = number;
        _ref = reference;
    }

    public JavaKind Kind { get; }

    public static JavaValue Null => default;

    public static JavaValue Int(int v) => new(JavaKind.Int, v, null);
    public static JavaValue Long(long v) => new(JavaKind.Long, v, null);
    public static JavaValue Bool(bool v) => new(JavaKind.Bool, v ? 1 : 0, null);
    public static JavaValue String(string? v) => v is null ? Null : new(JavaKind.String, 0, v);

    /// <summary>A Java object: a handle from a module, or one of our proxies handed to a module.</summary>
    public static JavaValue Object(object? v) => v switch
    {
        null => Null,
        JavaObject or JavaProxy => new(JavaKind.Object, 0, v),
        _ => throw new ArgumentException($"not a Java object: {v.GetType().Name}", nameof(v)),
    };

    public static implicit operator JavaValue(int v) => Int(v);
    public static implicit operator JavaValue(long v) => Long(v);
    public static implicit operator JavaValue(bool v) => Bool(v);
    public static implicit operator JavaValue(string? v) => String(v);
    public static implicit operator JavaValue(JavaObject? v) => Object(v);
    public static implicit operator JavaValue(JavaProxy? v) => Object(v);

    public bool IsNull => Kind == JavaKind.Null;

    public int AsInt() => Kind == JavaKind.Int ? (int)_number : throw Mismatch("int");
    public long AsLong() => Kind == JavaKind.Long ? _number : throw Mismatch("long");
    public bool AsBool() => Kind == JavaKind.Bool ? _number != 0 : throw Mismatch("boolean");

    /// <summary>A Java String; null stays null.</summary>
    public string? AsString() => Kind switch
    {
        JavaKind.String => (string)_ref!,
        JavaKind.Null => null,
        _ => throw Mismatch("String"),
    };

    /// <summary>A Java object handle; null stays null.</summary>
    public JavaObject? AsObject() => Kind switch
    {
        JavaKind.Object when _ref is JavaObject o => o,
        JavaKind.Null => null,
        _ => throw Mismatch("object"),
    };

    /// <summary>One of our proxies, as a module receives it; null stays null.</summary>
    public JavaProxy? AsProxy() => Kind switch
    {
        JavaKind.Object when _ref is JavaProxy p => p,
        JavaKind.Null => null,
        _ => throw Mismatch("interface proxy"),
    };

    /// <summary>Converts to the C# type of a call's result or a proxy method's parameter.</summary>
    public T To<T>() => (T)To(typeof(T))!;

    public object? To(Type t)
    {
        if (t == typeof(int)) return AsInt();
        if (t == typeof(long)) return AsLong();
        if (t == typeof(bool)) return AsBool();
        if (t == typeof(string)) return AsString();
        if (t == typeof(JavaObject)) return AsObject();
        if (t == typeof(JavaProxy)) return AsProxy();
        if (t == typeof(JavaValue)) return this;
        if (t == typeof(object)) return Kind == JavaKind.Object || Kind == JavaKind.String ? _ref : Boxed();
        throw new JavaException($"no Java mapping for {t.Name}");
    }

    private object? Boxed() => Kind switch
    {
        JavaKind.Int => (int)_number,
        JavaKind.Long => _number,
        JavaKind.Bool => _number != 0,
        _ => null,
    };

    /// <summary>Wraps a C# value the way the bridge passes it: int, long, bool, string, object handle.</summary>
    public static JavaValue From(object? v) => v switch
    {
        null => Null,
        JavaValue j => j,
        int i => Int(i),
        long l => Long(l),
        bool b => Bool(b),
        string s => String(s),
        _ => Object(v),
    };

    private JavaException Mismatch(string wanted) => new($"Java type mismatch: expected {wanted}, got {this}");

    public bool Equals(JavaValue other) => Kind == other.Kind && _number == other._number && Equals(_ref, other._ref);
    public override bool Equals(object? obj) => obj is JavaValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, _number, _ref);
    public static bool operator ==(JavaValue a, JavaValue b) => a.Equals(b);
    public static bool operator !=(JavaValue a, JavaValue b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        JavaKind.Null => "null",
        JavaKind.Int => "int " + ((int)_number).ToString(CultureInfo.InvariantCulture),
        JavaKind.Long => "long " + _number.ToString(CultureInfo.InvariantCulture),
        JavaKind.Bool => "boolean " + (_number != 0 ? "true" : "false"),
        JavaKind.String => "String \"" + _ref + "\"",
        _ => "object " + _ref,
    };
}

/// <summary>A failed Java call: unknown class or method, wrong argument types, or an error thrown by the module.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);
