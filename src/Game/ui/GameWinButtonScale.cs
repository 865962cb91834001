using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Feeds the pulsing video button's look: its "_T" property follows <see cref="time"/>.</summary>
public class GameWinButtonScale : Component
{
    public Image? btn;
    public float time;

    protected override void Update() => btn?.SetFloat("_T", time);
}
