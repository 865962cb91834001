using System.Reflection;

namespace QuietFloors.Engine;

/// <summary>
/// Marks a static method without parameters that runs once per process when the application starts,
/// before the first scene. Lower <see cref="Order"/> runs first.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAtStartupAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>The start-up hook: the host calls <see cref="Run"/> once the bridge modules are registered.</summary>
public static class StartupHooks
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public HashSet<MethodInfo> Ran = new();
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static HashSet<MethodInfo> Ran => S.Ran;

    /// <summary>Runs every marked method of the given assemblies that has not run in this process yet.</summary>
    public static void Run(params Assembly[] assemblies)
    {
        var methods = assemblies
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (Method: m, Mark: m.GetCustomAttribute<RunAtStartupAttribute>()))
            .Where(x => x.Mark is not null)
            .OrderBy(x => x.Mark!.Order).ThenBy(x => x.Method.DeclaringType!.FullName, StringComparer.Ordinal)
            .Select(x => x.Method)
            .ToList();
        foreach (var m in methods)
        {
            if (m.GetParameters().Length != 0)
                throw new InvalidOperationException($"start-up method {m.DeclaringType!.Name}.{m.Name} must take no arguments");
            lock (Ran)
                if (!Ran.Add(m)) continue;
            m.Invoke(null, null);
        }
    }
}
