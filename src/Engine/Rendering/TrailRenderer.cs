using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// A ribbon along the path its object moved through during the last <see cref="time"/> seconds. It records
/// its points itself after each frame's movement, so the host only reads them.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.5f;
    public float startWidth = 0.3f;
    public float endWidth = 0f;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0);
    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    public bool emitting = true;

    [NonSerialized] private readonly List<(Vector3 Position, double Time)> _points = new();

    /// <summary>The recorded points, oldest first, with the world time each was laid down.</summary>
    public IReadOnlyList<(Vector3 Position, double Time)> Points => _points;

    public void Clear() => _points.Clear();

    protected override void OnEnable() => _points.Clear();

    protected override void LateUpdate()
    {
        if (World is not { } w) return;
        double now = w.Time;
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].Time > time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!emitting) return;
        var p = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, p) >= minVertexDistance * minVertexDistance)
            _points.Add((p, now));
    }
}
