using System.Numerics;

namespace QuietFloors.Game;

/// <summary>
/// The length of a beam laid along one axis between two ends, and the half-offset along that axis
/// (x, or z when x is exactly 0) that places its volume behind the origin.
/// </summary>
internal readonly record struct BeamSpan(float Length, float HalfOffset)
{
    public static BeamSpan Between(Vector3 start, Vector3 end)
    {
        var half = (start - end) / 2f;
        return new BeamSpan(Vector3.Distance(start, end), MathF.Abs(half.X != 0f ? half.X : half.Z));
    }
}
