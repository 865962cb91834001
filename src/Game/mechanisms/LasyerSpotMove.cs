/*
 * Awake stores the end marker, OnEnable puts the spot on the start marker and launches an endless
 * tween, and OnDisable kills it so that repeated showing does not stack loops.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>A spot that runs along its laser, from the start each time it is shown.</summary>
public class LasyerSpotMove : Component
{
    public Laser? laser;
    public Transform? endPos;
    public Transform? startPos;
    public Transform? endPosInit;
    public float endPos_x;

    protected override void Awake()
    {
        if (endPos is not null) endPos_x = endPos.Position.X;
        endPosInit = endPos;
    }

    protected override void OnEnable()
    {
        if (startPos is not null) Transform.Position = startPos.Position;
        LayserSpotLoop();
    }

    protected override void OnDisable() => Transform.DOKill();

    public void LayserSpotLoop()
    {
        if (endPosInit is null || laser is null) return;
        // Each loop restarts from where the tween began, so the spot must be placed first.
        Transform.DOMove(endPosInit.Position, laser.laserSpotMovetime).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }
}
