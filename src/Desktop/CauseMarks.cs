using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// In a replayed attempt, what caught the player, marked once the replay reaches it: the guard ringed and
/// the fan that saw the player outlined, or the beam, laser, fence, trapdoor or bed boxed, or the spot a fall
/// went over the edge ringed, with a label naming it. Drawn only in a replay's world (a played level has its death effect instead).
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
        LossKind.Fall => "Off the edge here",
        _ => "",
    };

    /// <summary>The cause of a replayed loss, when <paramref name="world"/> replays one that has reached it.</summary>
    private static SceneObject? Source(World world) =>
        LossCause.Source is { IsDestroyed: false } s && s.World == world && world.FindFirst<AttemptFeed>() is not null ? s : null;

    /// <summary>A replayed fall that has happened: nothing caught the player, so the place they went over is marked.</summary>
    private static bool Fell(World world) =>
        LossCause.Kind == LossKind.Fall && LossCause.Current is not null && world.FindFirst<AttemptFeed>() is not null;

    /// <summary>Where a fall went over the edge, on the floor's height (the body may be far below by now).</summary>
    private static Vector3 FallSpot => LossCause.Where - new Vector3(0, PlayerFactory.CapsuleHeight / 2 - 0.1f, 0);

    private static Vector3 M(Vector3 p) => new(-p.X, p.Y, p.Z);

    private static void Ring(Vector3 centre, float radius, R.Color c)
    {
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            Edge(centre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, centre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, c);
        }
    }

    public static void DrawWorld(World world, Camera camera)
    {
        var source = Source(world);
        bool fell = source is null && Fell(world);
        if (source is null && !fell) return;
        float pulse = 0.6f + 0.4f * MathF.Sin((float)world.Time * 6f);
        var c = new R.Color(Mark.R, Mark.G, Mark.B, (byte)(255 * pulse));
        BeginMode3D(SceneRenderer.ToRaylib(camera));
        R.Rlgl.DisableDepthTest();
        if (source is null) Ring(FallSpot, 0.95f, c);
        else if (LossCause.Kind == LossKind.Guard && source.GetComponent<DrawSector>() is { } sector)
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
            Ring(body with { Y = sector.Transform.Position.Y + 0.1f }, 0.95f, c);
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
        var source = Source(world);
        if (source is null && !Fell(world)) return;
        string text = Label(LossCause.Kind);
        if (text.Length == 0) return;
        Vector3 at, foot;
        if (source is null)
        {
            at = FallSpot;
            foot = at - new Vector3(0, 0, 1.2f);
        }
        else if (LossCause.Kind == LossKind.Guard)
        {
            at = source.Parent?.Transform.Position ?? source.Transform.Position;
            foot = at - new Vector3(0, 0, 1.2f); // the near side of the ring round him
        }
        else if (Bounds(source) is { } b)
        {
            at = ((b.Min + b.Max) / 2) with { Y = b.Max.Y };
            foot = new Vector3(at.X, b.Min.Y, b.Min.Z - 0.3f);
        }
        else at = foot = source.Transform.Position;
        var cam = SceneRenderer.ToRaylib(camera);
        if (Project(at + new Vector3(0, 2.6f, 0), cam, width, height) is not { } above) return;
        var below = Project(foot, cam, width, height) ?? above;
        float size = height / 30f;
        var font = fonts.For(text, true);
        var box = MeasureTextEx(font, text, size, size / 32f);
        var pad = Padding(size);
        var pos = PlaceLabel(above, below, box, pad, DeathWordArea(fonts, cam, width, height), width, height);
        DrawRectangleRounded(new R.Rectangle(pos.X - pad.X, pos.Y - pad.Y, box.X + 2 * pad.X, box.Y + 2 * pad.Y), 0.4f, 6, Rim);
        DrawTextEx(font, text, pos, size, size / 32f, Mark);
    }

    /// <summary>The dark plate's margin round the label's text.</summary>
    private static Vector2 Padding(float size) => new(size * 0.35f, size * 0.15f);

    /// <summary>
    /// Where the label's text goes (its top left): centred over the part (<paramref name="above"/> is the point it
    /// stands on), or, when its plate would cover <paramref name="avoid"/> (the caught player and the word over
    /// them), under the part (its top at <paramref name="below"/>), then over or under that area, the first place
    /// that leaves it clear, else the one that covers least; plate and all inside the picture.
    /// </summary>
    internal static Vector2 PlaceLabel(Vector2 above, Vector2 below, Vector2 box, Vector2 pad, R.Rectangle? avoid, float width, float height)
    {
        Vector2 Inside(Vector2 p) => new(
            Math.Clamp(p.X, pad.X + 2, MathF.Max(pad.X + 2, width - box.X - pad.X - 2)),
            Math.Clamp(p.Y, pad.Y + 2, MathF.Max(pad.Y + 2, height - box.Y - pad.Y - 2)));
        var over = Inside(new Vector2(above.X - box.X / 2, above.Y - box.Y));
        if (avoid is not { } a) return over;
        float Covered(Vector2 p)
        {
            float w = MathF.Min(p.X + box.X + pad.X, a.X + a.Width) - MathF.Max(p.X - pad.X, a.X);
            float h = MathF.Min(p.Y + box.Y + pad.Y, a.Y + a.Height) - MathF.Max(p.Y - pad.Y, a.Y);
            return w > 0 && h > 0 ? w * h : 0;
        }
        Span<Vector2> places =
        [
            over,
            Inside(new Vector2(below.X - box.X / 2, below.Y + pad.Y * 2)),
            Inside(new Vector2(above.X - box.X / 2, a.Y - box.Y - pad.Y * 2)),
            Inside(new Vector2(above.X - box.X / 2, a.Y + a.Height + pad.Y * 2)),
        ];
        var best = over;
        float least = float.MaxValue;
        foreach (var p in places)
        {
            float c = Covered(p);
            if (c == 0) return p;
            if (c < least) (best, least) = (p, c);
        }
        return best;
    }

    /// <summary>
    /// The picture's part the loss's word (and a guard's "!") takes over the place it happened, over the whole of
    /// its rise, down to the caught player; null when the loss has no word.
    /// </summary>
    private static R.Rectangle? DeathWordArea(Fonts fonts, R.Camera3D cam, int width, int height)
    {
        var (_, word) = PlayMarks.DeathLook(LossCause.Kind);
        if (word.Length == 0) return null;
        var where = LossCause.Where;
        if (Project(where + new Vector3(0, 1.6f, 0), cam, width, height) is not { } low
            || Project(where + new Vector3(0, 2.4f, 0), cam, width, height) is not { } high) return null;
        float size = height / 22f * 1.2f;
        var box = fonts.Measure(word, size);
        float top = MathF.Min(low.Y, high.Y) - box.Y / 2 - (LossCause.Kind is LossKind.Guard or LossKind.Sleeper ? height / 22f + height / 12f : 0);
        float bottom = MathF.Max(low.Y, high.Y) + box.Y / 2;
        // Down to the player's feet, so the label does not hide who was caught either.
        if (Project(where - new Vector3(0, PlayerFactory.CapsuleHeight / 2, 0), cam, width, height) is { } feet)
            bottom = MathF.Max(bottom, feet.Y + height / 60f);
        return new R.Rectangle(low.X - box.X / 2, top, box.X, bottom - top);
    }

    private static Vector2? Project(Vector3 world, R.Camera3D cam, int width, int height)
    {
        var p = M(world);
        if (Vector3.Dot(p - cam.Position, cam.Target - cam.Position) <= 0) return null;
        return GetWorldToScreenEx(p, cam, width, height);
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
