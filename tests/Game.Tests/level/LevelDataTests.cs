/*
 * Checks that a level built from editor elements keeps its content when written as a JSON document
 * and read back, and that a document that does not read is refused with a message naming the
 * place. EditorLevel is the fixture: it joins a game session, makes a fresh World current and
 * builds the LevelData whose containers the tests fill through Place. ParseLevel and ToJson lead
 * from scene to text, LevelModel.FromJson and InitAll lead back, and some tests skip the document
 * and call ApplySettings and SettingsOf on a single element. Resources.Root and the current world
 * outlast a single call, so each EditorLevel is disposed within its test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using QuietFloors.Engine;
using QuietFloors.Game;
using Xunit;

namespace QuietFloors.Game.Tests.level;

/// <summary>An editor level in a fresh world: the containers of every kind, elements from the shipped resources.</summary>
internal sealed class EditorLevel : IDisposable
{
    /// <summary>
    /// Kept so that Dispose can end the session once the world's roots have been destroyed.
    /// </summary>
    private readonly GameSession _game;

    public readonly World World;
    public readonly LevelData Data;

    public EditorLevel(Vector3? origin = null)
    {
        _game = GameSession.Join();
        // Drops a root left by an earlier test, so the resources folder is looked up afresh on the
        // next use.
        Resources.Root = null;
        World = new World();
        World.MakeCurrent();
        Data = LevelData.Build(World);
        // Containers sit away from the world origin, so world and local positions differ.
        Data.SceneObject.Transform.Position = origin ?? Vector3.Zero;
    }

    /// <summary>
    /// Puts one element into the container of its kind, at a world position. The record carries the
    /// pose and an empty settings list, and no settings are applied here, so callers set them on
    /// the components or through ApplySettings. The button name matters for the Button kind, where
    /// it selects which resource is loaded.
    /// </summary>
    public SceneObject Place(LevelElementKind kind, Vector3 at, Vector3 euler = default, Vector3? scale = null, string? button = null)
    {
        // A default Vector3 is all zeros. That is a valid rotation but would collapse a scale, so
        // a missing scale becomes one on each axis.
        var record = new DataModel(LevelData.GetVectorModel(at), LevelData.GetVectorModel(euler),
                                   LevelData.GetVectorModel(scale ?? Vector3.One), []);
        return Data.InstantiateElement(Data.ContainerOf(kind), record, LevelData.ResourcePathOf(kind, button));
    }

    public void Dispose()
    {
        // Walks a copy, because destroying a root can change the collection under the loop. The
        // roots go before the session that they were created in.
        foreach (var r in World.Roots.ToArray()) r.DestroyImmediate();
        _game.Dispose();
    }
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters here because the
/// tests change static state such as Resources.Root.
/// </summary>
[Collection("Static")]
public class LevelDataTests
{
    /// <summary>
    /// Four corners of a rectangle in world coordinates. Furnish gives one to each child of the
    /// guard's "paths", so a guard with more than four points would run past the end of this array.
    /// </summary>
    private static readonly Vector3[] Route = [new(1.5f, 0.9f, -2f), new(4f, 0.9f, -2f), new(4f, 0.9f, 3.25f), new(1.5f, 0.9f, 3.25f)];

    /// <summary>One element of every kind, each with settings that differ from its resource's.</summary>
    private static void Furnish(EditorLevel level)
    {
        var blue = level.Place(LevelElementKind.BlueShock, new(-3, 0.5f, 7.25f), new(0, 90, 0)).GetComponent<BlueShock_1>()!;
        blue.id = 3;
        blue.isOpen = false;
        var button = level.Place(LevelElementKind.Button, new(2, 0.5f, -1), button: "FanButton");
        // Gives the button the suffix of an instantiated copy. The document must hold the plain
        // "FanButton", since that name selects the resource when the level is rebuilt.
        button.Name = "FanButton(Clone)";
        var pad = button.GetComponent<ControllButton>()!;
        pad.eventType = EventTypeEnum.Fan;
        pad.id = 4;
        level.Place(LevelElementKind.Card, new(5, 0.5f, 5));
        var eject = level.Place(LevelElementKind.Eject, new(-6, 0.5f, 0), new(0, 180, 0)).GetComponent<EjectMechanism>()!;
        (eject.distance, eject.ejectTime, eject.ejectBackTime, eject.id) = (4.5f, 0.25f, 2f, 5);
        var fan = level.Place(LevelElementKind.Fan, new(0, 0.5f, 10)).GetComponent<Fan>()!;
        (fan.force, fan.windForce, fan.id) = (3.5f, WindForce.Left, 4);
        fan.IsOpen = false;
        level.Place(LevelElementKind.FreeDoor, new(7, 0.5f, -8), new(0, 45, 0));
        level.Place(LevelElementKind.GlassWall, new(-7, 0.5f, -8), scale: new(2, 1, 1));
        level.Place(LevelElementKind.IronDoor, new(0, 0.5f, -12));
        level.Place(LevelElementKind.Key, new(3, 0.5f, -12));
        var door = level.Place(LevelElementKind.MechanismDoor, new(-2, 0.5f, 14)).GetComponent<MechanismDoor_1>()!;
        (door.rotaionY, door.rotationTime, door.id) = (-90f, 0.75f, 6);
        var guard = level.Place(LevelElementKind.Patrolman, new(1, 0.5f, 1));
        var points = guard.Find("paths")!.Children;
        // Sets the world position, so Route can be compared directly with a rebuilt guard even
        // though its container has another origin.
        for (int i = 0; i < points.Count; i++) points[i].Transform.Position = Route[i];
        var pc = guard.Find("prison_patrol")!.GetComponent<PatrolmanController>()!;
        pc._PatrolmanState = PatrolmanController.PatrolmanState.Sleep;
        (pc.isLoop, pc.moveSpeed, pc.rotationSpeed, pc.rotateSpeed) = (false, 3.5f, 12f, 0.5f);
        var laser = level.Place(LevelElementKind.RedShock, new(8, 0.5f, 18)).GetComponent<Laser>()!;
        (laser.laserScaleSmallerTime, laser.laserScaleBiggerTime, laser.laserSpotMovetime, laser.id) = (0.5f, 1.5f, 2.25f, 7);
        var trap = level.Place(LevelElementKind.Trap, new(-8, 0.5f, 18)).GetComponent<Trap_1>()!;
        (trap.trapRotationTime, trap.isReally, trap.delayTime, trap.id) = (0.4f, false, 1.25f, 8);
    }

    /// <summary>
    /// The two levels have different origins, (3, 0, -4) and (-10, 1, 6), and share nothing but the
    /// JSON text. Positions written as local and read as local would give equal texts yet shift the
    /// elements by (-13, 1, 10) in the world, so the text comparison is not enough and world
    /// positions are checked as well.
    /// </summary>
    [Fact]
    public void A_document_rebuilds_the_same_level_and_writes_the_same_text_again()
    {
        string json;
        using (var first = new EditorLevel(origin: new Vector3(3, 0, -4)))
        {
            Furnish(first);
            var model = first.Data.ParseLevel();
            // ParseLevel does not supply this name, so it is set by hand on both models. The text
            // comparison therefore says nothing about the scene carrying a name.
            model.levelName = "round trip";
            json = model.ToJson();
        }

        using var second = new EditorLevel(origin: new Vector3(-10, 1, 6));
        second.Data.InitAll(LevelModel.FromJson(json));
        var again = second.Data.ParseLevel();
        again.levelName = "round trip";
        // Compares member by member instead of as strings, because rotations read back from the
        // scene can differ in their last digits.
        AssertSameDocument(json, again.ToJson());

        // What a player of the rebuilt level would meet, not only the same text.
        var fan = second.Data.fanObj!.Children.Single().GetComponent<Fan>()!;
        Assert.False(fan.IsOpen);
        Assert.False(fan.windParticle!.ActiveSelf);
        var button = second.Data.buttonObj!.Children.Single();
        Assert.Equal("FanButton", button.Name);
        Assert.Equal(EventTypeEnum.Fan, button.GetComponent<ControllButton>()!.eventType);
        var guard = second.Data.patrolmanObj!.Children.Single();
        // Compares the points in order and without a tolerance, so a swapped waypoint fails as
        // well as a moved one.
        Assert.Equal(Route, guard.Find("paths")!.Children.Select(p => p.Transform.Position).ToArray());
        Assert.Equal(PatrolmanController.PatrolmanState.Sleep, guard.Find("prison_patrol")!.GetComponent<PatrolmanController>()!._PatrolmanState);
        var card = second.Data.cardObj!.Children.Single();
        AssertNear(new Vector3(5, 0.5f, 5), card.Transform.Position); // world position, whatever the container's
        var glass = second.Data.glassDoorObj!.Children.Single();
        Assert.Equal(new Vector3(2, 1, 1), glass.Transform.LocalScale);
        AssertNear(new Vector3(0, 45, 0), second.Data.freeDoorObj!.Children.Single().Transform.LocalEulerAngles);
    }

    /// <summary>
    /// Fixes the written form of the document: member order, number format and the layout of each
    /// settings list. The lists are positional, so a reordered entry would be read back as another
    /// setting.
    /// </summary>
    [Fact]
    public void The_JSON_has_the_members_in_order_with_numbers_by_dot_and_enumerations_by_number()
    {
        var culture = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its separator can only be changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ","; // a comma-decimal machine must still write dots
        CultureInfo.CurrentCulture = comma;
        // The culture stays set on this thread after the method ends, so the finally block
        // restores it even when an assertion fails.
        try
        {
            using var level = new EditorLevel();
            Furnish(level);
            var model = level.Data.ParseLevel();
            model.levelName = "关卡 1";
            var json = model.ToJson();
            // GetRawText returns the text exactly as written, spaces included, so the raw
            // comparisons below depend on this compact form.
            Assert.DoesNotContain("\n", json);
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            Assert.Equal(["levelName", "blueShockList", "buttonModel", "cardModel", "ejectModel", "fanModel", "freeDoorModel",
                          "glassWallModel", "ironDoorModel", "keyModel", "mechanismDoorModel", "patrolmanModel", "redShockModel",
                          "trapModel",
                          // added after the first thirteen
                          "wallModel", "floorModel", "startPointModel", "endGameModel", "houseTopModel", "infraredModel",
                          "powerGridModel", "firingZoneModel", "bedModel", "camouflageModel", "moneyBoxModel", "tryTrailingModel"],
                         root.EnumerateObject().Select(p => p.Name));
            // GetString decodes escapes, so this holds whether the writer escapes the characters
            // or writes them as they are.
            Assert.Equal("关卡 1", root.GetProperty("levelName").GetString());

            var button = root.GetProperty("buttonModel")[0];
            Assert.Equal(["position", "rotation", "scale", "arrayList"], button.EnumerateObject().Select(p => p.Name));
            Assert.Equal(["x", "y", "z"], button.GetProperty("position").EnumerateObject().Select(p => p.Name));
            // The entries are eventType, id and name. EventTypeEnum.Fan is written as 12, and
            // "(Clone)" is gone from the name.
            Assert.Equal("[12,4,\"FanButton\"]", button.GetProperty("arrayList").GetRawText());
            // The entries are force, the open flag, windForce and id, with WindForce.Left written
            // as 3.
            Assert.Equal("[3.5,false,3,4]", root.GetProperty("fanModel")[0].GetProperty("arrayList").GetRawText());
            // The entries are distance, ejectTime, ejectBackTime and id. The float 2f is written
            // as 2, without a decimal point.
            Assert.Equal("[4.5,0.25,2,5]", root.GetProperty("ejectModel")[0].GetProperty("arrayList").GetRawText());
            var guard = root.GetProperty("patrolmanModel")[0].GetProperty("arrayList");
            // The waypoints come first, one object each, so four of them put the state at entry 4.
            // The float 0.9f must keep its short form; widened to a double it would be written as
            // 0.8999999761581421.
            Assert.Equal("{\"x\":1.5,\"y\":0.9,\"z\":-2}", guard[0].GetRawText());
            Assert.Equal("8", guard[4].GetRawText()); // Sleep
            Assert.Equal("[]", root.GetProperty("keyModel")[0].GetProperty("arrayList").GetRawText());
            Assert.Equal(7.25, root.GetProperty("blueShockList")[0].GetProperty("position").GetProperty("z").GetDouble());
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Compares the whole text, so a kind with no elements must still write its member with an
    /// empty list and not leave it out.
    /// </summary>
    [Fact]
    public void An_empty_level_writes_an_empty_list_per_kind_and_rebuilds_nothing()
    {
        using var level = new EditorLevel();
        var json = level.Data.ParseLevel().ToJson();
        Assert.Equal("{\"levelName\":\"\",\"blueShockList\":[],\"buttonModel\":[],\"cardModel\":[],\"ejectModel\":[],\"fanModel\":[],"
                     + "\"freeDoorModel\":[],\"glassWallModel\":[],\"ironDoorModel\":[],\"keyModel\":[],\"mechanismDoorModel\":[],"
                     + "\"patrolmanModel\":[],\"redShockModel\":[],\"trapModel\":[],\"wallModel\":[],\"floorModel\":[],\"startPointModel\":[],"
                     + "\"endGameModel\":[],\"houseTopModel\":[],\"infraredModel\":[],\"powerGridModel\":[],\"firingZoneModel\":[],"
                     + "\"bedModel\":[],\"camouflageModel\":[],\"moneyBoxModel\":[],\"tryTrailingModel\":[]}", json);
        level.Data.InitAll(LevelModel.FromJson(json));
        // Walks the enumeration itself, so a newly added kind is covered here without a change to
        // the test.
        foreach (var kind in Enum.GetValues<LevelElementKind>()) Assert.Empty(level.Data.ContainerOf(kind).Children);
    }

    /// <summary>Settings given as texts (as a document's entries are read) and the list the element then writes.</summary>
    public static TheoryData<LevelElementKind, string?, string[], string[]> SettingsCases => new()
    {
        { LevelElementKind.BlueShock, null, ["9", "False"], ["9", "False"] },
        { LevelElementKind.Button, "TrapButton", ["14", "2", "TrapButton"], ["Trap", "2", "TrapButton"] },
        { LevelElementKind.Button, "DoorButton", ["MechanismDoor", "1", "DoorButton"], ["MechanismDoor", "1", "DoorButton"] },
        { LevelElementKind.Card, null, [], [] },
        { LevelElementKind.Eject, null, ["2.5", "0.5", "1e0", "3"], ["2.5", "0.5", "1", "3"] },
        { LevelElementKind.Fan, null, ["4", "true", "2", "5"], ["4", "True", "Right", "5"] },
        { LevelElementKind.FreeDoor, null, [], [] },
        { LevelElementKind.GlassWall, null, [], [] },
        { LevelElementKind.IronDoor, null, [], [] },
        { LevelElementKind.Key, null, [], [] },
        { LevelElementKind.MechanismDoor, null, ["90", "2", "11"], ["90", "2", "11"] },
        {
            LevelElementKind.Patrolman, null,
            ["{\"x\":1,\"y\":0.9,\"z\":2}", "{ \"x\": 3, \"y\": 0.9, \"z\": 2 }", "3,0.9,-4", "{\"x\":1,\"y\":0.9,\"z\":-4,\"w\":7}", "idle", "False", "2", "8", "1.5"],
            ["{\"x\":1,\"y\":0.9,\"z\":2}", "{\"x\":3,\"y\":0.9,\"z\":2}", "{\"x\":3,\"y\":0.9,\"z\":-4}", "{\"x\":1,\"y\":0.9,\"z\":-4}", "idle", "False", "2", "8", "1.5"]
        },
        { LevelElementKind.RedShock, null, ["0.3", "0.6", "4", "12"], ["0.3", "0.6", "4", "12"] },
        { LevelElementKind.Trap, null, ["0.8", "False", "2.5", "13"], ["0.8", "False", "2.5", "13"] },
    };

    /// <summary>
    /// Reading accepts more forms than writing gives back, which is why there are two lists. An
    /// enumeration may come as a number or a name, "1e0" comes back as "1", and a waypoint may be
    /// spaced JSON, JSON with an extra member, or plain "3,0.9,-4". For example, "14", "2",
    /// "TrapButton" is written as "Trap", "2", "TrapButton".
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Each_kind_reads_and_writes_its_settings_list(LevelElementKind kind, string? button, string[] texts, string[] written)
    {
        using var level = new EditorLevel();
        var element = level.Place(kind, new Vector3(1, 0.5f, 1), button: button);
        LevelData.ApplySettings(kind, element, texts);
        var list = LevelData.SettingsOf(kind, element);
        // TextOf gives an enumeration by name, whereas the JSON document holds its number.
        Assert.Equal(written, list.Select(LevelData.TextOf));
        // The written list must be as long as the declared settings of the kind: 4 entries for a
        // Trap, and 9 for a Patrolman, whose four waypoints precede five other settings.
        Assert.Equal(ElementSettings.Of(kind).Count, list.Count);
    }

    /// <summary>A record that cannot be rebuilt, after one good button that must stay in the scene.</summary>
    public static TheoryData<string, string> BadButtons => new()
    {
        { "[9,1]", "name (entry 2) is missing" },
        { "[9,1.5,\"DoorButton\"]", "id (entry 1) \"1.5\" is not a whole number" },
        { "[\"Sideways\",1,\"DoorButton\"]", "eventType (entry 0) \"Sideways\" is not a EventTypeEnum" },
        { "[9,1,\"NoSuchButton\"]", "EditorLevel_2/Button/NoSuchButton" },
        { "[9,1,\"../../LevelPrefab/1\"]", "'..'" },
    };

    /// <summary>
    /// The document holds a good button, the bad button and a good card, in that order. The rebuild
    /// places elements as it goes and does not undo them on failure, so the first button must
    /// remain while the card is never placed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadButtons))]
    public void A_record_that_does_not_read_stops_the_rebuild_and_says_which(string arrayList, string expected)
    {
        using var level = new EditorLevel();
        const string pose = "\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},\"scale\":{\"x\":1,\"y\":1,\"z\":1}";
        var json = "{\"buttonModel\":[{" + pose + ",\"arrayList\":[9,1,\"DoorButton\"]},{" + pose + ",\"arrayList\":" + arrayList
                   + "}],\"cardModel\":[{" + pose + ",\"arrayList\":[]}]}";
        // FromJson runs inside the lambda too, but the button found in the scene below shows that
        // the text was read and that InitAll failed.
        var e = Assert.Throws<LevelDataException>(() => level.Data.InitAll(LevelModel.FromJson(json)));
        // The index counts from zero, so the second button is buttonModel[1].
        Assert.Contains("buttonModel[1]", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal("DoorButton", level.Data.buttonObj!.Children[0].Name);
        Assert.Empty(level.Data.cardObj!.Children); // later kinds were not reached
    }

    /// <summary>
    /// The guard's resource has four points but the list gives only three waypoints. The state text
    /// "patrol" therefore lands in the fourth place and is read as a waypoint. The message counts
    /// waypoints from one and entries from zero, hence waypoint 4 at entry 3.
    /// </summary>
    [Fact]
    public void A_guard_with_more_points_than_the_record_has_waypoints_fails()
    {
        using var level = new EditorLevel();
        var guard = level.Place(LevelElementKind.Patrolman, Vector3.Zero);
        var e = Assert.Throws<LevelDataException>(() =>
            LevelData.ApplySettings(LevelElementKind.Patrolman, guard, ["1,0,1", "2,0,2", "3,0,3", "patrol", "True", "5", "10", "1"]));
        Assert.Contains("waypoint 4 (entry 3) \"patrol\"", e.Message);
    }

    /// <summary>
    /// A waypoint may be a JSON object, compact or indented, or three bare numbers separated by
    /// commas. Spaces around the numbers and an extra member such as "w" are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1.5,\"y\":0,\"z\":-2}")]
    [InlineData("{\n  \"x\": 1.5,\n  \"y\": 0,\n  \"z\": -2\n}")]
    [InlineData("{\"x\":1.5,\"y\":0,\"z\":-2,\"w\":9}")]
    [InlineData(" 1.5 , 0, -2 ")]
    public void Waypoint_text_parses_compact_or_indented(string text) =>
        Assert.Equal(new Vector3(1.5f, 0, -2), LevelData.Vector3Parse(text));

    /// <summary>
    /// The cases are a missing z, a value that is no number, and semicolons in place of commas. The
    /// parser throws FormatException, while a bad waypoint given to ApplySettings surfaces as
    /// LevelDataException with its place in the list.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1.5,\"y\":0}")]
    [InlineData("{\"x\":oops,\"y\":0,\"z\":2}")]
    [InlineData("{\"x\":1;\"y\":0;\"z\":2}")]
    public void Waypoint_text_without_three_numbers_is_refused(string text) =>
        Assert.Throws<FormatException>(() => LevelData.Vector3Parse(text));

    /// <summary>
    /// The cases are a root of the wrong type, a kind that is not a list, an element without a
    /// position, and text that breaks off. They fail while the text is read, before any scene is
    /// involved, so no EditorLevel is needed.
    /// </summary>
    [Theory]
    [InlineData("[]", "no JSON object")]
    [InlineData("{\"fanModel\":{}}", "fanModel is not a list")]
    [InlineData("{\"fanModel\":[{\"rotation\":{\"x\":0,\"y\":0,\"z\":0}}]}", "fanModel[0].position is missing")]
    [InlineData("{\"levelName\":", "not valid JSON")]
    public void A_malformed_document_is_refused_with_the_place(string json, string expected) =>
        Assert.Contains(expected, Assert.Throws<LevelDataException>(() => LevelModel.FromJson(json)).Message);

    /// <summary>Same members, texts and flags; numbers equal up to the float noise of Euler angles read back.</summary>
    private static void AssertSameDocument(string expected, string actual)
    {
        using var a = JsonDocument.Parse(expected);
        using var b = JsonDocument.Parse(actual);
        // The path starts at "$" and grows with each step, for example "$.fanModel[0].position.x",
        // so a failure names the exact member.
        Same(a.RootElement, b.RootElement, "$");

        static void Same(JsonElement x, JsonElement y, string at)
        {
            // Only the kind of x selects the case below, so the kinds must agree first. True and
            // False are separate kinds, so this also compares flags.
            Assert.True(x.ValueKind == y.ValueKind, $"{at}: {x.ValueKind} vs {y.ValueKind}");
            switch (x.ValueKind)
            {
                case JsonValueKind.Object:
                    // Compares the names in order. It also ensures that GetProperty below finds
                    // each member on the other side.
                    Assert.Equal(x.EnumerateObject().Select(p => p.Name), y.EnumerateObject().Select(p => p.Name));
                    foreach (var p in x.EnumerateObject()) Same(p.Value, y.GetProperty(p.Name), at + "." + p.Name);
                    break;
                case JsonValueKind.Array:
                    // Checked before the loop, so that y[i] stays in range and a missing element
                    // is reported with its path.
                    Assert.True(x.GetArrayLength() == y.GetArrayLength(), $"{at}: lengths differ");
                    for (int i = 0; i < x.GetArrayLength(); i++) Same(x[i], y[i], $"{at}[{i}]");
                    break;
                case JsonValueKind.Number:
                    // The tolerance covers the value, and the check after it covers the form. An
                    // expected 4 against 4.0 fails, while an expected 90.00001 against 90 passes
                    // because the expected number is not an integer.
                    Assert.True(Math.Abs(x.GetDouble() - y.GetDouble()) < 1e-3, $"{at}: {x} vs {y}");
                    // A whole number must stay whole: ids and enumerations are read back as integers.
                    Assert.True(x.GetRawText().Contains('.') == y.GetRawText().Contains('.') || !x.TryGetInt32(out _), $"{at}: {x} vs {y}");
                    break;
                default:
                    // Strings must match exactly. Flags and null were already settled by the
                    // comparison of kinds.
                    Assert.Equal(x.ToString(), y.ToString());
                    break;
            }
        }
    }

    /// <summary>
    /// Measures the straight distance between the two vectors, not each axis by itself. Angles are
    /// not wrapped, so 359.9999 and 0 count as far apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Euler angles read back through a quaternion; allow for float noise.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
