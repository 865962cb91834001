/*
 * Checks that a loss is explained to the player and that it ends movement. The tests build a
 * `TestGame` at a level, report a hazard through the static `LossCause`, then trigger the loss by
 * broadcasting `GameLose` or by calling `UIManager` directly. The cause has to be reported before
 * the loss is triggered, because the lose screen takes its text from it and the level rebuild then
 * clears it.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.Ui;

/// <summary>The lose screen says what caught the player.</summary>
[Collection("Static")]
public class LoseCauseTests
{
    /// <summary>
    /// The word alone does not settle the text: `Beam` appears with three kinds and gives three
    /// different lines, so the kind has to travel with it.
    /// </summary>
    public static TheoryData<string, LossKind, string> Causes => new()
    {
        { LossCause.Cone, LossKind.Guard, "Seen by a guard!" },
        { LossCause.Beam, LossKind.Infrared, "Tripped an infrared beam!" },
        { LossCause.Beam, LossKind.Laser, "Burnt by a laser!" },
        { LossCause.Grid, LossKind.Fence, "Shocked by an electric fence!" },
        { LossCause.Beam, LossKind.BlueBeam, "Zapped by a blue beam!" },
        { LossCause.Trap, LossKind.Trapdoor, "Fell through a trapdoor!" },
        { LossCause.Fall, LossKind.Fall, "Fell off the floor!" },
        { LossCause.Bed, LossKind.Sleeper, "Woke a sleeper!" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void The_lose_screen_names_the_cause_and_the_next_try_forgets_it(string word, LossKind kind, string line)
    {
        using var game = new TestGame(5);
        game.Step(2);
        LossCause.Report(word, kind);
        LossCause.Report(LossCause.Fall); // a second report of the same level changes nothing
        EventCenter.Broadcast(EventTypeEnum.GameLose);
        // The lose screen opens only after a pause of about a second and a half, so 1.7 s is
        // enough to see it open.
        game.Run(1.7f);
        var ui = game.Scene.Screens!;
        Assert.True(ui.gameLose.ActiveSelf);
        Assert.Equal(line, ui.Lose.causeText!.text);
        // The level is rebuilt behind the screen: the next try starts with no cause.
        Assert.Equal(LossKind.None, LossCause.Kind);
        Assert.Null(LossCause.Current);
    }

    [Theory]
    [InlineData(false)] // a blue beam, which leaves the player's state alone
    [InlineData(true)]  // a guard's cone, which sets it and calls the lose screen itself
    public void A_caught_player_stops_where_it_was_caught_though_the_stick_is_still_held(bool byCone)
    {
        using var game = new TestGame(1);
        game.Step(2);
        var move = game.Player.GetComponent<EasyControllMove>()!;
        // The stick is set once and not released in this test, so any later stop has to come from
        // the loss itself.
        move.Dic = new System.Numerics.Vector2(1f, 0f);
        game.Run(0.1f);
        var before = game.Player.Transform.Position;
        game.Run(0.1f);
        Assert.True(System.Numerics.Vector3.Distance(before, game.Player.Transform.Position) > 0.5f, "the player should walk first");

        if (byCone)
        {
            LossCause.Report(LossCause.Cone);
            move.PlayerState = PlayerState.trapDeath;
            UIManager.Instance!.OpenGameLose();
        }
        else
        {
            LossCause.Report(LossCause.Beam, LossKind.BlueBeam);
            EventCenter.Broadcast(EventTypeEnum.GameLose);
        }
        // Two steps let the loss take effect before the resting position is sampled; the following
        // second must then add less than 0.05 units.
        game.Step(2);
        var caught = game.Player.Transform.Position;
        game.Run(1f);
        // The beam path leaves the state at `move`, so standing still cannot depend on `trapDeath`
        // alone.
        Assert.Equal(byCone ? PlayerState.trapDeath : PlayerState.move, move.PlayerState);
        Assert.True(System.Numerics.Vector3.Distance(caught, game.Player.Transform.Position) < 0.05f,
                    $"a caught player slid on from {caught} to {game.Player.Transform.Position}");
    }

    [Fact]
    public void A_cause_word_without_a_finer_kind_still_names_a_hazard() =>
        Assert.All(new[] { LossCause.Cone, LossCause.Beam, LossCause.Grid, LossCause.Trap, LossCause.Fall, LossCause.Bed },
                   w => Assert.NotEqual(LossKind.None, LossCause.KindOf(w)));
}
