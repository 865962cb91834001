using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using Color = QuietFloors.Engine.Color;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// What the room shows on top of its objects so a player can read it: a shared mark (colour, shape and
/// letter) on each floor button and on everything it drives, the seconds a timed button still holds, the
/// wake zone around a sleeper's bed, an arrow at the picture's edge toward an exit out of view, and the
/// effect of whatever ended the level. Reads the scene, never changes it; the level's parts are looked up
/// once per level, so a frame allocates nothing.
/// </summary>
internal sealed class PlayMarks
{
    /// <summary>Seconds the death effect plays.</summary>
    public const float DeathSeconds = 2.5f;

    private readonly record struct Driven(Transform Transform, int Mark, float Height);

    private readonly List<(ControllButton Button, int Mark)> _buttons = new();
    private readonly List<Driven> _driven = new();
    private readonly List<(Transform Bed, BoxCollider Box)> _beds = new();
    private readonly List<(Transform Roof, MeshRenderer Renderer)> _roofs = new();
    private readonly List<(EventTypeEnum Channel, int Id)> _marks = new();
    private readonly float[] _markRelease = new float[MarkShapes.Length];
    private SceneObject? _level;

    /// <summary>Mark shapes by index: polygon sides (0 is a circle) and the letter inside.</summary>
    internal static readonly (int Sides, string Letter, R.Color Color)[] MarkShapes =
    [
        (0, "A", new R.Color(255, 214, 10, 255)),
        (3, "B", new R.Color(0, 220, 255, 255)),
        (4, "C", new R.Color(255, 80, 200, 255)),
        (5, "D", new R.Color(140, 255, 60, 255)),
        (6, "E", new R.Color(255, 140, 30, 255)),
        (8, "F", new R.Color(235, 235, 245, 255)),
    ];

    /// <summary>Marks in the high-contrast palette (the "High contrast" setting), set by the host each frame.</summary>
    public static bool HighContrast { get; set; }

    /// <summary>A mark's fill colour in the palette in use.</summary>
    internal static R.Color MarkFill(int mark)
    {
        if (!HighContrast) return MarkShapes[mark].Color;
        var (r, g, b, a) = HazardPalette.MarkFills[mark].ToBytes();
        return new R.Color(r, g, b, a);
    }

    private static R.Color Ray(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new R.Color(r, g, b, a);
    }

