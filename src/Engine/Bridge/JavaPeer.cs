namespace QuietFloors.Engine;

/// <summary>
/// A host-side Java object or class built from a table of methods and fields, for the desktop modules.
/// A call to a method that is not in the table fails as it would in Java.
/// </summary>
public class JavaPeer(string javaName) : IJavaPeer
{
    private readonly Dictionary<string, Func<JavaValue[], JavaValue>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<JavaValue>> _fields = new(StringComparer.Ordinal);

    public string JavaName { get; } = javaName;

    /// <summary>Adds or replaces a method; the handler checks its argument types through JavaValue's As* readers.</summary>
    public JavaPeer Method(string name, Func<JavaValue[], JavaValue> handler)
    {
        lock (_methods) _methods[name] = handler;
        return this;
    }

    public JavaPeer Method(string name, Action<JavaValue[]> handler) =>
        Method(name, args => { handler(args); return JavaValue.Null; });

    public JavaPeer Field(string name, Func<JavaValue> read)
    {
        lock (_fields) _fields[name] = read;
        return this;
    }

    public JavaPeer Field(string name, JavaValue value) => Field(name, () => value);

    public virtual JavaValue Call(string method, JavaValue[] args)
    {
        var h = Handler(method) ?? throw new JavaException($"java.lang.NoSuchMethodError: {JavaName}.{method}");
        return h(args);
    }

    protected Func<JavaValue[], JavaValue>? Handler(string method)
    {
        lock (_methods) return _methods.GetValueOrDefault(method);
    }

    public virtual JavaValue GetField(string name)
    {
        Func<JavaValue>? f;
        lock (_fields) f = _fields.GetValueOrDefault(name);
        if (f is null) throw new JavaException($"java.lang.NoSuchFieldError: {JavaName}.{name}");
        return f();
    }

    /// <summary>Checks a call's arity; Java would not have linked a call with another count.</summary>
    public static void Expect(JavaValue[] args, int count, string method)
    {
        if (args.Length != count)
            throw new JavaException($"java.lang.NoSuchMethodError: {method} takes {count} arguments, got {args.Length}");
    }

    public override string ToString() => JavaName;
}

/// <summary>One call seen by a <see cref="RecordingJavaPeer"/>: method name and arguments with their Java types.</summary>
public sealed record JavaCall(string Method, JavaValue[] Args)
{
    public override string ToString() => Method + "(" + string.Join(", ", Args) + ")";
}

/// <summary>
/// A fake Java object or class for tests: records every call in order (from any thread) and answers from its
/// method table; a method without an answer returns null (a void method).
/// </summary>
public sealed class RecordingJavaPeer(string javaName) : JavaPeer(javaName)
{
    private readonly List<JavaCall> _calls = new();

    public IReadOnlyList<JavaCall> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public IEnumerable<JavaCall> CallsOf(string method) => Calls.Where(c => c.Method == method);

    public void ClearCalls()
    {
        lock (_calls) _calls.Clear();
    }

    /// <summary>Answers a method with a fixed value.</summary>
    public RecordingJavaPeer Returns(string method, JavaValue value)
    {
        Method(method, _ => value);
        return this;
    }

    public override JavaValue Call(string method, JavaValue[] args)
    {
        lock (_calls) _calls.Add(new JavaCall(method, args));
        var h = Handler(method);
        return h is null ? JavaValue.Null : h(args);
    }

    public JavaObject Handle => new(this);
}
