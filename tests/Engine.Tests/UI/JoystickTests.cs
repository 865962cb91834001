/*
 * Feeds pointer events through the event system to a full-canvas joystick and checks the direction
 * it reports and where its knob sits. Build lays out a touch area, a ring and a knob, then steps
 * the world once before the tests press. Each test presses at the ring's centre first, so that
 * later moves are measured from there.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.UI;

[Collection("Static")]
public class JoystickTests
{
    /// <summary>
    /// The ring is 200 units wide and centred on canvas point (540, 400), so one radius is 100
    /// units. The tests rely on both numbers.
    /// </summary>
    private static (UiFixture f, Joystick stick) Build(float scale, float deadZone = 0, float handleRange = 1)
    {
        var f = new UiFixture(scale);
        var area = f.Node("stick", new(540, 960), new(1080, 1920));
        area.AddComponent<Image>();
        var ring = f.Node("ring", new(540, 400), new(200, 200), area).GetComponent<RectTransform>()!;
        var knob = f.World.CreateObject("knob", ring.SceneObject).AddComponent<RectTransform>();
        knob.sizeDelta = new(80, 80);
        var stick = area.AddComponent<Joystick>();
        stick.background = ring;
        stick.handle = knob;
        stick.deadZone = deadZone;
        stick.handleRange = handleRange;
        f.World.Step(0.02f);
        return (f, stick);
    }

    /// <summary>
    /// Offset (3, 4) has length 5 and comes back as (0.6, 0.8): the direction is kept and the
    /// length cut to 1. With dead zone 0.2, an offset of 0.15 gives zero, while 0.5 stays 0.5 and
    /// is not rescaled.
    /// </summary>
    public static TheoryData<float, float, float, Vector2, Vector2> Cases => new()
    {
        // canvas scale, dead zone, handle range, finger offset in radii, expected input
        { 1f, 0f, 1f, new(0.5f, 0), new(0.5f, 0) },
        { 0.5f, 0f, 1f, new(0, -0.5f), new(0, -0.5f) },
        { 0.5f, 0f, 1f, new(3, 0), new(1, 0) },
        { 2f, 0f, 1f, new(0.6f, 0.8f), new(0.6f, 0.8f) },
        { 1f, 0f, 1f, new(3, 4), new(0.6f, 0.8f) },
        { 1f, 0.2f, 1f, new(0.15f, 0), Vector2.Zero },
        { 1f, 0.2f, 0.5f, new(0.5f, 0), new(0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Drag_gives_an_input_in_the_unit_disc_measured_in_ring_radii(
        float scale, float deadZone, float handleRange, Vector2 offsetInRadii, Vector2 expected)
    {
        var (f, stick) = Build(scale, deadZone, handleRange);
        var centre = new Vector2(540, 400) * scale;
        f.Events.PointerDown(centre);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // Pointer events are in screen pixels, so the offset is multiplied by the canvas scale as
        // well as by the radius.
        f.Events.PointerMove(centre + offsetInRadii * 100 * scale);

        Assert.True(Vector2.Distance(expected, stick.Direction) < 1e-4f, $"input {stick.Direction}");
        Assert.Equal(expected.X, stick.Horizontal, 4);
        Assert.Equal(expected.Y, stick.Vertical, 4);
        // The handle range scales the knob's travel but not the input: 0.5 with range 0.5 puts the
        // knob 25 units out.
        Assert.True(Vector2.Distance(expected * 100 * handleRange, stick.handle!.anchoredPosition) < 1e-3f);

        f.Events.PointerUp(centre);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.handle.anchoredPosition);
    }

    [Fact]
    public void Radius_is_half_the_ring_size_on_each_axis()
    {
        var (f, stick) = Build(1f);
        // The radii are now 100 and 200, so a move of (50, 100) reads as (0.5, 0.5).
        stick.background!.sizeDelta = new(200, 400);
        var centre = new Vector2(540, 400);
        f.Events.PointerDown(centre);
        f.Events.PointerMove(centre + new Vector2(50, 100));
        Assert.True(Vector2.Distance(new(0.5f, 0.5f), stick.Direction) < 1e-4f, $"input {stick.Direction}");
    }
}
