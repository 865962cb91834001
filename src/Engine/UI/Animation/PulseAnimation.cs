using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// A button breathing in and out while enabled, to draw the eye (the video buttons). Each frame it also
/// reports its phase, 0..1 over one period, to <see cref="onPhase"/> for looks that follow the beat.
/// </summary>
public sealed class PulseAnimation : UiAnimation
{
    public float period = 0.9f;
    public float amplitude = 0.08f;

    [NonSerialized] public UIEvent<float> onPhase = new();

    public float Phase { get; private set; }

    protected override void Apply(float time)
    {
        Phase = period > 0 ? time / period % 1f : 0f;
        // Up and back down once per period, eased at both turns.
        float half = Phase < 0.5f ? Phase * 2f : 2f - Phase * 2f;
        float s = 1f + amplitude * (float)EaseFunctions.Evaluate(Ease.InOutSine, half);
        Transform.LocalScale = new Vector3(s, s, 1);
        onPhase.Invoke(Phase);
    }

    protected override void Rest()
    {
        Phase = 0;
        Transform.LocalScale = Vector3.One;
    }
}
