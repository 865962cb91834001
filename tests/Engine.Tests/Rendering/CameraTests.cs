/*
 * Pins how Camera maps world points to screen pixels and back, how its aspect follows the screen,
 * and which camera Camera.main picks. TopDown builds a tagged camera 20 units above the origin, so
 * the expected numbers can be worked out by hand. Screen and the current world are static state,
 * which is why the class sits in the "Static" collection and starts each test from a reset screen.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Rendering;

[Collection("Static")]
public class CameraTests
{
    private static Camera TopDown(World world, bool ortho = false)
    {
        var o = world.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.orthographic = ortho;
        cam.orthographicSize = 10;
        // Straight down, with +Z (forward in the level) toward the top of the screen.
        o.Transform.Position = new Vector3(0, 20, 0);
        o.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        return cam;
    }

    /// <summary>
    /// xunit builds a new instance for each test case, so a size left by an earlier test cannot
    /// shift the expected pixels.
    /// </summary>
    public CameraTests() => Screen.Reset();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Looking_down_plus_x_is_screen_right_and_plus_z_is_screen_up(bool ortho)
    {
        var cam = TopDown(new World(), ortho);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The reset screen is 1080 by 1920, so its centre is (540, 960); Z is the distance from
        // the camera, here its height of 20.
        Assert.Equal(540, centre.X, 2);
        Assert.Equal(960, centre.Y, 2);
        Assert.Equal(20, centre.Z, 3);

        var right = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        // Movement on one axis with almost none on the other catches swapped as well as mirrored
        // axes.
        Assert.True(right.X > centre.X + 1 && MathF.Abs(right.Y - centre.Y) < 0.01f);
        Assert.True(up.Y > centre.Y + 1 && MathF.Abs(up.X - centre.X) < 0.01f);
    }

    [Fact]
    public void Perspective_edge_of_view_lands_on_screen_edge()
    {
        var cam = TopDown(new World());
        // At 20 units the half height is tan(30°) * 20; that world point must sit on the top edge.
        float half = MathF.Tan(30 * MathUtil.Deg2Rad) * 20;
        var top = cam.WorldToScreenPoint(new Vector3(0, 0, half));
        Assert.Equal(1920, top.Y, 1);
        // The half width is the half height times the aspect: 11.547 * 0.5625 is about 6.495,
        // which must land on the right edge.
        var side = cam.WorldToScreenPoint(new Vector3(half * cam.aspect, 0, 0));
        Assert.Equal(1080, side.X, 1);
    }

    [Theory]
    [InlineData(false, 100, 1700, 0)]
    [InlineData(false, 900, 300, 1.5f)]
    [InlineData(true, 100, 1700, 0)]
    [InlineData(true, 540, 960, -2)]
    public void Screen_to_world_inverts_world_to_screen(bool ortho, float sx, float sy, float groundY)
    {
        var cam = TopDown(new World(), ortho);
        cam.Transform.Rotation = MathUtil.Euler(60, 15, 0); // tilted, as the game camera is
        var ground = cam.ScreenToGround(new Vector2(sx, sy), groundY);
        // ScreenToGround has a nullable result, so a hit is asserted before its value is used.
        Assert.NotNull(ground);
        Assert.Equal(groundY, ground!.Value.Y, 3);
        var back = cam.WorldToScreenPoint(ground.Value);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);

        // The Z of 7 is a depth in front of the camera and must come back together with the pixel.
        var p = cam.ScreenToWorldPoint(new Vector3(sx, sy, 7));
        var again = cam.WorldToScreenPoint(p);
        Assert.Equal(new Vector3(sx, sy, 7), again, new Vec3Near(0.05f));
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        var cam = TopDown(new World());
        Assert.Equal(1080f / 1920f, cam.aspect, 5);
        Screen.SetSize(600, 900);
        Assert.Equal(600f / 900f, cam.aspect, 5);
        // A set aspect outlives the resize to 100 by 100; ResetAspect then takes up that square
        // screen and gives 1.
        cam.aspect = 2;
        Screen.SetSize(100, 100);
        Assert.Equal(2, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(1, cam.aspect);
        Screen.Reset();
    }

    [Fact]
    public void Main_is_the_tagged_camera_of_the_current_world_and_goes_away_when_disabled()
    {
        var other = new World();
        TopDown(other);
        var world = new World();
        // Creating the second world made it current, so the tagged camera in the first one is not
        // seen.
        Assert.Null(Camera.main);

        var untagged = world.CreateObject("side").AddComponent<Camera>();
        // An untagged camera serves while no tagged one is enabled, and gives way once there is
        // one.
        Assert.Same(untagged, Camera.main);
        var main = TopDown(world);
        Assert.Same(main, Camera.main);

        main.Enabled = false;
        Assert.Same(untagged, Camera.main);
        untagged.SceneObject.DestroyImmediate();
        Assert.Null(Camera.main);
        other.MakeCurrent();
        Assert.NotNull(Camera.main);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within a tolerance have no matching hash, so a constant keeps equal values on
        /// equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
