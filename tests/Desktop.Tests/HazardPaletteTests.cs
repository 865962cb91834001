using System.Numerics;
using System.Text.Json;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The high-contrast palette: every danger has a pattern of its own, every stroke stands out against every
/// shipped floor and wall, and the colours stay apart for a player with any of the three colour blindnesses.
/// </summary>
[Collection("Static")]
public sealed class HazardPaletteTests
{
    private static readonly HazardKind[] Kinds = Enum.GetValues<HazardKind>();

    // ----- colour vision -----

    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    // Machado, Oliveira and Fernandes (2009), severity 1, on linear RGB.
    private static readonly Dictionary<Vision, float[,]> Simulation = new()
    {
        [Vision.Normal] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        [Vision.Protanopia] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        [Vision.Deuteranopia] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        [Vision.Tritanopia] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>A colour as <paramref name="vision"/> sees it, in CIELAB (D65).</summary>
    private static Vector3 Seen(Color c, Vision vision)
    {
        var m = Simulation[vision];
        float r = HazardPalette.Linear(c.R), g = HazardPalette.Linear(c.G), b = HazardPalette.Linear(c.B);
        float sr = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1);
        float sg = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1);
        float sb = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1);
        float x = (0.4124f * sr + 0.3576f * sg + 0.1805f * sb) / 0.95047f;
        float y = 0.2126f * sr + 0.7152f * sg + 0.0722f * sb;
        float z = (0.0193f * sr + 0.1192f * sg + 0.9505f * sb) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static float Difference(Color a, Color b, Vision vision) => Vector3.Distance(Seen(a, vision), Seen(b, vision));

    /// <summary>Colours this far apart (CIE76) are told apart at a glance; 2.3 is the least a trained eye sees.</summary>
    private const float Distinct = 15f;

    /// <summary>Pairs of colours far apart for normal vision that one colour blindness runs together.</summary>
    public static TheoryData<string, string, Vision> Confusions => new()
    {
        { "D62728", "2CA02C", Vision.Deuteranopia }, // the chart red and green
        { "FF7F0E", "2CA02C", Vision.Protanopia },   // the chart orange and green
        { "FF0000", "808000", Vision.Protanopia },    // red and olive
        { "FF0000", "808000", Vision.Deuteranopia },
        { "00CC00", "00CCCC", Vision.Tritanopia },    // green and cyan
    };

    // Without these the distinctness checks below could pass on a simulation that changes nothing.
    [Theory]
    [MemberData(nameof(Confusions))]
    public void The_simulation_runs_together_what_a_colour_blind_player_cannot_tell_apart(string first, string second, Vision vision)
    {
        var a = Color.ParseHtml("#" + first);
        var b = Color.ParseHtml("#" + second);
        Assert.True(Difference(a, b, Vision.Normal) > 60, $"normal {Difference(a, b, Vision.Normal):0.0}");
        Assert.True(Difference(a, b, vision) < Distinct, $"{vision} {Difference(a, b, vision):0.0}");
    }

    public static TheoryData<Vision> Visions => new(Enum.GetValues<Vision>());

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_two_dangers_and_every_two_marks_stay_apart(Vision vision)
    {
        var failures = new List<string>();
        void Check(string what, IReadOnlyList<(string Name, Color Color)> set)
        {
            for (int i = 0; i < set.Count; i++)
                for (int j = i + 1; j < set.Count; j++)
                {
                    float d = Difference(set[i].Color, set[j].Color, vision);
                    if (d < Distinct) failures.Add($"{what} {set[i].Name} and {set[j].Name}: {d:0.0}");
                }
        }
        Check("dangers", Kinds.Select(k => (k.ToString(), HazardPalette.For(k).Core)).ToList());
        Check("marks", HazardPalette.MarkFills.Select((c, i) => (PlayMarks.MarkShapes[i].Letter, c)).ToList());
        Assert.True(failures.Count == 0, vision + ": " + string.Join("; ", failures));
    }

    // ----- contrast -----

    /// <summary>Every colour the shipped rooms give their floors or their walls.</summary>
    private static HashSet<Color> RoomColours(string material)
    {
        Resources.Root = null;
        var folder = Path.Combine(Resources.Root!, "LevelPrefab");
        var found = new HashSet<Color>();
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("Name", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == material
                    && e.TryGetProperty("Color", out var c))
                {
                    var v = c.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    found.Add(new Color(v[0], v[1], v[2]));
                }
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Walk(x);
        }
        foreach (var file in Directory.GetFiles(folder, "*.json"))
            Walk(JsonDocument.Parse(File.ReadAllText(file)).RootElement);
        return found;
    }

    [Fact]
    public void Every_stroke_and_mark_stands_out_three_to_one_against_every_floor_and_wall_and_its_colour_against_its_casing()
    {
        var floors = RoomColours("Floor");
        var walls = RoomColours("Wall");
        Assert.True(floors.Count >= 10, $"{floors.Count} floor colours found");
        Assert.NotEmpty(walls);
        var failures = new List<string>();
        foreach (var kind in Kinds)
        {
            var look = HazardPalette.For(kind);
            foreach (var room in floors.Select(f => ("floor", f)).Concat(walls.Select(w => ("wall", w))))
            {
                float ratio = HazardPalette.ContrastRatio(look.Casing, room.Item2);
                if (ratio < 3) failures.Add($"{kind}'s casing on the {room.Item1} {room.Item2.ToHtml()}: {ratio:0.00}");
            }
            // The colour reads inside its casing: without that the pattern is only a black line.
            if (HazardPalette.ContrastRatio(look.Core, look.Casing) < 3) failures.Add($"{kind}'s colour on its casing");
        }
        foreach (var (fill, i) in HazardPalette.MarkFills.Select((c, i) => (c, i)))
        {
            // A mark's letter on its fill, and the mark's rim against the room it stands over.
            if (HazardPalette.ContrastRatio(fill, HazardPalette.LetterOn(fill)) < 4.5f) failures.Add($"mark {i}'s letter");
            if (HazardPalette.ContrastRatio(fill, HazardPalette.Casing) < 3) failures.Add($"mark {i}'s fill on its rim");
        }
        foreach (var f in floors)
            if (HazardPalette.ContrastRatio(HazardPalette.Casing, f) < 3) failures.Add($"the marks' rim on the floor {f.ToHtml()}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Contrast_ratios_are_reckoned_as_the_usual_formula_gives()
    {
        Assert.Equal(21f, HazardPalette.ContrastRatio(Color.Black, Color.White), 2);
        Assert.Equal(1f, HazardPalette.ContrastRatio(HazardPalette.Blue, HazardPalette.Blue), 3);
        // #767676 on white is the well-known grey that just passes 4.5:1.
        Assert.InRange(HazardPalette.ContrastRatio(Color.FromBytes(0x76, 0x76, 0x76), Color.White), 4.5f, 4.6f);
    }

    // ----- patterns -----

    [Fact]
    public void Every_danger_has_a_pattern_of_its_own()
    {
        var patterns = Kinds.Select(k => HazardPalette.For(k).Pattern).ToList();
        Assert.Equal(patterns.Count, patterns.Distinct().Count());
    }

    /// <summary>What a stroked line's pieces look like: how much of it they cover, how many, how far off the line.</summary>
    private static (float Covered, int Pieces, float OffLine, bool Points) Shape(HazardPattern pattern, float length)
    {
        var a = new Vector3(1, 2, 3);
        var b = a + Vector3.Normalize(new Vector3(1, 0, 2)) * length;
        var pieces = new List<(Vector3 From, Vector3 To)>();
        HazardPalette.Pieces(pattern, a, b, pieces);
        var dir = Vector3.Normalize(b - a);
        float Off(Vector3 p) => (p - a - dir * Vector3.Dot(p - a, dir)).Length();
        float covered = pieces.Sum(p => MathF.Abs(Vector3.Dot(p.To - p.From, dir)));
        return (covered / length, pieces.Count, pieces.Max(p => MathF.Max(Off(p.From), Off(p.To))), pieces.All(p => p.From == p.To));
    }

    [Fact]
    public void Each_pattern_draws_a_line_its_own_way()
    {
        const float length = 10;
        var solid = Shape(HazardPattern.SolidGlow, length);
        Assert.Equal(1, solid.Pieces);
        Assert.Equal(1f, solid.Covered, 3);

        var dashed = Shape(HazardPattern.Dashed, length);
        Assert.True(dashed.Pieces >= 10, $"{dashed.Pieces} dashes");
        Assert.InRange(dashed.Covered, 0.5f, 0.75f); // gaps between the dashes
        Assert.True(dashed.OffLine < 1e-4f);

        var dotted = Shape(HazardPattern.Dotted, length);
        Assert.True(dotted.Points && dotted.Pieces >= 25, $"{dotted.Pieces} dots");

        var zigzag = Shape(HazardPattern.Zigzag, length);
        Assert.Equal(1f, zigzag.Covered, 3); // unbroken ...
        Assert.InRange(zigzag.OffLine, HazardPalette.ZigzagSwing * 0.99f, HazardPalette.ZigzagSwing * 1.01f); // ... but off the line

        // Each pattern gives a different picture of the same line.
        var shapes = new[] { solid, dashed, dotted, zigzag };
        Assert.Equal(shapes.Length, shapes.Distinct().Count());
    }

    [Fact]
    public void Marching_dashes_stay_on_the_beam_and_repeat_after_one_dash_and_gap()
    {
        var a = new Vector3(0, 1, 0);
        var b = new Vector3(0, 1, 6);
        List<(Vector3 From, Vector3 To)> At(float offset)
        {
            var pieces = new List<(Vector3 From, Vector3 To)>();
            HazardPalette.Pieces(HazardPattern.Dashed, a, b, pieces, offset);
            return pieces;
        }
        const float period = HazardPalette.DashLength + HazardPalette.DashGap;
        foreach (float offset in new[] { 0f, 0.1f, 0.44f, 0.6f, 7.3f, -0.2f })
        {
            var pieces = At(offset);
            Assert.All(pieces, p => Assert.True(p.From.Z >= 0 && p.To.Z <= 6.0001f && p.To.Z > p.From.Z, $"{p} at {offset}"));
            float covered = pieces.Sum(p => p.To.Z - p.From.Z);
            Assert.InRange(covered / 6, 0.5f, 0.7f);
        }
        // A little further along moves the dashes toward the far end; a whole period later they are where they were.
        Assert.True(At(0.1f)[0].To.Z > At(0f)[0].To.Z || At(0.1f)[0].From.Z > At(0f)[0].From.Z);
        var start = At(0.2f).Select(p => (p.From.Z, p.To.Z)).ToList();
        var later = At(0.2f + period).Select(p => (p.From.Z, p.To.Z)).ToList();
        Assert.Equal(start.Count, later.Count);
        Assert.All(start.Zip(later), z => { Assert.Equal(z.First.Item1, z.Second.Item1, 3); Assert.Equal(z.First.Item2, z.Second.Item2, 3); });
    }

    [Fact]
    public void The_zigzag_swings_across_the_line_on_the_floor_and_meets_the_posts_at_both_ends()
    {
        var a = new Vector3(0, 1, 0);
        var b = new Vector3(0, 1, 5);
        var pieces = new List<(Vector3 From, Vector3 To)>();
        HazardPalette.Pieces(HazardPattern.Zigzag, a, b, pieces);
        Assert.Equal(a, pieces[0].From);
        Assert.Equal(b, pieces[^1].To);
        // Level with the wire (seen from above it swings left and right), alternating sides.
        Assert.All(pieces, p => Assert.Equal(1f, p.To.Y, 4));
        var sides = pieces.Take(pieces.Count - 1).Select(p => MathF.Sign(p.To.X)).ToList();
        Assert.All(sides.Zip(sides.Skip(1)), s => Assert.Equal(-s.First, s.Second));
    }

    [Fact]
    public void The_hatching_lies_inside_the_fan_and_follows_a_fan_cut_short_by_a_wall()
    {
        // A quarter fan of radius 4 from the origin, and the same fan with its middle cut back to 1.5 by a wall.
        Vector2[] Fan(Func<int, float> radius)
        {
            var points = new List<Vector2> { Vector2.Zero };
            for (int i = 0; i <= 30; i++)
            {
                float a = MathF.PI / 2 * i / 30;
                points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius(i));
            }
            return points.ToArray();
        }
        float Inked(Vector2[] outline, out List<(Vector2 From, Vector2 To)> spans)
        {
            spans = new();
            HazardPalette.Hatch(outline, spans, new float[64]);
            return spans.Sum(s => Vector2.Distance(s.From, s.To));
        }
        var whole = Fan(_ => 4);
        float wholeInk = Inked(whole, out var wholeSpans);
        // Hatching fills a shape at one line per spacing: about its area over the spacing.
        float area = MathF.PI * 16 / 4;
        Assert.InRange(wholeInk, area / HazardPalette.HatchSpacing * 0.85f, area / HazardPalette.HatchSpacing * 1.1f);
        Assert.All(wholeSpans, s =>
        {
            foreach (var p in new[] { s.From, s.To, (s.From + s.To) / 2 })
                Assert.True(p.X >= -1e-3f && p.Y >= -1e-3f && p.Length() <= 4.001f, $"{p} is outside the fan");
        });

        var cut = Fan(i => i is > 10 and < 20 ? 1.5f : 4);
        float cutInk = Inked(cut, out var cutSpans);
        Assert.True(cutInk < wholeInk * 0.9f, $"{cutInk} of {wholeInk}");
        // Nothing is hatched in the part the wall hides: the middle of the fan beyond 1.6.
        var hidden = new Vector2(MathF.Cos(MathF.PI / 4), MathF.Sin(MathF.PI / 4));
        Assert.DoesNotContain(cutSpans, s => Enumerable.Range(0, 21).Select(k => Vector2.Lerp(s.From, s.To, k / 20f))
            .Any(p => p.Length() > 1.7f && Vector2.Dot(Vector2.Normalize(p), hidden) > MathF.Cos(MathF.PI / 2 * 4 / 30)));
    }

    // ----- which parts the high-contrast look redraws -----

    [Fact]
    public void The_overlay_takes_over_each_dangers_beams_and_leaves_their_posts_and_caps()
    {
        using var session = new HeadlessSession(1);
        var level = session.Scene.LevelParent.Children.First(c => !c.IsDestroyed);
        SceneObject Place(string path, float z)
        {
            var o = Resources.InstantiatePrefab(path, level);
            o.Transform.Position = new Vector3(0, 1.5f, z);
            return o;
        }
        var infrared = Place("EditorLevel_2/Infrared/Infrared", -6);
        var laser = Place("EditorLevel_2/RedShock/RedShock", -3);
        var blue = Place("EditorLevel_2/BlueShock/BlueLaser", 0);
        var fence = Place("EditorLevel_2/PowerGrid/PowerGrid", 3);
        var guard = Place("EditorLevel_2/Patrolman/Patrolman", 6);
        session.World.Step(0.02f);

        var overlay = new HazardOverlay();
        overlay.Refresh();
        Assert.Equal(infrared.GetComponent<Infrared>()!.lineRenderers.Length, overlay.Count(HazardKind.Infrared));
        Assert.Equal(laser.GetComponent<Laser>()!.lasers.Length, overlay.Count(HazardKind.Laser));
        Assert.True(overlay.Count(HazardKind.BlueBeam) >= 1);
        Assert.Equal(fence.GetComponent<PowerGrid>()!.lineRenderers.Length, overlay.Count(HazardKind.Fence));
        Assert.Equal(level.SelfAndDescendants().Count(o => o.GetComponent<DrawSector>() is not null), overlay.Count(HazardKind.Cone));
        Assert.Contains(guard.GetComponentInChildren<DrawSector>()!.SceneObject, overlay.Hidden);

        // Every hidden part belongs to a danger, and what holds a danger up (posts, emitters, caps, the guard) still draws.
        var dangers = new[] { infrared, laser, blue, fence, guard };
        Assert.All(overlay.Hidden, h => Assert.Contains(dangers, d => d.SelfAndDescendants().Contains(h)));
        foreach (var kept in dangers.SelectMany(d => d.SelfAndDescendants())
                     .Where(o => o.Name is "post0" or "post1" or "emitter" or "receiver" or "capL" or "capR" or "model"))
            Assert.DoesNotContain(kept, overlay.Hidden);
        Assert.DoesNotContain(guard, overlay.Hidden);
    }

    [Fact]
    public void The_room_of_the_screenshots_holds_every_danger_the_look_redraws()
    {
        // docs/screenshots/play-hazards-*.png show this level document; a change to the dangers' elements that
        // dropped one of them from it would leave the pictures showing less than they say.
        Resources.Root = null;
        var repo = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(Resources.Root!)))!;
        var room = File.ReadAllText(Path.Combine(repo, "docs", "screenshots", "scripts", "hazards-room.json"));
        using var session = new HeadlessSession(1, start: false);
        session.Manager.documentTemplate = LevelDocuments.ToTemplate(LevelModel.FromJson(room));
        session.World.Step(0.02f);

        var overlay = new HazardOverlay();
        overlay.Refresh();
        Assert.All(Kinds, kind => Assert.True(overlay.Count(kind) >= 1, $"no {kind} in the room"));
        var marks = new PlayMarks();
        marks.Refresh();
        Assert.Equal(4, marks.MarkCount); // a button of its own for each switched danger
    }
}
