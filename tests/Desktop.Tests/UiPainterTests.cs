/*
 * Checks how the painter draws canvas widgets, mostly by running a small world in the window host
 * and reading pixels of probed frames. Such a test builds its widgets, hangs callbacks on a
 * HostScript, runs DesktopHost for a few frames and then asserts on what the callbacks stored. Two
 * theories need no window and call UiPainter directly. Widgets are placed in a 1080 x 1920 design
 * with y up and pictures are 540 x 960 with y down, so positions are halved and flipped. Where no
 * fixed colour will do, the reference is the plain shader's picture or the first frame, before any
 * shape or word is kept as a picture.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

[Collection("Static")]
public class UiPainterTests(DisplayFixture display)
{
    /// <summary>
    /// Takes a point with y up, as the pointer uses it, and flips it for the image, whose row 0 is
    /// the top: in a picture 960 high, y 20 is read from row 939.
    /// </summary>
    private static (byte R, byte G, byte B) PixelAt(R.Image img, Vector2 screen)
    {
        var c = GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return (c.R, c.G, c.B);
    }

    /// <summary>The picture's top <paramref name="rows"/> rows, row by row.</summary>
    private static R.Color[] Rows(R.Image img, int rows)
    {
        // Pixel (x, y) goes to index y * width + x, so an index i turns back into x = i % width
        // and y = i / width.
        var px = new R.Color[img.Width * rows];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < img.Width; x++) px[y * img.Width + x] = GetImageColor(img, x, y);
        return px;
    }

    /// <summary>A canvas over the whole picture.</summary>
    private static SceneObject NewCanvas(World world)
    {
        var c = world.CreateObject("Canvas");
        // Widgets are placed relative to their parent's rectangle, so the canvas must cover the
        // picture for design coordinates to hold.
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        return c;
    }

    /// <summary>A box of <paramref name="size"/> design units about <paramref name="center"/>.</summary>
    private static QuietFloors.Engine.Image Box(World world, SceneObject parent, string name, Vector2 center, Vector2 size,
                                                QuietFloors.Engine.Color color, float radius = 0, string? sprite = null)
    {
        var o = world.CreateObject(name, parent);
        // The zero anchor measures the centre from the parent's lower left corner, so (540, 960)
        // is the middle of the design.
        o.AddComponent<RectTransform>().Place(Vector2.Zero, center, size);
        var img = o.AddComponent<QuietFloors.Engine.Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// The pixel read and the tap use the same point, taken from the button's own rectangle, so
    /// drawing and hit testing must agree on where the button is.
    /// </summary>
    [SkippableFact]
    public void A_button_is_drawn_where_a_tap_hits_it_and_the_tap_through_the_window_presses_it()
    {
        display.Require();
        var world = new World();
        var ui = GameUi.Build(world);
        ui.gameWin.SetActive(true);
        ui.Win.CloseAnimator(); // the card at its resting size from the first frame
        // Hidden before the run, so the menu showing at the end can only come from the tap.
        ui.MainUI.SetActive(false);

        const float scale = 540f / 1080f;
        Vector2 OnScreen(Component widget) =>
            widget.GetComponent<RectTransform>()!.CanvasRect.center * scale;
        var continueAt = OnScreen(ui.continueButton);
        // Moved 120 design units left, which is 60 pixels, to read the button's cover and not the
        // icon on it.
        var videoAt = OnScreen(ui.videoButton) + new Vector2(-120, 0) * scale; // beside the crossed-out icon
        var corner = new Vector2(20, 20);

        var pixels = new Dictionary<string, (byte R, byte G, byte B)>();
        var script = new HostScript();
        // The picture is taken at frame 5, before the press at 8 and the release at 9, so it shows
        // the button at rest. The remaining frames let the tap take effect.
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
        // Read before the objects are destroyed and asserted only after, so a failed assertion
        // cannot leave the screen manager listening.
        bool winOpen = ui.gameWin.ActiveSelf, menuOpen = ui.MainUI.ActiveSelf;
        // The screen manager listens on the process-wide bus until its scene is gone.
        foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();

        Assert.Equal(0, code);
        var (r, g, b) = pixels["continue"];
        // Green must lead red and blue by a margin instead of matching one exact shade, so small
        // changes of the theme do not break the test.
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

        /// <summary>
        /// A made-up width of half the size for each character, so five letters at size 40 measure
        /// 100. No font has to be loaded, which lets the theory run without a window.
        /// </summary>
        public Vector2 Measure(string text, float size) => new(text.Length * size / 2, size);

        public void Draw(string text, Vector2 position, float size, R.Color color) => Draws++;
    }

    /// <summary>
    /// The group's alpha acts on the word and its outline alike. In the last row 0.001 x 255 is
    /// about 0.26, less than one step of an 8-bit channel, so nothing may be drawn.
    /// </summary>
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
        // Set on the word's parent, so the painter has to carry the group's alpha down to the
        // text.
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

    /// <summary>
    /// The limits leave a little slack. The bars alone leave 740 of 960 rows, or 0.77. An opaque
    /// card with the rows of its rounded corners given up leaves about 0.21, and with its top cut
    /// off at row 400 about 0.42.
    /// </summary>
    public static TheoryData<string, bool, float> RoomLayouts => new()
    {
        // layout, whether the card hides, at most this share of the picture is left to the room
        { "bars and a card", true, 0.25f },
        { "bars and a see-through card", false, 0.8f },
        { "bars and a card under a scissor that cuts its top off", true, 0.45f },
    };

    /// <summary>
    /// The parts left to the room are a few rectangles, apart from one another, that hold every pixel no opaque
    /// box paints for certain: the bars, and the card less its rounded corners (where the room shows).
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomLayouts))]
    public void The_room_is_left_the_parts_of_the_picture_no_opaque_box_paints(string layout, bool cardHides, float most)
    {
        var world = new World();
        var c = NewCanvas(world);
        // Shortens the calls below: the colour is fixed, and only alpha and corner radius decide
        // whether a box can hide the room.
        void Dark(SceneObject parent, Vector2 center, Vector2 size, float alpha, float radius) =>
            Box(world, parent, "box", center, size, new QuietFloors.Engine.Color(0.1f, 0.12f, 0.2f, alpha), radius);
        // Picture pixels (y down): bars over y 0..120 and 860..960, the card over x 45..495, y 130..830, corners of 28.
        Dark(c, new Vector2(540, 1800), new Vector2(1080, 240), 1, 0);
        Dark(c, new Vector2(540, 100), new Vector2(1080, 200), 1, 0);
        var parent = c;
        int cardTop = 130;
        if (layout.Contains("scissor"))
        {
            // A mask over y 400..960 of the picture: the card shows from there down.
            parent = world.CreateObject("mask", c);
            // Design y 0..1120 from the bottom is picture y 400..960. The mask's lower left corner
            // is also the canvas's, so the card can be placed by the same numbers under either
            // parent.
            parent.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(540, 560), new Vector2(1080, 1120));
            parent.AddComponent<Mask>();
            cardTop = 400;
        }
        // An alpha of 0.99 is enough to make the card see-through, and then no part of the room
        // behind it may be left out.
        Dark(parent, new Vector2(540, 960), new Vector2(900, 1400), layout.Contains("see-through") ? 0.99f : 1, 56);

        // Only the second value is used here: the rectangles in which the room still has to be
        // drawn.
        var (_, shown) = UiPainter.Prepare(world, 540, 960);

        Assert.NotNull(shown);
        Assert.InRange(shown.Count, 1, 4);
        // The test's own answer to which pixels are surely covered, worked out from the layout's
        // numbers and not from the painter.
        bool Painted(int x, int y)
        {
            if (y < 120 || y >= 860) return true;
            if (!cardHides || y < cardTop || y >= 830) return false;
            // Two bands form a cross that leaves out the four corner squares of 28 pixels: 130 +
            // 28 = 158, 830 - 28 = 802, 45 + 28 = 73, 495 - 28 = 467. Under the mask the upper
            // corners are cut away, so the wide band starts at row 400. The tall band needs no
            // test of y, as the line above has already kept y within the card.
            bool wide = x >= 45 && x < 495 && y >= Math.Max(cardTop, 158) && y < 802, tall = x >= 73 && x < 467;
            return wide || tall;
        }
        int area = 0;
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
            {
                int inside = 0;
                foreach (var r in shown)
                    if (x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height) inside++;
                // The parts must not overlap, even where a box covers them.
                Assert.True(inside <= 1, $"{layout}: pixel ({x}, {y}) is in {inside} parts");
                // The reverse is allowed: a covered pixel may lie in a part, since the parts are
                // plain rectangles and cannot follow rounded corners. The share checked at the end
                // keeps that waste small.
                Assert.True(inside == 1 || Painted(x, y), $"{layout}: pixel ({x}, {y}) shows the room but is in no part");
                area += inside;
            }
        Assert.True(area <= most * 540 * 960, $"{layout}: {area} pixels left to the room");
    }

    /// <summary>
    /// What lies wholly under a card drawn after it is left out; what reaches past the card's edge, the box itself
    /// or only its outline, is drawn and shows beside the card.
    /// </summary>
    [SkippableTheory]
    [InlineData("a box across the card's edge", 840f, 100f, 0f, 432, 255, 0)]
    [InlineData("a box inside whose outline crosses the edge", 800f, 76f, 8f, 421, 0, 255)]
    public void What_reaches_out_from_under_a_card_drawn_after_it_shows(string layout, float centerX, float width, float outline, int probeX,
                                                                       int red, int blue)
    {
        display.Require();
        var world = new World();
        var c = NewCanvas(world);
        // Hides the class's helper of the same name and fills in this test's world and canvas,
        // which is why the outer one is called through the class name.
        QuietFloors.Engine.Image Box(string name, Vector2 center, Vector2 size, QuietFloors.Engine.Color color, float radius) =>
            UiPainterTests.Box(world, c, name, center, size, color, radius);
        // The card's right edge is at pixel 420. The first box spans 395..445, so pixel 432 is its
        // red fill. The second spans 381..419, inside the card, and its outline of 8 units adds 4
        // pixels, so pixel 421 is blue.
        var under = Box("under", new Vector2(centerX, 960), new Vector2(width, 100), new QuietFloors.Engine.Color(1, 0, 0), 0);
        under.outline = outline;
        under.outlineColor = new QuietFloors.Engine.Color(0, 0, 1);
        // Lies across the point read as the middle, so any green there would mean it was drawn
        // over the card.
        Box("hidden", new Vector2(540, 960), new Vector2(200, 100), new QuietFloors.Engine.Color(0, 1, 0), 10);
        // Picture pixels (y down): the card spans x 120..420, y 280..680.
        Box("card", new Vector2(540, 960), new Vector2(600, 800), new QuietFloors.Engine.Color(1, 1, 1), 40);
        (byte R, byte G, byte B) beside = default, middle = default;
        var script = new HostScript();
        script.ProbeFrames.Add(2);
        script.AfterFrame = (_, img, _) =>
        {
            var px = GetImageColor(img, probeX, 480);
            beside = (px.R, px.G, px.B);
            px = GetImageColor(img, 270, 480);
            middle = (px.R, px.G, px.B);
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 3 }, script));

        // The edge colours get a tolerance of 2, while the middle of an opaque white card must be
        // exactly white.
        Assert.True(Math.Abs(beside.R - red) <= 2 && beside.G <= 2 && Math.Abs(beside.B - blue) <= 2, $"{layout}: beside the card {beside}");
        Assert.Equal(((byte)255, (byte)255, (byte)255), middle);
    }

    /// <summary>
    /// These texts are compared below to choose the card's alpha, its place in the order and the
    /// colour expected inside, so a change of wording has to be made there too.
    /// </summary>
    public static TheoryData<string> Cards => new() { "an opaque card over the backdrop", "a see-through card over it", "a card under it" };

    /// <summary>
    /// A dimmed backdrop over the whole picture and a card on it: where an opaque card lies the backdrop is left
    /// out, and the picture must not show it, around the card on every side nor through a card one can see through.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cards))]
    public void A_backdrop_dims_everything_around_a_card_and_what_shows_through_it(string layout)
    {
        display.Require();
        var world = new World();
        var c = NewCanvas(world);
        QuietFloors.Engine.Image Box(string name, Vector2 center, Vector2 size, QuietFloors.Engine.Color color, float radius) =>
            UiPainterTests.Box(world, c, name, center, size, color, radius);
        var cardColor = new QuietFloors.Engine.Color(1, 1, 1, layout == "a see-through card over it" ? 0.5f : 1f);
        // Widgets are drawn in the order they are created, so making the card before or after the
        // backdrop decides which one lies on top.
        if (layout == "a card under it") Box("card", new Vector2(540, 960), new Vector2(600, 800), cardColor, 40);
        Box("backdrop", new Vector2(540, 960), new Vector2(1080, 1920), new QuietFloors.Engine.Color(0, 0, 0, 0.5f), 0);
        if (layout != "a card under it") Box("card", new Vector2(540, 960), new Vector2(600, 800), cardColor, 40);

        // Picture pixels (y down): the card spans x 120..420, y 280..680.
        var at = new Dictionary<string, Vector2>
        {
            ["inside"] = new(270, 480),
            ["above"] = new(270, 100),
            ["below"] = new(270, 900),
            ["left"] = new(40, 480),
            ["right"] = new(500, 480),
            ["corner"] = new(60, 200),
            // Inside the card's bounds, outside its rounded corner (radius 20 pixels).
            ["round"] = new(122, 282),
        };
        var pixels = new Dictionary<string, (byte R, byte G, byte B)>();
        var script = new HostScript();
        script.ProbeFrames.Add(2);
        script.AfterFrame = (_, img, _) =>
        {
            foreach (var (name, p) in at)
            {
                var px = GetImageColor(img, (int)p.X, (int)p.Y);
                pixels[name] = (px.R, px.G, px.B);
            }
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 3 }, script));

        // The picture's clear colour without a camera, dimmed by half.
        var (br, bg, bb, _) = new QuietFloors.Engine.Color(0.2f, 0.22f, 0.28f).ToBytes();
        // Black at alpha 0.5 halves what is under it: a red of 0.2 is 51 as a byte, and 25.5 once
        // dimmed.
        var dimmed = (br / 2f, bg / 2f, bb / 2f);
        void Expect(string name, (float R, float G, float B) want)
        {
            var got = pixels[name];
            Assert.True(Math.Abs(got.R - want.R) <= 3 && Math.Abs(got.G - want.G) <= 3 && Math.Abs(got.B - want.B) <= 3,
                        $"{layout}: {name} pixel {got}, expected about {want}");
        }
        // The round point is 18 pixels across and 18 down from the centre of its corner's circle,
        // 25.5 away against a radius of 20. It must therefore show the backdrop although it is
        // within the card's bounds.
        foreach (var name in new[] { "above", "below", "left", "right", "corner", "round" }) Expect(name, dimmed);
        // For red, a half-clear white card over the dimmed 25.5 gives (25.5 + 255) / 2 = 140.25,
        // and a white card under the backdrop gives 255 / 2 = 127.5.
        Expect("inside", layout switch
        {
            "an opaque card over the backdrop" => (255f, 255f, 255f),
            "a see-through card over it" => ((dimmed.Item1 + 255) / 2, (dimmed.Item2 + 255) / 2, (dimmed.Item3 + 255) / 2),
            _ => (127.5f, 127.5f, 127.5f),
        });
    }

    /// <summary>
    /// Large shapes are painted flat (no texture read, the opaque ones unblended): the picture must be the one
    /// raylib's own shader paints, pixel for pixel, through every change of mode: a see-through backdrop, an
    /// opaque card, see-through and opaque shapes on it, words right after both kinds, icons, a turned box, and the
    /// pause cover drawn after the widgets (which must find blending on again).
    /// </summary>
    [SkippableFact]
    public void Flat_shapes_paint_the_same_picture_as_raylibs_shader()
    {
        display.Require();
        // Builds the same widgets in a new world on each call and returns one whole picture, so
        // the two runs differ only in the PlainShapes setting.
        R.Color[] Paint(bool plain, out int switches)
        {
            var world = new World();
            var c = NewCanvas(world);
            QuietFloors.Engine.Image Box(string name, Vector2 center, Vector2 size, QuietFloors.Engine.Color color, float radius = 0, string? sprite = null) =>
                UiPainterTests.Box(world, c, name, center, size, color, radius, sprite);
            void Word(string words, Vector2 center, float outline)
            {
                var o = world.CreateObject("word", c);
                o.AddComponent<RectTransform>().Place(Vector2.Zero, center, new Vector2(600, 120));
                var t = o.AddComponent<Text>();
                t.text = words;
                t.fontSize = 60;
                t.outline = outline;
                t.outlineColor = new QuietFloors.Engine.Color(0.1f, 0.1f, 0.3f);
            }
            Box("bar", new Vector2(540, 1850), new Vector2(1080, 140), new QuietFloors.Engine.Color(0.1f, 0.12f, 0.18f));
            Box("backdrop", new Vector2(540, 960), new Vector2(1080, 1920), new QuietFloors.Engine.Color(0, 0, 0, 0.6f));
            Box("card", new Vector2(540, 960), new Vector2(900, 1400), new QuietFloors.Engine.Color(0.97f, 0.97f, 1f), 60).outline = 8;
            Box("glass", new Vector2(400, 1300), new Vector2(500, 300), new QuietFloors.Engine.Color(0.2f, 0.5f, 1f, 0.5f), 40);
            Box("tile", new Vector2(700, 1250), new Vector2(300, 300), new QuietFloors.Engine.Color(0.3f, 0.3f, 0.35f), 30);
            Box("lock", new Vector2(700, 1250), new Vector2(120, 120), QuietFloors.Engine.Color.White, sprite: "ui/lock");
            Word("Shop", new Vector2(540, 1550), 0);
            Box("button", new Vector2(540, 700), new Vector2(600, 200), new QuietFloors.Engine.Color(1f, 0.6f, 0.1f), 100);
            Word("Pay", new Vector2(700, 700), 0);
            Box("coin", new Vector2(330, 700), new Vector2(100, 100), new QuietFloors.Engine.Color(1f, 0.8f, 0.2f), sprite: "ui/coin");
            Word("500", new Vector2(560, 700), 4);
            Box("turned", new Vector2(540, 400), new Vector2(500, 160), new QuietFloors.Engine.Color(0.2f, 0.8f, 0.4f)).Transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            Box("small", new Vector2(200, 250), new Vector2(60, 60), new QuietFloors.Engine.Color(0.9f, 0.1f, 0.1f));
            Box("wide glass", new Vector2(540, 120), new Vector2(1000, 160), new QuietFloors.Engine.Color(1f, 1f, 1f, 0.3f));
            Box("footer", new Vector2(540, 40), new Vector2(1080, 80), new QuietFloors.Engine.Color(0.1f, 0.12f, 0.18f));
            R.Color[] picture = [];
            // A lambda cannot capture an out parameter, so the count passes through this local and
            // is copied out after the run.
            int seen = 0;
            var script = new HostScript { PlainShapes = plain };
            script.ProbeFrames.Add(3);
            // Escape comes one frame before the probe, so the pause cover is part of the picture
            // compared.
            script.EscapeFrames.Add(2);
            script.AfterFrame = (_, img, stats) =>
            {
                picture = Rows(img, img.Height);
                seen = stats.ShapeSwitches;
            };
            Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 4 }, script));
            switches = seen;
            return picture;
        }

        var flat = Paint(plain: false, out int switches);
        var reference = Paint(plain: true, out _);

        // Equal pictures prove nothing if the flat modes were not used, so a least number of
        // switches is asked for first.
        Assert.True(switches >= 4, $"only {switches} switches: the flat modes were hardly used");
        Assert.Equal(reference.Length, flat.Length);
        // The first index is set only while the count is still zero, so it keeps the earliest
        // difference.
        int differ = 0, first = -1;
        for (int i = 0; i < flat.Length; i++)
            if (!flat[i].Equals(reference[i]) && differ++ == 0) first = i;
        // The message is built even when the assertion holds. The index is then -1, and the inner
        // condition keeps it from being used on the arrays.
        Assert.True(differ == 0, $"{differ} pixels differ, the first at x {first % 540}, y {first / 540}: {(first >= 0 ? $"{flat[first]} vs {reference[first]}" : "")}");
    }

    /// <summary>Turns its text's colour a little every frame (a word that glows).</summary>
    private sealed class Glow : Component
    {
        private int _frames;

        /// <summary>
        /// Green steps through 0, 0.02, 0.04 up to 0.98 and starts again after 50 frames, so two
        /// frames in a row never have the same colour.
        /// </summary>
        protected override void Update() =>
            GetComponent<Text>()!.color = new QuietFloors.Engine.Color(1, (_frames++ % 50) / 50f, 0.2f);
    }

    [SkippableFact]
    public void A_steady_outlined_word_is_kept_as_a_picture_that_looks_as_its_glyphs_did_and_a_glowing_one_is_not()
    {
        display.Require();
        var world = new World();
        var c = world.CreateObject("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        Text Word(string name, string words, float y)
        {
            var o = world.CreateObject(name, c);
            o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(540, y), new Vector2(900, 160));
            var t = o.AddComponent<Text>();
            t.text = words;
            t.fontSize = 72;
            t.color = new QuietFloors.Engine.Color(1f, 0.85f, 0.2f);
            t.outline = 3; // 1.5 pixels at the window's scale: the outline passes fall between pixels
            t.outlineColor = new QuietFloors.Engine.Color(0.1f, 0.1f, 0.3f, 0.9f);
            return t;
        }
        Word("steady", "Floor 12 gqjy", 1500);
        // At design y 400 this word is drawn near row 760, outside the upper half that is
        // compared, so its changing colour does not disturb the pixel check. The steady word at
        // 1500 is near row 210.
        Word("glowing", "Caught!", 400).SceneObject.AddComponent<Glow>();
        var pictures = new Dictionary<int, R.Color[]>();
        var kept = new Dictionary<int, int>();
        var script = new HostScript();
        // Frame 0 shows the word drawn from its glyphs, with nothing kept yet, and serves as the
        // reference for frame 12.
        script.ProbeFrames.UnionWith([0, 12]);
        script.AfterFrame = (frame, img, _) =>
        {
            // The top half, where the steady word is.
            pictures[frame] = Rows(img, img.Height / 2);
        };
        script.Inspect = (frame, _, fonts) => kept[frame] = fonts.KeptOutlined;
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 13 }, script));

        Assert.Equal(0, kept[0]);
        // One of the two words is kept: the steady one, as the other changes its colour every
        // frame.
        Assert.Equal(1, kept[12]);
        int inked = 0, worst = 0;
        for (int i = 0; i < pictures[0].Length; i++)
        {
            R.Color a = pictures[0][i], b = pictures[12][i];
            // Counts the pixels unlike the top left one, which is background. Without this, two
            // empty pictures would pass as equal.
            if (a.R != pictures[0][0].R || a.G != pictures[0][0].G) inked++;
            worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
        }
        Assert.True(inked > 2000, $"{inked} pixels of the word");
        // Rounding of the kept picture's colours, not more.
        Assert.True(worst <= 3, $"a pixel moved by {worst}");
    }

    /// <summary>Turns its object a little every frame (a spinning icon).</summary>
    private sealed class Spin : Component
    {
        /// <summary>
        /// A turn of 7 degrees a frame means the shape is never the same in two frames running.
        /// </summary>
        protected override void Update() => Transform.LocalEulerAngles += new Vector3(0, 0, 7);
    }

    [SkippableFact]
    public void Steady_icons_and_small_boxes_are_kept_as_pictures_that_look_as_their_shapes_did_and_a_spinning_one_is_not()
    {
        display.Require();
        var world = new World();
        var c = world.CreateObject("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        var back = world.CreateObject("back", c);
        back.AddComponent<RectTransform>().Stretch();
        // A plain colour behind everything, so the see-through shapes are blended with something
        // other than the clear colour.
        back.AddComponent<QuietFloors.Engine.Image>().color = new QuietFloors.Engine.Color(0.3f, 0.5f, 0.7f);
        QuietFloors.Engine.Image Icon(string sprite, Vector2 center, float side, QuietFloors.Engine.Color color)
        {
            var o = world.CreateObject(sprite, c);
            o.AddComponent<RectTransform>().Place(Vector2.Zero, center, new Vector2(side, side));
            var img = o.AddComponent<QuietFloors.Engine.Image>();
            img.sprite = sprite;
            img.color = color;
            return img;
        }
        // Centres off the pixel grid (the window's scale is a half), colours see-through and not.
        Icon("ui/lock", new Vector2(201, 1601), 123, new QuietFloors.Engine.Color(0.8f, 0.8f, 0.85f));
        Icon("ui/coin", new Vector2(540.5f, 1600.3f), 141, new QuietFloors.Engine.Color(1f, 0.8f, 0.1f));
        Icon("ui/no-video", new Vector2(880.7f, 1599), 150, new QuietFloors.Engine.Color(0.5f, 0.5f, 0.55f, 0.6f));
        Icon("Skin/Texture/3", new Vector2(300.25f, 1200.75f), 211, QuietFloors.Engine.Color.White);
        Icon("ui/gear", new Vector2(780, 1200), 97, QuietFloors.Engine.Color.White);
        // Drawn near row 710, below the compared half, so it matters only to the count of kept
        // pictures.
        Icon("ui/spinner", new Vector2(540, 500), 200, QuietFloors.Engine.Color.White).SceneObject.AddComponent<Spin>();
        // Small rounded boxes are kept the same way: one outlined, one see-through, one under a box just like it.
        QuietFloors.Engine.Image Box(Vector2 center, Vector2 size, float radius, QuietFloors.Engine.Color color)
        {
            // Borrows Icon for the set-up. The side of 1 is only passed to get a widget and is
            // replaced by the real size below.
            var img = Icon("box", center, 1, color);
            img.sprite = null;
            img.rectTransform!.sizeDelta = size;
            img.cornerRadius = radius;
            return img;
        }
        var outlined = Box(new Vector2(200.5f, 1000.25f), new Vector2(180, 170), 30, new QuietFloors.Engine.Color(0.25f, 0.3f, 0.4f));
        outlined.outline = 7;
        outlined.outlineColor = new QuietFloors.Engine.Color(0.2f, 0.9f, 0.4f);
        Box(new Vector2(540.75f, 1000), new Vector2(200, 90), 45, new QuietFloors.Engine.Color(0.9f, 0.9f, 1f, 0.45f));
        // The red box is covered exactly by the opaque one created next, so no red may show in
        // either frame.
        Box(new Vector2(860, 1000.5f), new Vector2(160, 160), 24, new QuietFloors.Engine.Color(1, 0, 0));
        Box(new Vector2(860, 1000.5f), new Vector2(160, 160), 24, new QuietFloors.Engine.Color(0.3f, 0.3f, 0.35f));
        var pictures = new Dictionary<int, R.Color[]>();
        var kept = new Dictionary<int, int>();
        var script = new HostScript();
        script.ProbeFrames.UnionWith([0, 12]);
        script.AfterFrame = (frame, img, _) =>
        {
            // The upper part, where the steady icons are.
            pictures[frame] = Rows(img, img.Height / 2);
        };
        script.Inspect = (frame, _, fonts) => kept[frame] = fonts.KeptIcons;
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 13 }, script));

        Assert.Equal(0, kept[0]);
        // Five steady icons without the spinner, and three boxes: the outlined one, the
        // see-through one and the upper of the matching pair. The red box beneath is not counted.
        Assert.Equal(5 + 3, kept[12]);
        int differ = 0, worst = 0;
        for (int i = 0; i < pictures[0].Length; i++)
        {
            R.Color a = pictures[0][i], b = pictures[12][i];
            // The largest difference of the three channels, so a shift in a single colour is not
            // averaged away.
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            if (d > 0) differ++;
            worst = Math.Max(worst, d);
        }
        // Rounding of a see-through picture's colours, not more.
        Assert.True(worst <= 2, $"{differ} pixels differ, one by {worst}");
    }

    [SkippableFact]
    public void More_steady_outlined_words_than_the_atlas_holds_are_all_still_drawn_as_their_glyphs_were()
    {
        display.Require();
        var world = new World();
        var c = world.CreateObject("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        // Thirty large words of four lines, each of its own letters: more pictures than the atlas's word rows
        // take, so the rows fill, are let go and fill again while the words stay on screen.
        for (int i = 0; i < 30; i++)
        {
            var o = world.CreateObject("word" + i, c);
            // Two columns of fifteen rows. i / 2 is a whole-number division, so words 0 and 1
            // share y 100, words 2 and 3 share y 220, and the last pair is at 1780.
            o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(i % 2 == 0 ? 300 : 780, 100 + i / 2 * 120), new Vector2(760, 1300));
            var t = o.AddComponent<Text>();
            // The texts must all differ, or words could share a picture. The letter repeats after
            // 26 words, and i / 26 in the second line then tells word 26 from word 0.
            t.text = $"MW{(char)('A' + i % 26)}\nW{i / 26}M\nMWM\nWMW";
            t.fontSize = 300;
            t.color = new QuietFloors.Engine.Color(0.2f + i * 0.02f, 0.9f, 0.4f);
            t.outline = 5;
            t.outlineColor = new QuietFloors.Engine.Color(0.1f, 0.1f, 0.3f, 0.9f);
        }
        // Every frame is looked at: the rows fill, are let go and fill again within a few frames.
        int[] probes = [.. Enumerable.Range(0, 31)];
        var pictures = new Dictionary<int, R.Color[]>();
        var kept = new Dictionary<int, int>();
        var script = new HostScript();
        script.ProbeFrames.UnionWith(probes);
        script.AfterFrame = (frame, img, _) =>
        {
            pictures[frame] = Rows(img, img.Height);
        };
        script.Inspect = (frame, _, fonts) => kept[frame] = fonts.KeptOutlined;
        // Frames count from 0, so the run needs one more than the last probe: 31 frames for probes
        // 0 to 30.
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = probes[^1] + 1 }, script));

        var counts = probes.Select(f => kept[f]).ToList();
        Assert.Equal(0, counts[0]);
        // Some frame must have used kept words, or the comparison below would only set glyphs
        // against glyphs.
        Assert.True(counts.Max() > 0, "no word was kept");
        // The words neither move nor change, so any difference from frame 0 comes from the way
        // they were drawn.
        foreach (int f in probes.Skip(1))
        {
            int worst = 0;
            for (int i = 0; i < pictures[0].Length; i++)
            {
                R.Color a = pictures[0][i], b = pictures[f][i];
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
            Assert.True(worst <= 3, $"frame {f}: a pixel moved by {worst}");
        }
    }

    /// <summary>
    /// The corner point is 10 pixels in from both edges. With a radius of 40 units, 20 pixels, it
    /// is 14.1 from the corner circle's centre and inside the lock. With 120 units, 60 pixels, it
    /// is 70.7 away and outside, while the tile still covers it.
    /// </summary>
    [SkippableTheory]
    [InlineData("the same box", 1f, 40f, 255, 255)]
    [InlineData("a see-through box", 0.5f, 40f, 128, 128)]   // half the red tile shows through
    [InlineData("rounder corners", 1f, 120f, 255, 0)]        // the tile's corner sticks out of the lock's
    public void A_tile_under_a_lock_shows_wherever_the_lock_does_not_hide_it(string over, float alpha, float lockRadius, int centreGreen, int cornerGreen)
    {
        display.Require();
        var world = new World();
        var c = world.CreateObject("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        void Box(string name, QuietFloors.Engine.Color color, float radius)
        {
            var o = world.CreateObject(name, c);
            o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(540, 960), new Vector2(400, 400));
            var img = o.AddComponent<QuietFloors.Engine.Image>();
            img.color = color;
            img.cornerRadius = radius;
        }
        // Same place and size as the lock and created first, so it lies beneath, and only the
        // lock's alpha and corners can let it show.
        Box("tile", new QuietFloors.Engine.Color(1, 0, 0), 40);
        Box("lock", new QuietFloors.Engine.Color(1, 1, 1, alpha), lockRadius);
        (byte, byte, byte) centre = default, corner = default;
        var script = new HostScript();
        script.ProbeFrames.Add(1);
        script.AfterFrame = (_, img, _) =>
        {
            // The boxes span x 170..370, y 380..580 of the picture.
            var a = GetImageColor(img, 270, 480);
            var b = GetImageColor(img, 180, 390);
            centre = (a.R, a.G, a.B);
            corner = (b.R, b.G, b.B);
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 2 }, script));
        // Tile and lock both have full red, so red must stay high in every case, and green alone
        // tells how much of the white lock covers the point.
        Assert.True(centre.Item1 > 250 && Math.Abs(centre.Item2 - centreGreen) <= 3, $"{over}: centre {centre}");
        Assert.True(corner.Item1 > 250 && Math.Abs(corner.Item2 - cornerGreen) <= 3, $"{over}: corner {corner}");
    }
}
