/*
 * Lists the splash, loading and game scenes and builds the first two in code. Register stores only
 * builders, so a scene's objects are made when its builder runs. Control then passes by scene
 * name: Launch opens the loading scene after its last picture, and the loading component opens the
 * game scene. The LoadingScreen value given to Register decides which loading component, and which
 * kind of bar, BuildLoading makes.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>Which loading screen the loading scene uses.</summary>
public enum LoadingScreen
{
    /// <summary><see cref="LoadingController"/>: steady bar, opens the game when full.</summary>
    Steady,
    /// <summary><see cref="TestLoading"/>: quick bar, then waits for the A/B configuration.</summary>
    WaitForAbTest,
}

/// <summary>
/// The start of a windowed run: the splash scene, the loading scene and the game scene, in build order.
/// </summary>
public static class StartScenes
{
    public const string SplashScene = "Launch";
    public const string LoadingScene = "Loading";

    /// <summary>The splash pictures, in the order shown.</summary>
    public static readonly string[] SplashPictures = ["Splash/1", "Splash/2"];

    private static readonly Color Backdrop = Color.FromBytes(22, 26, 38);

    /// <summary>Puts the three scenes in the world's build list.</summary>
    public static void Register(SceneList scenes, LoadingScreen loading = LoadingScreen.Steady)
    {
        // The order here is the build order that LevelChange steps through by index, so inserting
        // a scene shifts the ones after it.
        scenes.Add(SplashScene, w => BuildSplash(w));
        scenes.Add(LoadingScene, w => BuildLoading(w, loading));
        scenes.Add(LoadingController.GameSceneName, w => GameScene.Build(w));
    }

    /// <summary>The level the stored record will start on: the record itself loads only with the game scene.</summary>
    public static int StoredLevel() => PlayerPrefs.GetInt("currentLevel", 1);

    public static Launch BuildSplash(World world)
    {
        GameAssembly.RegisterComponents();
        var canvas = Canvas(world, "SplashCanvas");
        var group = Fill(world, canvas, "Group");
        var fade = group.AddComponent<CanvasGroup>();
        fade.alpha = 0;
        // Launch takes the Image it finds under the group and swaps its sprite, so an Image added
        // ahead of this one could be picked instead.
        var picture = Picture(world, group, "Picture", Center, new(0, 120), new(640, 640), Color.White);
        picture.raycastTarget = false;
        Label(world, group, "Title", "QuietFloors", Center, new(0, -330), new(900, 130), 104, Color.White, outline: 3);
        Label(world, group, "Tagline", "Stay out of sight.", Center, new(0, -440), new(900, 70), 48, Grey);

        // The fields are set before the component is attached, so Start finds canvasGroup in
        // place. Each picture takes about 2 seconds: 0.6 fading in, 0.8 held, 0.6 fading out. The
        // title and tagline sit in the same group and fade with it.
        var launch = canvas.AddComponent(new Launch
        {
            loadScene = LoadingScene,
            textures = SplashPictures,
            fadeDuration = 0.6f,
            displayDuration = 0.8f,
            canvasGroup = fade,
        }) as Launch;
        return launch!;
    }

    public static Component BuildLoading(World world, LoadingScreen loading = LoadingScreen.Steady)
    {
        GameAssembly.RegisterComponents();
        var canvas = Canvas(world, "LoadingCanvas");
        Label(world, canvas, "Title", "QuietFloors", Center, new(0, 260), new(900, 130), 104, Color.White, outline: 3);
        var player = Picture(world, canvas, "LoadingPlayer", Center, new(0, 20), new(260, 260), Color.White, sprite: "Skin/Texture/0");
        player.raycastTarget = false;
        player.SceneObject.AddComponent<PulseAnimation>();

        var back = Picture(world, canvas, "LoadBar", Center, new(0, -230), new(720, 44), Color.FromBytes(52, 58, 76), radius: 22);
        back.raycastTarget = false;
        var fill = Fill(world, back.SceneObject, "Fill");
        var fillImg = fill.AddComponent<Image>();
        fillImg.color = Green;
        fillImg.cornerRadius = 22;
        fillImg.raycastTarget = false;
        Label(world, canvas, "Hint", "Loading...", Center, new(0, -310), new(700, 60), 40, Grey);

        if (loading == LoadingScreen.WaitForAbTest)
        {
            // TestLoading moves fillAmount itself, 0.04 a frame or about 25 frames, so this branch
            // needs a filled image and returns before a Slider is made.
            fillImg.type = ImageType.Filled;
            fillImg.fillMethod = FillMethod.Horizontal;
            return canvas.AddComponent(new TestLoading { loadSlider = fillImg });
        }
        // LoadingController adds 0.01 to the value each frame, so the bar takes about 100 frames
        // from 0, some 3.3 seconds at its target of 30 frames a second.
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.interactable = false;
        slider.disabledColor = Color.White;
        slider.value = 0;
        return canvas.AddComponent(new LoadingController { loadSlider = slider, loadingPlayer = player });
    }

    private static SceneObject Canvas(World world, string name)
    {
        var canvas = world.CreateObject(name);
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var back = canvas.AddComponent<Image>();
        back.color = Backdrop;
        back.raycastTarget = false;
        return canvas;
    }
}
