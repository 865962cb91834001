/*
 * Plays a real level with a guard set in front of the player and checks the loss in two stages:
 * the catch itself, then the lose screen with a new level behind it.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;

namespace QuietFloors.Game.Tests.guards;

[Collection("Static")]
public class GuardInGameTests
{
    [Fact]
    public void A_guard_who_sees_the_player_loses_the_level_once_and_the_level_is_rebuilt_behind_the_lose_screen()
    {
        using var game = new TestGame(startLevel: 1);
        var level = game.Level!;
        var p = game.Player.Transform.Position;
        // A guard standing 2.5 units ahead of the player, looking at him.
        var root = game.World.Instantiate(Resources.Load<SceneObject>(GameModel.patrolmanPath), level);
        root.Transform.Position = new Vector3(p.X, GameScene.FloorY, p.Z + 2.5f);
        var guard = root.Find("prison_patrol")!.GetComponent<PatrolmanController>()!;
        // The guard stands on the +Z side of the player, so half a turn makes it face him.
        guard.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        guard._PatrolmanState = PatrolmanState.idle;

        game.Run(0.1f);
        Assert.Equal(PatrolmanState.Jump, guard._PatrolmanState);
        Assert.Equal(PlayerState.trapDeath, game.Player.GetComponent<EasyControllMove>()!.PlayerState);
        Assert.True(game.Manager.isFailed);
        Assert.True(root.Find("alarm")!.ActiveSelf);
        // The catch already counts as a failure, but the screen opens only later.
        Assert.False(UIManager.Instance!.gameLose!.ActiveSelf);

        game.Run(1.5f);
        Assert.True(UIManager.Instance!.gameLose!.ActiveSelf);
        // The guard was created under the old level and goes away with it.
        Assert.True(root.IsDestroyed);
        Assert.NotSame(level, game.Level);
        Assert.False(game.Manager.isFailed);
        Assert.Equal(PlayerState.move, game.Player.GetComponent<EasyControllMove>()!.PlayerState);
        // Covers both runs, so repeated sightings must not report the loss again.
        Assert.Equal(1, game.LogLines.Lines.Count(l => l.Message.Contains("LogProgressionFail progression01:", StringComparison.Ordinal)));
    }
}
