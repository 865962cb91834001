/*
 * Builds object trees in code, turns them into prefab JSON with PrefabWriter.Write and checks the
 * text, the tree read back from it, or both. Small trees are compared with exact JSON, while
 * larger ones go through Res.ReadPrefab and TreeAssert.Equal. A second write of the tree that was
 * read shows that the text is stable. Tests that load prefabs or materials first put files in a
 * ResourceFolder, which must stay alive until the last read, because disposing it resets the
 * resources root and deletes the files.
 */
using System.Numerics;
using QuietFloors.Engine;
using Res = QuietFloors.Engine.Resources;

namespace QuietFloors.Engine.Tests.ResourceFiles;

/// <summary>
/// ResourceFolder changes the static Resources.Root, so these tests must not run beside others that
/// load resources.
/// </summary>
[Collection("Static")]
public class PrefabWriterTests
{
    /// <summary>
    /// With worldPositionStays false the child keeps its local values. Otherwise a child of the
    /// moved and scaled guard root would get a compensating transform, and that would appear in the
    /// JSON.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>A guard-like tree that uses every kind of value.</summary>
    private static SceneObject BuildGuard()
    {
        var root = new SceneObject("guard") { Tag = "Enemy", Layer = "Collision" };
        // 1.1 and -3.3 have no exact float form, so the text must hold enough digits to give back
        // the same float; TreeAssert compares positions with ==.
        root.Transform.LocalPosition = new Vector3(1.1f, 0, -3.3f);
        root.Transform.LocalEulerAngles = new Vector3(10, 123.4f, 0);
        root.Transform.LocalScale = new Vector3(1, 2, 0.5f);
        var paths = Child(root, "paths");
        var p1 = Child(paths, "p1");
        p1.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        var p2 = Child(paths, "p2");
        p2.SetActive(false);
        var marker = p2.AddComponent<PrefabMarker>();
        marker.id = 3;
        marker.Enabled = false;
        p1.AddComponent<PrefabProbe>();
        // p1 now holds a probe and a marker, so a reference to the marker has to say which
        // component it means as well as which object.
        var second = p1.AddComponent<PrefabMarker>();   // reached by naming its type
        second.id = 4;

        var probe = root.AddComponent<PrefabProbe>();
        probe.speed = 0.1f;
        // The extreme values of int and long would lose digits if the number passed through a
        // double on the way; long.MaxValue is the one that would suffer.
        probe.count = int.MinValue;
        probe.big = long.MaxValue;
        probe.flag = true;
        probe.label = "门 \"quoted\"\n";
        probe.mode = ProbeMode.Patrol;
        // Red | Blue is 3, a combination with no enum name of its own.
        probe.flags = ProbeFlags.Red | ProbeFlags.Blue;
        probe.size = new Vector2(1e-7f, 3);
        probe.offset = new Vector3(float.MaxValue, -0f, 1 / 3f);
        probe.turn = MathUtil.Euler(new Vector3(0, 270, 0));
        probe.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        probe.ids = [1, -2];
        probe.points = [new Vector3(1, 2, 3)];
        probe.route = new ProbeRoute { speed = 9, points = [Vector3.UnitX] };
        // The first route is left at its defaults and must still take its place in the list, or
        // the second would move to index 0.
        probe.routes = [new ProbeRoute(), new ProbeRoute { speed = 2 }];
        probe.other = p1;
        probe.target = paths.Transform;
        // The references point at a child, an inactive child and the root itself, in that order.
        probe.path = [p1.Transform, p2.Transform, root.Transform];
        // A component that refers to itself must be written as a reference; following it as a
        // value would never end.
        probe.buddy = probe;
        probe.anyComponent = second;
        probe.material = new Material("inline", new Color(1, 0.5f, 0), MaterialMode.Transparent);
        // The default of maybe is null, so 0 is a changed value and has to be written, although 0
        // is the default of a plain int.
        probe.maybe = 0;
        return root;
    }

    [Fact]
    public void A_written_tree_reads_back_equal_and_writes_the_same_again()
    {
        using var folder = new ResourceFolder();
        var guard = BuildGuard();
        var json = PrefabWriter.Write(guard);
        var back = Res.ReadPrefab(json, "guard.json");
        TreeAssert.Equal(guard, back);
        // Writing the tree that was read also covers what TreeAssert does not compare, such as
        // values that only show in the text.
        Assert.Equal(json, PrefabWriter.Write(back));
        Assert.Contains("门", json);
    }

