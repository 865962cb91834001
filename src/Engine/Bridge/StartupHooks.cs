using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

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
        var methods = new List<MethodInfo>();
        foreach (var assembly in assemblies) methods.AddRange(MarkedMethods(assembly));
        // Lower order first, then by type name, then as declared (tokens follow the declaration order).
        methods.Sort((a, b) =>
            OrderOf(a).CompareTo(OrderOf(b)) is var byOrder and not 0 ? byOrder
            : string.CompareOrdinal(a.DeclaringType!.FullName, b.DeclaringType!.FullName) is var byName and not 0 ? byName
            : a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var m in methods)
        {
            if (m.GetParameters().Length != 0)
                throw new InvalidOperationException($"start-up method {m.DeclaringType!.Name}.{m.Name} must take no arguments");
            lock (Ran)
                if (!Ran.Add(m)) continue;
            m.Invoke(null, null);
        }
    }

    private static int OrderOf(MethodInfo m) => m.GetCustomAttribute<RunAtStartupAttribute>()!.Order;

    /// <summary>
    /// The static methods of <paramref name="assembly"/> that carry the mark, in declaration order. Found in the
    /// assembly's metadata: loading every type and method of the game to look at its attributes costs more
    /// than the rest of the start-up hook together.
    /// </summary>
    internal static List<MethodInfo> MarkedMethods(Assembly assembly)
    {
        if (MarkedMethodTokens(assembly) is not { } tokens)
            return assembly.GetTypes()
                .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                .Where(m => m.IsDefined(typeof(RunAtStartupAttribute), inherit: false))
                .ToList();
        var found = new List<MethodInfo>();
        foreach (int token in tokens)
            if (assembly.ManifestModule.ResolveMethod(token) is MethodInfo { IsStatic: true } m && m.IsDefined(typeof(RunAtStartupAttribute), inherit: false))
                found.Add(m);
        return found;
    }

    /// <summary>The tokens of the methods carrying an attribute named like the mark, or null without readable metadata.</summary>
    private static unsafe List<int>? MarkedMethodTokens(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return null;
        var reader = new MetadataReader(blob, length);
        var tokens = new List<int>();
        foreach (var handle in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Parent.Kind == HandleKind.MethodDefinition && NamesTheMark(reader, attribute.Constructor))
                tokens.Add(MetadataTokens.GetToken(attribute.Parent));
        }
        return tokens;
    }

    private static bool NamesTheMark(MetadataReader reader, EntityHandle constructor)
    {
        var mark = typeof(RunAtStartupAttribute);
        (StringHandle name, StringHandle ns) = constructor.Kind switch
        {
            HandleKind.MemberReference when reader.GetMemberReference((MemberReferenceHandle)constructor).Parent is { Kind: HandleKind.TypeReference } parent
                => (reader.GetTypeReference((TypeReferenceHandle)parent).Name, reader.GetTypeReference((TypeReferenceHandle)parent).Namespace),
            HandleKind.MethodDefinition when reader.GetTypeDefinition(reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType()) is var type
                => (type.Name, type.Namespace),
            _ => (default, default),
        };
        return !name.IsNil && reader.StringComparer.Equals(name, mark.Name) && reader.StringComparer.Equals(ns, mark.Namespace!);
    }
}