    // Tenths of seconds as text, made once: a countdown draws without formatting.
    private static readonly string[] Tenths = Enumerable.Range(0, 600).Select(i => (i / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "s").ToArray();

    /// <summary>Number of marks of the current level (for checks).</summary>
    public int MarkCount => _marks.Count;

    /// <summary>The mark (index into <see cref="MarkShapes"/>) of a button or driven part, or -1.</summary>
    public int MarkOf(SceneObject o)
    {
        foreach (var (b, m) in _buttons) if (b.SceneObject == o) return m;
        foreach (var d in _driven) if (d.Transform.SceneObject == o) return d.Mark;
        return -1;
    }

    /// <summary>Finds the current level's parts when the level changed.</summary>
    public void Refresh()
    {
        var parent = GameManager.InstanceOrNull?.levelParent;
        SceneObject? level = null;
        if (parent is not null)
            foreach (var c in parent.SceneObject.Children)
                if (!c.IsDestroyed) { level = c; break; }
        if (level == _level) return;
        _level = level;
        _buttons.Clear(); _driven.Clear(); _beds.Clear(); _marks.Clear(); _roofs.Clear();
        if (level is null) return;
        _parts.Clear();
        Collect(level);
        // The buttons number the marks, in the order they sit in the level; every part on the same channel
        // and id shares its button's mark.
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i].Button;
            int mark = _marks.IndexOf((b.eventType, b.id));
            if (mark < 0 && _marks.Count < MarkShapes.Length) { _marks.Add((b.eventType, b.id)); mark = _marks.Count - 1; }
            _buttons[i] = (b, mark);
            if (mark >= 0 && b.pat?.GetComponentInChildren<PatrolmanController>() is { } guard)
                _driven.Add(new Driven(guard.Transform, mark, 2.3f));
        }
        foreach (var (t, channel, id, height) in _parts)
            if (_marks.IndexOf((channel, id)) is var mark and >= 0)
                _driven.Add(new Driven(t, mark, height));
    }

    private void Collect(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ControllButton b: _buttons.Add((b, -1)); break;
                case DisturbBed when o.GetComponent<BoxCollider>() is { } box: _beds.Add((o.Transform, box)); break;
                case HouseTop { houseTop: { } roof } when roof.GetComponent<MeshRenderer>() is { } shown: _roofs.Add((roof.Transform, shown)); break;
                case MechanismDoor_1 d: AddDriven(d.Transform, EventTypeEnum.MechanismDoor, d.id, 2.8f); break;
                case BlueShock_1 s: AddDriven(s.Transform, EventTypeEnum.BlueShock, s.id, 2.4f); break;
                case PowerGrid g: AddDriven(g.Transform, EventTypeEnum.BlueShock, g.id, 2.4f); break;
                case Infrared ir: AddDriven(ir.Transform, EventTypeEnum.RedShock, ir.id, 2.4f); break;
                case Laser l: AddDriven(l.Transform, EventTypeEnum.RedShock, l.id, 2.4f); break;
                case Fan f: AddDriven(f.Transform, EventTypeEnum.Fan, f.id, 2.4f); break;
                case EjectMechanism e: AddDriven(e.Transform, EventTypeEnum.EjectMechanism, e.id, 2.2f); break;
                case Trap_1 t: AddDriven(t.Transform, EventTypeEnum.Trap, t.id, 0.8f); break;
            }
        }
        foreach (var c in o.Children) Collect(c);
    }

    private readonly List<(Transform Transform, EventTypeEnum Channel, int Id, float Height)> _parts = new();

    private void AddDriven(Transform t, EventTypeEnum channel, int id, float height) => _parts.Add((t, channel, id, height));

    private static Vector3 M(Vector3 p) => new(-p.X, p.Y, p.Z);

    private static void Vertex(Vector3 p, R.Color c)
    {
        R.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var m = M(p);
        R.Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    private static R.Color WithAlpha(R.Color c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp(a * 255, 0, 255));

    /// <summary>Floor-level drawing: bed zones, countdown rings, the death effect. Inside its own 3D pass.</summary>
    public void DrawWorld(World world, Camera camera)
    {
        double now = world.Time;
        BeginMode3D(SceneRenderer.ToRaylib(camera));
        R.Rlgl.DisableBackfaceCulling();
        R.Rlgl.DisableDepthMask();

        float pulse = 0.5f + 0.5f * MathF.Sin((float)now * 4f);
        Span<Vector3> q = stackalloc Vector3[4];
        foreach (var (bed, box) in _beds)
        {
            if (!box.SceneObject.ActiveInHierarchy) continue;
            // Touching the bed wakes the sleeper: the player's centre must keep its radius away.
            var half = box.size / 2 + new Vector3(PlayerFactory.CapsuleRadius, 0, PlayerFactory.CapsuleRadius);
            float y = bed.Position.Y + 0.03f;
            q[0] = bed.TransformPoint(box.center + new Vector3(-half.X, 0, -half.Z));
            q[1] = bed.TransformPoint(box.center + new Vector3(half.X, 0, -half.Z));
            q[2] = bed.TransformPoint(box.center + new Vector3(half.X, 0, half.Z));
            q[3] = bed.TransformPoint(box.center + new Vector3(-half.X, 0, half.Z));
            for (int i = 0; i < 4; i++) q[i].Y = y;
            var fill = new R.Color(255, 60, 60, (int)(40 + 30 * pulse));
            R.Rlgl.Begin(R.DrawMode.Triangles);
            Vertex(q[0], fill); Vertex(q[1], fill); Vertex(q[2], fill);
            Vertex(q[0], fill); Vertex(q[2], fill); Vertex(q[3], fill);
            R.Rlgl.End();
            var edge = new R.Color(255, 70, 70, (int)(150 + 100 * pulse));
            for (int i = 0; i < 4; i++) DrawCylinderEx(M(q[i]), M(q[(i + 1) % 4]), 0.05f, 0.05f, 4, edge);
        }

        // How long each mark still holds, for the driven parts' labels.
        Array.Clear(_markRelease);
        foreach (var (b, mark) in _buttons)
        {
            if (mark < 0 || !b.IsTimed) continue;
            float left = b.ReleaseIn;
            if (left <= 0) continue;
            _markRelease[mark] = MathF.Max(_markRelease[mark], left);
            float frac = Math.Clamp(left / b.delayTime, 0, 1);
            Ring(b.Transform.Position + new Vector3(0, 0.12f, 0), 0.95f, 1.2f, frac, WithAlpha(MarkFill(mark), 0.9f));
        }
        if (HighContrast) ButtonRings();

        DrawDeath(world, now);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthMask();
        R.Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    /// <summary>High contrast: a ring round each button in its mark's colour, inside a black casing, so a button
    /// shows its mark on the floor as well as on its badge.</summary>
    private void ButtonRings()
    {
        var casing = Ray(HazardPalette.Casing);
        foreach (var (b, mark) in _buttons)
        {
            if (mark < 0 || !b.SceneObject.ActiveInHierarchy) continue;
            var at = b.Transform.Position + new Vector3(0, 0.1f, 0);
            Ring(at, 1.22f, 1.5f, 1, casing);
            Ring(at + new Vector3(0, 0.005f, 0), 1.28f, 1.44f, 1, MarkFill(mark));
        }
    }

    /// <summary>A flat ring on the floor, filled clockwise from the top for <paramref name="fraction"/> of a turn.</summary>
    private static void Ring(Vector3 centre, float inner, float outer, float fraction, R.Color color)
    {
        const int segments = 40;
        int n = (int)MathF.Ceiling(segments * fraction);
        R.Rlgl.Begin(R.DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * MathF.Min(i + 1, segments * fraction) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vertex(centre + d0 * inner, color); Vertex(centre + d0 * outer, color); Vertex(centre + d1 * outer, color);
            Vertex(centre + d0 * inner, color); Vertex(centre + d1 * outer, color); Vertex(centre + d1 * inner, color);
        }
        R.Rlgl.End();
    }

    /// <summary>The colour and word of each way to lose.</summary>
    internal static (R.Color Color, string Word) DeathLook(LossKind kind) => kind switch
    {
        LossKind.Guard => (new R.Color(255, 60, 50, 255), "Spotted!"),
        LossKind.Infrared => (new R.Color(255, 40, 40, 255), "Beep!"),
        LossKind.Laser => (new R.Color(255, 120, 30, 255), "Burnt!"),
        LossKind.Fence => (new R.Color(255, 240, 120, 255), "Zap!"),
        LossKind.BlueBeam => (new R.Color(90, 180, 255, 255), "Zap!"),
        LossKind.Trapdoor => (new R.Color(170, 120, 255, 255), "Trapdoor!"),
        LossKind.Fall => (new R.Color(200, 220, 255, 255), "Whoa!"),
        LossKind.Sleeper => (new R.Color(255, 200, 60, 255), "He's up!"),
        _ => (new R.Color(255, 255, 255, 255), ""),
    };

    private static Vector3? PlayerPoint() => GameManager.InstanceOrNull?.player?.Transform.Position;

    private static float DeathAge(World world) =>
        LossCause.Kind == LossKind.None ? -1 : (float)(world.Time - LossCause.Time);

    private static void DrawDeath(World world, double now)
    {
        float age = DeathAge(world);
        if (age < 0 || age > DeathSeconds || PlayerPoint() is not { } p) return;
        var kind = LossCause.Kind;
        var (color, _) = DeathLook(kind);
        float fade = 1 - age / DeathSeconds;
        var floor = new Vector3(p.X, MathF.Min(p.Y, LossCause.Where.Y) - PlayerFactory.CapsuleHeight / 2 + 0.05f, p.Z);
        // A shockwave on the floor where it happened, for every cause.
        float wave = (age * 1.6f) % 1f;
        var at = new Vector3(LossCause.Where.X, LossCause.Where.Y - PlayerFactory.CapsuleHeight / 2 + 0.06f, LossCause.Where.Z);
        Ring(at, 0.3f + wave * 1.6f, 0.45f + wave * 1.6f, 1, WithAlpha(color, 0.8f * (1 - wave) * fade));
        switch (kind)
        {
            case LossKind.Fence:
            case LossKind.BlueBeam:
            case LossKind.Infrared:
                {
                    // Jagged sparks around the body, re-drawn every few hundredths of a second.
                    int bucket = (int)(now / 0.05);
                    for (int i = 0; i < 7; i++)
                    {
                        float a = Hash(i, bucket) * MathF.Tau, h = (Hash(bucket, i) - 0.3f) * 1.4f;
                        var from = p + new Vector3(MathF.Cos(a) * 0.3f, h, MathF.Sin(a) * 0.3f);
                        var mid = from + new Vector3(MathF.Cos(a) * 0.35f, 0.25f * (Hash(i, bucket + 3) - 0.5f), MathF.Sin(a) * 0.35f);
                        var to = mid + new Vector3(MathF.Cos(a + 0.6f) * 0.3f, 0.2f * (Hash(i + 9, bucket) - 0.5f), MathF.Sin(a + 0.6f) * 0.3f);
                        var c = i % 2 == 0 ? color : new R.Color(255, 255, 255, 255);
                        DrawCylinderEx(M(from), M(mid), 0.035f, 0.025f, 4, WithAlpha(c, fade));
                        DrawCylinderEx(M(mid), M(to), 0.025f, 0.01f, 4, WithAlpha(c, fade));
                    }
                    DrawSphere(M(p), 0.75f, WithAlpha(color, 0.25f * fade * (0.6f + 0.4f * Hash(bucket, 77))));
                    break;
                }
            case LossKind.Laser:
                // Smoke puffs rising off a burning glow.
                DrawSphere(M(p), 0.7f, WithAlpha(color, 0.3f * fade));
                for (int i = 0; i < 6; i++)
                {
                    float t = (age * 0.8f + i / 6f) % 1f;
                    var q = p + new Vector3((Hash(i, 1) - 0.5f) * 0.6f, 0.3f + t * 1.8f, (Hash(i, 2) - 0.5f) * 0.6f);
                    DrawSphere(M(q), 0.18f + 0.25f * t, new R.Color((byte)70, (byte)70, (byte)75, (byte)(160 * (1 - t) * fade)));
                }
                break;
            case LossKind.Trapdoor:
                // A dark swirl where the floor gave way.
                Ring(at, 0.1f, 1.1f, 1, new R.Color((byte)15, (byte)10, (byte)30, (byte)(170 * fade)));
                for (int i = 0; i < 3; i++)
                {
                    float a = (float)now * 6f + i * MathF.Tau / 3;
                    var q = at + new Vector3(MathF.Cos(a) * 0.8f, 0.05f, MathF.Sin(a) * 0.8f);
                    DrawSphere(M(q), 0.12f, WithAlpha(color, fade));
                }
                break;
            case LossKind.Guard:
            case LossKind.Sleeper:
                DrawSphere(M(p), 0.7f, WithAlpha(color, 0.22f * fade * (0.5f + 0.5f * MathF.Sin(age * 20))));
                break;
            case LossKind.Fall:
                DrawSphere(M(floor), 0.5f, WithAlpha(color, 0.2f * fade));
                break;
        }
    }

    private static float Hash(int a, int b)
    {
        uint h = (uint)a * 374761393u + (uint)b * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    /// <summary>Picture-space drawing over the 3D view: marks, countdowns, the exit arrow, the death word.</summary>
    public void DrawScreen(World world, Camera camera, Fonts fonts, int width, int height)
    {
        var cam = SceneRenderer.ToRaylib(camera);
        float r = MathF.Max(8, height / 64f);
        foreach (var (b, mark) in _buttons)
        {
            if (mark < 0 || !b.SceneObject.ActiveInHierarchy) continue;
            var s = Project(b.Transform.Position + new Vector3(0, 0.3f, 0), cam, width, height);
            if (s is not { } at) continue;
            // Beside the button, toward the picture's middle, so it never hides the button itself.
            at += new Vector2(0, -r * 2.1f);
            Badge(fonts, at, r, mark);
            float left = b.IsTimed ? b.ReleaseIn : 0;
            if (left > 0) Caption(fonts, Tenths[Math.Min(Tenths.Length - 1, (int)MathF.Ceiling(left * 10))], at + new Vector2(0, r * 1.9f), r * 1.3f, MarkFill(mark));
        }
        foreach (var d in _driven)
        {
            if (d.Mark < 0 || !d.Transform.SceneObject.ActiveInHierarchy) continue;
            var s = Project(d.Transform.Position + new Vector3(0, d.Height, 0), cam, width, height);
            if (s is not { } at) continue;
            Badge(fonts, at, r * 0.85f, d.Mark);
            float left = _markRelease[d.Mark];
            if (left > 0) Caption(fonts, Tenths[Math.Min(Tenths.Length - 1, (int)MathF.Ceiling(left * 10))], at + new Vector2(0, r * 1.8f), r * 1.2f, MarkFill(d.Mark));
        }

        ExitArrow(camera, cam, fonts, width, height);

        float age = DeathAge(world);
        if (age >= 0 && age <= DeathSeconds)
        {
            var (color, word) = DeathLook(LossCause.Kind);
            float u = age / DeathSeconds;
            float pop = u < 0.08f ? 0.5f + u / 0.08f * 0.7f : u < 0.16f ? 1.2f - (u - 0.08f) / 0.08f * 0.2f : 1f;
            float alpha = u > 0.8f ? 1 - (u - 0.8f) / 0.2f : 1;
            // Over the place it happened: a falling body may already be out of sight.
            var at = LossCause.Where;
            if (Project(at + new Vector3(0, 1.6f + u * 0.6f, 0), cam, width, height) is { } w)
                Caption(fonts, word, w, height / 22f * pop, WithAlpha(color, alpha));
            if (LossCause.Kind is LossKind.Guard or LossKind.Sleeper && Project(at + new Vector3(0, 2.4f, 0), cam, width, height) is { } bang)
                Caption(fonts, "!", bang + new Vector2(0, -height / 22f), height / 12f, WithAlpha(color, alpha));
        }
    }

    private static Vector2? Project(Vector3 world, R.Camera3D cam, int width, int height)
    {
        var toPoint = M(world) - cam.Position;
        if (Vector3.Dot(toPoint, cam.Target - cam.Position) <= 0) return null;
        return GetWorldToScreenEx(M(world), cam, width, height);
    }

    /// <summary>A mark: its coloured shape with a dark rim and its letter.</summary>
    private static void Badge(Fonts fonts, Vector2 at, float r, int mark)
    {
        var (sides, letter, _) = MarkShapes[mark];
        var color = MarkFill(mark);
        var rim = HighContrast ? Ray(HazardPalette.Casing) : new R.Color(20, 22, 30, 255);
        var ink = HighContrast ? Ray(HazardPalette.LetterOn(HazardPalette.MarkFills[mark])) : rim;
        if (sides == 0)
        {
            DrawCircleV(at, r * 1.18f, rim);
            DrawCircleV(at, r, color);
        }
        else
        {
            // Polygons point up; their area is a little under a circle's, so they are drawn a little larger.
            float k = sides == 3 ? 1.35f : sides == 4 ? 1.15f : 1.05f;
            float rot = sides == 4 ? 45 : -90;
            DrawPoly(at, sides, r * k + r * 0.2f, rot, rim);
            DrawPoly(at, sides, r * k, rot, color);
        }
        var font = fonts.For(letter, true);
        float size = r * 1.25f;
        var box = MeasureTextEx(font, letter, size, 0);
        var pos = at - box / 2 + new Vector2(0, sides == 3 ? r * 0.2f : 0);
        DrawTextEx(font, letter, pos, size, 0, ink);
    }

    private static void Caption(Fonts fonts, string text, Vector2 centre, float size, R.Color color)
    {
        var font = fonts.For(text, true);
        var box = MeasureTextEx(font, text, size, size / 32f);
        var pos = centre - box / 2;
        float o = MathF.Max(1, size / 14);
        var outline = new R.Color((byte)20, (byte)20, (byte)28, color.A);
        DrawTextEx(font, text, pos + new Vector2(-o, 0), size, size / 32f, outline);
        DrawTextEx(font, text, pos + new Vector2(o, 0), size, size / 32f, outline);
        DrawTextEx(font, text, pos + new Vector2(0, -o), size, size / 32f, outline);
        DrawTextEx(font, text, pos + new Vector2(0, o), size, size / 32f, outline);
        DrawTextEx(font, text, pos, size, size / 32f, color);
    }

    /// <summary>An arrow at the edge of the room's part of the picture, toward an exit that is out of it.</summary>
    private void ExitArrow(Camera camera, R.Camera3D cam, Fonts fonts, int width, int height)
    {
        if (camera.GetComponent<CameraFollow>() is not { ExitPoint: { } exit } follow) return;
        if (GameManager.InstanceOrNull is { isFailed: true } or { isSuccess: true }) return;
        float top = height * follow.hudTop, bottom = height * (1 - follow.hudBottom);
        var s = Project(exit, cam, width, height);
        if (s is { } at && at.X >= 0 && at.X <= width && at.Y >= top && at.Y <= bottom)
        {
            RoofedExit(exit, cam, fonts, width, height);
            return;
        }
        var centre = new Vector2(width / 2f, (top + bottom) / 2);
        var target = s ?? new Vector2(width / 2f, top - 100);
        var dir = target - centre;
        if (dir.LengthSquared() < 1) return;
        dir = Vector2.Normalize(dir);
        float r = MathF.Max(10, height / 48f), inset = r * 1.6f;
        // Where the line from the middle toward the exit leaves the room's part of the picture.
        float tx = dir.X > 0 ? (width - inset - centre.X) / dir.X : dir.X < 0 ? (inset - centre.X) / dir.X : float.MaxValue;
        float ty = dir.Y > 0 ? (bottom - inset - centre.Y) / dir.Y : dir.Y < 0 ? (top + inset - centre.Y) / dir.Y : float.MaxValue;
        var p = centre + dir * MathF.Min(tx, ty);
        var green = new R.Color(52, 210, 110, 255);
        var rim = new R.Color(20, 22, 30, 255);
        DrawCircleV(p, r * 1.15f, rim);
        DrawCircleV(p, r, green);
        var side = new Vector2(-dir.Y, dir.X);
        var tip = p + dir * (r * 1.9f);
        var b1 = p + dir * (r * 1.05f) + side * (r * 0.7f);
        var b2 = p + dir * (r * 1.05f) - side * (r * 0.7f);
        // raylib wants the corners counter-clockwise on screen.
        if (Cross(b1 - tip, b2 - tip) > 0) DrawTriangle(tip, b2, b1, green); else DrawTriangle(tip, b1, b2, green);
        Caption(fonts, "EXIT", p, r * 0.75f, new R.Color(255, 255, 255, 255));
    }

    /// <summary>
    /// An exit inside a house is hidden under its roof until the player walks in: the roof carries the exit's
    /// badge meanwhile, so the room's goal can be seen from the start.
    /// </summary>
    private void RoofedExit(Vector3 exit, R.Camera3D cam, Fonts fonts, int width, int height)
    {
        foreach (var (roof, renderer) in _roofs)
        {
            if (!renderer.Enabled || !roof.SceneObject.ActiveInHierarchy) continue;
            var p = roof.Position;
            var half = roof.LossyScale / 2;
            if (MathF.Abs(exit.X - p.X) > half.X || MathF.Abs(exit.Z - p.Z) > half.Z) continue;
            if (Project(p + new Vector3(0, half.Y, 0), cam, width, height) is not { } at) continue;
            float r = MathF.Max(10, height / 48f);
            DrawCircleV(at, r * 1.15f, new R.Color(20, 22, 30, 255));
            DrawCircleV(at, r, new R.Color(52, 210, 110, 255));
            Caption(fonts, "EXIT", at, r * 0.75f, new R.Color(255, 255, 255, 255));
            return;
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
