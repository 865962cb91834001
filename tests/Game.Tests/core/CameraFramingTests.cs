using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.Core;

/// <summary>The camera's framing arithmetic, the readability rule the level tool checks, and the shipped rooms against it.</summary>
public class CameraFramingTests
{
    /// <summary>Where a world point lands in the picture (0..1 both ways, y up) for a camera at <paramref name="eye"/>.</summary>
    private static Vector2 Viewport(Vector3 eye, Vector3 p, float fov, float aspect)
    {
        var c = Vector3.Transform(p - eye, Quaternion.Inverse(CameraFraming.ViewRotation));
        float t = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        return new Vector2(c.X / (c.Z * t * aspect) * 0.5f + 0.5f, c.Y / (c.Z * t) * 0.5f + 0.5f);
    }

    public static TheoryData<float, float, float> Boxes => new()
    {
        { 13.2f, 20.2f, 9f / 16f },   // the three room sizes of the shipped levels
        { 13.2f, 33.2f, 9f / 16f },
        { 13.2f, 46.2f, 9f / 16f },
        { 32f, 6f, 9f / 16f },        // wider than deep: the width binds
        { 13.2f, 46.2f, 0.45f },      // a narrower picture (wider field of view)
        { 20f, 20f, 1.6f },           // a landscape picture
        { 0.5f, 0.5f, 9f / 16f },     // a tiny box
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_fitted_box_lies_between_the_bars_and_touches_the_free_part_on_two_sides(float width, float depth, float aspect)
    {
        var (min, max) = CameraFraming.RoomBox(width, depth);
        var offset = new Vector3(3f, 0, -5f); // off the origin, so a fit that ignores the box's place fails
        min += offset;
        max += offset;
        var eye = CameraFraming.FitBox(min, max, aspect);
        float fov = CameraFraming.FieldOfViewFor(aspect);

        float lo = CameraFraming.HudBottom + CameraFraming.Margin, hi = 1 - CameraFraming.HudTop - CameraFraming.Margin;
        float left = CameraFraming.Margin, right = 1 - CameraFraming.Margin;
        float minX = 1, maxX = 0, minY = 1, maxY = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = Viewport(eye, p, fov, aspect);
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        const float eps = 1e-3f;
        Assert.InRange(minX, left - eps, right + eps);
        Assert.InRange(maxX, left - eps, right + eps);
        Assert.InRange(minY, lo - eps, hi + eps);
        Assert.InRange(maxY, lo - eps, hi + eps);
        // As close as it can be: in one direction both edges are touched, in the other it is centred.
        bool tightAcross = MathF.Abs(minX - left) < eps && MathF.Abs(maxX - right) < eps;
        bool tightDown = MathF.Abs(minY - lo) < eps && MathF.Abs(maxY - hi) < eps;
        Assert.True(tightAcross || tightDown, $"x {minX:0.000}..{maxX:0.000}, y {minY:0.000}..{maxY:0.000}");
        // Centred to within 1 % of the picture (perspective shifts the middle a little).
        if (!tightAcross) Assert.InRange((minX + maxX) / 2, 0.49f, 0.51f);
        if (!tightDown) Assert.InRange((minY + maxY) / 2 - (lo + hi) / 2, -0.01f, 0.01f);
    }

    [Fact]
    public void Deeper_and_wider_rooms_read_smaller_and_the_limit_sits_between_readable_and_not()
    {
        Assert.True(CameraFraming.OverviewPixelsPerUnit(13.2f, 20.2f) > CameraFraming.OverviewPixelsPerUnit(13.2f, 33.2f));
        Assert.True(CameraFraming.OverviewPixelsPerUnit(13.2f, 33.2f) > CameraFraming.OverviewPixelsPerUnit(13.2f, 46.2f));
        Assert.True(CameraFraming.OverviewPixelsPerUnit(20f, 30f) > CameraFraming.OverviewPixelsPerUnit(30f, 30f));
        // A bigger picture shows the same room larger, in proportion.
        Assert.Equal(2 * CameraFraming.OverviewPixelsPerUnit(13.2f, 33.2f), CameraFraming.OverviewPixelsPerUnit(13.2f, 33.2f, 1080, 1920), 2);

        float limit = CameraFraming.MaxReadableDepth(13.2f);
        Assert.InRange(limit, 46.2f, 48f); // the longest shipped room reads; the play box is 48 deep
        Assert.True(CameraFraming.IsReadable(13.2f, limit - 0.1f));
        Assert.False(CameraFraming.IsReadable(13.2f, limit + 0.5f));
        Assert.False(CameraFraming.IsReadable(32f, 40f));
        Assert.False(CameraFraming.IsReadable(0f, 10f));
    }

    [Fact]
    public void Every_shipped_room_reads_when_its_level_opens()
    {
        GameAssembly.RegisterComponents();
        var unreadable = new List<string>();
        for (int n = 1; n <= GameModel.levelSum; n++)
        {
            var level = QuietFloors.Engine.Resources.Load<SceneObject>("LevelPrefab/" + n);
            var floor = level.Find("Floor");
            if (floor is null) { unreadable.Add($"{n}: no Floor"); continue; }
            var s = floor.Transform.LocalScale;
            if (!CameraFraming.IsReadable(s.X, s.Z))
                unreadable.Add($"{n}: {s.X} x {s.Z} reads at {CameraFraming.OverviewPixelsPerUnit(s.X, s.Z):0.0} px per unit");
        }
        Assert.Empty(unreadable);
    }
}
