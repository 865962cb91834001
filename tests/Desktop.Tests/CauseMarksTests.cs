using System.Numerics;
using R = Raylib_cs;

namespace QuietFloors.Desktop.Tests;

/// <summary>Where the watch puts the label naming what caught the player: clear of the caught player's word, whole on the picture.</summary>
public sealed class CauseMarksTests
{
    private const float W = 540, H = 960;
    private static readonly Vector2 Box = new(180, 28), Pad = new(11, 5);

    /// <summary>The plate (text and margin) of a label placed at <paramref name="p"/>.</summary>
    private static R.Rectangle Plate(Vector2 p) => new(p.X - Pad.X, p.Y - Pad.Y, Box.X + 2 * Pad.X, Box.Y + 2 * Pad.Y);

    private static bool Overlap(R.Rectangle a, R.Rectangle b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) > MathF.Max(a.X, b.X) && MathF.Min(a.Y + a.Height, b.Y + b.Height) > MathF.Max(a.Y, b.Y);

    public static TheoryData<string, float, float, float, float, float[]?> Cases => new()
    {
        // name, part's top (x, y), part's foot (x, y), word and player area (x, y, w, h) or none
        { "nothing to avoid", 270, 400, 270, 470, null },
        { "the word right over the part", 270, 400, 270, 470, [200, 330, 140, 60] },
        { "the player under the part and the word over it", 270, 400, 270, 470, [200, 330, 140, 200] },
        { "a part at the left edge", 4, 300, 4, 360, [60, 320, 120, 90] },
        { "a part at the right edge", 536, 300, 536, 360, null },
        { "a part at the top edge", 270, 10, 270, 60, null },
        { "a part at the bottom edge", 270, 955, 270, 958, [150, 900, 240, 60] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_label_stays_whole_on_the_picture_and_clear_of_the_caught_player_where_there_is_room(
        string name, float ax, float ay, float bx, float by, float[]? area)
    {
        R.Rectangle? avoid = area is null ? null : new R.Rectangle(area[0], area[1], area[2], area[3]);
        var at = CauseMarks.PlaceLabel(new Vector2(ax, ay), new Vector2(bx, by), Box, Pad, avoid, W, H);
        var plate = Plate(at);
        Assert.True(plate.X >= 0 && plate.Y >= 0 && plate.X + plate.Width <= W && plate.Y + plate.Height <= H,
                    $"{name}: plate {plate.X},{plate.Y} {plate.Width}x{plate.Height} leaves the picture");
        if (avoid is { } a) Assert.False(Overlap(plate, a), $"{name}: plate at {at} covers the caught player's area");
        // Where nothing is in the way it names the part from just above it.
        if (avoid is null && ax > 150 && ax < 390 && ay > 100)
            Assert.Equal(new Vector2(ax - Box.X / 2, ay - Box.Y), at);
    }
}
