namespace QuietFloors.Engine;

/// <summary>
/// The host side of a Java object or class: a module written for the desktop, or a recording fake in tests.
/// Arguments arrive with their Java types; a method or field the peer does not have throws <see cref="JavaException"/>.
/// </summary>
public interface IJavaPeer
{
    JavaValue Call(string method, JavaValue[] args);

    JavaValue GetField(string name);
}

/// <summary>A handle to a Java object: instance calls by method name, and field reads.</summary>
public sealed class JavaObject(IJavaPeer peer)
{
    public IJavaPeer Peer { get; } = peer;

    public void Call(string method, params JavaValue[] args) => Peer.Call(method, args);

    public T Call<T>(string method, params JavaValue[] args) => Peer.Call(method, args).To<T>();

    public T Get<T>(string field) => Peer.GetField(field).To<T>();

    public override string ToString() => Peer.ToString() ?? "JavaObject";
}

/// <summary>A Java class by name: static calls and static field reads, answered by the module registered under that name.</summary>
public sealed class JavaClass(string className)
{
    public string ClassName { get; } = className;

    public void CallStatic(string method, params JavaValue[] args) => Resolve().Call(method, args);

    public T CallStatic<T>(string method, params JavaValue[] args) => Resolve().Call(method, args).To<T>();

    public T GetStatic<T>(string field) => Resolve().GetField(field).To<T>();

    private IJavaPeer Resolve() =>
        JavaBridge.Find(ClassName) ?? throw new JavaException("java.lang.ClassNotFoundException: " + ClassName);
}

/// <summary>
/// The process-wide table of Java classes: the host registers its modules under their Java class names
/// before the game starts; tests register recording fakes.
/// </summary>
public static class JavaBridge
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Dictionary<string, IJavaPeer> Classes = new(StringComparer.Ordinal);
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static Dictionary<string, IJavaPeer> Classes => S.Classes;

    public static void Register(string className, IJavaPeer statics)
    {
        lock (Classes) Classes[className] = statics;
    }

    public static void Unregister(string className)
    {
        lock (Classes) Classes.Remove(className);
    }

    public static IJavaPeer? Find(string className)
    {
        lock (Classes) return Classes.GetValueOrDefault(className);
    }

    /// <summary>Forgets every registered class (tests).</summary>
    public static void Clear()
    {
        lock (Classes) Classes.Clear();
    }
}
