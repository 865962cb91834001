using System.Reflection;

namespace QuietFloors.Engine;

/// <summary>
/// One of our objects standing as an implementation of a Java interface. A module calls it through
/// <see cref="Invoke"/> by method name; the call lands on the public method of that name whose parameters
/// match the Java argument types (int, long, bool, string, <see cref="JavaObject"/>). It runs on the
/// module's calling thread.
/// </summary>
public abstract class JavaProxy(string javaInterface)
{
    public string JavaInterface { get; } = javaInterface;

    public JavaValue Invoke(string method, params JavaValue[] args)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.DeclaringType == typeof(JavaProxy) || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length || !Fits(ps, args)) continue;
            var values = new object?[args.Length];
            for (int i = 0; i < args.Length; i++) values[i] = args[i].To(ps[i].ParameterType);
            object? result;
            try { result = m.Invoke(this, values); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
            return m.ReturnType == typeof(void) ? JavaValue.Null : JavaValue.From(result);
        }
        throw new JavaException($"{JavaInterface} has no method {method}({string.Join(", ", args)})");
    }

    private static bool Fits(ParameterInfo[] ps, JavaValue[] args)
    {
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            bool ok = args[i].Kind switch
            {
                JavaKind.Null => !t.IsValueType,
                JavaKind.Int => t == typeof(int),
                JavaKind.Long => t == typeof(long),
                JavaKind.Bool => t == typeof(bool),
                JavaKind.String => t == typeof(string) || t == typeof(object),
                JavaKind.Object => t == typeof(JavaObject) || t == typeof(object),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    public override string ToString() => "proxy " + JavaInterface;
}
