using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>GPU-side checks: buffers are reused, not leaked, and every character the game shows has a glyph.</summary>
[Collection("Static")]
public class WindowResourceTests(DisplayFixture display)
{
    /// <summary>Refills the vision-cone mesh every frame with a different opening, as a guard's cone does.</summary>
    private sealed class Breathing : Component
    {
        public Mesh? mesh;
        public int segments = 24;

        protected override void Update()
        {
            float degrees = 40 + 30 * MathF.Sin((float)(World!.Time * 5));
            TestScene.FillFan(mesh!, 5, degrees, segments);
            // Halfway through, the fan gets more segments than the buffer first held.
            if (World.FrameCount == 30) segments = 120;
        }
    }

    [SkippableFact]
    public void A_mesh_refilled_every_frame_keeps_one_gpu_buffer_until_it_outgrows_it()
    {
        display.Require();
        var scene = new TestScene();
        scene.Guard.AddComponent<Breathing>().mesh = scene.ConeMesh;
        var vaos = new Dictionary<int, (uint Vao, int Count)>();
        var script = new HostScript();
        foreach (int f in new[] { 5, 25, 40, 55 }) script.ProbeFrames.Add(f);
        script.Inspect = (frame, renderer, _) => vaos[frame] = (renderer.VertexArrayOf(scene.ConeMesh), renderer.DynamicMeshCount);

        Assert.Equal(0, DesktopHost.Run(scene.World, new DesktopOptions { Frames = 60 }, script));

        Assert.All(vaos.Values, v => Assert.Equal(1, v.Count));
        Assert.NotEqual(0u, vaos[5].Vao);
        Assert.Equal(vaos[5].Vao, vaos[25].Vao);   // same size: refilled in place
        Assert.Equal(vaos[40].Vao, vaos[55].Vao);  // regrown once, then reused again
    }

    private static readonly string[] Texts =
    [
        "Floor 12", "Retry", "Skip level", "Caught!", "+1 Key",
        "开始游戏", "视频还没准备好，请稍后再试", "金币", "恭喜过关！",
        "广告bofang 3", "第 12 关 Floor",
    ];

    [SkippableFact]
    public void Every_character_of_a_text_has_a_glyph_in_the_font_it_is_set_in()
    {
        display.Require();
        var missing = new List<string>();
        var scene = new TestScene();
        var script = new HostScript();
        script.ProbeFrames.Add(1);
        script.Inspect = (_, _, fonts) =>
        {
            void Check(string part, string how)
            {
                var font = fonts.For(part, bold: false);
                foreach (var rune in part.EnumerateRunes())
                {
                    if (rune.Value == ' ') continue;
                    int index = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
                    unsafe
                    {
                        var glyph = font.Glyphs[index];
                        if (glyph.Value != rune.Value || glyph.AdvanceX <= 0) missing.Add($"{rune} of \"{part}\" ({how})");
                    }
                }
            }
            // Our own text drawing sets each script run in its font; the widget painter sets a whole string in one.
            foreach (var text in Texts)
            {
                foreach (var (run, _) in Fonts.Runs(text)) Check(run, "run");
                Check(text, "whole string");
            }
        };
        Assert.Equal(0, DesktopHost.Run(scene.World, new DesktopOptions { Frames = 2 }, script));
        Assert.Empty(missing);
    }

    [SkippableFact]
    public void Shapes_are_drawn_from_the_white_corner_of_the_latin_atlas_also_after_it_grows()
    {
        display.Require();
        var scene = new TestScene();
        var seen = new List<(uint Shapes, uint Atlas, bool White)>();
        var script = new HostScript();
        script.ProbeFrames.Add(1);
        script.Inspect = (_, _, fonts) =>
        {
            void Look()
            {
                var texture = Raylib_cs.Raylib.GetShapesTexture();
                var rect = Raylib_cs.Raylib.GetShapesTextureRectangle();
                var img = Raylib_cs.Raylib.LoadImageFromTexture(texture);
                bool white = true;
                // Every texel a filtered lookup inside the rectangle can touch.
                for (int y = (int)rect.Y - 1; y <= (int)(rect.Y + rect.Height); y++)
                    for (int x = (int)rect.X - 1; x <= (int)(rect.X + rect.Width); x++)
                        white &= Raylib_cs.Raylib.GetImageColor(img, x, y) is { R: 255, G: 255, B: 255, A: 255 };
                Raylib_cs.Raylib.UnloadImage(img);
                seen.Add((texture.Id, fonts.For("Floor", bold: false).Texture.Id, white));
            }
            Look();
            // A character the atlas was not baked with bakes it again, into a new texture.
            fonts.Measure("Ŧ", 20);
            Look();
        };
        Assert.Equal(0, DesktopHost.Run(scene.World, new DesktopOptions { Frames = 2 }, script));
        Assert.Equal(2, seen.Count);
        Assert.NotEqual(seen[0].Atlas, seen[1].Atlas);
        Assert.All(seen, s => Assert.Equal(s.Atlas, s.Shapes));
        Assert.All(seen, s => Assert.True(s.White));
    }
}
