/*
 * Pins how prefab JSON becomes a tree of SceneObjects with components, and how faults in it are
 * reported. Each test writes files into a ResourceFolder and loads them through the static
 * Resources, which caches one template per path. A template belongs to no world; Cloner copies it
 * into one and points its inner references at the copy. Prefabs can nest others and override their
 * fields. The probe components used here have fields of many kinds, so one file can exercise most
 * conversions.
 */
using System.Numerics;
using QuietFloors.Engine;
using Res = QuietFloors.Engine.Resources;

namespace QuietFloors.Engine.Tests.ResourceFiles;

[Collection("Static")]
public class PrefabReaderTests
{
    /// <summary>
    /// Loads as a SceneObject unless another type is given and hands back the exception, so callers
    /// can check its file, location and reason.
    /// </summary>
    private static ResourceLoadException LoadFails(ResourceFolder folder, string path, Type? type = null) =>
        Assert.Throws<ResourceLoadException>(() => Res.Load(type ?? typeof(SceneObject), path));

    [Fact]
    public void A_prefab_sets_every_kind_of_field_and_builds_the_tree()
    {
        // The material, text and coin files are there for the "resource" fields of the guard. A
        // "ref" instead names an object inside the same prefab, by a path from its root.
        using var folder = new ResourceFolder()
            .Add("Mat/red.json", """{"Name": "red", "Color": "#FF0000", "Mode": "Unlit"}""")
            .Add("Table/colours.txt", "1,2,3")
            .Add("Bits/coin.json", """{"name": "coin"}""")
            .Add("Guard.json", """
            {
              "name": "guard", "tag": "Enemy", "layer": "Collision",
              "transform": {"position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2]},
              "components": [{"type": "PrefabProbe", "fields": {
                "speed": 4.5, "count": -7, "big": 9000000000, "flag": true, "label": "看守",
                "mode": "Chase", "flags": "Red, Blue", "size": [1, 2], "offset": [1, 2, 3], "extra": [1, 2, 3, 4],
                "turn": [0, 45, 0], "tint": [0.5, 0.25, 1], "ids": [3, 1, 2], "points": [[0, 0, 1], [0, 0, 2]],
                "route": {"speed": 3, "points": [[1, 0, 0]]}, "routes": [{"speed": 7}],
                "other": {"ref": "paths/p1"}, "target": {"ref": "paths"}, "path": [{"ref": "paths/p1"}, {"ref": "."}],
                "buddy": {"ref": ""}, "anyComponent": {"ref": "paths/p1", "component": "PrefabMarker"},
                "material": {"resource": "Mat/red"}, "template": {"resource": "Bits/coin"},
                "table": {"resource": "Table/colours"}, "maybe": 5, "_hidden": 8
              }}],
              "children": [
                {"name": "paths", "children": [
                  {"name": "p1", "active": false, "components": [{"type": "PrefabMarker", "enabled": false, "fields": {"id": 4}}]}
                ]}
              ]
            }
            """);

        var guard = Res.Load<SceneObject>("Guard");
        // A loaded prefab is a template and stays outside every world.
        Assert.Null(guard.World);
        Assert.Equal(("guard", "Enemy", "Collision"), (guard.Name, guard.Tag, guard.Layer));
        Assert.Equal(new Vector3(1, 2, 3), guard.Transform.LocalPosition);
        Assert.Equal(90, guard.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), guard.Transform.LocalScale);

