/*
 * Damages shipped prefabs and small editor documents in one way at a time and checks that the
 * loader refuses them with an error naming the place. A row of Cases carries a key that Damage
 * turns into an edit of the parsed JSON; the resulting text goes to Resources.ReadPrefab, and the
 * exception's file, location and reason are compared. EditorCases does the same for
 * LevelModel.FromJson, with documents put together as strings. One guard with a single-point route
 * shows the other side: an unusual prefab that must still load.
 */
using System.Text;
using System.Text.Json.Nodes;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.resources;

/// <summary>
/// Files that used to load and then crash or stall the game are refused when they load, with the loader's
/// error naming the file and the place in it.
/// </summary>
[Collection("Static")]
public sealed class LoadRefusalTests : IDisposable
{
    public LoadRefusalTests()
    {
        // Null selects the shipped folder. Shipped reads Root back as a path straight afterwards,
        // so the property has to give a real folder again.
        Resources.Root = null;
        Resources.ClearCache();
    }

    public void Dispose() => Resources.ClearCache();

    /// <summary>
    /// Parses the file anew on each call, so the damage done by one case cannot reach another.
    /// </summary>
    private static JsonObject Shipped(string path) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.Root!, path + ".json")))!.AsObject();

    /// <summary>
    /// Searches direct children only, and First throws when the name is missing, so a renamed
    /// object in the shipped prefab shows up as an error here and not as a refusal.
    /// </summary>
    private static JsonObject Child(JsonObject node, string name) =>
        node["children"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["name"] == name);

    /// <summary>
    /// The "DrawSector" object lies below the guard and carries a component of the same name, hence
    /// the name twice: first as child, then as component type.
    /// </summary>
    private static JsonObject Cone(JsonObject doc) =>
        Component(Child(Child(doc, "prison_patrol"), "DrawSector"), "DrawSector")["fields"]!.AsObject();

    private static JsonObject Component(JsonObject node, string type) =>
        node["components"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["type"] == type);

    /// <summary>
    /// The second column is the key that Damage switches on, so both must be spelled alike.
    /// Locations count children and components by position in the shipped prefab; reordering those
    /// changes the expected text even when the rule still works. In a list that is too long, the
    /// location may be the first entry over the limit: 64 components are allowed, so the error
    /// names components[64], the 65th.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // prefab, what is wrong, where the error points, what it says
        { "EditorLevel_2/PowerGrid/PowerGrid", "wire with one point", "components[0].fields.lineRenderers[0]", "the line has 1 points" },
        { "EditorLevel_2/Patrolman/Patrolman", "capsule 1.8e6 high", "children[1].components[1].fields.height", "beyond the limit of 1000" },
        { "EditorLevel_2/Patrolman/Patrolman", "route of five points", "children[1].components[3].fields.residenceTime", "4 entries for a route of 8 points" },
        { "EditorLevel_2/Patrolman/Patrolman", "first target off the route", "children[1].components[3].fields.index", "is not a point of the route" },
        { "LevelPrefab/1", "position 1e20", "children[0].transform.position", "beyond the limit of 10000" },
        { "LevelPrefab/1", "scale NaN-like", "children[0].transform.scale", "beyond the limit of 1000" },
        { "LevelPrefab/1", "lone surrogate in a name", "children[0].name", "lone surrogate" },
        { "LevelPrefab/1", "16,000 colliders on one object", "children[0].components[64]", "more than 64 components" },
        { "EditorLevel_2/Patrolman/Patrolman", "20,000 route settings", "children[1].components[3].fields.residenceTime", "more than 10000 entries" },
        { "EditorLevel_2/PowerGrid/PowerGrid", "empty place in a list", "components[0].fields.closedObj[1]", "this list takes no empty places" },
        { "EditorLevel_2/Patrolman/Patrolman", "mass 0", "children[1].components[0].fields.mass", "is not a mass above 0" },
        { "EditorLevel_2/PowerGrid/PowerGrid", "no list at all", "components[0].fields.lineRenderers", "PowerGrid.lineRenderers must be given, not null" },
        { "EditorLevel_2/Patrolman/Patrolman", "cone of -60 segments", "children[1].children[7].components[2].fields.Segments", "-60 segments" },
        { "EditorLevel_2/Patrolman/Patrolman", "cone of no segments", "children[1].children[7].components[2].fields.Segments", "0 segments" },
        { "EditorLevel_2/Patrolman/Patrolman", "cone 1e30 long", "children[1].children[7].components[2].fields.Radius", "beyond the limit of" },
    };

    [Fact]
    public void A_guard_with_a_route_of_one_point_loads_and_walks_there()
    {
        var doc = Shipped("EditorLevel_2/Patrolman/Patrolman");
        var paths = Child(doc, "paths")["children"]!.AsArray();
        while (paths.Count > 1) paths.RemoveAt(paths.Count - 1);
        // The references must shrink together with the children, or they would name points that no
        // longer exist. The residence times stay as shipped, so having more of them than route
        // points must not be refused.
        var pc = Component(Child(doc, "prison_patrol"), "PatrolmanController")["fields"]!.AsObject();
        pc["paths"] = new JsonArray(new JsonObject { ["ref"] = "paths/p0" });
        // With one point left, 0 is the one index that lies on the route.
        pc["index"] = 0;
        using var game = new TestGame(startLevel: 1);
        var template = Resources.ReadPrefab(doc.ToJsonString(), "EditorLevel_2/Patrolman/Patrolman.json");
        var guard = Cloner.Instantiate(template, game.Scene.LevelParent, game.World);
        guard.Transform.Position = new System.Numerics.Vector3(5, 1.511f, 5);
        // Loading is not enough: the guard has to get through a hundred steps of walking with
        // nowhere else to go.
        game.Step(100);
        var walker = guard.Find("prison_patrol")!.GetComponent<PatrolmanController>()!;
        Assert.Single(walker.Routes);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unusable_prefab_is_refused_at_load_naming_the_place(string prefab, string damage, string location, string reason)
    {
        var doc = Shipped(prefab);
        // Stays outside Assert.Throws, so a failure while preparing the damage is not taken for a
        // refusal.
        string text = Damage(doc, damage);
        var e = Assert.Throws<ResourceLoadException>(() => Resources.ReadPrefab(text, prefab + ".json"));
        Assert.Equal(prefab + ".json", e.File);
        // File and location must match exactly, while the reason need only contain the given
        // words.
        Assert.Equal(location, e.Location);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// Edits the document in place and returns the text to load. An edit should break one rule
    /// only, since the test expects the error at one given location.
    /// </summary>
    private static string Damage(JsonObject doc, string damage)
    {
        switch (damage)
        {
            case "wire with one point":
                Component(Child(doc, "wire0"), "LineRenderer")["fields"]!["positions"] = new JsonArray(new JsonArray(0, 0, 0));
                break;
            case "capsule 1.8e6 high":
                Component(Child(doc, "prison_patrol"), "CapsuleCollider")["fields"]!["height"] = 1.8e6;
                break;
            case "route of five points":
                // Adds the fifth point both as an object and as a reference, so the reference
                // resolves. The residence times are left alone, which is why the error points at
                // residenceTime and not at paths.
                Child(doc, "paths")["children"]!.AsArray().Add(new JsonObject { ["name"] = "p4" });
                Component(Child(doc, "prison_patrol"), "PatrolmanController")["fields"]!["paths"]!.AsArray()
                    .Add(new JsonObject { ["ref"] = "paths/p4" });
                break;
            case "first target off the route":
                Component(Child(doc, "prison_patrol"), "PatrolmanController")["fields"]!["index"] = 9;
                break;
            case "position 1e20":
                // Replaces the whole transform, so position is the one entry left in it to be
                // refused.
                doc["children"]![0]!["transform"] = new JsonObject { ["position"] = new JsonArray(1e20, 0, 0) };
                break;
            case "scale NaN-like":
                // 3.4e38 is just below the largest float, so it stays finite and must be caught by
                // the size limit, not by a check for infinity.
                doc["children"]![0]!["transform"] = new JsonObject { ["scale"] = new JsonArray(1, 3.4e38, 1) };
                break;
            case "lone surrogate in a name":
                // The marker is swapped after writing, so the text holds the six characters of the
                // escape itself. A lone surrogate put into the node as a string would not survive
                // the JSON writer unchanged.
                doc["children"]![0]!["name"] = "@@";
                return doc.ToJsonString().Replace("@@", "\\ud800", StringComparison.Ordinal);
            case "16,000 colliders on one object":
                var comps = new JsonArray();
                for (int i = 0; i < 16_000; i++) comps.Add(new JsonObject { ["type"] = "BoxCollider" });
                doc["children"]![0]!["components"] = comps;
                break;
            case "empty place in a list":
                // Empties the second place and keeps the list's length, so the error must name
                // index 1 and not the list.
                Component(doc, "PowerGrid")["fields"]!["closedObj"]!.AsArray()[1] = null;
                break;
            case "no list at all":
                // Keeps the key and sets it to null, which is a different case from leaving the
                // field out.
                Component(doc, "PowerGrid")["fields"]!["lineRenderers"] = null;
                break;
            case "mass 0":
                Component(Child(doc, "prison_patrol"), "Rigidbody")["fields"]!["mass"] = 0;
                break;
            case "20,000 route settings":
                Component(Child(doc, "prison_patrol"), "PatrolmanController")["fields"]!["residenceTime"] =
                    new JsonArray(Enumerable.Repeat(0, 20_000).Select(v => (JsonNode?)v).ToArray());
                break;
            case "cone of -60 segments":
                Cone(doc)["Segments"] = -60;
                break;
            case "cone of no segments":
                Cone(doc)["Segments"] = 0;
                break;
            case "cone 1e30 long":
                Cone(doc)["Radius"] = 1e30;
                break;
            // A misspelled key fails loudly here; otherwise the undamaged prefab would be loaded
            // and the failure would be harder to read.
            default: throw new ArgumentException(damage);
        }
        return doc.ToJsonString();
    }

    /// <summary>
    /// The two number rows fail for different reasons: 1e300 does not fit a float and becomes
    /// Infinity, while 1e20 fits but lies beyond the limit.
    /// </summary>
    public static TheoryData<string, string> EditorCases => new()
    {
        // damage to a one-card document, the error's text
        { "lone surrogate", "levelName: a string holds an escaped lone surrogate" },
        { "position 1e300", "cardModel[0].position.x: Infinity is not a finite number" },
        { "rotation 1e20", "cardModel[0].rotation.x: 1E+20 is beyond the limit of 10000" },
        { "1001 cards", "cardModel: more than 1000 elements in one level" },
        { "2000 settings", "cardModel[0].arrayList: more than 1000 settings" },
    };

    [Theory]
    [MemberData(nameof(EditorCases))]
    public void An_unusable_editor_document_is_refused_naming_the_place(string damage, string message)
    {
        // The damage below is done by text replacement, so it depends on this exact spelling,
        // spaces included; a pattern that no longer matches would leave the card intact.
        const string Card = """{"position":{"x":1,"y":0.5,"z":2},"rotation":{"x":0,"y":0,"z":0},"scale":{"x":1,"y":1,"z":1},"arrayList":[]}""";
        // The position pattern also matches the scale's x, so both become 1e300; the expected
        // error names position. The rotation pattern includes its key and touches nothing else.
        // The 1001 cards are one above the limit of 1000.
        string json = damage switch
        {
            "lone surrogate" => """{"levelName":"\ud800","cardModel":[""" + Card + "]}",
            "position 1e300" => """{"cardModel":[""" + Card.Replace("\"x\":1,", "\"x\":1e300,") + "]}",
            "rotation 1e20" => """{"cardModel":[""" + Card.Replace("\"rotation\":{\"x\":0", "\"rotation\":{\"x\":1e20") + "]}",
            "1001 cards" => """{"cardModel":[""" + string.Join(",", Enumerable.Repeat(Card, 1001)) + "]}",
            "2000 settings" => """{"cardModel":[""" + Card.Replace("\"arrayList\":[]", "\"arrayList\":[" + string.Join(",", Enumerable.Repeat("0", 2000)) + "]") + "]}",
            _ => throw new ArgumentException(damage),
        };
        var e = Assert.Throws<LevelDataException>(() => LevelModel.FromJson(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_editor_document_of_350000_keys_is_refused_at_once()
    {
        var sb = new StringBuilder("{\"cardModel\":[");
        const string Card = """{"position":{"x":1,"y":0.5,"z":2},"rotation":{"x":0,"y":0,"z":0},"scale":{"x":1,"y":1,"z":1},"arrayList":[]}""";
        // 350,000 keys as 25,000 elements of 14 keys each.
        for (int i = 0; i < 25_000; i++) sb.Append(i > 0 ? "," : "").Append(Card);
        sb.Append("]}");
        // The document has 25 times the permitted number of elements, and the refusal must be
        // about that count and not about the content of a card.
        var e = Assert.Throws<LevelDataException>(() => LevelModel.FromJson(sb.ToString()));
        Assert.Contains("more than 1000 elements", e.Message);
    }
}
