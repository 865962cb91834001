using System.Numerics;

namespace QuietFloors.Game;

/// <summary>
/// Geometry of the vision fan, in the cone's local space. Vertex 2i is edge point i, every odd vertex is the
/// apex; the fan runs from angleDegree down to 0, measured in the X-Z plane from +X toward +Z.
/// </summary>
public static class SectorLayout
{
    /// <summary>Degrees to radians as the fan has always computed it (single precision).</summary>
    public const float DegToRad = 0.017453292f;

    /// <summary>Angle of edge point i, in radians.</summary>
    public static float EdgeAngle(int i, float angleDegree, int segments)
    {
        float a = angleDegree * DegToRad;
        return a - i * a / segments;
    }

    /// <summary>Edge point i before any clipping.</summary>
    public static Vector3 EdgePoint(int i, float radius, float angleDegree, int segments)
    {
        float ai = EdgeAngle(i, angleDegree, segments);
        return new Vector3(MathF.Cos(ai) * radius, 0f, MathF.Sin(ai) * radius);
    }

    /// <summary>
    /// Six indices per segment: a zero-area triangle with two corners on the apex, then the visible slice
    /// (edge point i+1, apex, edge point i), which faces +Y.
    /// </summary>
    public static int[] Triangles(int segments)
    {
        var t = new int[6 * segments];
        for (int i = 0, k = 0; i < segments; i++, k += 6)
        {
            int v = 2 * i;
            t[k] = v;
            t[k + 1] = v + 3;
            t[k + 2] = v + 1;
            t[k + 3] = v + 2;
            t[k + 4] = v + 3;
            t[k + 5] = v;
        }
        return t;
    }

    /// <summary>Planar mapping of the fan onto the texture, the apex at its centre.</summary>
    public static Vector2[] Uvs(Vector3[] vertices, float radius)
    {
        var uv = new Vector2[vertices.Length];
        Uvs(vertices, radius, uv);
        return uv;
    }

    /// <summary>The same mapping into <paramref name="uv"/>, as long as the vertices.</summary>
    public static void Uvs(ReadOnlySpan<Vector3> vertices, float radius, Span<Vector2> uv)
    {
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            uv[i] = new Vector2(v.X / radius * 0.5f + 0.5f, v.Z / radius * 0.5f + 0.5f);
        }
    }
}
