using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>Turns the widget about its pivot while enabled (a loading ring).</summary>
public sealed class SpinAnimation : UiAnimation
{
    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float degreesPerSecond = -240f;

    protected override void Apply(float time) =>
        Transform.LocalEulerAngles = new Vector3(0, 0, (degreesPerSecond * time % 360f + 360f) % 360f);

    protected override void Rest() => Transform.LocalEulerAngles = Vector3.Zero;
}
