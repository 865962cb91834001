using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

[Collection("Static")]
public class UiPainterTests(DisplayFixture display)
{
    private static (byte R, byte G, byte B) PixelAt(R.Image img, Vector2 screen)
    {
        var c = GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return (c.R, c.G, c.B);
    }

    [SkippableFact]
    public void A_button_is_drawn_where_a_tap_hits_it_and_the_tap_through_the_window_presses_it()
    {
        display.Require();
        var world = new World();
        var ui = GameUi.Build(world);
        ui.gameWin.SetActive(true);
        ui.Win.CloseAnimator(); // the card at its resting size from the first frame
        ui.MainUI.SetActive(false);

        const float scale = 540f / 1080f;
        Vector2 OnScreen(Component widget) =>
            widget.GetComponent<RectTransform>()!.CanvasRect.center * scale;
        var continueAt = OnScreen(ui.continueButton);
        var videoAt = OnScreen(ui.videoButton) + new Vector2(-120, 0) * scale; // beside the crossed-out icon
        var corner = new Vector2(20, 20);

        var pixels = new Dictionary<string, (byte R, byte G, byte B)>();
        var script = new HostScript();
        script.ProbeFrames.Add(5);
        script.AfterFrame = (_, img, _) =>
        {
            pixels["continue"] = PixelAt(img, continueAt);
            pixels["video"] = PixelAt(img, videoAt);
            pixels["dim"] = PixelAt(img, corner);
        };
        script.Pointer.Add((8, new PointerEvent(PointerPhase.Down, continueAt, 0)));
        script.Pointer.Add((9, new PointerEvent(PointerPhase.Up, continueAt, 0)));

        int code = DesktopHost.Run(world, new DesktopOptions { Frames = 12 }, script);
        bool winOpen = ui.gameWin.ActiveSelf, menuOpen = ui.MainUI.ActiveSelf;
        // The screen manager listens on the process-wide bus until its scene is gone.
        foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();

        Assert.Equal(0, code);
        var (r, g, b) = pixels["continue"];
        Assert.True(g > 150 && g > r + 60 && g > b + 40, $"continue button pixel {pixels["continue"]} is not green");
        var v = pixels["video"];
        Assert.True(Math.Abs(v.R - v.G) < 20 && Math.Abs(v.G - v.B) < 30 && v.R is > 80 and < 160,
                    $"video button without a video {v} is not the grey no-video cover");
        var d = pixels["dim"];
        Assert.True(d.R < 90 && d.G < 90 && d.B < 110, $"backdrop pixel {d} is not dimmed");
        Assert.False(winOpen);
        Assert.True(menuOpen);
    }

    /// <summary>Counts what the painter asks the fonts to draw.</summary>
    private sealed class CountingFonts : IUiFonts
    {
        public int Draws;

        public Vector2 Measure(string text, float size) => new(text.Length * size / 2, size);

        public void Draw(string text, Vector2 position, float size, R.Color color) => Draws++;
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 1f, 1)]
    [InlineData(1f, 1f, 2f, 1f, 9)]       // eight outline passes and the word
    [InlineData(0f, 1f, 2f, 1f, 0)]       // a page faded out
    [InlineData(1f, 0f, 0f, 1f, 0)]       // a see-through word
    [InlineData(1f, 0f, 2f, 1f, 9)]       // a see-through word still shows its outline
    [InlineData(1f, 0f, 2f, 0f, 0)]
    [InlineData(0.001f, 1f, 2f, 1f, 0)]   // fainter than one step of the picture's alpha
    public void Words_are_drawn_only_when_something_of_them_shows(float groupAlpha, float textAlpha, float outline, float outlineAlpha, int draws)
    {
        var world = new World();
        var c = world.CreateObject("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        var page = world.CreateObject("page", c);
        page.AddComponent<RectTransform>().Stretch();
        page.AddComponent<CanvasGroup>().alpha = groupAlpha;
        var o = world.CreateObject("word", page);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(540, 960), new Vector2(400, 100));
        var text = o.AddComponent<Text>();
        text.text = "Skins";
        text.color = new QuietFloors.Engine.Color(1, 1, 1, textAlpha);
        text.outline = outline;
        text.outlineColor = new QuietFloors.Engine.Color(0, 0, 0, outlineAlpha);
        var fonts = new CountingFonts();

        UiPainter.Draw(world, fonts, 540, 960);

        Assert.Equal(draws, fonts.Draws);
    }
}
