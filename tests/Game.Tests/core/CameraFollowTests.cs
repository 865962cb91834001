using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.Core;

/// <summary>The game camera in a running game: the whole room at the start, then the player and the way ahead.</summary>
[Collection("Static")]
public class CameraFollowTests
{
    private static bool InFreePart(Camera cam, Vector3 p)
    {
        var v = cam.WorldToViewportPoint(p);
        return v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= CameraFraming.HudBottom - 1e-3f && v.Y <= 1 - CameraFraming.HudTop + 1e-3f;
    }

    [Theory]
    [InlineData(1)]    // 13.2 x 20.2
    [InlineData(31)]   // 13.2 x 33.2 at the time of writing
    [InlineData(150)]  // 13.2 x 46.2
    public void A_level_opens_on_the_whole_room_then_keeps_the_player_and_the_way_ahead_in_view(int level)
    {
        using var game = new TestGame(level);
        game.Step(2);
        var cam = game.Scene.Camera;
        var follow = cam.GetComponent<CameraFollow>()!;
        Assert.True(follow.ShowingRoom);
        var (min, max) = follow.Room;
        Assert.True(max.Z - min.Z > 19f, "the level's floor was not found");
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Assert.True(InFreePart(cam, corner), $"room corner {corner} is off the free part at the start: {cam.WorldToViewportPoint(corner)}");
        }
        Assert.NotNull(follow.ExitPoint);

        // The first touch takes the start hint away: play starts and the camera moves in.
        game.Scene.Screens!.startUI.SetActive(false);
        game.Run(2f);
        Assert.False(follow.ShowingRoom);
        float exitZ = follow.ExitPoint!.Value.Z;
        // A stand-in walks up the room (the real player would be stopped by walls and guards); the camera eases after it.
        var walker = game.World.CreateObject("walker").Transform;
        follow.target = walker;
        for (float z = min.Z + 1.5f; z <= max.Z - 1.5f; z += 2.5f)
        {
            walker.Position = new Vector3(0, game.Player.Transform.Position.Y, z);
            game.Run(1.5f);
            var p = walker.Position;
            Assert.True(InFreePart(cam, p), $"player at z {p.Z:0.0} is off the free part: {cam.WorldToViewportPoint(p)}");
            // The room's full width stays in view, and a good stretch toward the exit.
            float ahead = Math.Clamp(exitZ, p.Z - 8f, p.Z + 8f);
            foreach (float x in new[] { min.X, max.X })
                Assert.True(InFreePart(cam, new Vector3(x, min.Y, ahead)), $"the way ahead at z {ahead:0.0} (player {p.Z:0.0}) is off the free part");
        }
    }
}
