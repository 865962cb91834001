/*
 * Pins the bounds of PlayBox.Level: x within 16 and z within 24 of zero, y from -15 upwards
 * without a limit, faces included.
 */
using System.Numerics;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Core;

public sealed class PlayBoxTests
{
    /// <summary>
    /// NaN makes every ordered comparison false, so a check that only rejects values beyond a face
    /// would let it in.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.4f, 0f, true)]
    [InlineData(16f, 2.4f, -24f, true)]     // the faces are inside
    [InlineData(-16f, -15f, 24f, true)]
    [InlineData(16.01f, 2.4f, 0f, false)]
    [InlineData(-16.01f, 2.4f, 0f, false)]
    [InlineData(0f, 2.4f, 24.01f, false)]
    [InlineData(0f, 2.4f, -24.01f, false)]
    [InlineData(0f, -15.01f, 0f, false)]    // fell through a trapdoor
    [InlineData(0f, 500f, 0f, true)]        // no ceiling
    [InlineData(float.NaN, 2.4f, 0f, false)]
    public void The_level_box_holds_the_room_and_nothing_past_it(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, PlayBox.Level.Contains(new Vector3(x, y, z)));
}
