using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Keeps the main camera above and behind the player, tilted down, easing after it so the room scrolls
/// smoothly in a portrait window. The view stays inside the play box.
/// </summary>
public class CameraFollow : Component
{
    public Transform? target;
    /// <summary>Camera position relative to the point it looks at.</summary>
    public Vector3 offset = new(0f, 20f, -13f);
    /// <summary>The camera looks this far ahead of the player, up the room, where the danger comes from.</summary>
    public float lookAhead = 3.5f;
    /// <summary>How fast the camera catches up, per second.</summary>
    public float sharpness = 6f;
    /// <summary>Limits of the looked-at point, so the camera does not show much beyond the room.</summary>
    public Vector2 clampX = new(-9f, 9f);
    public Vector2 clampZ = new(-18f, 20f);

    /// <summary>Holder of the current level; its "Floor" bounds the view so little lies outside the room.</summary>
    public Transform? levelParent;
    /// <summary>How far the looked-at point keeps from the floor's south and north edges.</summary>
    public float southMargin = 7f, northMargin = 9f, sideMargin = 3.5f;

    private SceneObject? _floorOf;
    private Vector2 _levelX = new(-9f, 9f), _levelZ = new(-18f, 20f);

    private Vector3 _focus;
    private bool _placed;

    protected override void Start() => Snap();

    /// <summary>Jumps to the target at once (level loads).</summary>
    public void Snap()
    {
        if (target is null) return;
        _focus = Clamp(target.Position + new Vector3(0, 0, lookAhead));
        Apply();
        _placed = true;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        var goal = Clamp(target.Position + new Vector3(0, 0, lookAhead));
        if (!_placed || Vector3.DistanceSquared(goal, _focus) > 400f) { _focus = goal; _placed = true; }
        else _focus = Vector3.Lerp(_focus, goal, 1f - MathF.Exp(-sharpness * Time.DeltaTime));
        Apply();
    }

    private Vector3 Clamp(Vector3 p)
    {
        var (cx, cz) = LevelLimits();
        return new(Math.Clamp(p.X, cx.X, cx.Y), GameScene.FloorY, Math.Clamp(p.Z, cz.X, cz.Y));
    }

    /// <summary>The room's limits for the looked-at point, read from the level's floor when there is one.</summary>
    private (Vector2 X, Vector2 Z) LevelLimits()
    {
        SceneObject? level = null;
        if (levelParent is not null)
            foreach (var c in levelParent.SceneObject.Children)
                if (!c.IsDestroyed) { level = c; break; }
        if (level is null) return (clampX, clampZ);
        if (level != _floorOf)
        {
            _floorOf = level;
            _levelX = clampX;
            _levelZ = clampZ;
            if (level.Find("Floor") is { } floor)
            {
                var c = floor.Transform.Position;
                var half = floor.Transform.LossyScale / 2f;
                _levelX = Span(c.X - half.X + sideMargin, c.X + half.X - sideMargin);
                _levelZ = Span(c.Z - half.Z + southMargin, c.Z + half.Z - northMargin);
            }
        }
        return (_levelX, _levelZ);
    }

    /// <summary>A range, or its middle when the room is too small for the margins.</summary>
    private static Vector2 Span(float min, float max) => min <= max ? new(min, max) : new((min + max) / 2f, (min + max) / 2f);

    private void Apply()
    {
        Transform.Position = _focus + offset;
        Transform.Rotation = MathUtil.LookRotation(-offset);
    }
}
