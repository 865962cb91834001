using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The level background is a huge flat sprite under the room in the colour the picture is cleared to. It
/// only shows where it hides something below it (a player falling through a trapdoor, the underside of the
/// floor); the rest of the time drawing it paints the clear colour over itself, across the whole picture.
/// The opaque batch cuts its pieces at the background's height itself, so the sprite is drawn only when
/// something else drawn this frame reaches below it.
/// </summary>
internal sealed partial class SceneRenderer
{
    // The lowest world height anything collected this frame may reach (bounds taken generously).
    private float _lowest;

    private void ResetLowest() => _lowest = float.PositiveInfinity;

    /// <summary>A primitive of unit size (within -1..1 on every axis) under <paramref name="world"/>.</summary>
    private void ReachPrimitive(in Matrix4x4 world) =>
        _lowest = MathF.Min(_lowest, world.M42 - MathF.Abs(world.M12) - MathF.Abs(world.M22) - MathF.Abs(world.M32));

    private void ReachPoint(Vector3 p, float margin) => _lowest = MathF.Min(_lowest, p.Y - margin);

    private void ReachMesh(Mesh mesh, in Matrix4x4 world)
    {
        foreach (var v in mesh.VertexSpan) ReachPoint(Vector3.Transform(v, world), 0.01f);
    }

    private void ReachLines()
    {
        foreach (var (line, _) in _lines)
            for (int i = 0; i < line.positionCount; i++)
                ReachPoint(line.WorldPosition(i), 2 * MathF.Max(line.startWidth, line.endWidth));
        foreach (var trail in _trails)
            foreach (var (p, _) in trail.Points) ReachPoint(p, trail.startWidth + trail.endWidth);
        foreach (var (effect, p, _) in _effects) ReachEffect(effect, p);
    }

    /// <summary>How far below its point an effect's pieces reach (see the effect drawing).</summary>
    private void ReachEffect(ParticleEffect e, Vector3 p)
    {
        float s = MathF.Abs(e.size), age = e.Age ?? 0;
        switch (e.kind)
        {
            // Words over the head only: drawn flat over the picture, nothing in the room.
            case EffectKind.Alarm or EffectKind.Sleep or EffectKind.Word: return;
            case EffectKind.Sparks: ReachPoint(p, 0.8f * s + 0.1f); return;
            case EffectKind.DizzyStars: ReachPoint(p, 0.3f + 0.2f * s); return;
            // Thrown up, then falling: at most gravity's drop below the point, never bounded by the size alone.
            case EffectKind.Burst: ReachPoint(p, 4.9f * age * age + 4.5f * s * age + 0.2f * s + 0.1f); return;
            // Streaks above the point.
            case EffectKind.Wind: ReachPoint(p, 0.1f); return;
            default: ReachPoint(p, 2 + 4 * s); return;
        }
    }

    /// <summary>Whether <paramref name="sprite"/> is the background and nothing drawn reaches below it.</summary>
    private bool BackgroundHidesNothing(SpriteRenderer sprite, in Matrix4x4 world)
    {
        if (!ReferenceEquals(sprite, _background)) return false;
        // Lying flat (its face up or down), with the eye above it.
        var normal = new Vector3(world.M31, world.M32, world.M33);
        if (normal.LengthSquared() < 1e-12f || MathF.Abs(normal.Y) < 0.9999f * normal.Length()) return false;
        float y = world.M42;
        return _eye.Y > y && _lowest > y + 1e-3f;
    }

    private void ReachSprites(SpriteRenderer except)
    {
        foreach (var (s, w) in _sprites)
            if (!ReferenceEquals(s, except)) ReachPoint(w.Translation, MathF.Max(s.size.X, s.size.Y));
    }
}
