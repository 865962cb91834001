/*
 * Uses a small component that counts events to check when its subscriptions begin and end.
 * Stepping the World runs Start, which subscribes through Listen; destroying the object must undo
 * that, whether at once or at the end of a frame. The remaining tests cover destruction before
 * Start and cleanup requested after destruction.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Core;

/// <summary>A component's bus subscriptions last exactly as long as the component.</summary>
[Collection("Static")]
public sealed class ListeningTests : IDisposable
{
    private readonly GameSession _game = GameSession.Begin();

    public void Dispose() => _game.Dispose();

    private sealed class CoinLabel : Component
    {
        public int Heard;
        public int Shocks;

        protected override void Start()
        {
            this.Listen(EventTypeEnum.UpdateCoin, () => Heard++);
            this.Listen<bool, int>(EventTypeEnum.BlueShock, (_, _) => Shocks++);
        }
    }

    [Theory]
    [InlineData(true)]   // destroyed at once
    [InlineData(false)]  // destroyed at the end of the frame
    public void A_started_component_hears_until_it_is_destroyed(bool immediate)
    {
        var world = new World();
        var label = world.CreateObject("label").AddComponent<CoinLabel>();
        // Start runs in this step; before it the label has no subscriptions and would miss the
        // broadcasts.
        world.Step(0.02f);
        EventCenter.Broadcast(EventTypeEnum.UpdateCoin);
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 3);
        Assert.Equal((1, 1), (label.Heard, label.Shocks));

        if (immediate) label.SceneObject.DestroyImmediate();
        else
        {
            // Destroy only takes effect when the frame ends, so a step is needed before the label
            // falls silent.
            label.SceneObject.Destroy();
            world.Step(0.02f);
        }
        EventCenter.Broadcast(EventTypeEnum.UpdateCoin);
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 3);
        Assert.Equal((1, 1), (label.Heard, label.Shocks));
        // the last listener left, so the channel is gone: removing again names it missing
        var e = Assert.Throws<Exception>(() => EventCenter.RemoveListener(EventTypeEnum.UpdateCoin, () => { }));
        Assert.Contains("没有事件码UpdateCoin", e.Message);
    }

    [Fact]
    public void A_component_destroyed_before_it_started_has_nothing_to_undo()
    {
        var world = new World();
        var label = world.CreateObject("label").AddComponent<CoinLabel>();
        label.SceneObject.DestroyImmediate();
        // This step would run Start if the destroyed label were still queued, and the broadcast
        // would then be counted.
        world.Step(0.02f);
        EventCenter.Broadcast(EventTypeEnum.UpdateCoin);
        Assert.Equal(0, label.Heard);
    }

    [Fact]
    public void An_undo_asked_for_after_destruction_runs_at_once()
    {
        var world = new World();
        var label = world.CreateObject("label").AddComponent<CoinLabel>();
        label.SceneObject.DestroyImmediate();
        bool ran = false;
        // The moment of destruction has passed, so an action merely stored here would never run
        // and its subscription would leak.
        label.WhenDestroyed(() => ran = true);
        Assert.True(ran);
    }
}
