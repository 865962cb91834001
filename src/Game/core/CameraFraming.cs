using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Where the game camera has to stand to show a box of the room, and how large the room then looks. Pure
/// arithmetic on the camera's fixed tilt and field of view, so the level tool can check a room before
/// anyone plays it. The picture's top and bottom bands hold the play screen's buttons; the room is framed
/// in the part between them (<see cref="HudTop"/>, <see cref="HudBottom"/>).
/// </summary>
public static class CameraFraming
{
    /// <summary>From the looked-at point to the camera: above and behind (south of) it.</summary>
    public static readonly Vector3 ViewOffset = new(0f, 20f, -13f);

    /// <summary>The camera's one orientation: the player's steering reads its axes, so it never turns.</summary>
    public static readonly Quaternion ViewRotation = MathUtil.LookRotation(-ViewOffset);

    /// <summary>Vertical field of view on a picture of the design shape (9:16).</summary>
    public const float DesignFieldOfView = 40f;

    /// <summary>Share of the picture's height kept for the top bar (settings, floor, coins, shop, daily).</summary>
    public const float HudTop = 230f / 1920f;

    /// <summary>Share of the picture's height kept for the bottom bar (the start hint, cards, skip).</summary>
    public const float HudBottom = 190f / 1920f;

    /// <summary>Air kept between the room and the bars or the picture's sides, as a share of the picture.</summary>
    public const float Margin = 0.015f;

    /// <summary>How high the room box reaches above the floor: the walls' tops.</summary>
    public const float WallHeight = 2.6f;

    /// <summary>
    /// Depth of room the following camera keeps in view (the whole room when it is shorter): about what the
    /// room's width leaves at that zoom, so the walls stay at the picture's sides.
    /// </summary>
    public const float FollowDepth = 21f;

    /// <summary>Of <see cref="FollowDepth"/>, how much lies behind the player; the rest lies ahead, toward the exit.</summary>
    public const float FollowBehind = 6f;

    /// <summary>
    /// The smallest on-screen size of one world unit, at the far wall, that still reads at the reference
    /// picture of 540 x 960 pixels: the player (one unit across) and a guard are then 15 pixels wide.
    /// </summary>
    public const float MinReadablePixelsPerUnit = 15f;

    public const int ReferenceWidth = 540, ReferenceHeight = 960;

    /// <summary>The field of view the camera uses on a picture of this shape (widened on narrower ones, as the camera fix does).</summary>
    public static float FieldOfViewFor(float aspect)
    {
        const float design = 1080f / 1920f;
        return aspect < design ? design / aspect * DesignFieldOfView : DesignFieldOfView;
    }

    /// <summary>
    /// The camera position, at the fixed orientation, closest to the points that still shows all of them
    /// inside the picture's free part (between the bars, inside the margins). Centred in whichever direction
    /// the points leave room.
    /// </summary>
    public static Vector3 Fit(ReadOnlySpan<Vector3> points, Quaternion rotation, float fieldOfView, float aspect,
                              float top = HudTop, float bottom = HudBottom, float margin = Margin)
    {
        if (points.Length == 0) return Vector3.Zero;
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        // Tangents of the free part's edges: right/left, up/down (left and down as positive numbers).
        float right = (1 - 2 * margin) * t * aspect, left = right;
        float up = (1 - 2 * (top + margin)) * t, down = (1 - 2 * (bottom + margin)) * t;

        float ah = float.MinValue, bh = float.MaxValue, av = float.MinValue, bv = float.MaxValue;
        foreach (var p in points)
        {
            float pr = Vector3.Dot(p, r), pu = Vector3.Dot(p, u), pf = Vector3.Dot(p, f);
            ah = MathF.Max(ah, pr - right * pf);
            bh = MathF.Min(bh, pr + left * pf);
            av = MathF.Max(av, pu - up * pf);
            bv = MathF.Min(bv, pu + down * pf);
        }
        // Each direction alone puts the camera where both of its edges touch; the farther back one wins.
        float cf = MathF.Min((bh - ah) / (left + right), (bv - av) / (up + down));
        float cr = ((ah + right * cf) + (bh - left * cf)) / 2;
        float cu = ((av + up * cf) + (bv - down * cf)) / 2;
        return r * cr + u * cu + f * cf;
    }

    /// <summary><see cref="Fit(ReadOnlySpan{Vector3}, Quaternion, float, float, float, float, float)"/> for the eight corners of a box.</summary>
    public static Vector3 FitBox(Vector3 min, Vector3 max, float aspect)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return Fit(corners, ViewRotation, FieldOfViewFor(aspect), aspect);
    }

    /// <summary>The room box of a floor <paramref name="width"/> x <paramref name="depth"/> centred at the origin: floor to wall tops.</summary>
    public static (Vector3 Min, Vector3 Max) RoomBox(float width, float depth, float floorY = GameScene.FloorY) =>
        (new Vector3(-width / 2, floorY, -depth / 2), new Vector3(width / 2, floorY + WallHeight, depth / 2));

    /// <summary>Pixels one world unit (across the view) covers at <paramref name="point"/>, seen from <paramref name="camera"/>.</summary>
    public static float PixelsPerUnit(Vector3 camera, Vector3 point, float aspect, int pictureHeight)
    {
        float z = Vector3.Dot(point - camera, Vector3.Transform(Vector3.UnitZ, ViewRotation));
        if (z <= 0) return float.PositiveInfinity;
        float t = MathF.Tan(FieldOfViewFor(aspect) * 0.5f * MathUtil.Deg2Rad);
        return pictureHeight / (2 * t * z);
    }

    /// <summary>
    /// How large a world unit looks at the far end of a room of floor <paramref name="width"/> x
    /// <paramref name="depth"/> when the level opens on the whole room, in pixels of a picture of the given size.
    /// </summary>
    public static float OverviewPixelsPerUnit(float width, float depth, int pictureWidth = ReferenceWidth, int pictureHeight = ReferenceHeight)
    {
        float aspect = pictureWidth / (float)pictureHeight;
        var (min, max) = RoomBox(width, depth);
        var cam = FitBox(min, max, aspect);
        return PixelsPerUnit(cam, new Vector3(0, min.Y, max.Z), aspect, pictureHeight);
    }

    /// <summary>Whether the whole room reads when the level opens on it, at the reference picture (or the one given).</summary>
    public static bool IsReadable(float width, float depth, int pictureWidth = ReferenceWidth, int pictureHeight = ReferenceHeight) =>
        width > 0 && depth > 0 && OverviewPixelsPerUnit(width, depth, pictureWidth, pictureHeight) >= MinReadablePixelsPerUnit;

    /// <summary>The deepest room of this width that still reads at the reference picture (0 when none does).</summary>
    public static float MaxReadableDepth(float width)
    {
        float lo = 0, hi = 200;
        if (!IsReadable(width, 0.01f)) return 0;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2;
            if (IsReadable(width, mid)) lo = mid; else hi = mid;
        }
        return lo;
    }
}
