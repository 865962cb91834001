using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// Shows an animation controller's state on the object that carries it: a bob while running, a hop for
/// "Jump", a flickering shock for "ElectricShock", lying down for "Sleep" (and getting up for "WakeUp"),
/// a rising spin for "PassLevel". Something that walks without a running state of its own (a patrolling
/// guard) bobs while it moves. A disabled controller holds still.
/// </summary>
internal sealed class AnimatorPoses : IPoseSource
{
    private static readonly Color ShockColor = new(0.75f, 0.95f, 1f);

    // Where each animated object was when last drawn, to tell walking from standing.
    private readonly Dictionary<Animator, (Vector3 Position, double Time, bool Moving)> _last = new(ReferenceEqualityComparer.Instance);

    public bool TryGetPose(SceneObject o, double time, out Pose pose)
    {
        pose = Pose.None;
        var a = o.GetComponent<Animator>();
        if (a is null || !a.IsActiveAndEnabled) return false;
        pose = PoseFor(a.CurrentState, a.StateTime, a.CurrentLength, a.GetBool("Run") || Walking(a, time), time);
        return pose != Pose.None;
    }

    private bool Walking(Animator a, double time)
    {
        var p = a.Transform.Position;
        if (!_last.TryGetValue(a, out var last))
        {
            if (_last.Count > 512) _last.Clear(); // old levels' objects
            _last[a] = (p, time, false);
            return false;
        }
        if (time - last.Time < 1e-6) return last.Moving;
        float speed = Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last.Position.X, 0, last.Position.Z)) / (float)(time - last.Time);
        bool moving = speed > 0.5f;
        _last[a] = (p, time, moving);
        return moving;
    }

    internal static Pose PoseFor(string state, float t, float length, bool running, double time)
    {
        switch (state)
        {
            case "PassLevel":
                {
                    float spin = t * 2 * MathF.Tau;
                    float lift = MathF.Min(t, 0.5f) * 0.8f;
                    return new Pose(Matrix4x4.CreateRotationY(spin) * Matrix4x4.CreateTranslation(0, lift, 0), Color.White, 0);
                }
            case "ElectricShock":
                {
                    bool bright = (int)(t * 14) % 2 == 0;
                    float jitter = (bright ? 1 : -1) * 0.05f;
                    return new Pose(Matrix4x4.CreateTranslation(jitter, 0, -jitter), ShockColor, bright ? 0.75f : 0.2f);
                }
            case "Sleep":
                return new Pose(Lying(1f), Color.White, 0);
            case "WakeUp":
                {
                    float d = length > 0 ? length : 0.6f;
                    return new Pose(Lying(1f - Math.Clamp(t / d, 0f, 1f)), Color.White, 0);
                }
            case "Jump":
                return new Pose(Matrix4x4.CreateTranslation(0, 0.4f * MathF.Abs(MathF.Sin(t * MathF.PI * 3)), 0), Color.White, 0);
        }
        if (running)
        {
            float bob = 0.07f * MathF.Abs(MathF.Sin((float)(time * Math.PI * 4)));
            return new Pose(Matrix4x4.CreateRotationX(8 * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(0, bob, 0), Color.White, 0);
        }
        return Pose.None;
    }

    /// <summary>Tipped over onto its side, lowered toward the floor; <paramref name="k"/> 0 is upright.</summary>
    private static Matrix4x4 Lying(float k) =>
        Matrix4x4.CreateRotationZ(k * 80 * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(0, -0.35f * k, 0);
}
