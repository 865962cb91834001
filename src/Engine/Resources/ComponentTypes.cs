using System.Reflection;

namespace QuietFloors.Engine;

/// <summary>
/// Finds component classes by name for prefab files. The game's assemblies ("QuietFloors.*") are scanned once
/// each, when first needed; an assembly can also register itself up front (the runtime loads assemblies lazily,
/// so one nobody has touched yet is otherwise only found through the entry assembly's references).
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>Makes every concrete component class of <paramref name="assembly"/> known by name.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate) ScanLocked(assembly);
    }

    /// <summary>Looks a component class up by its name ("EasyControllMove") or full name.</summary>
    /// <returns>False with a reason when no class or more than one class has that name.</returns>
    public static bool TryFind(string name, out Type type, out string problem)
    {
        lock (Gate)
        {
            if (!TryFindLocked(name, out type, out problem))
            {
                ScanLoadedLocked();
                return TryFindLocked(name, out type, out problem);
            }
            return true;
        }
    }

    private static bool TryFindLocked(string name, out Type type, out string problem)
    {
        type = null!;
        if (!ByName.TryGetValue(name, out var list))
        {
            problem = $"unknown component \"{name}\"";
            return false;
        }
        if (list.Count > 1)
        {
            problem = $"component name \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return false;
        }
        type = list[0];
        problem = "";
        return true;
    }

    private static void ScanLoadedLocked()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (IsOurs(a.GetName())) ScanLocked(a);
        if (Assembly.GetEntryAssembly() is not { } entry) return;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            if (!IsOurs(name)) continue;
            try { ScanLocked(Assembly.Load(name)); }
            catch (FileNotFoundException) { }
        }
    }

    private static bool IsOurs(AssemblyName name) => name.Name?.StartsWith("QuietFloors", StringComparison.Ordinal) == true;

    private static void ScanLocked(Assembly assembly)
    {
        if (!Scanned.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            Add(t.Name, t);
            if (t.FullName is { } full && full != t.Name) Add(full, t);
        }
    }

    private static void Add(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out var list)) ByName[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
