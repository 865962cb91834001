using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The objects of the game scene, as the builder made them.</summary>
public sealed class GameSceneObjects
{
    public required SceneObject Root { get; init; }
    public required GameManager Manager { get; init; }
    public required SceneObject Player { get; init; }
    public required Camera Camera { get; init; }
    public required SceneObject LevelParent { get; init; }
    public required SceneObject Background { get; init; }
    /// <summary>The screen layer (canvas root); null until the screens are built.</summary>
    public SceneObject? Ui { get; set; }
    /// <summary>The screens, their managers and the widgets the flows use.</summary>
    public GameUi? Screens { get; set; }
}

/// <summary>
/// Builds the game scene in a world: camera, background, the level parent, the player and the managers.
/// The managers start on the first frame: the game manager then loads the record and builds the level.
/// </summary>
public static class GameScene
{
    /// <summary>Resource path of the background colour table.</summary>
    public const string BackgroundColourTable = "Config/BackGroundColor";

    /// <summary>Height of the floor surface in level templates: the player stands at 2.411 on it.</summary>
    public const float FloorY = 2.411f - PlayerFactory.CapsuleHeight / 2f;

    public static GameSceneObjects Build(World world)
    {
        GameAssembly.RegisterComponents();
        // The level the record opens on, and the player, are read and parsed on other threads while the rest of
        // the scene is built.
        int stored = PlayerPrefs.GetInt("currentLevel", 1);
        Resources.Prefetch(typeof(SceneObject), GameManager.TemplatePath(stored >= 1 ? stored : 1));
        Resources.Prefetch(typeof(SceneObject), PlayerFactory.ResourcePath);
        var root = world.CreateObject("Game");

        var camObj = world.CreateObject("Main Camera", root);
        camObj.Tag = Camera.MainCameraTag;
        var camera = camObj.AddComponent<Camera>();
        camera.fieldOfView = CameraFraming.DesignFieldOfView;
        camObj.AddComponent<CameraAutoFix>();

        var background = world.CreateObject("background", root);
        background.Transform.Position = new Vector3(0, FloorY - 0.6f, 0);
        background.Transform.EulerAngles = new Vector3(90, 0, 0);
        var sprite = background.AddComponent(new SpriteRenderer { size = new Vector2(400, 400) }) as SpriteRenderer;
        background.AddComponent(new ChangeBackGround { textAsset = Resources.Load<TextAsset>(BackgroundColourTable) });

        var levelParent = world.CreateObject("Level", root);

        var player = PlayerFactory.Build(world, root);
        var screens = GameUi.Build(world);
        // The level opens on the whole room while the start hint is up.
        var follow = (CameraFollow)camObj.AddComponent(new CameraFollow { target = player.Transform, levelParent = levelParent.Transform, overviewWhile = screens.startUI });
        // A wide window puts the HUD beside the room: the camera then frames the room from top to bottom.
        screens.Layout.cameraFollow = follow;
        var managers = world.CreateObject("Managers", root);

        var gm = new GameManager
        {
            levelParent = levelParent.Transform,
            player = player,
            model = player.Find("model"),
            background = background,
            spriteRenderer = sprite,
            isPlayInsertVidoe = true, // the shipped scene shows interstitials between levels
        };
        screens.WireInto(gm);
        managers.AddComponent(gm);

        return new GameSceneObjects
        {
            Root = root,
            Manager = gm,
            Player = player,
            Camera = camera,
            LevelParent = levelParent,
            Background = background,
            Ui = screens.Canvas,
            Screens = screens,
        };
    }
}
