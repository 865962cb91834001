/*
 * Runs the level editor scene without a window and checks what an author sees, what lands on disk
 * and what undo, try and publish do. EditorSession builds the scene on a level folder and turns
 * typing, taps and drags into pointer and key events, stepping the world after each tap, drag or
 * confirm. Tests open a session, pass page one with Confirm, edit on page two, then compare
 * messages, scene objects and saved JSON. Sessions replace process-wide state such as
 * Resources.Root, Screen and the current world, so they must run one after another and be
 * disposed.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using Xunit;

namespace QuietFloors.Game.Tests.level;

/// <summary>The editor scene on a temporary level folder, driven through its widgets as an author would.</summary>
internal sealed class EditorSession : IDisposable
{
    /// <summary>
    /// Joined before the constructor touches any shared state, and disposed only after the world's
    /// objects are destroyed.
    /// </summary>
    private readonly GameSession _game;

    /// <summary>
    /// Seconds per world step, so Step(15) covers 0.3 s of editor time.
    /// </summary>
    public const float Frame = 0.02f;
    public readonly string Root;
    public readonly World World;
    public readonly EditorSceneObjects Scene;
    /// <summary>
    /// True when the caller passed a root. Dispose then leaves the files, so a second session can
    /// reopen them and the caller must delete the folder.
    /// </summary>
    private readonly bool _keepFiles;

    /// <summary>A session; given <paramref name="root"/>, it works on that folder and leaves it behind.</summary>
    public EditorSession(string? root = null)
    {
        // The Guid gives each session without a root its own folder, so files left by one test
        // cannot make another's "new" level look existing.
        Root = root ?? Path.Combine(Path.GetTempPath(), "qf-editor-" + Guid.NewGuid().ToString("N"));
        _keepFiles = root is not null;
        _game = GameSession.Join();
        Resources.Root = null;
        Screen.Reset();
        Folder = Path.Combine(Root, "data", EditorScene.FolderName);
        // The new world is made current before the scene is built in it, and one frame runs so
        // that tests start from a scene that has already stepped.
        World = new World();
        World.MakeCurrent();
        Scene = EditorScene.Build(World, Folder);
        Step();
    }

    public string Folder { get; }
    public EditorGame Editor => Scene.Editor;
    /// <summary>
    /// Both pages are checked, so if both or neither were showing, OnPageOne and OnPageTwo would
    /// both be false and the test would fail.
    /// </summary>
    public bool OnPageOne => Editor.page_1!.ActiveSelf && !Editor.page_2!.ActiveSelf;
    public bool OnPageTwo => !Editor.page_1!.ActiveSelf && Editor.page_2!.ActiveSelf;
    /// <summary>
    /// Null means the message object is hidden, whatever text it still holds; the tests on the
    /// two-second display rely on this.
    /// </summary>
    public string? Message => Editor.errorText!.SceneObject.ActiveInHierarchy ? Editor.errorText.text : null;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>
    /// Lets time pass in steps of Frame rather than in one jump, so timers and movement see
    /// ordinary frames.
    /// </summary>
    public void Run(float seconds) => World.Run(seconds, Frame);

    /// <summary>Types a name, picks the mode and presses OK.</summary>
    public void Confirm(string name, int mode = 0)
    {
        var es = Scene.Events;
        var field = Editor.inputField!;
        // The tap gives the field the keyboard focus. Backspace goes to the focused widget, so
        // without it the loop below would never see the text shrink.
        es.Tap(field.SceneObject);
        while (field.text.Length > 0) es.KeyBackspace();
        es.TypeText(name);
        es.KeyEnter();
        var dd = Editor.dropdown!;
        es.Tap(dd.SceneObject); // opens the list
        // ItemRect is in the dropdown's own space while pointer events take canvas positions, so
        // the item's centre is transformed before it is pressed.
        var canvas = dd.GetComponent<RectTransform>()!;
        var item = dd.ItemRect(mode);
        es.PointerDown(Vector2.Transform(item.center, canvas.LocalToCanvas));
        es.PointerUp(Vector2.Transform(item.center, canvas.LocalToCanvas));
        // Stops here if the press missed the list item. Mode 0 asks for a new level and mode 1 for
        // changing an existing one.
        Assert.Equal(mode, dd.value);
        es.Tap(Scene.Confirm.SceneObject);
        Step();
    }

    public void Tap(SceneObject o)
    {
        Scene.Events.Tap(o);
        Step();
    }

    /// <summary>Presses the floor at world point <paramref name="from"/> and drags to <paramref name="to"/>.</summary>
    public void Drag(Vector3 from, Vector3 to, int pointerId = 0)
    {
        // World points are projected through the main camera because the editor receives only
        // screen positions, as it would from a mouse or finger.
        var cam = Camera.main!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var es = Scene.Events;
        es.PointerDown(Screen(from), pointerId);
        // Moves in four equal parts, so the last one is already at the target before release. A
        // drag from x = 0 to x = 4 passes 1, 2, 3 and 4.
        for (int i = 1; i <= 4; i++) es.PointerMove(Screen(Vector3.Lerp(from, to, i / 4f)), pointerId);
        es.PointerUp(Screen(to), pointerId);
        Step();
    }

    public string FileOf(string name) => Path.Combine(Folder, name + ".json");

    public void Dispose()
    {
        // Iterates over a copy, because destroying a root takes it out of the world while the loop
        // is running.
        foreach (var r in World.Roots.ToArray()) r.DestroyImmediate();
        _game.Dispose();
        // The folder may not exist, since a session that saved nothing need not have created it,
        // and deleting a missing folder throws.
        if (!_keepFiles && Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which these need because
/// every session replaces the same static state.
/// </summary>
[Collection("Static")]
public class EditorGameTests
{
    /// <summary>
    /// Drag points lie at this height so that their screen positions fall on the floor under the
    /// element meant to be pressed.
    /// </summary>
    private static readonly float Floor = GameScene.FloorY;

    [Fact]
    public void An_empty_name_shows_its_message_for_two_seconds_and_stays_on_page_one()
    {
        using var s = new EditorSession();
        Assert.True(s.OnPageOne);
        s.Confirm("");
        Assert.Equal("请输入关卡", s.Message);
        Assert.True(s.OnPageOne);
        // The two runs bracket the limit: the message still shows at about 1.9 s and is gone at
        // about 2.1 s.
        s.Run(1.9f);
        Assert.Equal("请输入关卡", s.Message);
        s.Run(0.2f);
        Assert.Null(s.Message);
    }

    [Fact]
    public void A_second_message_within_two_seconds_replaces_the_first_and_restarts_the_time()
    {
        using var s = new EditorSession();
        s.Confirm("");
        s.Run(1.5f);
        s.Confirm("missing", mode: 1);
        Assert.Equal("关卡数据不存在，请选择新建关卡", s.Message);
        s.Run(1.5f); // 3 s after the first message: the second still shows
        Assert.Equal("关卡数据不存在，请选择新建关卡", s.Message);
        // Now about 2.1 s after the second message, so its own two seconds have passed.
        s.Run(0.6f);
        Assert.Null(s.Message);
        Assert.True(s.OnPageOne);
    }

    /// <summary>
    /// Names that could lead elsewhere (separators, "..", a drive prefix) get one message, and
    /// other unusable names the second. Backslashes, drive letters, trailing dots or spaces and
    /// device names such as CON matter on Windows but are refused on every system, so a level
    /// folder can move between them.
    /// </summary>
    [Theory]
    [InlineData("../escape", LevelFiles.LeavesFolderMessage)]
    [InlineData("sub/level", LevelFiles.LeavesFolderMessage)]
    [InlineData("..", LevelFiles.LeavesFolderMessage)]
    [InlineData("/tmp/level", LevelFiles.LeavesFolderMessage)]
    [InlineData("..\\up", LevelFiles.LeavesFolderMessage)]
    [InlineData("C:level", LevelFiles.LeavesFolderMessage)]
    [InlineData("level.json", LevelFiles.BadCharacterMessage)]
    [InlineData("what?", LevelFiles.BadCharacterMessage)]
    [InlineData("star*", LevelFiles.BadCharacterMessage)]
    [InlineData("   ", LevelFiles.BadCharacterMessage)]
    [InlineData("level ", LevelFiles.BadCharacterMessage)]
    [InlineData("level.", LevelFiles.BadCharacterMessage)]
    [InlineData("CON", LevelFiles.BadCharacterMessage)]
    [InlineData("nul", LevelFiles.BadCharacterMessage)]
    [InlineData("Com1", LevelFiles.BadCharacterMessage)]
    [InlineData("LPT9", LevelFiles.BadCharacterMessage)]
    public void A_name_outside_letters_digits_dash_underscore_and_space_is_refused(string name, string message)
    {
        using var s = new EditorSession();
        s.Confirm(name);
        Assert.Equal(message, s.Message);
        Assert.True(s.OnPageOne);
        s.Editor.levelName = name; // even set by hand, saving refuses to write outside the folder
        // Calls the save directly, past the check made by OK, so the refusal has to come from the
        // saving code as well.
        Assert.Throws<ArgumentException>(() => s.Editor.SaveJsonToFile("{}"));
        // The search starts at Root, not Folder, because "../escape" would land one level above
        // Folder. The existence test comes first since enumerating a missing folder throws.
        Assert.False(Directory.Exists(s.Folder) && Directory.EnumerateFileSystemEntries(s.Root, "*", SearchOption.AllDirectories).Any(f => f.EndsWith(".json")));
    }

    [Theory]
    [InlineData("Level 1")]
    [InlineData("关卡-2_b")]
    public void A_new_level_opens_the_editing_page_and_saves_what_was_placed(string name)
    {
        using var s = new EditorSession();
        s.Confirm(name);
        Assert.True(s.OnPageTwo);
        Assert.Null(s.Message);

        // A palette tap both creates the element and selects it. The new fan stands at the origin,
        // which is why the drag below starts there.
        s.Tap(s.Scene.Palette["Fan"].SceneObject);
        var fan = s.Scene.Level.fanObj!.Children.Single();
        Assert.Same(fan, s.Scene.Tools.Selected);
        Assert.False(fan.GetComponent<Fan>()!.Enabled); // stands still while edited
        s.Drag(new Vector3(0, Floor, 0), new Vector3(4.1f, Floor, -6.9f));
        Assert.Equal(new Vector3(4, Floor, -7), fan.Transform.Position); // snapped to the grid
        s.Drag(new Vector3(4, Floor, -7), new Vector3(0, Floor, 0), pointerId: 1); // the steering keys' pointer edits nothing
        Assert.Equal(new Vector3(4, Floor, -7), fan.Transform.Position);

        s.Tap(s.Scene.Save.SceneObject);
        // Reads the file back instead of asking the editor, so the check covers what was really
        // written.
        var saved = LevelModel.FromJson(File.ReadAllText(s.FileOf(name)));
        Assert.Equal(name, saved.levelName);
        var record = Assert.Single(saved.fanModel);
        Assert.Equal(new Vector3(4, Floor, -7), record.position.ParseToVector());
        Assert.Equal("已保存 " + name, s.Message);
    }

    [Fact]
    public void Saving_twice_leaves_one_file_with_the_second_document()
    {
        using var s = new EditorSession();
        s.Confirm("twice");
        s.Tap(s.Scene.Palette["Key"].SceneObject);
        s.Tap(s.Scene.Save.SceneObject);
        s.Tap(s.Scene.Palette["Card"].SceneObject);
        s.Tap(s.Scene.Save.SceneObject);
        // Comparing the whole listing also catches a temporary file left by the save. The second
        // document holds the key and the card, because each save writes the entire level.
        Assert.Equal([s.FileOf("twice")], Directory.GetFiles(s.Folder));
        var saved = LevelModel.FromJson(File.ReadAllText(s.FileOf("twice")));
        Assert.Single(saved.keyModel);
        Assert.Single(saved.cardModel);
    }

    [Fact]
    public void An_existing_level_is_refused_as_new_and_rebuilt_when_changed()
    {
        // The root is chosen here so that the first session leaves its file behind for the second
        // to open.
        var root = Path.Combine(Path.GetTempPath(), "qf-editor-" + Guid.NewGuid().ToString("N"));
        using (var first = new EditorSession(root))
        {
            first.Confirm("room");
            first.Tap(first.Scene.Palette["Guard"].SceneObject);
            first.Tap(first.Scene.Palette["Trap btn"].SceneObject);
            first.Drag(new Vector3(0, Floor, 0), new Vector3(-5, Floor, 8));
            first.Tap(first.Scene.Save.SceneObject);
        }

        // Disposed after the finally block has deleted the folder. That works because a session
        // given a root does not touch the files on disposal.
        using var s = new EditorSession(root);
        try
        {
            s.Confirm("room", mode: 0);
            Assert.Equal("关卡数据存在，请选择修改", s.Message);
            Assert.True(s.OnPageOne);
            // A refused name must not load anything, so the guard saved earlier is still absent
            // from the scene.
            Assert.Empty(s.Scene.Level.patrolmanObj!.Children);

            s.Confirm("room", mode: 1);
            Assert.True(s.OnPageTwo);
            var guard = Assert.Single(s.Scene.Level.patrolmanObj!.Children);
            // The guard's controller stays disabled while editing; otherwise it would walk its
            // route and its moved position could be saved.
            Assert.False(guard.Find("prison_patrol")!.GetComponent<PatrolmanController>()!.Enabled);
            var button = Assert.Single(s.Scene.Level.buttonObj!.Children);
            Assert.Equal("TrapButton", button.Name);
            Assert.Equal(new Vector3(-5, Floor, 8), button.Transform.Position);
            s.Run(1f);
            Assert.Equal(new Vector3(-5, Floor, 8), button.Transform.Position); // nothing walks or falls while edited
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_damaged_level_file_says_why_and_still_opens_the_editing_page()
    {
        using var s = new EditorSession();
        Directory.CreateDirectory(s.Folder);
        // Well-formed JSON with one wrong value: entries count from zero, so "maybe" is entry 1,
        // where a true or false is expected.
        File.WriteAllText(s.FileOf("broken"), "{\"fanModel\":[{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},"
                                              + "\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"arrayList\":[2,\"maybe\",0,1]}]}");
        s.Confirm("broken", mode: 1);
        Assert.True(s.OnPageTwo);
        Assert.Contains("IsOpen (entry 1) \"maybe\"", s.Message);
        Assert.Single(s.Scene.Level.fanObj!.Children); // what was built before the fault stays to be fixed

        s.Editor.LoadJsonLevel("gone"); // a file that went away after the check
        Assert.Equal("关卡不存在", s.Message);
    }

    [Fact]
    public void Settings_typed_in_the_inspector_reach_the_element_and_a_bad_one_is_undone()
    {
        using var s = new EditorSession();
        s.Confirm("typed");
        s.Tap(s.Scene.Palette["Trap"].SceneObject);
        var trap = s.Scene.Level.trapObj!.Children.Single().GetComponent<Trap_1>()!;
        var rows = s.Scene.Tools.rows!.Children;
        // This order gives the row numbers used below: 0 trapRotationTime, 1 isReally, 2
        // delayTime, 3 id.
        Assert.Equal(["trapRotationTime", "isReally", "delayTime", "id"], rows.Select(r => r.Find("Name")!.GetComponent<Text>()!.text));

        InputField Box(int i) => rows[i].Find("Value")!.GetComponent<InputField>()!;
        void Type(int i, string text)
        {
            // Enter applies the text; until then, or until another box is clicked, the typed value
            // has not reached the trap.
            var es = s.Scene.Events;
            es.Tap(Box(i).SceneObject);
            while (Box(i).text.Length > 0) es.KeyBackspace();
            es.TypeText(text);
            es.KeyEnter();
        }
        Type(3, "7");
        Assert.Equal(7, trap.id);

        // Typing in one box and then clicking the next applies the first and leaves the second typing.
        var es = s.Scene.Events;
        es.Tap(Box(2).SceneObject);
        // A single Backspace has to empty this box for the result to be exactly 4; a default of
        // more characters would need the loop in Type.
        es.KeyBackspace();
        es.TypeText("4");
        es.Tap(Box(0).SceneObject);
        Assert.Equal(s.Scene.Events.Focused, Box(0));
        es.TypeText("9");
        es.KeyEnter();
        Assert.Equal(4f, trap.delayTime);
        // The 9 is added to whatever the box held, so a box reading 2 would give 29. Comparing the
        // parsed text with the field keeps the check free of the default value.
        Assert.EndsWith("9", Box(0).text);
        Assert.Equal(float.Parse(Box(0).text, System.Globalization.CultureInfo.InvariantCulture), trap.trapRotationTime);
        Type(1, "nope");
        Assert.True(trap.isReally);
        Assert.Contains("isReally (entry 1) \"nope\"", s.Message);
        // A refused entry restores the box as well as leaving the field alone, so the inspector
        // never shows a value the trap does not have.
        Assert.Equal("True", Box(1).text);
        Assert.Equal(7, trap.id);
    }

    [Fact]
    public void A_picked_guard_route_point_drags_alone_and_turn_and_delete_act_on_the_picked_element()
    {
        using var s = new EditorSession();
        s.Confirm("route");
        s.Tap(s.Scene.Palette["Guard"].SceneObject);
        var guard = s.Scene.Level.patrolmanObj!.Children.Single();
        var point = guard.Find("paths")!.Children[0].Transform;
        // Moves the point out from under the guard's body first, since a press where both lie
        // picks the guard and would drag the whole route.
        point.Position = new Vector3(-6, point.Position.Y, 4);
        var rootAt = guard.Transform.Position;
        s.Drag(new Vector3(-6, Floor, 4), new Vector3(-9, Floor, 7));
        // The drag changes X and Z while the point keeps its own height; the guard itself must not
        // follow.
        Assert.Equal(new Vector3(-9, point.Position.Y, 7), point.Position);
        Assert.Equal(rootAt, guard.Transform.Position);
        // Row 0 shows this waypoint, so its text must follow the drag, written with a decimal
        // point whatever the machine's culture.
        Assert.Equal("-9, " + MathF.Round(point.Position.Y, 3).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 7",
                     s.Scene.Tools.rows!.Children[0].Find("Value")!.GetComponent<InputField>()!.text);

        var inspector = s.Scene.Tools.inspector!;
        s.Tap(inspector.Find("TurnRight90")!);
        s.Tap(inspector.Find("TurnRight")!);
        // One button turns by 90 degrees and the other by 15, giving 105.
        Assert.Equal(105f, guard.Transform.LocalEulerAngles.Y, 2);
        s.Tap(inspector.Find("TurnLeft")!);
        s.Tap(inspector.Find("TurnLeft90")!);
        s.Tap(inspector.Find("TurnLeft90")!);
        // From 105, the turns of 15, 90 and 90 the other way give -90, which reads as 270. Both
        // angles are compared to two decimals because of rotation rounding.
        Assert.Equal(270f, guard.Transform.LocalEulerAngles.Y, 2);
        s.Tap(inspector.Find("Delete")!);
        Assert.Empty(s.Scene.Level.patrolmanObj!.Children);
        Assert.Null(s.Scene.Tools.Selected);
        Assert.False(inspector.ActiveSelf);
    }

    [Fact]
    public void Pressing_a_new_guard_moves_the_guard_with_its_route()
    {
        using var s = new EditorSession();
        s.Confirm("body");
        s.Tap(s.Scene.Palette["Guard"].SceneObject);
        var guard = s.Scene.Level.patrolmanObj!.Children.Single();
        var points = guard.Find("paths")!.Children.Select(p => p.Transform).ToArray();
        var before = points.Select(p => p.Position).ToArray();
        // The sum of absolute values is zero only if X and Z both are, so the press at the origin
        // really has two candidates, and the body must win.
        Assert.Equal(0f, MathF.Abs(before[0].X) + MathF.Abs(before[0].Z)); // the first route point lies under the body
        s.Drag(new Vector3(0, Floor, 0), new Vector3(3, Floor, -5));
        Assert.Equal(new Vector3(3, Floor, -5), guard.Transform.Position);
        // The guard started at the origin, so its new position is also the offset that each route
        // point must have moved by; heights stay as they were.
        for (int i = 0; i < points.Length; i++) Assert.Equal(before[i] + new Vector3(3, 0, -5), points[i].Position);
    }

    [Fact]
    public void Two_saves_of_one_level_at_once_leave_one_whole_document()
    {
        using var s = new EditorSession();
        var path = s.FileOf("race");
        string small = new LevelModel { levelName = "race" }.ToJson();
        var big = new LevelModel { levelName = "race" };
        // Two hundred keys make this document much longer than the small one, so a mix or a
        // cut-off write would match neither text.
        for (int i = 0; i < 200; i++) big.keyModel.Add(new keyModel(new VectorModel(i, 0, i), new VectorModel(), new VectorModel(1, 1, 1), []));
        string large = big.ToJson();
        for (int round = 0; round < 300; round++)
        {
            // Either writer may finish last, so both results are accepted. Many rounds are run
            // because a clash depends on timing.
            Parallel.Invoke(() => LevelFiles.WriteWhole(path, small), () => LevelFiles.WriteWhole(path, large));
            var text = File.ReadAllText(path);
            Assert.True(text == small || text == large, $"round {round}: the file holds neither save");
        }
        Assert.Equal([path], Directory.GetFiles(s.Folder)); // no temporary file left behind
    }

    /// <summary>
    /// 1e39 is valid JSON but beyond the float range of about 3.4e38, so it would turn into
    /// infinity. NaN and Infinity arrive as strings. Each case expects the message to name the
    /// exact field or entry.
    /// </summary>
    [Theory]
    [InlineData("{\"keyModel\":[{\"position\":{\"x\":1e39,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"arrayList\":[]}]}", "keyModel[0].position.x")]
    [InlineData("{\"fanModel\":[{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"arrayList\":[1e39,true,0,1]}]}", "force (entry 0)")]
    [InlineData("{\"fanModel\":[{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"arrayList\":[\"NaN\",true,0,1]}]}", "force (entry 0)")]
    [InlineData("{\"patrolmanModel\":[{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},\"scale\":{\"x\":1,\"y\":1,\"z\":1},\"arrayList\":[\"Infinity,0,0\",{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":0},0,true,5,10,1]}]}", "waypoint 1 (entry 0)")]
    public void A_document_with_a_number_that_is_not_finite_is_refused(string json, string where)
    {
        using var s = new EditorSession();
        Directory.CreateDirectory(s.Folder);
        File.WriteAllText(s.FileOf("huge"), json);
        s.Confirm("huge", mode: 1);
        Assert.Contains(where, s.Message);
        // Elements read before the fault may remain in the scene, so whatever was built is
        // checked, in the containers of every kind.
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            foreach (var e in s.Scene.Level.ContainerOf(kind).Children)
                Assert.True(float.IsFinite(e.Transform.Position.X));
    }

    /// <summary>
    /// Rows 0 and 2 are the trap's two float settings, trapRotationTime and delayTime.
    /// </summary>
    [Theory]
    [InlineData(0, "1e39")]
    [InlineData(0, "NaN")]
    [InlineData(2, "-Infinity")]
    public void The_inspector_refuses_a_number_that_is_not_finite(int row, string text)
    {
        using var s = new EditorSession();
        s.Confirm("typed");
        s.Tap(s.Scene.Palette["Trap"].SceneObject);
        var trap = s.Scene.Level.trapObj!.Children.Single().GetComponent<Trap_1>()!;
        // Both values are kept as a pair so that a refused entry is shown to change neither.
        var before = (trap.trapRotationTime, trap.delayTime);
        var box = s.Scene.Tools.rows!.Children[row].Find("Value")!.GetComponent<InputField>()!;
        var es = s.Scene.Events;
        es.Tap(box.SceneObject);
        while (box.text.Length > 0) es.KeyBackspace();
        es.TypeText(text);
        es.KeyEnter();
        Assert.Equal(before, (trap.trapRotationTime, trap.delayTime));
        Assert.Contains("finite", s.Message);
        s.Tap(s.Scene.Save.SceneObject); // and the level still saves
        Assert.True(File.Exists(s.FileOf("typed")));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(184)]
    public void An_exported_shipped_level_opens_and_saves_back_byte_for_byte(int level)
    {
        using var s = new EditorSession();
        // The expected text is exported straight from the shipped prefab, so the editor's load and
        // save are measured against a document it did not write.
        var json = LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/" + level), level.ToString()).ToJson();
        Directory.CreateDirectory(s.Folder);
        File.WriteAllText(s.FileOf(level.ToString()), json);
        s.Confirm(level.ToString(), mode: 1);
        Assert.True(s.OnPageTwo);
        Assert.Null(s.Message);
        Assert.NotEmpty(s.Scene.Level.ContainerOf(LevelElementKind.Wall).Children);
        Assert.Single(s.Scene.Level.ContainerOf(LevelElementKind.StartPoint).Children);
        // Lets a second pass before saving, so an element that drifted or fell while being edited
        // would change the saved bytes.
        s.Run(1f);
        s.Tap(s.Scene.Save.SceneObject);
        Assert.Equal(json, File.ReadAllText(s.FileOf(level.ToString())));
    }

    [Fact]
    public void A_level_with_one_of_every_kind_round_trips_byte_for_byte()
    {
        var root = Path.Combine(Path.GetTempPath(), "qf-editor-" + Guid.NewGuid().ToString("N"));
        // Carries the first session's saved text into the second, which has only the file to
        // rebuild the level from.
        string first;
        try
        {
            using (var s = new EditorSession(root))
            {
                s.Confirm("every kind");
                int i = 0;
                foreach (var (caption, _, _) in EditorScene.PaletteEntries)
                {
                    s.Tap(s.Scene.Palette[caption].SceneObject);
                    var e = s.Scene.Tools.Selected!;
                    // Spreads the elements over rows of seven, keeping each one's height. Element
                    // 0 goes to x -12, z -20; element 8 has column 1 and row 1, so x -8, z -14.5.
                    e.Transform.Position = new Vector3(-12 + (i % 7) * 4, e.Transform.Position.Y, -20 + (i / 7) * 5.5f);
                    i++;
                }
                s.Tap(s.Scene.Save.SceneObject);
                first = File.ReadAllText(s.FileOf("every kind"));
                var model = LevelModel.FromJson(first);
                // Guards the test itself: a new kind without a palette entry fails here instead of
                // going untested. Floor is exempt.
                foreach (var kind in Enum.GetValues<LevelElementKind>())
                    if (kind != LevelElementKind.Floor) Assert.NotEmpty(model.ListOf(kind));
            }
            using (var s = new EditorSession(root))
            {
                s.Confirm("every kind", mode: 1);
                Assert.Null(s.Message);
                s.Tap(s.Scene.Save.SceneObject);
                Assert.Equal(first, File.ReadAllText(s.FileOf("every kind")));
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Every_change_undoes_and_redoes_and_duplicate_and_the_delete_key_act_on_the_picked_element()
    {
        using var s = new EditorSession();
        s.Confirm("history");
        // The serialized level stands for the editor's state, so undo is judged by everything that
        // would be saved.
        string Doc() => s.Editor.CurrentDocument().ToJson();
        // Entry i is the document after i changes; entry 0 is the empty level as opened.
        var states = new List<string> { Doc() };
        s.Tap(s.Scene.Palette["Fan"].SceneObject);
        states.Add(Doc());
        // The drag sends several pointer moves but must count as one change, since a single Ctrl+Z
        // is later expected to reverse it.
        s.Drag(new Vector3(0, Floor, 0), new Vector3(4, Floor, -7));
        states.Add(Doc());
        s.Tap(s.Scene.Tools.inspector!.Find("TurnRight90")!);
        states.Add(Doc());
        var copy = s.Scene.Tools.Duplicate()!;
        Assert.Equal(2, s.Scene.Level.fanObj!.Children.Count);
        Assert.Same(copy, s.Scene.Tools.Selected);
        states.Add(Doc());
        s.Scene.Tools.Select(s.Scene.Level.fanObj!.Children[0]); // the first fan goes; the copy stays
        Assert.True(s.Editor.OnKey("Delete"));
        Assert.Single(s.Scene.Level.fanObj!.Children);
        states.Add(Doc());
        // Six different documents prove that every action changed something; two equal neighbours
        // would hide an undo that did nothing.
        Assert.Equal(states.Count, states.Distinct().Count());

        // Begins one before the last state: with six states, five undos lead from entry 4 down to
        // entry 0.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(s.Editor.OnKey("Ctrl+Z"));
            Assert.Equal(states[i], Doc());
        }
        s.Editor.OnKey("Ctrl+Z"); // nothing before the opened level
        Assert.Equal(states[0], Doc());
        for (int i = 1; i < states.Count; i++)
        {
            s.Editor.OnKey("Ctrl+Y");
            Assert.Equal(states[i], Doc());
        }
        // A change after an undo drops what could have been redone.
        s.Editor.OnKey("Ctrl+Z");
        // The new key replaces the undone delete as the latest change, so the Ctrl+Y below must
        // leave the document as it is.
        s.Tap(s.Scene.Palette["Key"].SceneObject);
        var now = Doc();
        s.Editor.OnKey("Ctrl+Y");
        Assert.Equal(now, Doc());
    }

    [Fact]
    public void Publish_opens_only_after_a_won_try_and_stores_the_winning_input_beside_the_level()
    {
        using var s = new EditorSession();
        // Uses shipped level 1 under another name, so that the shipped script for level 1 can win
        // it later.
        var json = LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/1"), "walk").ToJson();
        Directory.CreateDirectory(s.Folder);
        File.WriteAllText(s.FileOf("walk"), json);
        s.Confirm("walk", mode: 1);
        Assert.False(s.Scene.Publish.interactable);
        // Calls the handler directly, because a tap on the disabled button would not show that the
        // handler refuses by itself.
        s.Editor.ClickPublishButton();
        Assert.Equal(EditorGame.TryNotWonMessage, s.Message);

        // A try given up with Esc wins nothing.
        s.Tap(s.Scene.Try.SceneObject);
        var first = s.Editor.CurrentTry!;
        Assert.Same(first.World, WindowHooks.NextWorld);
        // The try has its own world and clock; stepping the session's world would not advance it.
        first.World.Step(EditorTry.FrameTime);
        Assert.True(s.Editor.OnKey("Escape"));
        Assert.Same(s.World, WindowHooks.NextWorld);
        // The window is handed back at once, but the editor drops the finished try in its own next
        // frame.
        s.Step();
        Assert.Null(s.Editor.CurrentTry);
        Assert.False(s.Scene.Publish.interactable);

        // A won try: the shipped script played through the try's joystick, as a finger would.
        s.Tap(s.Scene.Try.SceneObject);
        var t = s.Editor.CurrentTry!;
        var replay = Replay.Load(Path.Combine(Path.GetDirectoryName(Resources.Root!)!, "Replays", "1.json"));
        var runner = new ReplayRunner(t.World, t.Scene.Manager);
        // Index of the script record in force, -1 before the first. Each frame moves on to the
        // last record that is due, with 0.01 s of slack for float rounding: a record at 0.5 s
        // takes effect on the first frame at or after 0.49 s.
        int step = -1;
        // The frame limit makes a script that no longer wins fail at the assertion below instead
        // of looping forever.
        for (int f = 0; f < 3000 && !t.Finished; f++)
        {
            while (step + 1 < replay.steps.Count && replay.steps[step + 1].t <= f * EditorTry.FrameTime + 0.01f) step++;
            // The last direction is held until the next record, and the stick rests at zero before
            // the first one.
            runner.Feed(step >= 0 ? new Vector2(replay.steps[step].x, replay.steps[step].y) : Vector2.Zero);
            t.World.Step(EditorTry.FrameTime);
        }
        Assert.True(t.Won);
        Assert.Same(s.World, WindowHooks.NextWorld); // the won try went back by itself
        // The editor needs a frame of its own to take in the win, show the message and open
        // Publish.
        s.Step();
        Assert.Equal(EditorGame.TryWonMessage, s.Message);
        Assert.True(s.Scene.Publish.interactable);
        s.Tap(s.Scene.Publish.SceneObject);
        var published = EditorGame.PublishedFolder(s.Folder);
        Assert.Equal(json, File.ReadAllText(Path.Combine(published, "walk.json")));
        // The input stored beside the level is the one recorded during the try, and it must hold
        // at least one step.
        var stored = Replay.Load(Path.Combine(published, "walk" + PublishedLevels.ReplaySuffix));
        Assert.NotEmpty(stored.steps);
        // A static setting, so the finally block clears it even if the assertion fails; later
        // tests would otherwise look in this folder.
        PublishedLevels.Folder = published;
        try { Assert.Equal(["walk"], PublishedLevels.Names()); }
        finally { PublishedLevels.Folder = null; }

        // An edit after the win closes Publish until the changed level is won again.
        s.Tap(s.Scene.Palette["Key"].SceneObject);
        // The button is checked after a further 0.3 s, not in the very frame of the edit.
        s.Step(15);
        Assert.False(s.Scene.Publish.interactable);
        // The hooks are static and still refer to this session's world, so they are cleared for
        // the next test.
        WindowHooks.Reset();
    }

    [Fact]
    public void Closing_with_unsaved_changes_asks_first_and_a_saved_level_closes_at_once()
    {
        using var s = new EditorSession();
        s.Confirm("leave");
        Assert.True(s.Editor.OnCloseRequested()); // nothing changed yet
        s.Tap(s.Scene.Palette["Key"].SceneObject);
        // False tells the window to stay open; the editor shows its question instead.
        Assert.False(s.Editor.OnCloseRequested());
        Assert.True(s.Editor.leaveConfirm!.ActiveSelf);
        s.Editor.ClickStay();
        Assert.False(s.Editor.leaveConfirm.ActiveSelf);
        Assert.False(WindowHooks.QuitRequested);
        // Asks again after Stay, showing that the unsaved change is still remembered.
        s.Editor.OnCloseRequested();
        s.Editor.ClickSaveAndLeave();
        Assert.True(WindowHooks.QuitRequested);
        Assert.Single(LevelModel.FromJson(File.ReadAllText(s.FileOf("leave"))).keyModel);
        // Saving made the file match the scene, so the next request closes without a question.
        Assert.True(s.Editor.OnCloseRequested());
        WindowHooks.Reset();
    }
}
