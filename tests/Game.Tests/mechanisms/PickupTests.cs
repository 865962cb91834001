/*
 * Checks the things a player picks up or touches, built from the shipped resources: cards, a key,
 * a money box, a roof and a disguise. Each test opens its own MechanismScene, places elements with
 * Place, and moves the player by PutPlayer or by holding Move.Dic. It then advances frames of 0.02
 * s and reads the result from the component, the player, the manager or the stored record. Scenes
 * share static state such as UserData and EventCenter, so one has to be disposed before the next
 * is opened.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;

namespace QuietFloors.Game.Tests.mechanisms;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps the static event bus and
/// player record from being used by two scenes at once.
/// </summary>
[Collection("Static")]
public class PickupTests
{
    [Fact]
    public void Two_cards_in_a_level_both_show_the_stored_count_plus_one_and_leave_the_store_alone()
    {
        using var s = new MechanismScene();
        // Set after the scene is built, because its constructor opens a fresh record.
        UserData.CardCount = 1;
        for (int i = 0; i < 3; i++) s.Game.cardList.Add(s.World.CreateObject("card" + i));
        s.Game.SetCardShowCount(UserData.CardCount);
        var a = s.Place<Card>("EditorLevel_2/Card/Card", new Vector3(0f, 0f, 0f));
        var b = s.Place<Card>("EditorLevel_2/Card/Card", new Vector3(4f, 0f, 0f));
        s.Step();

        bool[] Shown() => s.Game.cardList.Select(c => c.ActiveSelf).ToArray();
        Assert.Equal([true, false, false], Shown());
        s.PutPlayer(0f, 0f);
        s.Step(2);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(s.Game.isGetCard);
        Assert.Equal([true, true, false], Shown());
        s.PutPlayer(4f, 0f);
        s.Step(2);
        Assert.False(b.SceneObject.ActiveSelf);
        // The second card also shows 1 + 1 = 2, not 3: the shown count comes from the stored
        // count, which a pickup does not raise.
        Assert.Equal([true, true, false], Shown());
        Assert.Equal(1, UserData.CardCount);
    }

    [Fact]
    public void A_card_bobs_and_twists_by_fixed_amounts_per_frame_and_reverses_every_second()
    {
        using var s = new MechanismScene();
        // The amounts are per frame, not per second: ten frames give 10 * 0.01 = 0.1 units of
        // height and 10 * 2 = 20 degrees.
        var card = s.Place<Card>("EditorLevel_2/Card/Card", Vector3.Zero, setup: c => { c.hight = 0.01f; c.angle = 2f; c.time = 1f; });
        s.Step();
        float y0 = card.Transform.LocalPosition.Y, yaw0 = card.Transform.LocalEulerAngles.Y;
        s.Step(10);
        Assert.Equal(y0 + 0.1f, card.Transform.LocalPosition.Y, 3);
        Assert.Equal(yaw0 + 20f, card.Transform.LocalEulerAngles.Y, 1);
        // One second is 50 frames here, so the rise peaks near 50 * 0.01 = 0.5. The range below
        // leaves a little slack on both sides, while two seconds of steady climbing would end near
        // 1.1 and fail.
        s.Run(2f);
        // 50 frames up and 50 down each second: it swings about its start, never drifting away.
        Assert.InRange(card.Transform.LocalPosition.Y, y0 - 0.05f, y0 + 0.6f);
    }

    [Fact]
    public void A_key_spins_at_50_degrees_a_second()
    {
        using var s = new MechanismScene();
        var k = s.Place<key>("EditorLevel_2/Key/Key", Vector3.Zero);
        s.Step();
        float yaw0 = k.Transform.LocalEulerAngles.Y;
        s.Run(1f);
        // The sum is wrapped at 360 because the yaw is read back as an Euler angle, and the
        // comparison rounds to whole degrees.
        Assert.Equal((yaw0 + 50f) % 360f, k.Transform.LocalEulerAngles.Y, 0);
    }

    [Fact]
    public void A_money_box_pays_50_once()
    {
        using var s = new MechanismScene(new Vector3(0f, MechanismScene.PlayerY, 0f));
        int coinAnnouncements = 0;
        EventCenter.AddListener(EventTypeEnum.UpdateCoin, () => coinAnnouncements++);
        var box = s.Place<MoeneyBox>("EditorLevel_2/MoneyBox/MoneyBox", new Vector3(0f, 0f, 3f));
        s.Step();
        int coins = UserData.Coin;
        Assert.False(box._animator!.enabled);
        Assert.False(box.effect!.ActiveSelf);

        // Each bump starts again from the origin and walks at 20 * 0.5 = 10 units a second for 0.5
        // s, enough to reach a box 3 units ahead. Only the first may pay.
        for (int bump = 0; bump < 3; bump++)
        {
            s.PutPlayer(0f, 0f);
            s.Step();
            s.Move.Dic = new Vector2(0.5f, 0f);
            s.Run(0.5f);
            s.Move.Dic = Vector2.Zero;
        }
        Assert.Equal(coins + 50, UserData.Coin);
        // The default of -1 makes a coin total that was never written to the record fail the
        // check.
        Assert.Equal(coins + 50, PlayerPrefs.GetInt("coin", -1));
        Assert.Equal(1, coinAnnouncements);
        Assert.True(box.IsUsed);
        Assert.True(box._animator.enabled);
        Assert.Equal("Open", box._animator.CurrentState);
        Assert.True(box.effect.ActiveSelf);
    }

    [Fact]
    public void A_roof_hides_while_the_player_is_under_it()
    {
        using var s = new MechanismScene();
        var roof = s.Place<HouseTop>("EditorLevel_2/HouseTop/HouseTop", Vector3.Zero);
        var renderer = roof.houseTop!.GetComponent<MeshRenderer>()!;
        s.Step();
        Assert.True(renderer.IsVisible);
        s.PutPlayer(1f, 1f);
        s.Step(2);
        Assert.False(renderer.IsVisible);
        // Only the renderer is switched off; the roof object stays active, so it can be shown
        // again when the player leaves.
        Assert.True(roof.houseTop.ActiveSelf);
        s.PutPlayer(10f, 10f);
        s.Step(2);
        Assert.True(renderer.IsVisible);
    }

    [Fact]
    public void A_disguised_player_walks_through_a_cone_unseen_but_still_dies_on_a_beam()
    {
        // Undisguised, the same walk is seen.
        using (var seen = new MechanismScene())
        {
            seen.Guard(new Vector3(0f, 0f, 0f), state: PatrolmanState.idle);
            seen.Step();
            seen.PutPlayer(-4f, 3f);
            // Walks along +x at 20 * 0.3 = 6 units a second, from x = -4 to about 3.2, crossing in
            // front of the guard at z = 3.
            seen.Move.Dic = new Vector2(0f, 0.3f);
            seen.Run(1.2f);
            Assert.Equal(PlayerState.trapDeath, seen.Move.PlayerState);
        }

        using var s = new MechanismScene();
        var guard = s.Guard(new Vector3(0f, 0f, 0f), state: PatrolmanState.idle);
        var disguise = s.Place<Camouflage>("EditorLevel_2/Camouflage/Camouflage", new Vector3(-8f, 0f, 3f));
        s.Place<Infrared>("EditorLevel_2/Infrared/Infrared", new Vector3(8f, 0f, 7f));
        s.Step();
        s.PutPlayer(-8f, 3f);
        s.Step(2);
        Assert.Equal(Camouflage.CamouflageTag, s.Player.Tag);
        Assert.Equal("player", s.Player.Name);
        Assert.False(disguise.SceneObject.ActiveSelf);

        s.PutPlayer(-4f, 3f);
        s.Move.Dic = new Vector2(0f, 0.3f);
        s.Run(1.2f);
        Assert.Equal(PlayerState.move, s.Move.PlayerState);
        Assert.Equal(PatrolmanState.idle, guard._PatrolmanState);
        Assert.Equal(0, s.Loses);

        s.Move.Dic = Vector2.Zero;
        s.PutPlayer(8f, 3f);
        s.Step();
        s.Move.Dic = new Vector2(0.5f, 0f);
        // At 10 units a second, 0.6 s would carry the player from z = 3 to 9, past the beam at z =
        // 7.
        s.Run(0.6f);
        // Reaching the exit also leaves the player in passLevel, so the lose count below is what
        // tells this death from a win.
        Assert.Equal(PlayerState.passLevel, s.Move.PlayerState);
        Assert.Equal(1, s.Loses);

        // A level load puts the tag back.
        s.Move.SetPlayerState();
        Assert.Equal("Player", s.Player.Tag);
    }
}
