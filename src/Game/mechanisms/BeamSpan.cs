using System.Numerics;
using QuietFloors.Engine;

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

    /// <summary>What a beam template lacks: an end, a line of at least two points, or a length a beam can have.</summary>
    public static (string Field, string Problem)? CheckEnds(Transform? start, Transform? end, LineRenderer[] lines)
    {
        if (start is null) return ("startPos", "the beam has no start");
        if (end is null) return ("endPos", "the beam has no end");
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] is null) return ($"lineRenderers[{i}]", "a line is missing");
            if (lines[i].positionCount < 2) return ($"lineRenderers[{i}]", $"the line has {lines[i].positionCount} points; a beam needs 2");
        }
        float length = Vector3.Distance(start.Position, end.Position);
        if (!(length <= LoadLimits.MaxBeamLength))
            return ("endPos", FormattableString.Invariant($"the beam is {length} long, beyond the limit of {LoadLimits.MaxBeamLength}"));
        return null;
    }
}
