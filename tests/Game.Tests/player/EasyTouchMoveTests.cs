/*
 * Drives an EasyTouchMove stick with simulated pointers and checks the ring, the knob, the
 * movement's Dic and the body's velocity. The constructor builds a small canvas around the avatar
 * scene, with a touch area, its ring and knob, and two overlays. Tests then send PointerDown,
 * PointerMove and PointerUp through the EventSystem, and call Run where the movement needs time to
 * turn Dic into velocity. Points are written in canvas units and pass through Px on their way to
 * the event system. The class shares the "Static" collection because it writes static UserData,
 * and xunit does not run classes of one collection in parallel.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.player;

/// <summary>The floating joystick driving the real player through the event system and the frame loop.</summary>
[Collection("Static")]
public sealed class EasyTouchMoveTests : IDisposable
{
    /// <summary>
    /// With a scale other than 1, a stick that mixed up screen pixels and canvas units would fail:
    /// canvas point (300, 700) is sent as pixel (150, 350), yet the ring must be found at (300,
    /// 700).
    /// </summary>
    private const float Scale = 0.5f;   // screen pixels per canvas unit
    /// <summary>
    /// The ring is built from this value and drags are measured in it, so an offset of 1 radius is
    /// exactly full deflection.
    /// </summary>
    private const float Radius = 100f;  // half the ring's 200-unit size

    private readonly AvatarScene _scene = new();
    private readonly EventSystem _events;
    private readonly EasyTouchMove _stick;
    private readonly SceneObject _ring, _startUI, _twoUI;
    private readonly List<SceneObject> _cards = new();

    public EasyTouchMoveTests()
    {
        var w = _scene.World;
        _events = w.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = w.CreateObject("Canvas");
        canvasObj.AddComponent<RectTransform>().Stretch();
        canvasObj.AddComponent<Canvas>().scaleFactor = Scale;

        var touch = w.CreateObject("touch", canvasObj);
        touch.AddComponent<RectTransform>().Stretch();
        // The image is invisible but stretched over the canvas with its object, so presses well
        // away from the ring still land on the stick.
        touch.AddComponent(new Image { color = Color.Clear });
        _ring = w.CreateObject("bg", touch);
        _ring.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(2 * Radius, 2 * Radius));
        w.CreateObject("point", _ring).AddComponent<RectTransform>().sizeDelta = new Vector2(80, 80);

        _startUI = w.CreateObject("startUI", canvasObj);
        _twoUI = w.CreateObject("twoUI", canvasObj);
        _twoUI.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            var card = w.CreateObject("card" + i, _twoUI);
            // Cards start inactive, so a card found active later was switched on by the touch.
            card.SetActive(false);
            _cards.Add(card);
        }
        _scene.Manager.cardList = _cards;
        // Two of the three cards count as owned here, which is why the first touch must leave the
        // third one hidden.
        UserData.CardCount = 2;

        _stick = new EasyTouchMove { _playerControll = _scene.Move, startUI = _startUI, twoUI = _twoUI };
        touch.AddComponent(_stick);
        // One frame passes before a test sends events; after it the stick has its ring in _clickBg
        // and has hidden it, as the first test checks.
        w.Step(0.02f);
    }

    public void Dispose() => _scene.Dispose();

    private static Vector2 Px(Vector2 canvas) => canvas * Scale;

    /// <summary>
    /// Comes back in canvas units, so it is compared with the unscaled points and not with the
    /// result of Px.
    /// </summary>
    private Vector2 RingCentre => _ring.GetComponent<RectTransform>()!.position;

    [Fact]
    public void Ring_shows_where_the_finger_lands_and_hides_when_it_lifts()
    {
        Assert.Same(_ring, _stick._clickBg);
        Assert.False(_ring.ActiveSelf);
        var p = new Vector2(300, 700);
        _events.PointerDown(Px(p));
        Assert.True(_ring.ActiveSelf);
        Assert.True(Vector2.Distance(p, RingCentre) < 1e-3f, $"ring at {RingCentre}");
        // The ring centres on the finger, so a press without a drag has no deflection.
        Assert.Equal(Vector2.Zero, _scene.Move.Dic);
        _events.PointerUp(Px(p));
        Assert.False(_ring.ActiveSelf);
    }

    [Fact]
    public void First_touch_of_a_level_swaps_the_overlays_and_shows_the_cards_once()
    {
        _events.PointerDown(Px(new(500, 500)));
        _events.PointerUp(Px(new(500, 500)));
        Assert.False(_startUI.ActiveSelf);
        Assert.True(_twoUI.ActiveSelf);
        Assert.Equal([true, true, false], _cards.Select(c => c.ActiveSelf));

        // Later touches leave the overlays and cards as the level has them.
        _twoUI.SetActive(false);
        // Both are switched off by hand, so a second touch that ran the first-touch step again
        // would turn them back on and be noticed.
        _cards[0].SetActive(false);
        _events.PointerDown(Px(new(600, 500)));
        _events.PointerUp(Px(new(600, 500)));
        Assert.False(_twoUI.ActiveSelf);
        Assert.False(_cards[0].ActiveSelf);
    }

    /// <summary>
    /// Dic is the offset with its axes swapped and its length capped at 1; what exceeds one radius
    /// moves the ring instead. For (3, 0) the capped offset is (1, 0), so Dic is (0, 1) and the
    /// ring follows by the remaining (2, 0). For (-0.3, 0.4) the length is 0.5, so nothing is
    /// capped and the ring stays.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Drags => new()
    {
        // finger offset in radii, expected Dic (forward, right), how far the ring moves in radii
        { new(0, 0.5f), new(0.5f, 0), Vector2.Zero },
        { new(3, 0), new(0, 1), new(2, 0) },
        { new(-0.3f, 0.4f), new(0.4f, -0.3f), Vector2.Zero },
        { new(0, -5), new(-1, 0), new(0, -4) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_hands_the_deflection_to_the_movement_vertical_axis_first(Vector2 offset, Vector2 dic, Vector2 ringMove)
    {
        var p = new Vector2(540, 800);
        _events.PointerDown(Px(p));
        _events.PointerMove(Px(p + offset * Radius));

        Assert.True(Vector2.Distance(dic, _scene.Move.Dic) < 1e-4f, $"Dic {_scene.Move.Dic}");
        Assert.True(Vector2.Distance(p + ringMove * Radius, RingCentre) < 1e-2f, $"ring at {RingCentre}");
        // The knob sits under the finger, or on the rim when the ring had to follow.
        var knob = _stick.handle!.position;
        Assert.True(Vector2.Distance(p + offset * Radius, knob) < 1e-2f, $"knob at {knob}");

        _scene.Run(0.2f);
        // Dic.X is forward and goes to world Z, Dic.Y is right and goes to world X. A half push
        // up, Dic (0.5, 0), gives a velocity of half moveSpeed along Z.
        var expected = new Vector3(dic.Y, 0, dic.X) * _scene.Move.moveSpeed;
        Assert.True(Vector3.Distance(expected, _scene.Body.velocity) < 1e-3f, $"velocity {_scene.Body.velocity}");
    }

    [Fact]
    public void Lifting_the_finger_stops_the_character_at_once_even_in_another_state()
    {
        var p = new Vector2(540, 800);
        _events.PointerDown(Px(p));
        _events.PointerMove(Px(p + new Vector2(Radius, 0)));
        _scene.Run(0.1f);
        Assert.True(_scene.Body.velocity.X > 19f);

        _scene.Move.PlayerState = PlayerState.trapDeath; // a hazard holds the character; the body keeps sliding
        _scene.Run(0.1f);
        Assert.True(_scene.Body.velocity.X > 19f);

        // No Run follows before the next two checks, so the release itself must clear Dic and
        // velocity. The movement step could not do it here, since the trapDeath state has just
        // been shown to leave the velocity alone.
        _events.PointerUp(Px(p + new Vector2(Radius, 0)));
        Assert.Equal(Vector2.Zero, _scene.Move.Dic);
        Assert.Equal(Vector3.Zero, _scene.Body.velocity);
        float x = _scene.Player.Transform.Position.X;
        _scene.Run(0.5f);
        Assert.Equal(x, _scene.Player.Transform.Position.X, 3);
    }

    [Fact]
    public void The_stick_follows_the_pointer_that_placed_it_until_that_pointer_lifts()
    {
        // Pointer 0 is the mouse or first finger, pointer 1 the steering keys or a second finger.
        var p = new Vector2(540, 800);
        _events.PointerDown(Px(p), 0);
        _events.PointerMove(Px(p + new Vector2(Radius, 0)), 0);
        // The drag was exactly one radius, so the ring has not moved from p, and the later offsets
        // from p still hold.
        var ring = RingCentre;

        var q = new Vector2(200, 300);
        _events.PointerDown(Px(q), 1);
        // Had the stick taken this pointer, the ring would sit at (200, 300) and Dic would be (1,
        // 0); both must stay as pointer 0 left them.
        _events.PointerMove(Px(q + new Vector2(0, Radius)), 1);
        Assert.True(Vector2.Distance(ring, RingCentre) < 1e-3f, $"the second pointer moved the ring to {RingCentre}");
        Assert.True(Vector2.Distance(new Vector2(0, 1), _scene.Move.Dic) < 1e-4f, $"Dic {_scene.Move.Dic}");

        _events.PointerUp(Px(q + new Vector2(0, Radius)), 1);
        Assert.True(_ring.ActiveSelf, "the second pointer's release hid the ring");
        _scene.Run(0.1f);
        Assert.True(_scene.Body.velocity.X > 19f, $"velocity {_scene.Body.velocity} after the second pointer lifted");

        // The first pointer still steers, and its own lift stops the character.
        _events.PointerMove(Px(p + new Vector2(0, -Radius)), 0);
        Assert.True(Vector2.Distance(new Vector2(-1, 0), _scene.Move.Dic) < 1e-4f, $"Dic {_scene.Move.Dic}");
        _events.PointerUp(Px(p + new Vector2(0, -Radius)), 0);
        Assert.False(_ring.ActiveSelf);
        Assert.Equal(Vector2.Zero, _scene.Move.Dic);

        // Once it lifted, the next pointer to go down takes the stick.
        _events.PointerDown(Px(q), 1);
        _events.PointerMove(Px(q + new Vector2(0, Radius / 2)), 1);
        Assert.True(Vector2.Distance(q, RingCentre) < 1e-3f, $"ring at {RingCentre}");
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0), _scene.Move.Dic) < 1e-4f, $"Dic {_scene.Move.Dic}");
    }

    [Fact]
    public void A_stick_switched_off_while_held_is_free_again_when_it_comes_back()
    {
        _events.PointerDown(Px(new Vector2(540, 800)), 0);
        _stick.SceneObject.SetActive(false);
        // The object is inactive when the pointer lifts, so the stick cannot rely on PointerUp to
        // forget its holder.
        _events.PointerUp(Px(new Vector2(540, 800)), 0); // the lift goes nowhere
        _stick.SceneObject.SetActive(true);

        var q = new Vector2(300, 600);
        // A different pointer id is used on purpose: if pointer 0 were still remembered as the
        // holder, this press would be ignored and Dic would not become (0, 0.5).
        _events.PointerDown(Px(q), 1);
        _events.PointerMove(Px(q + new Vector2(Radius / 2, 0)), 1);
        Assert.True(Vector2.Distance(new Vector2(0, 0.5f), _scene.Move.Dic) < 1e-4f, $"Dic {_scene.Move.Dic}");
    }
}
