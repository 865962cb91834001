using System.Numerics;

namespace QuietFloors.Game;

/// <summary>
/// The space a level is played in, centred on the room: a body past its sides or below its floor (fallen
/// through a trapdoor, thrown off the room) has left play and goes down.
/// </summary>
public readonly record struct PlayBox(float HalfWidth, float HalfDepth, float Bottom)
{
    /// <summary>The box of every level: 16 either side, 24 up and down the screen, down to 15 below the floor.</summary>
    public static readonly PlayBox Level = new(16f, 24f, -15f);

    /// <summary>True while <paramref name="p"/> is in play; the faces themselves are still inside.</summary>
    public bool Contains(Vector3 p) => MathF.Abs(p.X) <= HalfWidth && MathF.Abs(p.Z) <= HalfDepth && p.Y >= Bottom;
}
