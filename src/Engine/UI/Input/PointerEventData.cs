using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// One pointer (mouse or finger) as the widgets see it. Positions are screen pixels with the origin at the
/// bottom-left of the game area and y up; a canvas turns them into design units with its scale factor.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId;

    /// <summary>Where the pointer is now, in screen pixels.</summary>
    public Vector2 position;

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 delta;

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;

    /// <summary>The object that received the pointer-down (the press target), if any.</summary>
    public SceneObject? pointerPress;

    /// <summary>The object that receives the drag events, if any.</summary>
    public SceneObject? pointerDrag;

    /// <summary>The topmost raycast target under the pointer when the event was made.</summary>
    public SceneObject? pointerCurrentRaycast;

    public bool dragging;

    /// <summary>False once a drag has taken the pointer away from the pressed object: no click follows.</summary>
    public bool eligibleForClick;

    /// <summary>The canvas the press landed on (its scale factor converts pixels to design units).</summary>
    public Canvas? canvas;
}
