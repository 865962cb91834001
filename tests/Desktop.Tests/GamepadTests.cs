using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>The gamepad between the device and the focus: a file standing in for the device, and held pushes.</summary>
public sealed class GamepadTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "qf-pad-" + Guid.NewGuid().ToString("N") + ".txt");

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void The_pad_file_gives_each_press_a_frame_down_and_a_frame_up_and_keeps_half_written_lines_for_later()
    {
        var pad = new PadInputFile(_file);
        Assert.Equal(PadButtons.None, pad.Read().Held); // no file yet: a pad with nothing held
        File.WriteAllText(_file, "press a\npress a\nstick 0.5 -2\ndown b\nup");
        var frames = Enumerable.Range(0, 6).Select(_ => pad.Read()).ToList();
        // Each press is down for one frame, then up for one, so two presses in a row are two presses.
        Assert.Equal([PadButtons.A, PadButtons.None, PadButtons.A, PadButtons.None, PadButtons.B, PadButtons.B],
                     frames.Select(f => f.Held));
        Assert.Equal(new Vector2(0.5f, -1f), frames[4].Stick); // clamped to the stick's range
        Assert.All(frames, f => Assert.True(f.Connected));

        File.AppendAllText(_file, " b\nfly away\n");
        Assert.Equal(PadButtons.None, pad.Read().Held); // the line was finished, and a line not understood is passed over
    }

    [Fact]
    public void A_held_direction_pushes_at_once_then_repeats_and_a_tilted_stick_pushes_only_in_menus()
    {
        var reader = new PadReader();
        var up = new PadState(true, PadButtons.Up, Vector2.Zero);
        const float frame = 1 / 32f; // whole in binary, so the sums below are exact
        var pushes = new List<(int Frame, NavDirection Dir)>();
        for (int i = 0; i < 30; i++)
            if (reader.Update(up, frame, () => true) is { } d) pushes.Add((i, d));
        // At once, then after the delay (0.4 s: frame 13), then every repeat (0.12 s: about four frames).
        Assert.Equal([0, 13, 17, 21, 25, 29], pushes.Select(p => p.Frame));
        Assert.All(pushes, p => Assert.Equal(NavDirection.Up, p.Dir));
        Assert.True(reader.Update(default, frame, () => true) is null);

        // The stick: nothing in play; in a menu a push past the threshold, once, until it comes back to rest.
        var tilted = new PadState(true, PadButtons.None, new Vector2(0.9f, 0.1f));
        Assert.Null(reader.Update(tilted, frame, () => false));
        // Still tilted from steering when a menu comes up: it must rest first.
        Assert.Null(reader.Update(tilted, frame, () => true));
        Assert.Null(reader.Update(new PadState(true, PadButtons.None, new(0.2f, 0)), frame, () => true));
        Assert.Equal(NavDirection.Right, reader.Update(tilted, frame, () => true));
        Assert.Null(reader.Update(tilted, frame, () => true));
        Assert.Equal(NavDirection.Up, reader.Update(new PadState(true, PadButtons.None, new(0, -0.8f)), frame, () => true));

        // A and B: down and up edges, once each.
        reader.Update(new PadState(true, PadButtons.A, Vector2.Zero), frame, () => true);
        Assert.True(reader.Pressed(PadButtons.A));
        reader.Update(new PadState(true, PadButtons.A, Vector2.Zero), frame, () => true);
        Assert.False(reader.Pressed(PadButtons.A));
        reader.Update(default, frame, () => true);
        Assert.True(reader.Released(PadButtons.A));
    }
}
