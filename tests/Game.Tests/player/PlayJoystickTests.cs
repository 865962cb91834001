using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.player;

/// <summary>The joystick as the game scene lays it out: under the menus, steering the real player.</summary>
[Collection("Static")]
public class PlayJoystickTests
{
    [Fact]
    public void A_touch_on_free_screen_steers_the_player_and_the_menu_buttons_still_take_their_taps()
    {
        using var game = new TestGame();
        var ui = game.Scene.Screens!;
        var canvas = game.Scene.Ui!.GetComponent<Canvas>()!;
        var events = ui.Events;
        Assert.Same(game.Player.GetComponent<EasyControllMove>(), ui.Joystick._playerControll);
        Assert.True(ui.startUI.ActiveSelf);

        var start = game.Player.Transform.Position;
        var p = canvas.CanvasToScreen(new Vector2(540, 700));
        events.PointerDown(p);
        events.PointerMove(p + canvas.CanvasToScreen(new Vector2(150, 0)));
        Assert.False(ui.startUI.ActiveSelf);
        Assert.True(ui.twoUI.ActiveSelf);
        game.Run(0.3f);
        events.PointerUp(p);
        Assert.True(game.Player.Transform.Position.X > start.X + 1f, $"player at {game.Player.Transform.Position}");
        Assert.Equal(Vector3.Zero, game.Player.GetComponent<Rigidbody>()!.velocity);

        // The settings button lies over the joystick's area: a tap there opens settings and does not steer.
        var gear = canvas.CanvasToScreen(ui.settingsButton.GetComponent<RectTransform>()!.CanvasRect.center);
        events.PointerDown(gear);
        Assert.False(ui.Joystick._clickBg!.ActiveSelf);
        events.PointerUp(gear);
        Assert.True(ui.SettingUI.ActiveSelf);
    }
}