    [Fact]
    public void Only_changed_values_are_written()
    {
        var root = new SceneObject("plain");
        root.AddComponent<PrefabProbe>().count = 2;
        // The probe's speed is 2.5 and its tint white, yet neither appears, because a field equal
        // to its default is left out. The same goes for the untouched transform, tag and layer.
        Assert.Equal("""{"name":"plain","components":[{"type":"PrefabProbe","fields":{"count":2}}]}""",
            PrefabWriter.Write(root, indented: false));
    }

    [Fact]
    public void A_component_whose_short_name_is_shared_is_written_by_its_full_name()
    {
        var root = new SceneObject("r");
        // TwinsA and TwinsB each nest a class called Twin, so the short name would not tell the
        // reader which one to create.
        root.AddComponent<TwinsB.Twin>().b = 5;
        var json = PrefabWriter.Write(root, indented: false);
        // The full name of a nested class has a plus sign before Twin, so this also requires the
        // writer to leave that sign unescaped.
        Assert.Contains(typeof(TwinsB.Twin).FullName!, json);
        Assert.Equal(5, Res.ReadPrefab(json).GetComponent<TwinsB.Twin>()!.b);
    }

    [Fact]
    public void A_material_keeps_its_named_values_through_a_write_and_a_read()
    {
        var root = new SceneObject("r");
        var material = new Material("glow", Color.Red, MaterialMode.Unlit);
        material.SetFloat("_Cutoff", 0.25f);
        material.SetColor("_Rim", new Color(0, 0, 1, 0.5f));
        root.AddComponent<PrefabProbe>().material = material;

        var back = Res.ReadPrefab(PrefabWriter.Write(root)).GetComponent<PrefabProbe>()!.material!;
        // Named values are read one by one here because TreeAssert compares only a material's
        // name, two colours and mode.
        Assert.Equal(0.25f, back.GetFloat("_Cutoff"));
        Assert.Equal(new Color(0, 0, 1, 0.5f), back.GetColor("_Rim"));
        Assert.Equal(("glow", Color.Red, MaterialMode.Unlit), (back.Name, back.Color, back.Mode));
    }

    [Fact]
    public void Indented_output_keeps_vectors_on_one_line()
    {
        var root = new SceneObject("r");
        root.Transform.LocalPosition = new Vector3(1, 2.5f, -3);
        root.AddComponent<PrefabProbe>().points = [Vector3.UnitX];
        // A list is still broken over lines, one vector to a line; only the numbers inside a
        // vector stay together. The closing quotes set the indentation that is stripped from the
        // expected text.
        Assert.Equal("""
            {
              "name": "r",
              "transform": {
                "position": [1, 2.5, -3]
              },
              "components": [
                {
                  "type": "PrefabProbe",
                  "fields": {
                    "points": [
                      [1, 0, 0]
                    ]
                  }
                }
              ]
            }
            """, PrefabWriter.Write(root));
    }

    [Fact]
    public void Loaded_resources_are_written_as_resource_references()
    {
        using var folder = new ResourceFolder()
            .Add("Mat/red.json", """{"Name": "red", "Color": [1, 0, 0]}""")
            .Add("Bits/coin.json", """{"name": "coin", "components": [{"type": "PrefabMarker"}]}""")
            .Add("Table/t.txt", "x");
        var root = new SceneObject("r");
        var probe = root.AddComponent<PrefabProbe>();
        probe.material = Res.Load<Material>("Mat/red");
        probe.template = Res.Load<SceneObject>("Bits/coin");
        // This component belongs to the loaded coin, not to the tree being written, so its
        // reference has to lead through the resource.
        probe.anyComponent = probe.template.GetComponent<PrefabMarker>();
        probe.table = Res.Load<TextAsset>("Table/t");

        var json = PrefabWriter.Write(root, indented: false);
        Assert.Contains("""
            "material":{"resource":"Mat/red"},"template":{"resource":"Bits/coin"}
            """.Trim(), json);
        // For objects outside the tree TreeAssert wants the same instance, so the read must get
        // the coin from the resource cache and not parse it again.
        TreeAssert.Equal(root, Res.ReadPrefab(json));
    }

