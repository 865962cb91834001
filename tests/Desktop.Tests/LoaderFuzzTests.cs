/*
 * Feeds damaged JSON documents to the game's loaders and fails when one lets an unexpected
 * exception out or takes too long. Each test hands Fuzz its seed documents and a callback that
 * loads one text; Fuzz picks a seed, has Mutator damage it, runs the callback and gathers
 * failures. A callback that meets the loader's own error counts it in _refused and returns, so
 * whatever exception reaches Fuzz is a failure, failed assertions included. Mutator edits the
 * parsed tree, or the raw text when the tree cannot be parsed or written. The constructor points
 * static state such as the resource root at this test's files, and Dispose clears it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// Every loader of outside files, fed damaged and hostile documents made from the shipped ones by a seeded
/// random mutator: each must either load the document into something the game can use or refuse it with its
/// own error, never throw anything else or hang. Level templates and element prefabs that load are also
/// played for a few frames. QUIETFLOORS_FUZZ_DOCS sets the documents per loader (default 300),
/// QUIETFLOORS_FUZZ_SEED the seed (default 14); a failure prints the seed and the document.
/// </summary>
[Collection("Static")]
public sealed class LoaderFuzzTests : IDisposable
{
    private static readonly int Docs = EnvInt("QUIETFLOORS_FUZZ_DOCS", 300);
    private static readonly int Seed = EnvInt("QUIETFLOORS_FUZZ_SEED", 14);

    /// <summary>A document that takes longer than this to load (or play for a few frames) counts as hung (a hang, not a speed goal).</summary>
    private static readonly TimeSpan Slow = TimeSpan.FromSeconds(60);

    private readonly ResourceFarm _resources = new();
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("qf-fuzz-");
    private readonly MemoryLogSink _log = new(); // keeps the warnings of thousands of documents off the console
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this count covers a single loader.
    /// </summary>
    private int _refused; // documents the loader refused with its own error
    /// <summary>
    /// Made by the first document that PrefabPlayer handles and reused for the rest; it stays null
    /// in tests that play no prefabs.
    /// </summary>
    private HeadlessSession? _session;

    public LoaderFuzzTests()
    {
        // A window test that failed half-way may leave its long-lived managers behind; the game here has none.
        LogEventController.Instance = null;
        ADManagerController.Instance = null;
        // The advertising configuration test overwrites a file in this folder.
        _resources.MakeWritable("qbAdSdk");
        Resources.Root = _resources.Root;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The game the prefabs were played in goes with the test: later tests must not find it current.
        _session?.Dispose();
        Log.RemoveSink(_log);
        Resources.Root = null;
        qbAdSdk.AdConfig = null;
        // Pooled SQLite connections can keep database files open, so the pools are emptied before
        // the directories are deleted.
        SqliteConnection.ClearAllPools();
        _resources.Dispose();
        _data.Delete(true);
    }

    /// <summary>
    /// An unset variable reads as null, which TryParse rejects, so missing and malformed values
    /// both give the fallback.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    private string Shipped(string relative) => File.ReadAllText(Path.Combine(ResourceFarm.Shipped, relative));

    /// <summary>
    /// Climbs two directories from the shipped resources: if they lie in /r/assets/X, paths are
    /// resolved against /r. A trailing separator on that path would use up one of the two steps.
    /// </summary>
    private static string RepoFile(string relative) =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(ResourceFarm.Shipped)!)!, relative));

    [Fact]
    public void Level_templates_load_or_are_refused_and_what_loads_plays() =>
        Fuzz("level template", [Shipped("LevelPrefab/1.json"), Shipped("LevelPrefab/57.json")], PrefabPlayer("LevelPrefab/fuzz.json"));

    [Fact]
    public void Element_prefabs_load_or_are_refused_and_what_loads_plays() =>
        Fuzz("element prefab",
             [Shipped("EditorLevel_2/Patrolman/Patrolman.json"), Shipped("EditorLevel_2/PowerGrid/PowerGrid.json"),
              Shipped("EditorLevel_2/RedShock/RedShock.json"), Shipped("EditorLevel_2/Fan/Fan.json")],
             PrefabPlayer("EditorLevel_2/fuzz.json"));

    [Fact]
    public void Editor_documents_load_or_are_refused()
    {
        var world = new World();
        world.MakeCurrent();
        var data = LevelData.Build(world);
        string seed = EditorSeed(data);
        Fuzz("editor document", [seed], text =>
        {
            // World and containers serve the whole run, so what the previous document built, or
            // EditorSeed before the first one, is cleared here. ToArray fixes the list of children
            // before the first is destroyed.
            foreach (var kind in Enum.GetValues<LevelElementKind>())
                foreach (var child in data.ContainerOf(kind).Children.ToArray()) child.DestroyImmediate();
            LevelModel model;
            try { model = LevelModel.FromJson(text); }
            catch (LevelDataException) { _refused++; return; }
            // A text can parse into a model and still be refused while its elements are built;
            // each branch returns, so a document is counted once at most.
            try { data.InitAll(model); }
            catch (LevelDataException) { _refused++; return; }
            for (int i = 0; i < 3; i++) world.Step(0.02f);
        });
        foreach (var r in world.Roots.ToArray()) r.DestroyImmediate();
    }

    [Fact]
    public void Replays_load_or_are_refused_and_what_loads_can_be_played() =>
        Fuzz("replay", [RepoFile("assets/Replays/1.json"), RepoFile("assets/Replays/57.json")], text =>
        {
            Replay r;
            try { r = Replay.Parse(text, "fuzz.json"); }
            catch (FormatException) { _refused++; return; }
            // No range error is caught here: a replay that Parse accepts must already have a frame
            // time within the limits, a level of at least 1 and no null step.
            Assert.InRange(r.frameTime, Replay.MinFrameTime, Replay.MaxFrameTime);
            Assert.True(r.level >= 1);
            Assert.All(r.steps, s => Assert.NotNull(s));
        });

    [Fact]
    public void Stand_in_settings_load_with_every_time_a_timer_can_take() =>
        Fuzz("standins.json", [StandInExample], text =>
        {
            File.WriteAllText(Path.Combine(_data.FullName, StandInSettings.FileName), text);
            // No exception is caught around Load, so a damaged settings file must still give a
            // complete object, with a value in each property.
            var s = StandInSettings.Load(_data.FullName);
            foreach (var p in typeof(StandInSettings).GetProperties())
            {
                object? v = p.GetValue(s);
                Assert.NotNull(v);
                // Properties are picked by the end of their name, so a new one ending in Seconds
                // joins the check by itself. It has to be a double, since unboxing another type
                // throws.
                if (p.Name.EndsWith("Seconds", StringComparison.Ordinal))
                {
                    double d = (double)v;
                    Assert.InRange(d, 0, StandInSettings.MaxSeconds);
                    // The Timer constructor throws for a due time it cannot represent, so creating
                    // one proves that the limit really suits a timer.
                    using var timer = new Timer(_ => { }, null, TimeSpan.FromSeconds(d), Timeout.InfiniteTimeSpan);
                }
            }
        });

    [Fact]
    public void Remote_configurations_load_or_count_as_empty() =>
        Fuzz("remote configuration", [RepoFile("src/Desktop/StandIns/remote-config.json")], text =>
        {
            // Neither the parser nor ReadConfigs may throw, whatever the text. A result without
            // configs is passed on as an empty dictionary, and the damaged text itself is then
            // read directly as well.
            var remote = DesktopGameAnalyticsClient.ParseRemoteConfig(text);
            // What the game-analytics wrapper then reads from the client.
            GALogController.ReadConfigs(StandInJson.Serialize(remote.configs ?? new Dictionary<string, string>()));
            GALogController.ReadConfigs(text);
        });

    [Fact]
    public void Ad_configurations_load_or_leave_the_ads_off() =>
        Fuzz("ad configuration", [Shipped("qbAdSdk/qbAdConf.json")], text =>
        {
            File.WriteAllText(Path.Combine(_resources.Root, "qbAdSdk/qbAdConf.json"), text);
            // The loaded asset and the configuration made from it are both dropped after the file
            // is written, so that the next read of AdConfig starts from this document and not from
            // the one before.
            Resources.Unload(qbAdSdk.ConfigPath);
            qbAdSdk.AdConfig = null;
            _ = qbAdSdk.AdConfig; // a refused asset is logged and leaves the ads off
            qbAdSdk.InitConfig();
        });

    [Fact]
    public void Colour_tables_load_or_are_refused_naming_the_key() =>
        Fuzz("colour table", [Shipped("Config/BackGroundColor.json")], text =>
        {
            var world = new World();
            var bg = world.CreateObject("bg").AddComponent<ChangeBackGround>();
            bg.textAsset = new TextAsset("BackGroundColor", text);
            try { bg.InitColor(); }
            catch (ResourceLoadException) { _refused++; return; }
            // A table that was not refused must hold only values that parse as colours; the
            // failure message shows the offending value.
            Assert.All(bg.dic.Values, v => Assert.True(Color.TryParseHtml(v, out _), v));
        });

    private const string StandInExample = """
        { "AdLoadSeconds": 1.0, "AdLoadFailRate": 0.2, "AdFill": true, "VideoSeconds": 8, "VideoCloseAfterSeconds": 3,
          "InterstitialSeconds": 5, "InterstitialCloseAfterSeconds": 2, "CollectorUrl": "https://collector.example/events",
          "AttributionTrackerName": "Organic", "AttributionNetwork": "Organic", "AttributionDelaySeconds": 1,
          "RemoteConfigFile": "StandIns/remote-config.json", "RemoteConfigUrl": "", "RemoteConfigDelaySeconds": 0.5,
          "AdModule": true, "EventModule": true }
        """;

    /// <summary>Reads a prefab; one that loads is instantiated in a running game and played for a few frames.</summary>
    private Action<string> PrefabPlayer(string fileName)
    {
        return text =>
        {
            // One running game serves all documents of the test. It is kept in the field so that
            // Dispose can end it.
            var session = _session ??= new HeadlessSession(level: 1);
            SceneObject template;
            try { template = Resources.ReadPrefab(text, fileName, "fuzz"); }
            catch (ResourceLoadException) { _refused++; return; }
            var world = session.World;
            var parent = session.Scene.LevelParent;
            // Empties the level parent, so that the steps below play the new object and not
            // leftovers of the session's own level or an earlier document.
            foreach (var child in parent.Children.ToArray()) child.DestroyImmediate();
            world.MakeCurrent();
            var level = Cloner.Instantiate(template, parent, world);
            try
            {
                for (int i = 0; i < 6; i++) world.Step(0.02f);
            }
            finally
            {
                // The object may have been destroyed during play. The finally block also clears it
                // away when a step throws, before Fuzz records the failure and goes on with the
                // same session.
                if (!level.IsDestroyed) level.DestroyImmediate();
            }
        };
    }

    /// <summary>A document with one element of every kind, as the editor writes it.</summary>
    private static string EditorSeed(LevelData data)
    {
        // Uses the kind's number as x, so the elements stand apart: a kind with value 3 goes to
        // (3, 0.5, 2). ParseLevel then reads the document back from the containers, which still
        // hold these elements when the method returns.
        foreach (var kind in Enum.GetValues<LevelElementKind>())
        {
            var record = new DataModel(LevelData.GetVectorModel(new Vector3((int)kind, 0.5f, 2)), LevelData.GetVectorModel(default),
                                       LevelData.GetVectorModel(Vector3.One), []);
            data.InstantiateElement(data.ContainerOf(kind), record, LevelData.ResourcePathOf(kind, "FanButton"));
        }
        var model = data.ParseLevel();
        model.levelName = "fuzz";
        return model.ToJson();
    }

    /// <summary>
    /// Runs the callback on Docs damaged documents, stopping at the third failure to keep the
    /// report short. Besides having no failures, a run must not refuse too much: with 300 documents
    /// at least 30 have to get past the loader, so 270 refusals still pass and 271 do not.
    /// Callbacks that never count a refusal meet this share by themselves.
    /// </summary>
    private void Fuzz(string loader, string[] seeds, Action<string> load)
    {
        var random = new Random(HashCode.Combine(Seed, StableHash(loader)));
        var failures = new List<string>();
        var watch = new Stopwatch();
        for (int n = 0; n < Docs && failures.Count < 3; n++)
        {
            // Mutation happens outside the try, so an exception in the mutator ends the test at
            // once and is not blamed on the loader.
            string doc = Mutator.Mutate(seeds[random.Next(seeds.Length)], random);
            watch.Restart();
            try { load(doc); }
            catch (Exception e)
            {
                failures.Add($"document {n}: {e.GetType().Name}: {e.Message}\n{Shorten(doc)}\n{e.StackTrace}");
                continue;
            }
            if (watch.Elapsed > Slow) failures.Add($"document {n} took {watch.Elapsed.TotalSeconds:0.0} s\n{Shorten(doc)}");
        }
        Assert.True(failures.Count == 0,
            $"{loader}, QUIETFLOORS_FUZZ_SEED={Seed}: {failures.Count} documents broke the loader\n" + string.Join("\n\n", failures));
        // Damage light enough that a good share still loads: otherwise only the refusals would be tried.
        Assert.True(Docs - _refused >= Docs / 10, $"{loader}: {_refused} of {Docs} documents were refused; the mutator is too rough to reach the game");
    }

    /// <summary>
    /// Depends on the characters alone, unlike string.GetHashCode, which varies between processes.
    /// For "ab": 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442.
    /// </summary>
    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    /// <summary>
    /// Keeps a failure message readable: a document of 5000 characters shows its first and last
    /// 1500 and loses the 2000 between.
    /// </summary>
    private static string Shorten(string doc) => doc.Length <= 3000 ? doc : doc[..1500] + " ... " + doc[^1500..];
}

/// <summary>Seeded damage to a JSON document: structural edits of values and members, and raw text edits.</summary>
internal static class Mutator
{
    /// <summary>
    /// Holds factories rather than ready nodes because a JsonNode can have only one parent, so a
    /// shared node could not be inserted a second time. Several numbers sit just past a type's
    /// range: 2147483648 is one above the largest int, and 3.5e38 is more than a float can hold.
    /// </summary>
    private static readonly Func<Random, JsonNode?>[] Hostile =
    [
        _ => null,
        _ => 0, _ => -1, _ => 1, _ => 9999, _ => -9999,
        _ => 2147483648L, _ => -2147483649L, _ => 1e300, _ => -1e300, _ => 1e-30, _ => 1.8e6, _ => 3.5e38,
        _ => "", _ => "x", _ => "\ud800", _ => "a\udc00b", _ => "#GG0000", _ => "../../etc/passwd", _ => "NaN",
        _ => true, _ => false,
        _ => new JsonArray(), _ => new JsonObject(), _ => new JsonArray((JsonNode?)null),
        _ => new JsonArray(1, 2), _ => new JsonArray(1e300, -1e300, 0),
        r => new JsonArray(Enumerable.Range(0, r.Next(2, 40)).Select(i => (JsonNode?)JsonValue.Create(i * 0.5)).ToArray()),
        r => Deep(r.Next(3, 300)),
    ];

    public static string Mutate(string seed, Random r)
    {
        // About one document in ten is damaged as raw text, which can break the JSON syntax
        // itself; tree edits leave it well formed.
        if (r.Next(10) == 0) return MutateText(seed, r);
        JsonNode? root;
        try { root = JsonNode.Parse(seed); }
        catch (JsonException) { return MutateText(seed, r); }
        // Mostly one edit: a document damaged in many places is refused at the first and tests little else.
        int edits = r.Next(3) == 0 ? 2 + r.Next(3) : 1;
        // The result is assigned back because an edit may replace the whole document, even with
        // null. Two times in three there is one edit, otherwise two to four.
        for (int i = 0; i < edits; i++) root = MutateTree(root, r);
        // A null root is written as the text null. If writing fails, the fallback damages the
        // untouched seed text and the tree edits are dropped.
        try { return root?.ToJsonString() ?? "null"; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return MutateText(seed, r); } // an infinity has no JSON form
    }

    /// <summary>
    /// Wraps an empty array depth times, from the inside out, so depth 3 gives [[[[]]]]. The list
    /// above asks for 3 to 299, and many of these exceed the 64 levels System.Text.Json reads by
    /// default.
    /// </summary>
    private static JsonNode Deep(int depth)
    {
        JsonNode node = new JsonArray();
        for (int i = 0; i < depth; i++) node = new JsonArray(node);
        return node;
    }

    private static JsonNode? MutateTree(JsonNode? root, Random r)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // One edit in forty replaces the whole document, as does an edit of a null root, for which
        // Collect finds no nodes.
        if (nodes.Count == 0 || r.Next(40) == 0) return Hostile[r.Next(Hostile.Length)](r);
        var target = nodes[r.Next(nodes.Count)];
        var parent = target.Parent;
        // Half the draws change a value mildly, two in ten put in a hostile one, and one each
        // removes, renames or duplicates, and changes type. The root has no parent, so draws 7 and
        // 8 fall through to the default, where Replace leaves it alone; such an edit changes
        // nothing.
        switch (r.Next(10))
        {
            case 0 or 1 or 2 or 3 or 4:
                Replace(target, Perturb(target, r), root);
                break;
            case 5 or 6:
                Replace(target, Hostile[r.Next(Hostile.Length)](r), root);
                break;
            case 7 when parent is JsonObject o:
                o.Remove(target.GetPropertyName());
                break;
            case 7 when parent is JsonArray a:
                a.Remove(target);
                break;
            case 8 when parent is JsonObject o:
                // The name is read while the node is still attached, and the node is removed
                // before it is added again, since a node with a parent cannot be inserted. A
                // member "speed" becomes "speedx" or "SPEED"; a member already using the new name
                // is overwritten.
                string name = target.GetPropertyName();
                o.Remove(name);
                o[r.Next(2) == 0 ? name + "x" : name.ToUpperInvariant()] = target;
                break;
            case 8 when parent is JsonArray a:
                // Adds one to five copies at the end of the array. Each is a clone because the
                // target still belongs to the array.
                int copies = r.Next(1, 6);
                for (int i = 0; i < copies; i++) a.Add(target.DeepClone());
                break;
            default:
                // The same value in another JSON type: 5 -> "5", "5" -> 5, true -> 1.
                var text = target.ToJsonString();
                // Text that is no number becomes 0, and an object or array becomes a string
                // holding its own JSON, so [1,2] turns into "[1,2]". The text "NaN" does parse as
                // a double; JSON cannot write that value, so Mutate then falls back to text
                // damage.
                JsonNode? swapped = target.GetValueKind() switch
                {
                    JsonValueKind.Number => JsonValue.Create(text),
                    JsonValueKind.String => double.TryParse(target.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                        ? JsonValue.Create(d) : JsonValue.Create(0),
                    JsonValueKind.True or JsonValueKind.False => JsonValue.Create(1),
                    _ => JsonValue.Create(text),
                };
                Replace(target, swapped, root);
                break;
        }
        return root;
    }

    /// <summary>A value of the same kind that a careless edit could give: another number, a flipped flag, a changed text.</summary>
    private static JsonNode? Perturb(JsonNode target, Random r)
    {
        switch (target.GetValueKind())
        {
            case JsonValueKind.Number:
                // Goes through the JSON text because the node may wrap a parsed element, an int, a
                // long or a double, and GetValue<double> does not convert between them.
                double v = double.Parse(target.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
                // For 4 the choices are 0, -4, 40, 4000, 4.5, 3, 1000000, -1, 5, 1.33 and 108.
                double[] options = [0, -v, v * 10, v * 1000, v + 0.5, v - 1, 1e6, -1, Math.Round(v) + 1, v / 3, 2 * v + 100];
                double w = options[r.Next(options.Length)];
                // A whole number stays whole about half the time, so that integer fields get past
                // the type check with a wrong value: 5 may become 5.5, which rounds to 6. Clamping
                // to 1e15 keeps the cast to long in range, even when the input was 1e300.
                return v == Math.Round(v) && r.Next(2) == 0 ? JsonValue.Create((long)Math.Clamp(Math.Round(w), -1e15, 1e15)) : JsonValue.Create(w);
            case JsonValueKind.True or JsonValueKind.False:
                return JsonValue.Create(!target.GetValue<bool>());
            case JsonValueKind.String:
                var text = target.GetValue<string>();
                // Empty text has no character to remove or replace, so it gets one instead.
                if (text.Length == 0) return JsonValue.Create("0");
                int at = r.Next(text.Length);
                const string Chars = "0123456789abcdefABCDEF#/_. -";
                // With "abc", position 1 and the character 7, the three results are "ac", "a7bc"
                // and "a7c".
                return r.Next(3) switch
                {
                    0 => JsonValue.Create(text.Remove(at, 1)),
                    1 => JsonValue.Create(text.Insert(at, Chars[r.Next(Chars.Length)].ToString())),
                    _ => JsonValue.Create(text[..at] + Chars[r.Next(Chars.Length)] + text[(at + 1)..]),
                };
            case JsonValueKind.Array when target is JsonArray a && a.Count > 0:
                // Works on a clone, as the original is still attached and Replace needs a node
                // without a parent.
                var copy = a.DeepClone().AsArray();
                copy.RemoveAt(r.Next(copy.Count));
                return copy;
            default:
                // Objects and empty arrays come back as an equal copy, so this edit leaves the
                // document as it was.
                return target.DeepClone();
        }
    }

    /// <summary>
    /// Puts value, which must not have a parent yet, in the place of target. The root sits in no
    /// container, so it is left unchanged; MutateTree replaces a whole document itself.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? value, JsonNode? root)
    {
        if (target == root) return;
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = value; break;
            case JsonArray a:
                // Nodes compare by reference, so this finds the target itself and not an equal
                // element earlier in the array.
                int i = a.IndexOf(target);
                a[i] = value;
                break;
        }
    }

    /// <summary>
    /// Lists a node before its children. A JSON null is a null reference without a parent to edit
    /// through, so it is left out and never chosen as a target.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node is null) return;
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Collect(v, into);
                break;
            case JsonArray a:
                foreach (var v in a) Collect(v, into);
                break;
        }
    }

    // Text read from a file is never a lone surrogate (bad bytes decode to U+FFFD); its escape is the hostile form.
    private static readonly string[] Noise =
        ["{", "}", "[", "]", ",", ":", "\"", "\\", "0", "7", ".", "-", "+", "e", " ", "true", "null", "x", "\u00e9", "\\ud800", "\\udfff", "\ufffd"];

    /// <summary>
    /// Makes one to four edits, each at a position in the text as it then stands. Cutting at
    /// position 0 empties the document, and the loop ends early because no position is left to
    /// draw.
    /// </summary>
    private static string MutateText(string seed, Random r)
    {
        var sb = new StringBuilder(seed);
        int edits = 1 + r.Next(4);
        for (int i = 0; i < edits && sb.Length > 0; i++)
        {
            int at = r.Next(sb.Length);
            switch (r.Next(4))
            {
                case 0: sb.Length = at; break;
                // Removes one to eight characters, but no more than remain: at position 7 of 10, a
                // draw of 6 removes 3.
                case 1: sb.Remove(at, Math.Min(sb.Length - at, 1 + r.Next(8))); break;
                case 2: sb.Insert(at, Noise[r.Next(Noise.Length)]); break;
                default:
                    sb.Remove(at, 1);
                    // If the last character was just removed, the position equals the new length,
                    // which Insert accepts as an append.
                    sb.Insert(at, Noise[r.Next(Noise.Length)]);
                    break;
            }
        }
        return sb.ToString();
    }
}
