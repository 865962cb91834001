using System.Reflection;
using System.Reflection.Metadata;

namespace QuietFloors.Engine;

/// <summary>
/// Finds component classes by name for prefab files. The game's assemblies ("QuietFloors.*") are scanned once
/// each, when first needed; an assembly can also register itself up front (the runtime loads assemblies lazily,
/// so one nobody has touched yet is otherwise only found through the entry assembly's references). A scan reads
/// only the type names from the assembly's metadata; a class is loaded when its name is first looked up
/// (loading every class of the game to find its components cost the start-up several milliseconds).
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    // Every type of the scanned assemblies by name and full name, not loaded yet.
    private static readonly Dictionary<string, List<(Assembly Assembly, string FullName)>> Candidates = new(StringComparer.Ordinal);
    // The component classes found for each name looked up since the last scan.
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
        if (!ByName.TryGetValue(name, out var list)) ByName[name] = list = Resolve(name);
        if (list.Count == 0)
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
        ByName.Clear(); // a name may now have more classes
        if (ScanMetadata(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
            if (t?.FullName is { } full) AddCandidate(assembly, t.Name, full);
    }

    /// <summary>Indexes the names of the assembly's concrete, non-generic classes; false without readable metadata.</summary>
    private static unsafe bool ScanMetadata(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return false;
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            if ((definition.Attributes & (TypeAttributes.Abstract | TypeAttributes.Interface)) != 0) continue;
            if (FullName(reader, definition) is { } full) AddCandidate(assembly, reader.GetString(definition.Name), full);
        }
        return true;
    }

    /// <summary>The name reflection gives the class ("Ns.Outer+Inner"), or null for a generic one.</summary>
    private static string? FullName(MetadataReader reader, TypeDefinition definition)
    {
        if (definition.GetGenericParameters().Count > 0) return null;
        string name = reader.GetString(definition.Name);
        var outer = definition.GetDeclaringType();
        if (!outer.IsNil)
            return FullName(reader, reader.GetTypeDefinition(outer)) is { } o ? o + "+" + name : null;
        string ns = reader.GetString(definition.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static void AddCandidate(Assembly assembly, string name, string full)
    {
        Add(name, (assembly, full));
        if (full != name) Add(full, (assembly, full));

        static void Add(string key, (Assembly, string) candidate)
        {
            if (!Candidates.TryGetValue(key, out var list)) Candidates[key] = list = new(1);
            list.Add(candidate);
        }
    }

    /// <summary>The component classes called <paramref name="name"/>: concrete, with a constructor without parameters.</summary>
    private static List<Type> Resolve(string name)
    {
        var found = new List<Type>(1);
        if (!Candidates.TryGetValue(name, out var candidates)) return found;
        foreach (var (assembly, full) in candidates)
        {
            Type? t;
            try { t = assembly.GetType(full, throwOnError: false); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null || found.Contains(t)) continue;
            found.Add(t);
        }
        return found;
    }
}
