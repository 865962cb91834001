/*
 * Fits a camera to the screen's shape once, when the component wakes, against a 9:16 design. Awake
 * stores the design values and the screen aspect, then FixScreen picks the orthographic or
 * perspective correction from them. The two conversion methods read the camera's current field of
 * view, so they give corrected results only after Awake has run.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Half extents of the camera's view at some distance, in world units.</summary>
public struct CamereArea
{
    public float height;
    public float width;
}

/// <summary>
/// Keeps a portrait scene laid out for 1080 x 1920 in view on other screen shapes: a narrower screen
/// widens the orthographic size or the field of view so nothing at the sides is cut off.
/// </summary>
public class CameraAutoFix : Component
{
    [SerializeField] private Transform? background;
    public float designOrthographicSize;
    public Camera? _camera;
    public float designHeight;
    public float designWidth;
    public float designAspect;
    public float designFieldOfView;
    public float aspect;

    public float DesignFieldOfView => designFieldOfView;
    public float DesignHeight => designHeight;
    public float DesignWidth => designWidth;
    public float DesignAspect => designAspect;
    public float Aspect => aspect;

    /// <summary>The optional background quad that is stretched with a perspective camera.</summary>
    public Transform? Background
    {
        get => background;
        set => background = value;
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        designHeight = 1920f;
        designWidth = 1080f;
        designAspect = 0.5625f;
        // Captured before FixScreen changes the camera, so the correction scales from the original
        // angle and does not build on itself.
        designFieldOfView = _camera?.fieldOfView ?? 60f;
        // The cast comes before the division; integer division would turn 1080 / 2160 into 0.
        aspect = (float)Screen.Width / Screen.Height;
        FixScreen();
    }

    public void FixScreen()
    {
        if (_camera is null) return;
        var orientation = Screen.Orientation;
        if (_camera.orthographic) OrthographicFix(orientation, aspect);
        else PerspectiveFix(orientation, aspect);
    }

    public void OrthographicFix(ScreenOrientation orientation, float aspect)
    {
        designOrthographicSize = 9.6f;
        if (_camera is null || orientation != ScreenOrientation.Portrait) return;
        // Keeps the half width constant: at aspect 0.5 the size becomes 0.5625 * 9.6 / 0.5 = 10.8,
        // and 10.8 * 0.5 equals the design's 9.6 * 0.5625 = 5.4.
        if (designAspect > aspect) _camera.orthographicSize = designAspect * designOrthographicSize / aspect;
        if (designAspect < aspect) _camera.orthographicSize = designOrthographicSize;
    }

    public void PerspectiveFix(ScreenOrientation orientation, float aspect)
    {
        if (_camera is null) return;
        // Scales the angle itself, not its tangent: 60 degrees at aspect 0.5 becomes 67.5. Wider
        // screens keep their angle.
        if (orientation == ScreenOrientation.Portrait && designAspect > aspect)
            _camera.fieldOfView = designAspect / aspect * designFieldOfView;
        if (background is not null)
        {
            float k = aspect / designAspect;
            float f = _camera.fieldOfView / designFieldOfView;
            var s = background.LocalScale;
            // Both sides derive from the X scale, so width over height comes out as the screen
            // aspect; the old Y is ignored.
            background.LocalScale = new Vector3(s.X * k * f, s.X * k / aspect * f, s.Z);
        }
    }

    public CamereArea GetCameraAreaWithDistance(float distance)
    {
        var cam = _camera ?? throw new InvalidOperationException("CameraAutoFix has no camera");
        float h = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) * distance;
        return new CamereArea { height = h, width = cam.aspect * h };
    }

    /// <summary>
    /// Scales X and Y by the ratio of the two depths, measured from the camera: with the camera at
    /// Z -10, moving from Z 0 to 10 doubles them. The point's Z must differ from the camera's.
    /// </summary>
    public Vector3 ConvertWordPositionToCameraPosition(Vector3 wordPosition, float aimZ)
    {
        float camZ = Transform.Position.Z;
        var a = GetCameraAreaWithDistance(wordPosition.Z - camZ);
        var b = GetCameraAreaWithDistance(aimZ - camZ);
        return new Vector3(wordPosition.X * b.width / a.width, wordPosition.Y * b.height / a.height, wordPosition.Z);
    }
}
