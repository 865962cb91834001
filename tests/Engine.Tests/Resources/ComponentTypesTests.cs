/*
 * Checks the lookup of component classes by name against a list built by reflection over the
 * engine and test assemblies. Register makes an assembly's classes known, and TryFind then returns
 * a type or a problem text.
 */
using System.Reflection;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Resources;

/// <summary>Component classes are found by name from the assemblies' metadata, loaded only when looked up.</summary>
public sealed class ComponentTypesTests
{
    private abstract class AbstractPart : Component;

    /// <summary>
    /// Its only constructor takes an argument, so it cannot be created by name and must stay
    /// unknown.
    /// </summary>
    private sealed class NeedsArgument(int n) : Component
    {
        public int N = n;
    }

    [Fact]
    public void Every_component_class_is_found_by_its_full_name_and_by_its_name_unless_another_shares_it()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(ComponentTypesTests).Assembly };
        // Both tests register the test assembly, so registering it again has to be harmless.
        foreach (var a in assemblies) ComponentTypes.Register(a);
        // The expected set: concrete, non-generic components with a public parameterless
        // constructor.
        var components = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .ToList();
        Assert.NotEmpty(components);
        foreach (var t in components)
        {
            Assert.True(ComponentTypes.TryFind(t.FullName!, out var byFull, out var problem), problem);
            Assert.Same(t, byFull);
            // A simple name held by two classes must fail rather than pick one; the full name
            // still finds each.
            bool shared = components.Count(c => c.Name == t.Name) > 1;
            Assert.Equal(!shared, ComponentTypes.TryFind(t.Name, out var byName, out _));
            if (!shared) Assert.Same(t, byName);
        }
    }

    [Theory]
    [InlineData(nameof(AbstractPart))]
    [InlineData(nameof(NeedsArgument))]
    [InlineData(nameof(ComponentTypesTests))] // a class, but not a component
    [InlineData("List`1")]
    public void Classes_that_cannot_be_made_components_are_unknown(string name)
    {
        ComponentTypes.Register(typeof(ComponentTypesTests).Assembly);
        Assert.False(ComponentTypes.TryFind(name, out _, out var problem));
        // All these cases give the same message, whatever the cause.
        Assert.Equal($"unknown component \"{name}\"", problem);
    }
}
