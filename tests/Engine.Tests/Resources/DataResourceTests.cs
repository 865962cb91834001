/*
 * Pins how Resources turns files into plain data objects, text assets and lists of prefabs, and
 * where it finds its root folder. Most tests write files into a ResourceFolder and load them by a
 * path without extension. Root and cache are static, hence the "Static" collection.
 */
using QuietFloors.Engine;
using Res = QuietFloors.Engine.Resources;

namespace QuietFloors.Engine.Tests.ResourceFiles;

[Collection("Static")]
public class DataResourceTests
{
    [Fact]
    public void A_data_file_is_read_into_the_class_fields_and_left_out_fields_keep_their_defaults()
    {
        using var folder = new ResourceFolder().Add("confAsset/GameConf.json", """
            {"appId": "k-1", "mode": 2, "names": ["a", "b"], "weights": {"x": 1, "y": 2}, "route": {"speed": 4}}
            """);
        var conf = Res.Load<ProbeConfig>("confAsset/GameConf");
        // The file has no retries, so 3 is the default of the class, and the number 2 for mode
        // reads as Chase.
        Assert.Equal(("k-1", 3, ProbeMode.Chase), (conf.appId, conf.retries, conf.mode));
        Assert.Equal(["a", "b"], conf.names);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, conf.weights);
        Assert.Equal(4f, conf.route!.speed);
        // A second load returns the cached object, so callers share one instance and see each
        // other's changes.
        Assert.Same(conf, Res.Load<ProbeConfig>("confAsset/GameConf"));
    }

    /// <summary>
    /// The location is the path of fields and indexes to the fault, and empty when the top value
    /// itself is wrong. In a plain data class "ref" has no special meaning and is just an unknown
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{"appid": "k"}""", "appid", "unknown field \"appid\" on ProbeConfig")]
    [InlineData("""{"retries": "3"}""", "retries", "expected a number")]
    [InlineData("""{"names": ["a", 2]}""", "names[1]", "expected a string")]
    [InlineData("""{"weights": {"x": 1, "x": 2}}""", "weights.x", "given twice")]
    [InlineData("""{"route": {"ref": "a"}}""", "route.ref", "unknown field")]
    [InlineData("[]", "", "expected an object for ProbeConfig, found an array")]
    [InlineData("null", "", "the file holds null")]
    public void A_broken_data_file_names_the_place(string json, string location, string reason)
    {
        using var folder = new ResourceFolder().Add("conf.json", json);
        var e = Assert.Throws<ResourceLoadException>(() => Res.Load<ProbeConfig>("conf"));
        Assert.Equal(("conf.json", location), (e.File, e.Location));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Text_assets_prefer_txt_and_fall_back_to_json()
    {
        using var folder = new ResourceFolder()
            .Add("Colors/table.txt", "1:#FFFFFF\n2:#000000")
            .Add("AdjustEventToken/normal.json", """{"a": "b"}""");
        var table = Res.Load<TextAsset>("Colors/table");
        Assert.Equal(("table", "1:#FFFFFF\n2:#000000"), (table.name, table.text));
        // Only a .json file exists here, and it comes back as raw text without being parsed.
        Assert.Equal("""{"a": "b"}""", Res.Load<TextAsset>("AdjustEventToken/normal").text);
        Assert.True(Res.Exists("Colors/table", typeof(TextAsset)));
        // Existence depends on the type asked for: a .txt file serves a TextAsset but not a
        // SceneObject.
        Assert.False(Res.Exists("Colors/table", typeof(SceneObject)));
    }

    [Fact]
    public void LoadAll_loads_a_folder_and_its_subfolders_in_path_order()
    {
        using var folder = new ResourceFolder()
            .Add("Skin/b.json", """{"name": "b"}""")
            .Add("Skin/a/c.json", """{"name": "c"}""")
            .Add("Skin/notes.md", "not a resource")
            .Add("Other/d.json", """{"name": "d"}""");
        // "Skin/a/c" sorts before "Skin/b", so c comes first although it was added later. The .md
        // file is skipped, and a folder that does not exist gives an empty list.
        Assert.Equal(["c", "b"], Res.LoadAll<SceneObject>("Skin").Select(o => o.Name));
        Assert.Empty(Res.LoadAll<SceneObject>("Nothing"));
    }

    [Fact]
    public void The_root_comes_from_the_environment_unless_code_sets_it()
    {
        var dir = Directory.CreateTempSubdirectory("qf-env-").FullName;
        // The variable belongs to the whole process, so its old value is kept and put back.
        var before = Environment.GetEnvironmentVariable(Res.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(Res.EnvironmentVariable, dir);
            // Null drops a root set by code, so the next read falls back to the variable.
            Res.Root = null;
            Assert.Equal(dir, Res.Root);
            Res.Root = "/tmp";
            Assert.Equal("/tmp", Res.Root);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Res.EnvironmentVariable, before);
            // Cleared after the variable is restored, so later reads of the root start from the
            // old environment.
            Res.Root = null;
            Directory.Delete(dir);
        }
    }
}
