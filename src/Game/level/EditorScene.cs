/*
 * Builds the level editor's object tree in one call to Build and hands back the parts that callers
 * need. The room comes first (camera, floor, grid, markers and the containers from LevelData),
 * then the canvas with page two, page one, the leave question and the message text, created so
 * that later ones lie over earlier ones. The buttons are wired to one EditorGame, which owns the
 * files and the tries, and one EditorTools, which owns the selection and the undo history;
 * callbacks set here join the two. Window-wide hooks are pointed at the editor, and the editor
 * component is attached and switched on last, once its references are filled in.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>The objects of the editor scene, as the builder made them.</summary>
public sealed class EditorSceneObjects
{
    /// <summary>
    /// Parent of the room, the level containers and the editor host. The canvas and the event
    /// system are created without it, so removing this object does not reach them.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required EditorGame Editor { get; init; }
    /// <summary>
    /// Sits on page two's object, and its pointer handlers work through the camera tagged as main.
    /// </summary>
    public required EditorTools Tools { get; init; }
    public required LevelData Level { get; init; }
    public required EventSystem Events { get; init; }
    public required Button Confirm { get; init; }
    public required Button Save { get; init; }
    public required Button Try { get; init; }
    /// <summary>
    /// Starts closed; EditorGame.RefreshPublish opens it while the current document equals the one
    /// last won in a try.
    /// </summary>
    public required Button Publish { get; init; }
    /// <summary>The palette's buttons by caption.</summary>
    public required IReadOnlyDictionary<string, Button> Palette { get; init; }
}

/// <summary>
/// Builds the level editor scene: the room seen from straight above, the containers of the placed
/// elements, and the two pages of the editor's screen on a 1080 x 1920 canvas.
/// </summary>
public static class EditorScene
{
    /// <summary>Folder of the level files inside the data directory.</summary>
    public const string FolderName = "Leveldata";

    /// <summary>What the palette offers: one entry per kind, buttons once per button resource.</summary>
    public static readonly (string Caption, LevelElementKind Kind, string? Button)[] PaletteEntries =
    [
        ("Guard", LevelElementKind.Patrolman, null), ("Red laser", LevelElementKind.RedShock, null),
        ("Blue beam", LevelElementKind.BlueShock, null), ("Trap", LevelElementKind.Trap, null),
        ("Fan", LevelElementKind.Fan, null), ("Pusher", LevelElementKind.Eject, null),
        ("Door", LevelElementKind.MechanismDoor, null), ("Free door", LevelElementKind.FreeDoor, null),
        ("Iron door", LevelElementKind.IronDoor, null), ("Glass", LevelElementKind.GlassWall, null),
        ("Key", LevelElementKind.Key, null), ("Card", LevelElementKind.Card, null),
        ("Door btn", LevelElementKind.Button, "DoorButton"), ("Blue btn", LevelElementKind.Button, "BlueButton"),
        ("Red btn", LevelElementKind.Button, "RedButton"), ("Fan btn", LevelElementKind.Button, "FanButton"),
        ("Pusher btn", LevelElementKind.Button, "EjectButton"), ("Trap btn", LevelElementKind.Button, "TrapButton"),
        ("Wall", LevelElementKind.Wall, null), ("Start", LevelElementKind.StartPoint, null), ("Exit", LevelElementKind.EndGame, null),
        ("Roof", LevelElementKind.HouseTop, null), ("Infrared", LevelElementKind.Infrared, null), ("Fence", LevelElementKind.PowerGrid, null),
        ("Zone", LevelElementKind.FiringZone, null), ("Bed", LevelElementKind.Bed, null), ("Disguise", LevelElementKind.Camouflage, null),
        ("Money box", LevelElementKind.MoneyBox, null), ("Trail", LevelElementKind.TryTrailing, null),
    ];

    /// <summary>
    /// A line is a flat plane stretched to size, which is in world units; the height in at is
    /// ignored.
    /// </summary>
    private static void GridLine(World world, SceneObject grid, Vector3 at, Vector3 size, Material material)
    {
        var line = world.CreateObject("Line", grid);
        // The flat layers are kept apart by height so that they do not fight for the same depth:
        // background at -0.6 from the floor level, floor at -0.02, lines at -0.01, the selection
        // marker at +0.02 and route discs at +0.04.
        line.Transform.Position = at with { Y = GameScene.FloorY - 0.01f };
        line.Transform.LocalScale = size;
        line.AddComponent(new MeshFilter { sharedMesh = Mesh.Primitive(PrimitiveKind.Plane) });
        line.AddComponent(new MeshRenderer { sharedMaterials = [material] });
    }

    /// <summary>
    /// Takes over the static window hooks, so the editor built last receives the keys and the close
    /// request. The folder may be relative and may or may not end in a separator.
    /// </summary>
    public static EditorSceneObjects Build(World world, string levelFolder)
    {
        GameAssembly.RegisterComponents();
        var root = world.CreateObject("Editor");

        var camObj = world.CreateObject("Main Camera", root);
        // EditorTools turns pointer positions into floor points through Camera.main, so without
        // this tag picking and dragging find no ground.
        camObj.Tag = Camera.MainCameraTag;
        var camera = camObj.AddComponent<Camera>();
        // Taken as the vertical angle, 50 degrees from 66 above the floor shows 2 x 66 x tan 25,
        // about 61.5 units in depth and about 34.6 in width at 1080 x 1920. With the camera at z =
        // -5 the view runs from about -35.8 to 25.8, so the spare room falls below the box, where
        // the palette lies.
        camera.fieldOfView = 50f;
        // High enough that the whole play box (32 x 48) fits the portrait picture, with the palette below.
        camObj.Transform.Position = new Vector3(0, GameScene.FloorY + 66f, -5f);
        camObj.Transform.EulerAngles = new Vector3(90, 0, 0);

        var background = world.CreateObject("background", root);
        background.Transform.Position = new Vector3(0, GameScene.FloorY - 0.6f, 0);
        // A sprite stands upright by default; the quarter turn lays it flat to face the camera
        // above.
        background.Transform.EulerAngles = new Vector3(90, 0, 0);
        background.AddComponent(new SpriteRenderer { size = new Vector2(400, 400), color = Color.FromBytes(38, 44, 62) });

        // The play box's floor, so the author sees where a level may reach.
        var floor = world.CreateObject("Floor", root);
        floor.Transform.Position = new Vector3(0, GameScene.FloorY - 0.02f, 0);
        floor.Transform.LocalScale = new Vector3(32, 1, 48);
        floor.AddComponent(new MeshFilter { sharedMesh = Mesh.Primitive(PrimitiveKind.Plane) });
        floor.AddComponent(new MeshRenderer { sharedMaterials = [new Material("EditorFloor", Color.FromBytes(196, 202, 214), MaterialMode.Unlit)] });

        // The grid: a line every whole unit, stronger every four; dragged elements snap to quarters of it.
        var grid = world.CreateObject("Grid", root);
        var minor = new Material("EditorGrid", Color.FromBytes(150, 158, 175), MaterialMode.Unlit);
        var major = new Material("EditorGridMajor", Color.FromBytes(110, 118, 138), MaterialMode.Unlit);
        // The remainder of a negative multiple of four is also 0 in C#, so -16, -12 and so on get
        // the strong line just as 0 and 4 do. Both loops include their end values, which puts
        // lines on the box's edges at 16 and 24.
        for (int x = -16; x <= 16; x++) GridLine(world, grid, new Vector3(x, 0, 0), new Vector3(x % 4 == 0 ? 0.08f : 0.04f, 1, 48), x % 4 == 0 ? major : minor);
        for (int z = -24; z <= 24; z++) GridLine(world, grid, new Vector3(0, 0, z), new Vector3(32, 1, z % 4 == 0 ? 0.08f : 0.04f), z % 4 == 0 ? major : minor);

        var marker = world.CreateObject("Selection", root);
        marker.Transform.LocalScale = new Vector3(2.6f, 1, 2.6f);
        marker.AddComponent(new MeshFilter { sharedMesh = Mesh.Primitive(PrimitiveKind.Plane) });
        marker.AddComponent(new MeshRenderer { sharedMaterials = [new Material("EditorSelection", Gold.WithAlpha(0.6f), MaterialMode.Transparent)] });
        // Hidden until something is picked; EditorTools.MoveMarker then shows it and follows the
        // element in each LateUpdate.
        marker.SetActive(false);

        // The array's length sets how many route points can have a disc: MoveMarker pairs disc i
        // with child i of the guard's "paths" object and hides the discs left over.
        var routeMarkers = new SceneObject[4];
        for (int i = 0; i < routeMarkers.Length; i++)
        {
            var point = world.CreateObject("RoutePoint" + (i + 1), root);
            point.Transform.LocalScale = new Vector3(1.1f, 0.02f, 1.1f);
            point.AddComponent(new MeshFilter { sharedMesh = Mesh.Primitive(PrimitiveKind.Cylinder) });
            point.AddComponent(new MeshRenderer { sharedMaterials = [new Material("EditorRoute", Purple, MaterialMode.Unlit)] });
            point.SetActive(false);
            routeMarkers[i] = point;
        }

        var level = LevelData.Build(world, root);

        var events = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();

        var host = world.CreateObject("EditorGame", root);
        // Kept inactive while the rest is built, so that nothing of the editor runs half wired.
        host.SetActive(false);
        // Created before its host receives it because the button callbacks below bind to this
        // instance. The save path is made absolute, and trimming before adding the separator makes
        // "levels" and "levels/" both end in exactly one.
        var editor = new EditorGame
        {
            levelData = level,
            savePath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(levelFolder)) + Path.DirectorySeparatorChar,
        };

        // Page two first, so page one's card lies over it while both exist.
        var page2 = Fill(world, canvas, "page_2");
        // On the same object as the clear full-page image, so presses that the bar, the palette or
        // the inspector do not take arrive at these pointer handlers.
        var tools = page2.AddComponent<EditorTools>();
        page2.AddComponent<Image>().color = Color.Clear; // the floor area: picks and drags elements
        tools.editor = editor;
        tools.marker = marker;
        tools.routeMarkers = routeMarkers;
        var bar = Picture(world, page2, "Bar", Top, new(0, -70), new(1040, 120), Pill, radius: 40);
        var title = Label(world, bar.SceneObject, "LevelName", "", new(0, 0.5f), new(210, 0), new(360, 90), 42, Color.White,
                          TextAnchor.MiddleLeft, outline: 2);
        // The three buttons are placed by their centres from the bar's right edge: Try covers -700
        // to -500, Publish -490 to -250 and Save -240 to -20, leaving gaps of 10. Changing one
        // width means moving its neighbours.
        var tryButton = Button(world, bar.SceneObject, "Try", "Try", new(1, 0.5f), new(-600, 0), new(200, 96), Orange, editor.ClickTryButton,
                               fontSize: 44);
        var publish = Button(world, bar.SceneObject, "Publish", "Publish", new(1, 0.5f), new(-370, 0), new(240, 96), Purple,
                             editor.ClickPublishButton, fontSize: 40);
        // No try has been won yet, so there is nothing that may be published.
        publish.interactable = false;
        editor.publishButton = publish;
        var save = Button(world, bar.SceneObject, "Save", "Save", new(1, 0.5f), new(-130, 0), new(220, 96), Green, editor.ClickSaveButton,
                          fontSize: 44);
        // Must stay a plain method reference: EditorGame.OnDestroy compares the hook with OnKey
        // and clears it on a match, and a lambda here would never match.
        WindowHooks.KeyPressed = editor.OnKey;
        // Runs after page two is shown and a stored level is rebuilt. Resetting the history makes
        // the opened level its first entry, so Undo has nothing to go back to until the first
        // change.
        editor.onEditingStarted = () =>
        {
            title.text = editor.levelName;
            tools.FreezeAll();
            tools.ResetHistory();
        };
        editor.onEditingKey = tools.OnKey;
        // The flag is ignored: the selection is dropped both before a try and after it, which also
        // hides the inspector, the marker and the route discs.
        editor.onTrying = trying => tools.Select(null);

        var palette = new Dictionary<string, Button>();
        // Division rounded up to whole rows of eight: 29 entries give 36 / 8 = 4 rows, and a 33rd
        // entry would start a fifth.
        int rows = (PaletteEntries.Length + 7) / 8;
        // Centre and height grow together, so the lower edge stays 12 above the screen's bottom
        // for any number of rows. With 4 rows the tray is 320 high around 172, from 12 to 332.
        var tray = Picture(world, page2, "Palette", Bottom, new(0, 20 + rows * 38), new(1060, 16 + rows * 76), Pill, radius: 30);
        for (int i = 0; i < PaletteEntries.Length; i++)
        {
            // These locals are new in each pass, so the click callback below keeps its own kind
            // and button; capturing i instead would leave the callbacks sharing its final value.
            var (caption, kind, button) = PaletteEntries[i];
            int col = i % 8, row = i / 8;
            var color = kind == LevelElementKind.Button ? Purple : kind == LevelElementKind.Patrolman ? Red
                      : LevelData.IsRoomPiece(kind) || kind == LevelElementKind.EndGame ? Green : Orange;
            // Captions serve as keys and must differ, or a later button would replace an earlier
            // one in the dictionary. The last column is centred at 72 + 7 x 131 = 989 and ends at
            // 1051, inside the tray's 1060.
            palette[caption] = Button(world, tray.SceneObject, "Add " + caption, caption, TopLeft, new(72 + col * 131, -46 - row * 76),
                                      new(124, 66), color, () => tools.Add(kind, button), fontSize: 22);
        }

        // Place and size here are provisional: PlaceInspector sets both when the rows are rebuilt
        // for a picked element.
        var inspector = Picture(world, page2, "Inspector", TopRight, new(-290, -640), new(540, 900), UiKit.Card.WithAlpha(0.94f), radius: 30).SceneObject;
        tools.inspector = inspector;
        tools.inspectorTitle = Label(world, inspector, "Title", "", Top, new(0, -45), new(500, 60), 38, Ink);
        // Hung from the top, starting 70 below the edge, while the buttons hang from the bottom
        // and reach up 188. The fixed 310 in PlaceInspector's height has to cover both parts;
        // moving either needs a look there.
        tools.rows = Node(world, inspector, "Rows", Top, new(0, -450), new(520, 760));
        // Rotate wraps the angle into 0 to 360, so -90 from 0 is stored as 270.
        Button(world, inspector, "TurnLeft90", "-90°", Bottom, new(-195, 150), new(115, 76), Orange, () => tools.Rotate(-90), fontSize: 30);
        Button(world, inspector, "TurnLeft", "-15°", Bottom, new(-65, 150), new(115, 76), Orange, () => tools.Rotate(-15), fontSize: 30);
        Button(world, inspector, "TurnRight", "+15°", Bottom, new(65, 150), new(115, 76), Orange, () => tools.Rotate(15), fontSize: 30);
        Button(world, inspector, "TurnRight90", "+90°", Bottom, new(195, 150), new(115, 76), Orange, () => tools.Rotate(90), fontSize: 30);
        // Wrapped in a lambda because Duplicate returns the copy, which a callback without a
        // result cannot take as a plain method reference.
        Button(world, inspector, "Duplicate", "Duplicate", Bottom, new(-110, 60), new(220, 76), Purple, () => tools.Duplicate(), fontSize: 30);
        Button(world, inspector, "Delete", "Delete", Bottom, new(110, 60), new(220, 76), Red, tools.DeleteSelected, fontSize: 30);
        inspector.SetActive(false);

        var (page1, card) = Modal(world, canvas, "page_1", new Vector2(900, 820));
        Label(world, card, "Title", "Level editor", Top, new(0, -100), new(800, 110), 80, Ink);
        Label(world, card, "NameLabel", "Level name", Top, new(0, -210), new(760, 60), 44, Muted, TextAnchor.MiddleLeft);
        var nameBox = Picture(world, card, "InputField", Top, new(0, -300), new(760, 110), Color.White, radius: 20);
        nameBox.outline = 4;
        nameBox.outlineColor = Muted;
        var nameText = Label(world, nameBox.SceneObject, "Text", "", Center, Vector2.Zero, new(720, 90), 50, Ink, TextAnchor.MiddleLeft);
        // The texts let presses through to the box beneath, which carries the input field.
        nameText.raycastTarget = false;
        var placeholder = Label(world, nameBox.SceneObject, "Placeholder", "letters, digits, - _ and spaces", Center, Vector2.Zero,
                                new(720, 90), 38, Grey, TextAnchor.MiddleLeft);
        placeholder.fontStyle = FontStyle.Normal;
        placeholder.raycastTarget = false;
        var input = nameBox.SceneObject.AddComponent<InputField>();
        input.targetGraphic = nameBox;
        input.textComponent = nameText;
        input.placeholder = placeholder;
        // Limits just the length; the name itself is judged by LevelFiles.Problem when OK is
        // pressed.
        input.characterLimit = 64;

        var ddBox = Picture(world, card, "Dropdown", Top, new(0, -450), new(760, 110), Color.White, radius: 20);
        ddBox.outline = 4;
        ddBox.outlineColor = Muted;
        var ddText = Label(world, ddBox.SceneObject, "Label", "", Center, Vector2.Zero, new(720, 90), 48, Ink, TextAnchor.MiddleLeft);
        ddText.raycastTarget = false;
        var dropdown = ddBox.SceneObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = ddBox;
        dropdown.captionText = ddText;
        // The order is a contract with ClickDetermineButton, which reads index 0 as create and 1
        // as change.
        dropdown.options = ["New level", "Change a level"];
        dropdown.itemHeight = 110;
        // The caption was created empty, so it is filled from the options once they are set.
        dropdown.RefreshShownValue();

        var confirm = Button(world, card, "Confirm", "OK", Bottom, new(0, 120), new(460, 130), Green, editor.ClickDetermineButton);

        var (leave, leaveCard) = Modal(world, canvas, "LeaveConfirm", new Vector2(900, 560));
        Label(world, leaveCard, "Title", "Unsaved changes", Top, new(0, -90), new(820, 100), 64, Ink);
        Label(world, leaveCard, "Question", "Leave without saving?", Top, new(0, -190), new(820, 70), 44, Muted);
        // If the save fails, the document still counts as unsaved and the window stays open with
        // the error shown.
        Button(world, leaveCard, "SaveAndLeave", "Save and leave", Bottom, new(0, 250), new(560, 100), Green, editor.ClickSaveAndLeave, fontSize: 42);
        Button(world, leaveCard, "Leave", "Leave", Bottom, new(-150, 100), new(260, 100), Red, editor.ClickLeave, fontSize: 42);
        Button(world, leaveCard, "Stay", "Stay", Bottom, new(150, 100), new(260, 100), Orange, editor.ClickStay, fontSize: 42);
        leave.SetActive(false);
        // With this set, OnCloseRequested shows the question and refuses to close while changes
        // are unsaved; were it null, the window would close without asking.
        editor.leaveConfirm = leave;
        WindowHooks.CloseRequested = editor.OnCloseRequested;
        // The flag is static and may still be set from an earlier editor's Leave, which would ask
        // this window to quit at once.
        WindowHooks.QuitRequested = false;

        // Created last on the canvas so that messages lie over both pages and the leave question;
        // it ignores presses, so a shown message does not block what is under it.
        var errorText = Label(world, canvas, "ErrorText", "", Top, new(0, -240), new(1000, 100), 48, Gold, outline: 5);
        errorText.outlineColor = new Color(0.35f, 0, 0, 0.95f);
        errorText.raycastTarget = false;
        errorText.SceneObject.SetActive(false);

        editor.inputField = input;
        editor.dropdown = dropdown;
        editor.errorText = errorText;
        editor.page_1 = page1;
        editor.page_2 = page2;
        // Attached after the fields above are set: Start shows page one and hides page two through
        // null-tolerant calls, so a missing page would be skipped without an error.
        host.AddComponent(editor);
        host.SetActive(true);

        return new EditorSceneObjects
        {
            Root = root,
            Editor = editor,
            Tools = tools,
            Level = level,
            Events = events,
            Confirm = confirm,
            Save = save,
            Try = tryButton,
            Publish = publish,
            Palette = palette,
        };
    }
}
