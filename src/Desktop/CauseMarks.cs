using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// In a replayed attempt, what caught the player, marked once the replay reaches it: the guard ringed and
/// the fan that saw the player outlined, or the beam, laser, fence, trapdoor or bed boxed, with a label
/// naming it. Drawn only in a replay's world (a played level has its death effect instead).
/// </summary>
internal static class CauseMarks
{
    private static readonly R.Color Mark = new(255, 230, 40, 255);
    private static readonly R.Color Rim = new(20, 20, 28, 255);

    /// <summary>The label over the part that did it.</summary>
    internal static string Label(LossKind kind) => kind switch
    {
        LossKind.Guard => "This guard saw you",
        LossKind.Infrared => "This beam",
        LossKind.Laser => "This laser",
        LossKind.Fence => "This fence",
        LossKind.BlueBeam => "This blue beam",
        LossKind.Trapdoor => "This trapdoor",
        LossKind.Sleeper => "This bed",
        _ => "",
    };

    /// <summary>The cause of a replayed loss, when <paramref name="world"/> replays one that has reached it.</summary>
    private static SceneObject? Source(World world) =>
        LossCause.Source is { IsDestroyed: false } s && s.World == world && world.FindFirst<AttemptFeed>() is not null ? s : null;

    private static Vector3 M(Vector3 p) => new(-p.X, p.Y, p.Z);

    public static void DrawWorld(World world, Camera camera)
    {
        if (Source(world) is not { } source) return;
        float pulse = 0.6f + 0.4f * MathF.Sin((float)world.Time * 6f);
        var c = new R.Color(Mark.R, Mark.G, Mark.B, (byte)(255 * pulse));
        BeginMode3D(SceneRenderer.ToRaylib(camera));
        R.Rlgl.DisableDepthTest();
        if (LossCause.Kind == LossKind.Guard && source.GetComponent<DrawSector>() is { } sector)
        {
            // The fan as it was drawn, walls cutting it: its rim and its two sides.
            if (sector.Mesh is { } mesh)
            {
                var v = mesh.Vertices;
                var toWorld = sector.Transform.LocalToWorld;
                var origin = toWorld.Translation + new Vector3(0, 0.08f, 0);
                Vector3 W(Vector3 local) => Vector3.Transform(local, toWorld) + new Vector3(0, 0.08f, 0);
                for (int i = 0; i + 2 < v.Length; i += 2) Edge(W(v[i]), W(v[i + 2]), c);
                if (v.Length >= 2)
                {
                    Edge(origin, W(v[0]), c);
                    Edge(origin, W(v[^2]), c);
                }
            }
            // A ring on the floor around the guard himself.
            var body = source.Parent?.Transform.Position ?? source.Transform.Position;
            var floor = body with { Y = sector.Transform.Position.Y + 0.1f };
            const int n = 24;
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                Edge(floor + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.95f, floor + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.95f, c);
            }
        }
        else if (Bounds(source) is { } box)
        {
            var (min, max) = box;
            var grow = new Vector3(0.12f);
            min -= grow;
            max += grow;
            // The twelve edges of the box.
            for (int i = 0; i < 8; i++)
                for (int axis = 0; axis < 3; axis++)
                {
                    if ((i >> axis & 1) != 0) continue;
                    int j = i | 1 << axis;
                    Edge(Corner(min, max, i), Corner(min, max, j), c);
                }
        }
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthTest();
        EndMode3D();
    }

    public static void DrawScreen(World world, Camera camera, Fonts fonts, int width, int height)
    {
        if (Source(world) is not { } source) return;
        string text = Label(LossCause.Kind);
        if (text.Length == 0) return;
        var at = LossCause.Kind == LossKind.Guard ? source.Parent?.Transform.Position ?? source.Transform.Position
                 : Bounds(source) is { } b ? ((b.Min + b.Max) / 2) with { Y = b.Max.Y } : source.Transform.Position;
        var cam = SceneRenderer.ToRaylib(camera);
        var p = M(at + new Vector3(0, 2.6f, 0));
        if (Vector3.Dot(p - cam.Position, cam.Target - cam.Position) <= 0) return;
        var s = GetWorldToScreenEx(p, cam, width, height);
        float size = height / 30f;
        var font = fonts.For(text, true);
        var box = MeasureTextEx(font, text, size, size / 32f);
        var pos = new Vector2(Math.Clamp(s.X - box.X / 2, 4, MathF.Max(4, width - box.X - 4)), Math.Clamp(s.Y - box.Y, 4, height - box.Y - 4));
        DrawRectangleRounded(new R.Rectangle(pos.X - size * 0.35f, pos.Y - size * 0.15f, box.X + size * 0.7f, box.Y + size * 0.3f), 0.4f, 6, Rim);
        DrawTextEx(font, text, pos, size, size / 32f, Mark);
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int i) =>
        new((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);

    /// <summary>A thick line with a dark rim, readable on a pale floor and on a yellow fan alike.</summary>
    private static void Edge(Vector3 a, Vector3 b, R.Color c)
    {
        DrawCylinderEx(M(a), M(b), 0.11f, 0.11f, 6, new R.Color(Rim.R, Rim.G, Rim.B, c.A));
        DrawCylinderEx(M(a), M(b), 0.065f, 0.065f, 6, c);
    }

    /// <summary>The box around the colliders of <paramref name="o"/> and below it.</summary>
    private static (Vector3 Min, Vector3 Max)? Bounds(SceneObject o)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var c in o.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            if (!c.TryGetBounds(out var a, out var b)) continue;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
            any = true;
        }
        return any ? (min, max) : null;
    }
}
