/*
 * Checks the two companions in small worlds of their own, without the avatar scene. PosFollow is
 * read after one step, while HeadPos is pushed into a crate over fifty steps and judged by the
 * crate's speed and the log. The log sink is registered for the length of a test and removed in
 * Dispose, because Log is shared between tests.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.player;

/// <summary>The two small companions of the character: a yaw-only follower and the bumping head.</summary>
[Collection("Static")]
public sealed class FollowerTests : IDisposable
{
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();

    public FollowerTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void PosFollow_takes_the_targets_position_and_only_its_local_yaw()
    {
        var parent = _world.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 2);
        var target = _world.CreateObject("target", parent);
        target.Transform.LocalPosition = new Vector3(0, 1, 3);
        target.Transform.LocalEulerAngles = new Vector3(30, 120, 10);
        var follower = _world.CreateObject("follower").AddComponent(new PosFollow { followTarget = target });

        _world.Step(0.02f);
        // The parent is not rotated, so the world position is the plain sum (1+0, 0+1, 2+3) = (1,
        // 1, 5).
        Assert.True(Vector3.Distance(new Vector3(1, 1, 5), follower.Transform.Position) < 1e-4f);
        var e = follower.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(120f, e.Y, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    /// <summary>A head sliding into a floating crate at 1 unit per second; returns the crate's speed after contact.</summary>
    private static float Bump(string crateTag)
    {
        // A world of its own keeps the crate of one call from touching that of the next.
        var world = new World();
        var anchor = world.CreateObject("anchor");
        var head = world.CreateObject("head");
        head.AddComponent(new BoxCollider { size = new Vector3(1, 1, 1) });
        head.AddComponent(new HeadPos { headPos = anchor });

        var crate = world.CreateObject("crate");
        crate.Tag = crateTag;
        crate.Transform.Position = new Vector3(1.2f, 0, 0);
        crate.AddComponent(new BoxCollider { size = new Vector3(1, 1, 1) });
        crate.AddComponent(new Rigidbody { useGravity = false });

        // The anchor moves 50 × 0.02 = 1 unit. The unit boxes start 1.2 apart, centre to centre,
        // so a gap of 0.2 closes after about ten steps and the rest is contact.
        for (int i = 0; i < 50; i++)
        {
            anchor.Transform.Position += new Vector3(0.02f, 0, 0);
            world.Step(0.02f);
        }
        return crate.GetComponent<Rigidbody>()!.velocity.Length();
    }

    [Fact]
    public void HeadPos_shoves_what_it_bumps_but_not_the_player()
    {
        float shoved = Bump("Untagged");
        Assert.True(_log.Contains("pengda ocrate"));
        Assert.True(shoved > 5f, $"crate speed {shoved}");

        // Without this the line logged by the first bump would still be found below.
        _log.Clear();
        float player = Bump("Player");
        Assert.False(_log.Contains("pengda o"));
        Assert.True(player < 3f, $"player speed {player}");
    }
}