        var p = guard.GetComponent<PrefabProbe>()!;
        // 9000000000 is beyond the int limit of 2147483647, so it also proves that long fields are
        // read at full width.
        Assert.Equal((4.5f, -7, 9000000000L, true, "看守"), (p.speed, p.count, p.big, p.flag, p.label));
        // Enums are given by name, and flags as names separated by commas.
        Assert.Equal((ProbeMode.Chase, ProbeFlags.Red | ProbeFlags.Blue), (p.mode, p.flags));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.size, p.offset, p.extra));
        // Three numbers for a rotation are Euler angles in degrees, converted to a quaternion.
        Assert.Equal(45, MathUtil.ToEuler(p.turn).Y, 3);
        // A tint of three numbers gets an alpha of 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), p.tint);
        Assert.Equal([3, 1, 2], p.ids);
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(0, 0, 2)], p.points);
        Assert.Equal((3f, new Vector3(1, 0, 0)), (p.route.speed, p.route.points.Single()));
        Assert.Equal(7f, p.routes.Single().speed);
        Assert.Equal(5, p.maybe);
        // The value given for _hidden is read back through Hidden, whereas _notSaved in the table
        // of broken prefabs is refused.
        Assert.Equal(8f, p.Hidden);

        var p1 = guard.Find("paths/p1")!;
        Assert.False(p1.ActiveSelf);
        // The type of the field decides what a reference yields: the same path gives the
        // SceneObject here and its Transform in path. An inactive object is found as well.
        Assert.Same(p1, p.other);
        Assert.Same(guard.Find("paths")!.Transform, p.target);
        // The second entry is ".", which stands for the root, just as an empty ref does.
        Assert.Equal([p1.Transform, guard.Transform], p.path);
        // An empty ref means the root, so the probe finds the PrefabProbe there, which is itself.
        Assert.Same(p, p.buddy);
        // The file names PrefabMarker in "component" to say which component of the object is
        // meant.
        var marker = Assert.IsType<PrefabMarker>(p.anyComponent);
        Assert.Same(p1.GetComponent<PrefabMarker>(), marker);
        Assert.Equal((4, false), (marker.id, marker.Enabled));

        Assert.Equal(("red", MaterialMode.Unlit), (p.material!.Name, p.material.Mode));
        Assert.Equal(new Color(1, 0, 0), p.material.Color);
        // A resource field holds the same cached object that a direct load returns, so a change to
        // it shows in both places.
        Assert.Same(Res.Load<Material>("Mat/red"), p.material);
        Assert.Same(Res.Load<SceneObject>("Bits/coin"), p.template);
        Assert.Equal("1,2,3", p.table!.text);
    }

    [Fact]
    public void Loads_are_cached_per_path_until_unloaded_and_a_template_is_never_in_a_world()
    {
        using var folder = new ResourceFolder().Add("A.json", """{"name": "a"}""");
        var a = Res.Load<SceneObject>("A");
        Assert.Same(a, Res.Load<SceneObject>("A"));
        Assert.Equal("A", Res.PathOf(a));
        Assert.True(Res.Exists("A"));
        Assert.False(Res.Exists("B"));

        folder.Add("A.json", """{"name": "changed"}""");   // also clears the cache
        Assert.Equal("changed", Res.Load<SceneObject>("A").Name);
        // Taken from the cache filled by the line above; after Unload the same path has to build a
        // new object.
        var b = Res.Load<SceneObject>("A");
        Res.Unload("A");
        Assert.NotSame(b, Res.Load<SceneObject>("A"));
    }

    [Fact]
    public void Instantiating_a_loaded_prefab_points_references_at_the_copy()
    {
        using var folder = new ResourceFolder().Add("Guard.json", """
            {"name": "guard", "components": [{"type": "PrefabProbe", "fields": {
               "target": {"ref": "paths/p1"}, "buddy": {"ref": ""}, "path": [{"ref": "paths/p1"}],
               "route": {"speed": 2}}}],
             "children": [{"name": "paths", "children": [{"name": "p1", "transform": {"position": [0, 0, 5]}}]}]}
            """);
        var template = Res.Load<SceneObject>("Guard");
        var world = new World();
        // The parent stands at x 10 and p1 at z 5 inside the prefab, which gives the world
        // position (10, 0, 5) checked below.
        var parent = world.CreateObject("level");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = Cloner.Instantiate(template, parent, world);
        var probe = copy.GetComponent<PrefabProbe>()!;
        // References within the prefab must lead to the copy's own objects; otherwise every
        // instance would act on the template.
        Assert.Same(copy.Find("paths/p1")!.Transform, probe.target);
        Assert.Same(probe, probe.buddy);
        Assert.Same(copy.Find("paths/p1")!.Transform, probe.path.Single());
        // Plain data objects are copied too, so changing one instance's route leaves the template
        // and other instances alone.
        Assert.NotSame(template.GetComponent<PrefabProbe>()!.route, probe.route);
        Assert.Equal(new Vector3(10, 0, 5), probe.target!.Position);
        Assert.Null(template.World);
    }

    [Fact]
    public void A_nested_prefab_is_copied_in_with_its_overrides_and_can_be_referred_to()
    {
        // Two scopes meet in the override: its "ref" of mesh is looked up inside the nested key,
        // but the reference it assigns, Origin, is looked up from the level's root. The second key
        // has neither a name nor overrides of its own.
        using var folder = new ResourceFolder()
            .Add("EditorLevel_2/Key/Key.json", """
                {"name": "Key", "components": [{"type": "PrefabMarker", "fields": {"id": 1}}],
                 "children": [{"name": "mesh", "transform": {"position": [0, 1, 0]},
                   "components": [{"type": "PrefabProbe", "fields": {"speed": 1, "target": {"ref": ""}}}]}]}
                """)
            .Add("LevelPrefab/1.json", """
                {"name": "level", "children": [
                  {"name": "Origin"},
                  {"prefab": "EditorLevel_2/Key/Key", "name": "key_a", "transform": {"position": [3, 0, 4]},
                   "overrides": [{"component": "PrefabMarker", "fields": {"id": 7}},
                                 {"ref": "mesh", "component": "PrefabProbe", "fields": {"label": "x", "other": {"ref": "Origin"}}}],
                   "children": [{"name": "extra"}]},
                  {"prefab": "EditorLevel_2/Key/Key"}
                ],
                 "components": [{"type": "PrefabProbe", "fields": {"buddy": {"ref": "key_a/mesh"}}}]}
                """);

        var level = Res.Load<SceneObject>("LevelPrefab/1");
        var a = level.Find("key_a")!;
        Assert.Equal(new Vector3(3, 0, 4), a.Transform.LocalPosition);
        Assert.Equal(7, a.GetComponent<PrefabMarker>()!.id);
        var mesh = a.Find("mesh")!.GetComponent<PrefabProbe>()!;
        // An override changes only the fields it lists, so the label is new and the speed of 1
        // from the key's file remains.
        Assert.Equal(("x", 1f), (mesh.label, mesh.speed));
        Assert.Same(level.Find("Origin"), mesh.other);
        Assert.Same(a.Transform, mesh.target);                     // the key's own reference, remapped into this copy
        Assert.NotNull(a.Find("extra"));
        // The level reaches into the nested copy through the name given to it there, key_a, not
        // the Key of its own file.
        Assert.Same(mesh, level.GetComponent<PrefabProbe>()!.buddy);

        // Children keep file order: Origin, key_a, then the plain key, which still has the name
        // and id of its file.
        var b = level.Children[2];
        Assert.Equal(("Key", 1), (b.Name, b.GetComponent<PrefabMarker>()!.id));
        // The override of 7 went into the level's copy only; the cached key prefab must keep 1.
        Assert.Equal(1, Res.Load<SceneObject>("EditorLevel_2/Key/Key").GetComponent<PrefabMarker>()!.id);
    }

    /// <summary>
    /// Each row holds the JSON, the exact location and a part of the reason. A missing key is
    /// reported at the object that lacks it, an unknown or bad one at its own path. 3000000000
    /// exceeds int and 1e60 exceeds float. The mesh row gives Triangles before Vertices, so index 0
    /// is already outside a mesh that has none yet: values are applied in file order. Bad syntax
    /// gives line and column counted from 1; in the last row the stray 3 follows two spaces, the
    /// five characters of "tag" and a space, hence column 9.
    /// </summary>
    public static TheoryData<string, string, string> BrokenPrefabs => new()
    {
        { """{"components": [{"type": "Nope"}]}""", "components[0].type", "unknown component \"Nope\"" },
        { """{"components": [{"fields": {}}]}""", "components[0]", "needs a \"type\"" },
        { """{"components": [{"type": "Twin"}]}""", "components[0].type", "\"Twin\" is ambiguous" },
        { """{"children": [{}, {}, {"components": [{"type": "PrefabProbe", "fields": {"sped": 1}}]}]}""",
            "children[2].components[0].fields.sped", "unknown field \"sped\" on PrefabProbe" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"_notSaved": 1}}]}""",
            "components[0].fields._notSaved", "unknown field" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"speed": "fast"}}]}""",
            "components[0].fields.speed", "expected a number for float, found a string" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"count": 1.5}}]}""", "components[0].fields.count", "1.5 is not a int" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"count": 3000000000}}]}""", "components[0].fields.count", "is not a int" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"speed": 1e60}}]}""", "components[0].fields.speed", "is not a float" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"flag": 1}}]}""", "components[0].fields.flag", "expected true or false" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"speed": null}}]}""", "components[0].fields.speed", "null is not a float" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"offset": [1, 2]}}]}""", "components[0].fields.offset", "3 numbers" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"points": [[0, 0, 1], [0, "a", 1]]}}]}""",
            "components[0].fields.points[1][1]", "expected a number" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"mode": "Run"}}]}""", "components[0].fields.mode", "\"Run\" is not a ProbeMode" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"mode": 9}}]}""", "components[0].fields.mode", "9 is not a ProbeMode" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"tint": "#12"}}]}""", "components[0].fields.tint", "is not a colour" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"route": {"sped": 1}}}]}""",
            "components[0].fields.route.sped", "unknown field \"sped\" on ProbeRoute" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"target": {"ref": "paths/p9"}}}]}""",
            "components[0].fields.target.ref", "no object at \"paths/p9\"" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"buddy": {"ref": "a"}}}], "children": [{"name": "a"}]}""",
            "components[0].fields.buddy", "object \"a\" has no PrefabProbe" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"buddy": {"ref": "", "component": "PrefabMarker"}}}]}""",
            "components[0].fields.buddy.component", "PrefabMarker is not a PrefabProbe" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"target": "paths"}}]}""",
            "components[0].fields.target", "expected {\"ref\": \"path\"}" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"target": {"ref": "", "to": 1}}}]}""",
            "components[0].fields.target.to", "expected a string" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"material": {"resource": "Mat/none"}}}]}""",
            "components[0].fields.material.resource", "no resource \"Mat/none\"" },
        { """{"components": [{"type": "MeshFilter", "fields": {"sharedMesh": {"Triangles": [0, 1, 2], "Vertices": [[0, 0, 0]]}}}]}""",
            "components[0].fields.sharedMesh.Triangles", "Mesh refuses the value: mesh Mesh: triangle index 0 outside" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"callback": {}}}]}""",
            "components[0].fields.callback", "cannot be set from a file" },
        { """{"components": [{"type": "PrefabProbe", "fields": {"count": 1, "count": 2}}]}""", "components[0].fields.count", "given twice" },
        { """{"children": [{"nmae": "x"}]}""", "children[0].nmae", "unknown key \"nmae\"" },
        { """{"children": {"name": "x"}}""", "children", "children must be an array" },
        { """{"transform": {"position": [0, 0, 0], "rotaion": [0, 0, 0]}}""", "transform.rotaion", "unknown key" },
        { """{"active": "yes"}""", "active", "expected true or false" },
        { """{"children": [{"prefab": "Nope/Key"}]}""", "children[0].prefab", "no prefab \"Nope/Key\"" },
        { """{"overrides": []}""", "overrides", "belong to a nested prefab" },
        { """{"children": [{"prefab": "Bit", "overrides": [{"ref": "x", "component": "PrefabMarker", "fields": {}}]}]}""",
            "children[0].overrides[0].ref", "no object at \"x\"" },
        { """{"children": [{"prefab": "Bit", "overrides": [{"component": "PrefabProbe", "fields": {}}]}]}""",
            "children[0].overrides[0]", "has no PrefabProbe" },
        { """{"children": [{"prefab": "Bit", "overrides": [{"component": "PrefabMarker", "fields": {"idd": 1}}]}]}""",
            "children[0].overrides[0].fields.idd", "unknown field" },
        { "[1, 2]", "", "must be a JSON object" },
        { "{\"name\": \"a\",\n  \"tag\" 3}", "line 2, column 9", "bad JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenPrefabs))]
    public void A_broken_prefab_names_the_file_the_place_and_the_fault(string json, string location, string reason)
    {
        // Bit is the nested prefab of the override rows. It has a PrefabMarker but no PrefabProbe
        // and no children, so those overrides fail on the target they name.
        using var folder = new ResourceFolder()
            .Add("Bit.json", """{"name": "bit", "components": [{"type": "PrefabMarker"}]}""")
            .Add("Broken/thing.json", json);
        var e = LoadFails(folder, "Broken/thing");
        Assert.Equal("Broken/thing.json", e.File);
        // The location must match exactly, while the reason need only contain the given words.
        Assert.Equal(location, e.Location);
        Assert.Contains(reason, e.Reason);
        // The message on its own has to lead to the fault, so it starts with the file and includes
        // the location.
        Assert.StartsWith("Broken/thing.json: ", e.Message);
        Assert.Contains(location, e.Message);
    }

    [Fact]
    public void Concurrent_loads_of_one_path_share_one_template()
    {
        using var folder = new ResourceFolder().Add("A.json", """{"children": [{"name": "x"}, {"name": "y"}]}""");
        var loaded = new SceneObject[16];
        // Sixteen loads compete for an uncached path; all must get one object, whichever builds
        // it.
        Parallel.For(0, loaded.Length, i => loaded[i] = Res.Load<SceneObject>("A"));
        Assert.All(loaded, o => Assert.Same(loaded[0], o));
        // Two children, not more, shows that competing loads did not each add theirs to the shared
        // tree.
        Assert.Equal(2, loaded[0].Children.Count);
    }

    [Fact]
    public void An_error_inside_a_nested_prefab_names_that_prefab()
    {
        using var folder = new ResourceFolder()
            .Add("Inner.json", """{"components": [{"type": "PrefabMarker", "fields": {"id": "one"}}]}""")
            .Add("Outer.json", """{"children": [{"prefab": "Inner"}]}""");
        var e = LoadFails(folder, "Outer");
        // The location starts again at the root of the inner file, so it has no "children[0]" from
        // the outer one.
        Assert.Equal(("Inner.json", "components[0].fields.id"), (e.File, e.Location));
    }

    [Fact]
    public void A_prefab_that_contains_itself_is_refused()
    {
        // A needs B and B needs A, so loading must notice the circle instead of recursing without
        // end.
        using var folder = new ResourceFolder()
            .Add("A.json", """{"children": [{"prefab": "B"}]}""")
            .Add("B.json", """{"children": [{"prefab": "A"}]}""");
        var e = LoadFails(folder, "A");
        Assert.Contains("refers to itself", e.Reason);
    }

    [Theory]
    [InlineData("Missing/one", "Missing/one.json", "missing file")]
    [InlineData("../outside", "../outside", "'..'")]
    [InlineData("a/./b", "a/./b", "'.'")]
    [InlineData("/etc/passwd", "/etc/passwd", "relative")]
    [InlineData("a\\..\\b", "a\\..\\b", "'\\'")]
    [InlineData("", "", "empty")]
    public void Missing_files_and_paths_that_leave_the_folder_are_refused(string path, string file, string reason)
    {
        using var folder = new ResourceFolder();
        // This file really exists beside the root, so "../outside" is refused for its path and not
        // because nothing is there.
        var outside = Path.Combine(Path.GetDirectoryName(folder.Root)!, "outside.json");
        File.WriteAllText(outside, "{}");
        var e = LoadFails(folder, path);
        File.Delete(outside);
        // A well-formed path is reported with the .json name that was looked for, a refused one
        // just as it was given.
        Assert.Equal(file, e.File);
        Assert.Contains(reason, e.Reason);
        // Exists answers false for a malformed path, where Load throws.
        Assert.False(Res.Exists(path));
    }
}
