using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>A thick line through a list of points (beams, lasers, fence wires).</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points, in world space or in this object's space (see <see cref="useWorldSpace"/>).</summary>
    public Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Also joins the last point back to the first.</summary>
    public bool loop;

    public int positionCount
    {
        get => positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value != positions.Length) Array.Resize(ref positions, value);
        }
    }

    /// <summary>Sets both widths.</summary>
    public float width
    {
        get => startWidth;
        set { startWidth = value; endWidth = value; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"line {Name} has {positions.Length} points");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"line {Name} has {positions.Length} points");
        return positions[index];
    }

    /// <summary>Replaces all points (and the count).</summary>
    public void SetPositions(Vector3[] points) => positions = (Vector3[])points.Clone();

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) =>
        useWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));
}

/// <summary>A flat picture; the level background is one, tinted per level.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Color color = Color.White;
    /// <summary>Picture name, or empty for a plain rectangle.</summary>
    public string sprite = "";
    /// <summary>Size in this object's units; the picture lies in its local XY plane.</summary>
    public Vector2 size = Vector2.One;
}
