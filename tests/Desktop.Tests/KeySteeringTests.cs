using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>How held, tapped and walked steering keys tilt the joystick over time.</summary>
public sealed class KeySteeringTests
{
    private static readonly Vector2 Up = Vector2.UnitY;

    /// <summary>Seconds of joystick tilt a run of frames gives, summed as distance at full tilt = 1 per second.</summary>
    private static float Travel(KeySteering k, IEnumerable<(Vector2 Held, bool Walk, Vector2 Tap)> frames, float dt)
    {
        float sum = 0;
        foreach (var (held, walk, tap) in frames) sum += k.Update(held, walk, dt, tap).Length() * dt;
        return sum;
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 240f)]
    [InlineData(0.05f)]
    public void A_tap_nudges_a_little_whatever_the_frame_rate_and_a_held_key_reaches_full_tilt(float dt)
    {
        var k = new KeySteering();
        // A tap seen only in the press queue: one frame with it, then nothing held.
        float tap = Travel(k, [(Vector2.Zero, false, Up), .. Enumerable.Repeat((Vector2.Zero, false, Vector2.Zero), 30)], dt);
        Assert.InRange(tap, 0.005f, 0.012f); // at 20 units a second: 0.1 to 0.24 units

        int frames = (int)(0.5f / dt);
        var held = Enumerable.Range(0, frames).Select(_ => k.Update(Up, false, dt)).ToList();
        Assert.Equal(KeySteering.StartTilt, held[0].Y, 0.05f);
        Assert.True(held.Zip(held.Skip(1)).All(p => p.Second.Y >= p.First.Y), "the ramp went down");
        Assert.Equal(1f, held[^1].Y, 3);
        Assert.Equal(Vector2.Zero, k.Update(Vector2.Zero, false, dt));
        // After letting go the ramp starts again from the bottom.
        Assert.Equal(KeySteering.StartTilt, k.Update(Up, false, dt).Y, 0.05f);
    }

    [Theory]
    [InlineData(1 / 500f, 1)]
    [InlineData(1 / 500f, 2)]
    [InlineData(1 / 240f, 1)]
    [InlineData(1 / 60f, 1)]
    [InlineData(0.05f, 1)]
    public void A_press_let_go_within_a_frame_or_two_still_steers_as_long_as_a_tap(float dt, int heldFrames)
    {
        // A fast window sees a quick tap held for a frame or two: it must not steer for less time than a tap.
        var k = new KeySteering();
        var frames = Enumerable.Repeat((Up, false, Vector2.Zero), heldFrames)
                               .Concat(Enumerable.Repeat((Vector2.Zero, false, Vector2.Zero), 60));
        float pressed = Travel(k, frames, dt);
        float least = KeySteering.NudgeSeconds * KeySteering.StartTilt;
        Assert.InRange(pressed, least * 0.99f, least + dt * 0.11f);
        // Afterwards it stands still, and a long hold lets go at once.
        Assert.Equal(Vector2.Zero, k.Update(Vector2.Zero, false, dt));
        for (int i = 0; i < (int)(0.2f / dt); i++) k.Update(Up, false, dt);
        Assert.Equal(Vector2.Zero, k.Update(Vector2.Zero, false, dt));
    }

    [Fact]
    public void Shift_holds_a_slow_walk_and_a_diagonal_keeps_its_direction()
    {
        var k = new KeySteering();
        var diagonal = Vector2.Normalize(new Vector2(1, 1));
        for (int i = 0; i < 60; i++) Assert.Equal(diagonal * KeySteering.WalkTilt, k.Update(diagonal, true, 1 / 60f));
        // Letting go of Shift runs on up the ramp that kept counting.
        Assert.Equal(diagonal, k.Update(diagonal, false, 1 / 60f));
    }
}
