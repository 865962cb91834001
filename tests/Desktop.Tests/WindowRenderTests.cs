using System.Numerics;
using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using Color = QuietFloors.Engine.Color;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

[Collection("Static")]
public class WindowRenderTests(DisplayFixture display)
{
    private static string OutDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quietfloors-window-tests");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static (byte R, byte G, byte B, byte A) Pixel(R.Image img, Vector3 screen)
    {
        var c = GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return (c.R, c.G, c.B, c.A);
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, Color expected, int tolerance)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    /// <summary>Roughly the same hue: shading scales the channels, it does not change their order.</summary>
    private static bool SameHue((byte R, byte G, byte B, byte A) p, Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        var want = Vector3.Normalize(new Vector3(r, g, b) + Vector3.One);
        var got = Vector3.Normalize(new Vector3(p.R, p.G, p.B) + Vector3.One);
        return Vector3.Dot(want, got) > 0.985f;
    }

    [SkippableFact]
    public void What_the_camera_computes_is_where_the_picture_shows_it()
    {
        display.Require();
        var scene = new TestScene();
        var probes = new Dictionary<string, (byte, byte, byte, byte)>();
        RenderStats stats = default;
        int width = 0, height = 0;
        var script = new HostScript();
        script.ProbeFrames.Add(24);
        script.AfterFrame = (_, img, s) =>
        {
            stats = s;
            width = img.Height > 0 ? img.Width : 0;
            height = img.Height;
            var cam = scene.Camera;
            probes["player"] = Pixel(img, cam.WorldToScreenPoint(scene.Player.Transform.Position + new Vector3(0, 0.45f, -0.34f)));
            probes["marker"] = Pixel(img, cam.WorldToScreenPoint(new Vector3(3.5f, 1.0f, -2f)));
            probes["floor"] = Pixel(img, cam.WorldToScreenPoint(new Vector3(3f, 0, 4f)));
            // Inside the guard's fan (ahead of him, on the floor) the floor shows through a yellow tint.
            probes["cone"] = Pixel(img, cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 1.0f)));
            probes["corner"] = Pixel(img, new Vector3(2, img.Height - 3, 0));
        };
        var labels = new List<string>();
        script.Inspect = (_, renderer, _) => labels.AddRange(renderer.Labels.Select(l => l.Text));
        var shot = Path.Combine(OutDir(), "render.png");
        int code = DesktopHost.Run(scene.World, new DesktopOptions { Frames = 25, Screenshot = shot }, script);

        Assert.Equal(0, code);
        Assert.Equal((540, 960), (width, height));
        Assert.True(File.Exists(shot));
        Assert.True(SameHue(probes["player"], TestScene.PlayerColor), $"player pixel {probes["player"]}");
        Assert.True(SameHue(probes["marker"], TestScene.MarkerColor), $"+X marker pixel {probes["marker"]}");
        Assert.True(SameHue(probes["floor"], TestScene.FloorColor), $"floor pixel {probes["floor"]}");
        var cone = probes["cone"];
        Assert.False(SameHue(cone, TestScene.FloorColor), $"cone pixel {cone} looks like bare floor");
        Assert.True(cone.Item1 > cone.Item3, $"cone pixel {cone} is not tinted yellow");
        Assert.True(Near(probes["corner"], TestScene.BackgroundColor, 2), $"background pixel {probes["corner"]}");
        // Translucent draws must not punch holes in the picture's alpha.
        Assert.All(probes.Values, p => Assert.Equal(255, p.Item4));
        Assert.Equal(1, stats.Procedural);
        // The alarm, the sleeper's Z, the word effect and the head word of the key pickup.
        Assert.Contains("!", labels);
        Assert.Contains("Z", labels);
        Assert.Contains("Key +1", labels);
        Assert.Contains("+1 Key", labels);
    }
    private static readonly Color Pillar = Color.ParseHtml("#C8402A");
    private static readonly Color Bits = new(1f, 0f, 1f);

    public static TheoryData<string> BelowTheBackground => new() { "only solid pieces", "a translucent box reaching below", "bits falling below" };

    /// <summary>
    /// The level background hides what lies under it (the floor's underside, a player falling out of the room):
    /// whether or not anything else in the room reaches below it, a pillar standing through it shows only above
    /// it, and bits of a burst that fell under it are gone.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BelowTheBackground))]
    public void What_lies_below_the_level_background_is_hidden_by_it(string room)
    {
        display.Require();
        var (world, camera) = RoomOverBackground();
        SceneObject Box(Vector3 at, Vector3 size, Color color)
        {
            var o = world.CreateObject("box");
            o.Transform.Position = at;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveKind.Box);
            o.AddComponent<MeshRenderer>().sharedMaterials = [new Material("box", color, color.A < 1 ? MaterialMode.Transparent : MaterialMode.Lit)];
            return o;
        }
        // From 4 below the background to 1 above it; its face toward the camera is at z = -1.
        Box(new Vector3(0, -1.5f, 0), new Vector3(2, 5, 2), Pillar);
        if (room == "a translucent box reaching below") Box(new Vector3(5, -1, 0), new Vector3(1, 3, 1), new Color(0.2f, 0.9f, 0.3f, 0.5f));
        if (room == "bits falling below") Burst(world);
        var probes = new Dictionary<string, (byte, byte, byte, byte)>();
        int bits = 0;
        var script = new HostScript();
        script.ProbeFrames.Add(79);
        script.AfterFrame = (_, img, _) =>
        {
            probes["above"] = Pixel(img, camera.WorldToScreenPoint(new Vector3(0, 0.5f, -1.01f)));
            probes["below"] = Pixel(img, camera.WorldToScreenPoint(new Vector3(0, -1.5f, -1.01f)));
            bits = BitsIn(img);
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 80 }, script));

        Assert.True(SameHue(probes["above"], Pillar), $"{room}: pillar above the background {probes["above"]}");
        Assert.True(Near(probes["below"], TestScene.BackgroundColor, 2), $"{room}: pillar below the background {probes["below"]}");
        // At 1.6 s the bits have fallen well under it (thrown up at most 4.5 a second, gravity 9.8).
        Assert.Equal(0, bits);
    }

    [SkippableTheory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    public void What_a_screen_s_card_hides_of_the_room_is_left_out_and_the_room_around_it_is_drawn(float cardAlpha)
    {
        display.Require();
        var scene = new TestScene();
        var c = scene.World.CreateObject("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        c.AddComponent<Canvas>();
        var card = scene.World.CreateObject("card", c);
        var rt = card.AddComponent<RectTransform>();
        card.AddComponent<QuietFloors.Engine.Image>().color = new Color(0.95f, 0.95f, 1f, cardAlpha);
        RenderStats stats = default;
        (byte, byte, byte, byte) marker = default, edge = default;
        var script = new HostScript();
        script.ProbeFrames.Add(3);
        script.AfterFrame = (_, img, s) =>
        {
            stats = s;
            var m = scene.Camera.WorldToScreenPoint(new Vector3(3.5f, 1.0f, -2f));
            marker = Pixel(img, m - new Vector3(12, 0, 0));
            edge = Pixel(img, m + new Vector3(12, 0, 0));
        };
        // The card reaches from the left edge to just short of the middle of the green block (design units:
        // twice the picture's pixels, y up), so the block straddles its edge.
        script.ProbeFrames.Add(0);
        script.Inspect = (frame, _, _) =>
        {
            if (frame != 0) return;
            var at = scene.Camera.WorldToScreenPoint(new Vector3(3.5f, 1.0f, -2f));
            float right = (at.X - 6) * 2;
            rt.Place(Vector2.Zero, new Vector2(right / 2, 960), new Vector2(right, 1700));
        };
        Assert.Equal(0, DesktopHost.Run(scene.World, new DesktopOptions { Frames = 4 }, script));

        // The block sticks out of the card: it is drawn, and where the card lies over it nothing of it shows.
        Assert.True(SameHue(edge, TestScene.MarkerColor), $"block beside the card {edge}");
        if (cardAlpha < 1)
        {
            Assert.Equal(0, stats.Covered);
            return;
        }
        Assert.True(stats.Covered > 0, "nothing under the card was left out");
        Assert.True(Near(marker, new Color(0.95f, 0.95f, 1f), 2), $"card over the block {marker}");
    }

    /// <summary>
    /// Two bars and a rounded card leave the room showing only in strips around the card: those are all the
    /// room is drawn in. Every pixel outside the three boxes must be the room exactly as it is drawn when the
    /// boxes are a hair see-through (and so hide nothing), with the room's effects too (drawn in one pass).
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Around_opaque_bars_and_a_card_the_room_shows_as_when_nothing_hides_it(bool effects)
    {
        display.Require();
        R.Color[] Picture(float alpha)
        {
            var scene = new TestScene();
            // Sparks take their seed from the object's hash code: two scenes would draw them differently.
            foreach (var name in effects ? ["sparks"] : new[] { "sparks", "fan", "dizzy", "alarm", "word", "coins", "sleep" })
                scene.World.Find(name)!.DestroyImmediate();
            var c = scene.World.CreateObject("Canvas");
            c.AddComponent<RectTransform>().Stretch();
            c.AddComponent<Canvas>();
            void Box(string name, Vector2 center, Vector2 size, float radius)
            {
                var o = scene.World.CreateObject(name, c);
                o.AddComponent<RectTransform>().Place(Vector2.Zero, center, size);
                var img = o.AddComponent<QuietFloors.Engine.Image>();
                img.color = new Color(0.1f, 0.12f, 0.2f, alpha);
                img.cornerRadius = radius;
            }
            // Picture pixels (y down): bars over y 0..200 and 860..960, the card over x 45..495, y 210..830. Every
            // part left to the room meets the room's walls or floor at its ends.
            Box("top", new Vector2(540, 1720), new Vector2(1080, 400), 0);
            Box("bottom", new Vector2(540, 100), new Vector2(1080, 200), 0);
            Box("card", new Vector2(540, 880), new Vector2(900, 1240), 56);
            R.Color[] px = [];
            var script = new HostScript();
            script.ProbeFrames.Add(3);
            script.AfterFrame = (_, img, _) =>
            {
                px = new R.Color[img.Width * img.Height];
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++) px[y * img.Width + x] = GetImageColor(img, x, y);
            };
            Assert.Equal(0, DesktopHost.Run(scene.World, new DesktopOptions { Frames = 4 }, script));
            return px;
        }
        var hidden = Picture(1f);
        var shown = Picture(0.99f);

        Assert.Equal(540 * 960, hidden.Length);
        var (br, bg, bb, _) = TestScene.BackgroundColor.ToBytes();
        int room = 0;
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
            {
                if (y < 200 || y >= 860 || x >= 45 && x < 495 && y >= 210 && y < 830) continue;
                var (a, b) = (hidden[y * 540 + x], shown[y * 540 + x]);
                Assert.True(a.R == b.R && a.G == b.G && a.B == b.B, $"pixel ({x}, {y}): {a} beside opaque boxes, {b} beside see-through ones");
                if (a.R != br || a.G != bg || a.B != bb) room++;
            }
        // The strips show walls and floor, not only the background.
        Assert.True(room > 20_000, $"{room} pixels of the room beside the boxes");
    }

    [SkippableFact]
    public void Bits_of_a_burst_above_the_background_show()
    {
        display.Require();
        var (world, _) = RoomOverBackground();
        Burst(world);
        int bits = 0;
        var script = new HostScript();
        script.ProbeFrames.Add(9);
        script.AfterFrame = (_, img, _) => bits = BitsIn(img);
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 10 }, script));
        Assert.True(bits > 20, $"{bits} pixels of the burst");
    }

    public static TheoryData<EffectKind> Balls => new() { EffectKind.Sparks, EffectKind.DizzyStars };

    /// <summary>
    /// An effect's balls (a spark's core, the stars over a dizzy head) are drawn in their flat colour where they
    /// are, above the background and through a floor piece they sink into.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Balls))]
    public void An_effect_s_balls_show_in_their_colour_where_they_are(EffectKind kind)
    {
        display.Require();
        var (world, camera) = RoomOverBackground();
        var slab = world.CreateObject("slab");
        slab.Transform.Position = new Vector3(2, 0.3f, 0);
        slab.Transform.LocalScale = new Vector3(3, 0.6f, 3);
        slab.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveKind.Box);
        slab.AddComponent<MeshRenderer>().sharedMaterials = [new Material("slab", Pillar, MaterialMode.Lit)];
        var at = new Vector3(-1, 1, -2);
        var fx = world.CreateObject("fx");
        fx.Transform.Position = at;
        var e = fx.AddComponent<ParticleEffect>();
        e.kind = kind;
        e.size = 4;
        e.duration = 100;
        var probes = new List<(string Where, (byte, byte, byte, byte) Pixel)>();
        var script = new HostScript();
        script.ProbeFrames.Add(7);
        script.AfterFrame = (_, img, _) =>
        {
            if (kind == EffectKind.Sparks)
            {
                probes.Add(("core", Pixel(img, camera.WorldToScreenPoint(at))));
                return;
            }
            for (int i = 0; i < 3; i++)
            {
                // Where the stars circle at this frame's time (as the renderer places them).
                float a = (float)world.Time * 5f + i * MathF.Tau / 3;
                var q = at + new Vector3(MathF.Cos(a) * 1.8f, 0.15f * MathF.Sin(a * 2), MathF.Sin(a) * 1.8f);
                probes.Add(($"star {i}", Pixel(img, camera.WorldToScreenPoint(q))));
            }
        };
        if (kind == EffectKind.DizzyStars) fx.Transform.Position = at = new Vector3(2, 0.6f, 0);
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 8 }, script));

        var colour = kind == EffectKind.Sparks ? new Color(230 / 255f, 250 / 255f, 1f) : new Color(1f, 220 / 255f, 40 / 255f);
        Assert.NotEmpty(probes);
        Assert.All(probes, p => Assert.True(Near(p.Pixel, colour, 2), $"{kind} {p.Where}: {p.Pixel}"));
    }

    /// <summary>
    /// A ball a few pixels across (an eye) is drawn with fewer sides and still shows in its colour where it
    /// is; a ball of the same room that is larger on the picture keeps the full shape.
    /// </summary>
    [SkippableFact]
    public void A_ball_a_few_pixels_across_shows_where_it_is_and_only_it_is_drawn_small()
    {
        display.Require();
        var (world, camera) = RoomOverBackground();
        var eye = new Color(0.1f, 0.3f, 0.95f);
        var head = new Color(0.2f, 0.85f, 0.25f);
        SceneObject Ball(Vector3 at, float size, Color color)
        {
            var o = world.CreateObject("ball");
            o.Transform.Position = at;
            o.Transform.LocalScale = new Vector3(size);
            o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveKind.Sphere);
            o.AddComponent<MeshRenderer>().sharedMaterials = [new Material("ball", color, MaterialMode.Lit)];
            return o;
        }
        // About 2 pixels in radius from the camera 18 away, and about 28.
        Ball(new Vector3(-2, 0.5f, 0), 0.08f, eye);
        Ball(new Vector3(3, 0.5f, 0), 1f, head);
        RenderStats stats = default;
        (byte, byte, byte, byte) small = default, large = default;
        var script = new HostScript();
        script.ProbeFrames.Add(3);
        script.AfterFrame = (_, img, s) =>
        {
            stats = s;
            small = Pixel(img, camera.WorldToScreenPoint(new Vector3(-2, 0.5f, 0)));
            large = Pixel(img, camera.WorldToScreenPoint(new Vector3(3, 0.5f, 0)));
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 4 }, script));

        Assert.Equal(1, stats.SmallBalls);
        Assert.True(SameHue(small, eye), $"small ball {small}");
        Assert.True(SameHue(large, head), $"large ball {large}");
    }

    /// <summary>
    /// A procedural mesh whose every triangle has two corners at one point covers no pixel: the room around it
    /// is drawn, and it is left out; when it later opens up it is drawn.
    /// </summary>
    [SkippableFact]
    public void A_procedural_mesh_of_only_collapsed_triangles_is_left_out_until_it_opens()
    {
        display.Require();
        var (world, camera) = RoomOverBackground();
        var fan = world.CreateObject("fan");
        var mesh = new Mesh();
        mesh.MarkDynamic();
        Vector3 a = new(-1, 0.2f, 0), b = new(1, 0.2f, 0), c = new(0, 0.2f, 1.5f);
        mesh.Vertices = [a, a, b, c];
        mesh.Triangles = [0, 1, 2, 1, 2, 1];
        fan.AddComponent<MeshFilter>().sharedMesh = mesh;
        var colour = new Color(0.9f, 0.1f, 0.8f);
        fan.AddComponent<MeshRenderer>().sharedMaterials = [new Material("fan", colour, MaterialMode.Unlit)];
        var procedural = new Dictionary<int, int>();
        var middle = new Dictionary<int, (byte, byte, byte, byte)>();
        var script = new HostScript();
        script.ProbeFrames.Add(2);
        script.ProbeFrames.Add(5);
        script.Inspect = (frame, _, _) =>
        {
            if (frame == 2) mesh.Triangles = [0, 2, 3];
        };
        script.AfterFrame = (frame, img, s) =>
        {
            procedural[frame] = s.Procedural;
            middle[frame] = Pixel(img, camera.WorldToScreenPoint(new Vector3(0, 0.2f, 0.5f)));
        };
        Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions { Frames = 6 }, script));

        Assert.Equal(0, procedural[2]);
        Assert.True(Near(middle[2], TestScene.BackgroundColor, 2), $"collapsed mesh {middle[2]}");
        Assert.Equal(1, procedural[5]);
        Assert.True(Near(middle[5], colour, 2), $"opened mesh {middle[5]}");
    }

    /// <summary>
    /// A frame drawn straight into the window shows what the same frame drawn into a picture shows, while a
    /// box crosses the room in front of a pillar: nothing is left of the frames before it, neither their
    /// colours nor their depths (a box hidden behind what stood nearer a frame ago).
    /// </summary>
    [SkippableFact]
    public void A_frame_drawn_straight_into_the_window_is_the_picture_of_that_frame()
    {
        display.Require();
        const int frame = 12;
        Camera? camera = null;
        World Room()
        {
            (var world, camera) = RoomOverBackground();
            void Box(Vector3 at, Vector3 size, Color color, Vector3 velocity)
            {
                var o = world.CreateObject("box");
                o.Transform.Position = at;
                o.Transform.LocalScale = size;
                o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveKind.Box);
                o.AddComponent<MeshRenderer>().sharedMaterials = [new Material("box", color, color.A < 1 ? MaterialMode.Transparent : MaterialMode.Lit)];
                o.AddComponent<Mover>().velocity = velocity;
            }
            Box(new Vector3(0, 0.05f, 2), new Vector3(12, 0.1f, 10), TestScene.FloorColor, Vector3.Zero);
            Box(new Vector3(0, 1.5f, 2), new Vector3(1.5f, 3, 1.5f), Pillar, Vector3.Zero);
            // Across the pillar's front, then away from the camera behind where it was a frame ago.
            Box(new Vector3(-4, 1, 0), new Vector3(1, 1, 1), TestScene.PlayerColor, new Vector3(20, 0, 6));
            // Over the bare background, leaving the spot it started from.
            Box(BoxStart, new Vector3(1.5f, 1, 1), new Color(0.2f, 0.9f, 0.3f, 0.5f), new Vector3(-20, 0, 0));
            return world;
        }

        byte[]? picture = null;
        var drawn = new HostScript();
        drawn.ProbeFrames.Add(frame);
        drawn.AfterFrame = (_, img, _) =>
        {
            picture = new byte[img.Width * img.Height * 3];
            for (int y = 0, i = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++, i += 3)
                {
                    var c = GetImageColor(img, x, y);
                    (picture[i], picture[i + 1], picture[i + 2]) = (c.R, c.G, c.B);
                }
        };
        Assert.Equal(0, DesktopHost.Run(Room(), new DesktopOptions { Frames = frame + 1 }, drawn));

        byte[]? window = null;
        var straight = new HostScript();
        straight.ProbeFrames.Add(frame);
        // After the frame is shown, while the game waits: the window as the X server shows it.
        straight.Inspect = (_, _, _) => window = ImportWindow(540 * 960 * 3);
        Assert.Equal(0, DesktopHost.Run(Room(), new DesktopOptions { Frames = frame + 1 }, straight));

        Assert.NotNull(picture);
        Assert.NotNull(window);
        var left = camera!.WorldToScreenPoint(BoxStart);
        int at = ((959 - (int)left.Y) * 540 + (int)left.X) * 3;
        var (r, g, b, _) = TestScene.BackgroundColor.ToBytes();
        Assert.True(Math.Abs(window![at] - r) <= 2 && Math.Abs(window[at + 1] - g) <= 2 && Math.Abs(window[at + 2] - b) <= 2,
                    $"where the box was: {(window[at], window[at + 1], window[at + 2])}");
        Assert.Equal(picture!.Length, window.Length);
        int differ = 0;
        for (int i = 0; i < picture.Length; i += 3)
            if (Math.Abs(picture[i] - window[i]) > 2 || Math.Abs(picture[i + 1] - window[i + 1]) > 2 || Math.Abs(picture[i + 2] - window[i + 2]) > 2) differ++;
        Assert.Equal(0, differ);
    }

    private static readonly Vector3 BoxStart = new(2, 1.5f, -4.5f);

    /// <summary>This process's game window as the X server shows it, RGB rows from the top.</summary>
    private static byte[] ImportWindow(int bytes)
    {
        var ids = Tool("xdotool", "search", "--onlyvisible", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "QuietFloors");
        var id = System.Text.Encoding.ASCII.GetString(ids).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        var rgb = Tool("import", "-window", id, "-depth", "8", "rgb:-");
        Assert.Equal(bytes, rgb.Length);
        return rgb;
    }

    private static byte[] Tool(string tool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        if (!p.WaitForExit(30_000)) p.Kill();
        copy.Wait();
        Assert.True(p.ExitCode == 0, $"{tool}: exit {p.ExitCode}: {p.StandardError.ReadToEnd()}");
        return output.ToArray();
    }

    /// <summary>A camera above the game's level background (400 x 400, flat at height 0), nothing else.</summary>
    private static (World, Camera) RoomOverBackground()
    {
        var world = new World();
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var camera = camObj.AddComponent<Camera>();
        camera.fieldOfView = 50;
        camObj.Transform.Position = new Vector3(0, 14, -12);
        camObj.Transform.Rotation = MathUtil.Euler(45, 0, 0);
        var bg = world.CreateObject("background");
        bg.Transform.EulerAngles = new Vector3(90, 0, 0);
        bg.AddComponent(new SpriteRenderer { size = new Vector2(400, 400), color = TestScene.BackgroundColor });
        return (world, camera);
    }

    private static void Burst(World world)
    {
        var burst = world.CreateObject("burst");
        burst.Transform.Position = new Vector3(-1, 0.3f, -3);
        var e = burst.AddComponent<ParticleEffect>();
        e.kind = EffectKind.Burst;
        e.color = Bits;
        e.duration = 100;
        e.loop = false;
    }

    private static int BitsIn(R.Image img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = GetImageColor(img, x, y);
                if (c.R > 200 && c.G < 60 && c.B > 200) n++;
            }
        return n;
    }
}

[Collection("Static")]
public class WindowPauseTests(DisplayFixture display)
{
    [SkippableFact]
    public void Esc_freezes_the_game_under_a_dimmed_cover_and_esc_again_goes_on()
    {
        display.Require();
        var scene = new TestScene();
        var times = new Dictionary<int, double>();
        var brightness = new Dictionary<int, double>();
        var script = new HostScript();
        script.EscapeFrames.Add(10);
        script.EscapeFrames.Add(20);
        foreach (int f in new[] { 9, 12, 19, 25 }) script.ProbeFrames.Add(f);
        script.AfterFrame = (frame, img, _) =>
        {
            times[frame] = scene.World.Time;
            double sum = 0;
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    sum += c.R + c.G + c.B;
                }
            brightness[frame] = sum;
        };
        Assert.Equal(0, DesktopHost.Run(scene.World, new DesktopOptions { Frames = 26 }, script));

        Assert.Equal(times[12], times[19]);          // paused: no game time passes
        Assert.True(times[25] > times[19]);          // and it goes on after the second Esc
        Assert.True(brightness[12] < brightness[9] * 0.75, "the paused picture is not dimmed");
        Assert.True(brightness[25] > brightness[12] * 1.2, "the cover stayed after resuming");
    }
}
