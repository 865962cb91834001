using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// The camera the host draws through and the game's movement reads its axes from. It looks along its
/// transform's forward (+Z), up is its transform's up. Screen points are in pixels of <see cref="Screen"/>,
/// origin at the bottom left, y up; z of a screen point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public List<Camera> LiveCameras = new();
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string MainCameraTag = "MainCamera";

    private static List<Camera> LiveCameras => S.LiveCameras;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public bool orthographic;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    [NonSerialized] private float? _aspect;

    /// <summary>Width over height: the screen's unless set.</summary>
    public float aspect
    {
        get => _aspect ?? Screen.Aspect;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>
    /// The enabled camera tagged "MainCamera" in the current world, or else its first enabled camera.
    /// </summary>
    public static Camera? main
    {
        get
        {
            var world = World.Current;
            Camera? first = null;
            foreach (var c in LiveCameras)
            {
                if (c.World != world) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    protected override void OnEnable() => LiveCameras.Add(this);
    protected override void OnDisable() => LiveCameras.Remove(this);

    /// <summary>World to camera space: x right, y up, z forward (scale ignored).</summary>
    public Vector3 WorldToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>Camera space to world.</summary>
    public Vector3 CameraToWorldSpace(Vector3 cam) => Transform.Position + Vector3.Transform(cam, Transform.Rotation);

    /// <summary>Half extents of the view (width, height) at distance <paramref name="z"/> in front of the camera.</summary>
    public Vector2 HalfExtentsAt(float z)
    {
        float h = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * z;
        return new Vector2(h * aspect, h);
    }

    /// <summary>(0,0) bottom left to (1,1) top right; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraSpace(world);
        var half = HalfExtentsAt(c.Z);
        if (half.X == 0 || half.Y == 0) return new Vector3(0.5f, 0.5f, c.Z);
        return new Vector3(c.X / half.X * 0.5f + 0.5f, c.Y / half.Y * 0.5f + 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtentsAt(viewport.Z);
        return CameraToWorldSpace(new Vector3((viewport.X - 0.5f) * 2 * half.X, (viewport.Y - 0.5f) * 2 * half.Y, viewport.Z));
    }

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    /// <summary>The ray from the camera through screen point (x, y): origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        var dir = orthographic ? Transform.Forward : near - Transform.Position;
        return (near, Vector3.Normalize(dir));
    }

    /// <summary>Where the ray through screen point (x, y) meets the horizontal plane y = <paramref name="height"/>.</summary>
    public Vector3? ScreenToGround(Vector2 screen, float height = 0f)
    {
        var (o, d) = ScreenPointToRay(screen);
        if (MathF.Abs(d.Y) < 1e-6f) return null;
        float t = (height - o.Y) / d.Y;
        return t < 0 ? null : o + d * t;
    }
}
