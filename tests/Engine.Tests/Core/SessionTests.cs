/*
 * Uses Screen size and World.Current as samples of static state, and checks them across nested
 * sessions, parallel threads and a world stepped from outside its session. Enter makes a session
 * current until the returned object is disposed, after which the one before it is current again. A
 * World remembers the session it was made in.
 */
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Core;

/// <summary>Static facades keep their state per session: a new session starts from the declared defaults,
/// and sessions entered on different threads never see each other.</summary>
[Collection("Static")]
public sealed class SessionTests
{
    [Fact]
    public void A_new_session_starts_from_the_defaults_and_the_old_one_comes_back()
    {
        using var first = new Session();
        using (first.Enter())
        {
            Screen.SetSize(640, 480);
            var world = new World();
            Assert.Same(world, World.Current);
            using var second = new Session();
            using (second.Enter())
            {
                // The first session still holds 640 by 480, but the nested one must show the
                // design size.
                Assert.Equal((Screen.DesignWidth, Screen.DesignHeight), (Screen.Width, Screen.Height));
                Assert.Null(World.Current);
            }
            Assert.Equal((640, 480), (Screen.Width, Screen.Height));
            Assert.Same(world, World.Current);
        }
    }

    [Fact]
    public void Sessions_entered_on_two_threads_at_once_keep_apart_and_work_they_start_inherits_theirs()
    {
        using var go = new Barrier(2);
        // Each thread writes only its own slot, and the slots are read after both threads are
        // joined, so no lock is needed.
        var seen = new (int Width, bool OwnWorld, int InTask)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var s = new Session();
            using var entered = s.Enter();
            Screen.SetSize(100 + i, 100);
            var world = new World();
            go.SignalAndWait(); // both have set theirs before either reads
            // The task runs on a pool thread that never called Enter, so the right width shows
            // that the session flows into started work.
            int inTask = Task.Run(() => Screen.Width).Result;
            seen[i] = (Screen.Width, ReferenceEquals(World.Current, world), inTask);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal((100, true, 100), seen[0]);
        Assert.Equal((101, true, 101), seen[1]);
    }

    [Fact]
    public void A_world_steps_in_the_session_it_was_made_in_whoever_steps_it()
    {
        using var own = new Session();
        World world;
        using (own.Enter()) world = new World();
        int width = 0;
        world.CreateObject("probe").AddComponent(new Probe(() => width = Screen.Width));
        // The size is set in the world's own session, which is left again before Step. Reading 320
        // in Update therefore proves that Step enters that session itself.
        using (own.Enter()) Screen.SetSize(320, 200);
        world.Step(0.02f); // stepped from the process's session
        Assert.Equal(320, width);
    }

    private sealed class Probe(Action onUpdate) : Component
    {
        protected override void Update() => onUpdate();
    }
}
