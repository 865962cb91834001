using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The exit: the player stops, slides to the rest spot in half a second, turns to face the room and
/// plays the win sequence. Guards keep walking during the slide.
/// </summary>
public class EndGame : Component
{
    /// <summary>Seconds of the slide to the rest spot.</summary>
    public const float MoveTime = 0.5f;

    public Transform? endPos;

    public override void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject;
        if (!Bodies.IsPlayer(player) || LevelLost()) return;
        var move = player.GetComponent<EasyControllMove>();
        if (move is not null) move.PlayerState = PlayerState.passLevel;

        var target = endPos?.Position ?? Transform.Position;
        var t = player.Transform;
        t.DOMove(new Vector3(target.X, t.Position.Y, target.Z), MoveTime).OnComplete(() =>
        {
            if (t.SceneObject.Children.Count > 0)
                t.SceneObject.Children[0].Transform.Rotation = MathUtil.LookRotation(-Transform.Forward);
            // Caught during the slide: the level is lost, and a lost level must not pay out as won too.
            if (LevelLost()) return;
            player.GetComponent<PlayerController>()?.PassLevel();
        });
    }

    private static bool LevelLost() => GameManager.InstanceOrNull?.isFailed == true;
}
