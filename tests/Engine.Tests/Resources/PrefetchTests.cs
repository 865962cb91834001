/*
 * Checks that Res.Prefetch changes nothing a later Res.Load can show: same tree, same error text,
 * current file content. Outcome turns a load into a string, so success and failure can be compared
 * alike. The tests write files into a ResourceFolder, prefetch by path without extension and then
 * load.
 */
using QuietFloors.Engine;
using Res = QuietFloors.Engine.Resources;

namespace QuietFloors.Engine.Tests.ResourceFiles;

/// <summary>A file read and parsed ahead loads exactly as it would have without that: the same tree, the same errors.</summary>
[Collection("Static")]
public class PrefetchTests
{
    private const string Good = """
        {"name": "room", "components": [{"type": "PrefabProbe", "fields": {"speed": 4.5, "label": "看守"}}],
         "children": [{"name": "Origin", "transform": {"position": [1, 0, 2]}}]}
        """;

    /// <summary>
    /// The cases fail at different stages: broken syntax, a field the component lacks, and an
    /// escape that is valid JSON syntax but not valid text.
    /// </summary>
    public static TheoryData<string, string> Files() => new()
    {
        { "a good prefab", Good },
        { "bad JSON", """{"name": "room", "children": [}""" },
        { "an unknown field", """{"name": "room", "components": [{"type": "PrefabProbe", "fields": {"sped": 1}}]}""" },
        { "a lone surrogate", """{"name": "\ud800"}""" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_prefetched_file_loads_as_it_would_have_without(string what, string text)
    {
        using var folder = new ResourceFolder().Add("LevelPrefab/7.json", text);
        string expected = Outcome();
        // Without this the second load could return the cached result of the first and never touch
        // the prefetched data.
        Res.ClearCache();

        Res.Prefetch(typeof(SceneObject), "LevelPrefab/7");
        Assert.True(expected == Outcome(), what);
    }

    [Fact]
    public void A_file_changed_after_its_prefetch_loads_as_it_is_now()
    {
        using var folder = new ResourceFolder().Add("LevelPrefab/7.json", Good);
        Res.Prefetch(typeof(SceneObject), "LevelPrefab/7");
        Thread.Sleep(50); // the prefetch has read the old text
        // Written directly, because folder.Add would also clear the cache; the load itself must
        // notice the change.
        File.WriteAllText(Path.Combine(folder.Root, "LevelPrefab/7.json"), Good.Replace("4.5", "6.25"));

        Assert.Equal(6.25f, Res.Load<SceneObject>("LevelPrefab/7").GetComponent<PrefabProbe>()!.speed);
    }

    [Fact]
    public void A_missing_file_is_reported_by_the_load_as_before()
    {
        using var folder = new ResourceFolder();
        // The prefetch must not throw here, as the error belongs to the load.
        Res.Prefetch(typeof(SceneObject), "LevelPrefab/8");
        var e = Assert.Throws<ResourceLoadException>(() => Res.Load<SceneObject>("LevelPrefab/8"));
        Assert.Contains("missing file", e.Message);
    }

    /// <summary>
    /// Only ResourceLoadException becomes text; another exception type escapes and fails the test.
    /// </summary>
    private static string Outcome()
    {
        try { return PrefabWriter.Write(Res.Load<SceneObject>("LevelPrefab/7")); }
        catch (ResourceLoadException e) { return "error: " + e.Message; }
    }
}
