using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The game camera. A level opens on the whole room, framed between the play screen's top and bottom bars,
/// so the player can read it before moving; once play starts (the start hint goes away) the camera eases in
/// to the room's full width and a stretch of its depth around the player, most of it ahead, toward the exit.
/// It never turns: the player's steering reads its axes.
/// </summary>
public class CameraFollow : Component
{
    public Transform? target;

    /// <summary>Holder of the current level; its "Floor" gives the room, its exit the way ahead.</summary>
    public Transform? levelParent;

    /// <summary>While this object is shown (the start hint), the camera shows the whole room.</summary>
    public SceneObject? overviewWhile;

    /// <summary>How fast the camera catches up, per second.</summary>
    public float sharpness = 4f;

    /// <summary>
    /// Shares of the picture's height the play screen's bars cover at the top and bottom, where the room is not
    /// framed; 0 when the HUD sits beside the room (a wide window).
    /// </summary>
    public float hudTop = CameraFraming.HudTop, hudBottom = CameraFraming.HudBottom;

    /// <summary>The room used when a level has no floor: the play box around the player.</summary>
    public Vector2 fallbackSize = new(13.2f, 20.2f);

    private Camera? _camera;
    private SceneObject? _levelOf;
    private Transform? _floor;
    private EndGame? _exit;
    private bool _placed;

    /// <summary>Whether the camera is showing (or heading for) the whole room rather than following.</summary>
    public bool ShowingRoom { get; private set; } = true;

    /// <summary>Where the current level's exit is, when it has one (the renderer marks it when off screen).</summary>
    public Vector3? ExitPoint => _exit is { IsDestroyed: false } e ? (e.endPos ?? e.Transform).Position : null;

    /// <summary>The current room, floor to wall tops, in world space.</summary>
    public (Vector3 Min, Vector3 Max) Room
    {
        get
        {
            if (_floor is { SceneObject.IsDestroyed: false } f)
            {
                var c = f.Position;
                var half = f.LossyScale / 2f;
                float top = c.Y + half.Y;
                return (new Vector3(c.X - half.X, top, c.Z - half.Z), new Vector3(c.X + half.X, top + CameraFraming.WallHeight, c.Z + half.Z));
            }
            var p = target?.Position ?? Vector3.Zero;
            var (min, max) = CameraFraming.RoomBox(fallbackSize.X, fallbackSize.Y);
            return (min + new Vector3(p.X, 0, p.Z), max + new Vector3(p.X, 0, p.Z));
        }
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Start() => Snap();

    /// <summary>Jumps to where the camera is heading, at once (level loads).</summary>
    public void Snap()
    {
        FindLevel();
        Transform.Rotation = CameraFraming.ViewRotation;
        Transform.Position = Goal();
        _placed = true;
    }

    protected override void LateUpdate()
    {
        if (FindLevel()) _placed = false;
        Transform.Rotation = CameraFraming.ViewRotation;
        var goal = Goal();
        if (!_placed) { Transform.Position = goal; _placed = true; return; }
        Transform.Position = Vector3.Lerp(Transform.Position, goal, 1f - MathF.Exp(-sharpness * Time.DeltaTime));
    }

    private Vector3 Goal()
    {
        var (min, max) = Room;
        ShowingRoom = target is null || overviewWhile is { ActiveInHierarchy: true };
        if (!ShowingRoom)
        {
            // A window of the room's depth around the player, leaning toward the exit.
            float depth = max.Z - min.Z, window = MathF.Min(depth, CameraFraming.FollowDepth);
            float pz = target!.Position.Z;
            float toward = ExitPoint is { } exit ? Math.Clamp((exit.Z - pz) / 3f, -1f, 1f) : 1f;
            float centre = pz + (window / 2 - CameraFraming.FollowBehind) * toward;
            centre = Math.Clamp(centre, min.Z + window / 2, max.Z - window / 2);
            min.Z = centre - window / 2;
            max.Z = centre + window / 2;
        }
        float aspect = _camera?.aspect ?? Screen.Aspect;
        float fov = _camera?.fieldOfView ?? CameraFraming.FieldOfViewFor(aspect);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return CameraFraming.Fit(corners, CameraFraming.ViewRotation, fov, aspect, hudTop, hudBottom);
    }

    /// <summary>Looks up the current level's floor and exit; true when the level changed.</summary>
    private bool FindLevel()
    {
        SceneObject? level = null;
        if (levelParent is not null)
        {
            // Indexed: this runs every frame, and a foreach over the read-only list boxes its enumerator.
            var children = levelParent.SceneObject.Children;
            for (int i = 0; i < children.Count; i++)
                if (!children[i].IsDestroyed) { level = children[i]; break; }
        }
        if (level == _levelOf) return false;
        _levelOf = level;
        _floor = level?.Find("Floor")?.Transform;
        _exit = level is null ? null : FirstExit(level);
        return true;
    }

    private static EndGame? FirstExit(SceneObject o)
    {
        if (o.GetComponent<EndGame>() is { } e) return e;
        foreach (var c in o.Children)
            if (FirstExit(c) is { } found) return found;
        return null;
    }
}