    [Fact]
    public void A_placed_prefab_is_written_as_a_link_with_overrides()
    {
        using var folder = new ResourceFolder().Add("EditorLevel_2/Key/Key.json", """
            {"name": "Key", "tag": "Key", "components": [{"type": "PrefabMarker", "fields": {"id": 1}}],
             "children": [{"name": "mesh", "components": [{"type": "PrefabProbe", "fields": {"target": {"ref": ""}}}]}]}
            """);
        var level = new SceneObject("level");
        var origin = Child(level, "Origin");
        var key = Res.InstantiatePrefab("EditorLevel_2/Key/Key", level);
        // Changes to the copy's own name and position go on the link itself, field and enabled
        // changes go under overrides, and the added child goes under children.
        key.Name = "key_a";
        key.Transform.LocalPosition = new Vector3(3, 0, 4);
        key.GetComponent<PrefabMarker>()!.id = 7;
        var mesh = key.Find("mesh")!.GetComponent<PrefabProbe>()!;
        mesh.other = origin;
        mesh.Enabled = false;
        Child(key, "extra");
        // This second copy stays untouched and must come out as a bare link with nothing but its
        // prefab path.
        Res.InstantiatePrefab("EditorLevel_2/Key/Key", level);

        var json = PrefabWriter.Write(level, indented: false);
        // Two kinds of path meet here: "mesh" in the override is found from the placed copy, while
        // "Origin" in the field value is found from the root of the written tree. The marker sits
        // on the copy's root, so its override has no ref.
        Assert.Contains("""{"prefab":"EditorLevel_2/Key/Key","name":"key_a","transform":{"position":[3,0,4]},"children":[{"name":"extra"}],"overrides":[{"component":"PrefabMarker","fields":{"id":7}},{"ref":"mesh","component":"PrefabProbe","enabled":false,"fields":{"other":{"ref":"Origin"}}}]}""", json);
        Assert.Contains("""{"prefab":"EditorLevel_2/Key/Key"}""", json);
        var back = Res.ReadPrefab(json);
        TreeAssert.Equal(level, back);
        // Equal text shows that the tree read back still knows which prefab its copies came from;
        // otherwise they would be written out whole.
        Assert.Equal(json, PrefabWriter.Write(back, indented: false));
    }

    [Fact]
    public void A_placed_prefab_changed_beyond_overrides_is_written_out_whole()
    {
        using var folder = new ResourceFolder().Add("Bit.json", """{"name": "bit", "children": [{"name": "inner"}]}""");
        var level = new SceneObject("level");
        var bit = Res.InstantiatePrefab("Bit", level);
        // Overrides hold component changes only, so a moved inner object has no place in a link
        // and the whole copy is written instead.
        bit.Find("inner")!.Transform.LocalPosition = new Vector3(0, 5, 0);

        var json = PrefabWriter.Write(level, indented: false);
        Assert.DoesNotContain("prefab", json);
        TreeAssert.Equal(level, Res.ReadPrefab(json));
    }

    [Fact]
    public void What_the_format_cannot_hold_is_refused_with_its_place()
    {
        // Where is the object path, component and field the error must name, with an index for a
        // list item, as in points[0]. Two children called "twin" fail because a path by name would
        // fit both, and (ProbeMode)9 fails because it matches no member.
        var cases = new (string Where, Action<SceneObject, PrefabProbe> Spoil, string Reason)[]
        {
            ("r/PrefabProbe.other", (r, p) => p.other = new SceneObject("stranger"), "neither in the prefab nor a loaded resource"),
            ("r/PrefabProbe.other", (r, p) => { Child(r, "twin"); p.other = Child(r, "twin"); }, "two objects share a name"),
            ("r/PrefabProbe.anyComponent", (r, p) => { var a = Child(r, "a"); a.AddComponent<PrefabMarker>(); p.anyComponent = a.AddComponent<PrefabMarker>(); },
                "more than one PrefabMarker"),
            ("r/PrefabProbe.callback", (r, p) => p.callback = () => { }, "delegate"),
            ("r/PrefabProbe.speed", (r, p) => p.speed = float.NaN, "cannot be written"),
            ("r/PrefabProbe.mode", (r, p) => p.mode = (ProbeMode)9, "would not read back"),
            ("r/PrefabProbe.points[0]", (r, p) => p.points = [new Vector3(float.PositiveInfinity, 0, 0)], "cannot be written"),
        };
        foreach (var (where, spoil, reason) in cases)
        {
            // A fresh root for each case keeps one spoiled value from causing the next case's
            // error.
            var root = new SceneObject("r");
            spoil(root, root.AddComponent<PrefabProbe>());
            var e = Assert.Throws<PrefabWriteException>(() => PrefabWriter.Write(root));
            Assert.Equal(where, e.Where);
            Assert.Contains(reason, e.Reason);
        }
    }
}
