/*
 * Checks which methods StartupHooks picks from an assembly and in what order it runs them. The
 * nested types below are the sample hooks, and each adds its name to the shared Calls list. One
 * test compares that list with the expected order, the other compares the metadata scan with a
 * plain reflection search.
 */
using System.Reflection;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Bridge;

/// <summary>The start-up hook finds the marked static methods of an assembly from its metadata and runs each once, in order.</summary>
[Collection("Static")]
public sealed class StartupHooksTests
{
    /// <summary>
    /// Shared by all the sample hooks, so a test must clear it before running them.
    /// </summary>
    private static readonly List<string> Calls = new();

    public static class Zeta
    {
        [RunAtStartup(2)] internal static void Late() => Calls.Add("Zeta.Late");

        [RunAtStartup] public static void Second() => Calls.Add("Zeta.Second");
    }

    public static class Alpha
    {
        /// <summary>
        /// B is declared before A and must run first, which shows that ties within a type follow
        /// declaration and not the method name.
        /// </summary>
        [RunAtStartup] public static void B() => Calls.Add("Alpha.B");

        [RunAtStartup] private static void A() => Calls.Add("Alpha.A");

        public static class Inner
        {
            [RunAtStartup(-1)] private static void Early() => Calls.Add("Alpha.Inner.Early");
        }
    }

    public sealed class WithInstanceMethod
    {
        // Only static methods are hooks.
        [RunAtStartup(-5)] public void NotAHook() => Calls.Add("instance");
    }

    [Fact]
    public void Marked_static_methods_run_once_by_order_then_type_name_then_declaration()
    {
        using var session = new Session();
        using var entered = session.Enter();
        Calls.Clear();
        StartupHooks.Run(typeof(StartupHooksTests).Assembly);
        // The second run must add nothing; otherwise the list below would hold more than five
        // entries.
        StartupHooks.Run(typeof(StartupHooksTests).Assembly);
        Assert.Equal(["Alpha.Inner.Early", "Alpha.B", "Alpha.A", "Zeta.Second", "Zeta.Late"], Calls);
    }

    [Fact]
    public void The_metadata_scan_finds_what_loading_every_type_finds()
    {
        foreach (var assembly in new[] { typeof(StartupHooksTests).Assembly, typeof(StartupHooks).Assembly })
        {
            // Without FlattenHierarchy, inherited static methods are left out, so each hook is
            // counted once, at its declaring type.
            var everyType = assembly.GetTypes()
                .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                .Where(m => m.GetCustomAttribute<RunAtStartupAttribute>() is not null);
            // Both sides are sorted, so this compares which methods are found and not their order.
            Assert.Equal(everyType.Select(Name).Order(), StartupHooks.MarkedMethods(assembly).Select(Name).Order());
        }
        static string Name(MethodInfo m) => m.DeclaringType!.FullName + "." + m.Name;
    }
}
