/*
 * Checks the static event bus EventCenter: who is called, in what order, what removal does, and
 * the exact texts of its errors. A test registers listeners on EventTypeEnum channels, broadcasts,
 * then compares a plain list of strings that the listeners filled, so order and repeats count as
 * much as presence. The channel map is shared by the whole process, so a GameSession brackets each
 * test and the class sits in a named collection. The last test pins the channel numbers, which
 * stored level data relies on.
 */
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Core;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters because EventCenter is
/// static and parallel tests would hear each other's broadcasts.
/// </summary>
[Collection("Static")]
public class EventCenterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// session and Dispose ends it.
    /// </summary>
    private readonly GameSession _game = GameSession.Begin();

    public void Dispose() => _game.Dispose();

    /// <summary>A listening component in miniature: records what it hears under its own name.</summary>
    private sealed class Ear(string name, List<string> heard)
    {
        public void Plain() => heard.Add(name);
        public void Switch(bool isTrue, int id) => heard.Add($"{name}:{isTrue}:{id}");
        public void Index(int i) => heard.Add($"{name}:{i}");
    }

    /// <summary>
    /// Each row holds a label, the offending call and the full expected message. The calls run only
    /// when the test invokes them, after it has put one plain CallBack on GameWin; the GameWin rows
    /// need that listener for their type mismatch.
    /// </summary>
    public static TheoryData<string, Action, string> Errors => new()
    {
        {
            "adding error",
            () => EventCenter.AddListener<bool, int>(EventTypeEnum.GameWin, (_, _) => { }),
            "尝试为事件GameWin添加不同类型的委托，当前事件所对应的委托是CallBack，要添加的委托类型为CallBack<Boolean, Int32>"
        },
        {
            "missing-channel error",
            () => EventCenter.RemoveListener(EventTypeEnum.Trap, () => { }),
            "移除监听错误：没有事件码Trap"
        },
        {
            "empty-channel error",
            () =>
            {
                // Calling the adding step alone leaves Fan known to the map but without a
                // delegate. The removal then gets past the missing-channel check and reaches the
                // separate empty-channel error.
                EventCenter.OnListenerAdding(EventTypeEnum.Fan, (CallBack)(() => { }));
                EventCenter.RemoveListener(EventTypeEnum.Fan, () => { });
            },
            "移除监听错误：事件Fan没有对应的委托"
        },
        {
            "removing-type error",
            () => EventCenter.RemoveListener<int>(EventTypeEnum.GameWin, _ => { }),
            "移除监听错误：尝试为事件GameWin移除不同类型的委托，当前委托类型为CallBack，要移除的委托类型为CallBack<Int32>"
        },
        {
            "broadcast error",
            () => EventCenter.Broadcast(EventTypeEnum.GameWin, 5),
            "广播事件错误：事件GameWin对应委托具有不同的类型"
        },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_carry_their_fixed_message_and_leave_the_listeners_in_place(string situation, Action act, string message)
    {
        var heard = new List<string>();
        var ear = new Ear("a", heard);
        // This listener is both the cause of the type mismatches and the witness that a refused
        // call changes nothing.
        EventCenter.AddListener(EventTypeEnum.GameWin, ear.Plain);

        var e = Assert.Throws<Exception>(act);
        Assert.Equal(typeof(Exception), e.GetType());
        // Compared through Assert.True so that a failure names the situation next to the message
        // that came.
        Assert.True(message == e.Message, $"{situation}: {e.Message}");

        // Exactly one "a" shows the failed call neither dropped the listener nor added another.
        EventCenter.Broadcast(EventTypeEnum.GameWin);
        Assert.Equal(["a"], heard);
    }

    [Fact]
    public void Listeners_hear_in_registration_order_and_silent_channels_do_nothing()
    {
        var heard = new List<string>();
        var door = new Ear("door", heard);
        var grid = new Ear("grid", heard);
        EventCenter.AddListener<bool, int>(EventTypeEnum.BlueShock, door.Switch);
        EventCenter.AddListener<bool, int>(EventTypeEnum.BlueShock, grid.Switch);

        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 3);
        EventCenter.Broadcast(EventTypeEnum.BlueShock, false, 3);
        // Nobody listens on RedShock or GameLose. Broadcasting there must return quietly, unlike
        // removal, which throws for a missing channel.
        EventCenter.Broadcast(EventTypeEnum.RedShock, true, 3);
        EventCenter.Broadcast(EventTypeEnum.GameLose);

        Assert.Equal(["door:True:3", "grid:True:3", "door:False:3", "grid:False:3"], heard);
    }

    [Fact]
    public void Removal_matches_receiver_and_method_and_the_last_removal_deletes_the_channel()
    {
        var heard = new List<string>();
        var first = new Ear("first", heard);
        var second = new Ear("second", heard);
        EventCenter.AddListener<int>(EventTypeEnum.ShopChoseSkinBG, first.Index);
        EventCenter.AddListener<int>(EventTypeEnum.ShopChoseSkinBG, second.Index);
        // The order is now first, second, first. Removing the later match leaves first, second;
        // removing the earlier one would leave second, first, so the order heard tells the two
        // apart.
        EventCenter.AddListener<int>(EventTypeEnum.ShopChoseSkinBG, first.Index);

        // A fresh delegate for (first, Index) removes the later of first's two registrations.
        EventCenter.RemoveListener(EventTypeEnum.ShopChoseSkinBG, new CallBack<int>(first.Index));
        EventCenter.Broadcast(EventTypeEnum.ShopChoseSkinBG, 1);
        Assert.Equal(["first:1", "second:1"], heard);

        // The same method on another receiver is another listener: nothing registered, nothing removed.
        EventCenter.RemoveListener<int>(EventTypeEnum.ShopChoseSkinBG, new Ear("stranger", heard).Index);
        heard.Clear();
        EventCenter.Broadcast(EventTypeEnum.ShopChoseSkinBG, 2);
        Assert.Equal(["first:2", "second:2"], heard);

        // One registration of each receiver is left, so these two removals empty the channel and
        // take it out of the map.
        EventCenter.RemoveListener<int>(EventTypeEnum.ShopChoseSkinBG, first.Index);
        EventCenter.RemoveListener<int>(EventTypeEnum.ShopChoseSkinBG, second.Index);
        heard.Clear();
        EventCenter.Broadcast(EventTypeEnum.ShopChoseSkinBG, 3);
        Assert.Empty(heard);

        // Gone from the map: removing again finds no channel, and another shape may now take it.
        var e = Assert.Throws<Exception>(() => EventCenter.RemoveListener<int>(EventTypeEnum.ShopChoseSkinBG, first.Index));
        Assert.Equal("移除监听错误：没有事件码ShopChoseSkinBG", e.Message);
        // A plain CallBack would be refused as a different type if the int channel still existed.
        EventCenter.AddListener(EventTypeEnum.ShopChoseSkinBG, first.Plain);
        EventCenter.Broadcast(EventTypeEnum.ShopChoseSkinBG);
        Assert.Equal(["first"], heard);
    }

    [Fact]
    public void A_broadcast_calls_the_listeners_present_when_it_began()
    {
        var heard = new List<string>();
        var late = new Ear("late", heard);
        // Declared before the lambda is assigned so that its body can refer to itself when it
        // unsubscribes.
        CallBack? self = null;
        self = () =>
        {
            heard.Add("self");
            EventCenter.RemoveListener(EventTypeEnum.GameWin, self!);
            EventCenter.AddListener(EventTypeEnum.GameWin, late.Plain);
        };
        var after = new Ear("after", heard);
        EventCenter.AddListener(EventTypeEnum.GameWin, self);
        EventCenter.AddListener(EventTypeEnum.GameWin, after.Plain);

        // The listener swaps itself for late while the broadcast runs. Delegates are immutable, so
        // the call in progress keeps its list of self and after, and the change shows only in the
        // next broadcast.
        EventCenter.Broadcast(EventTypeEnum.GameWin);
        Assert.Equal(["self", "after"], heard);

        heard.Clear();
        EventCenter.Broadcast(EventTypeEnum.GameWin);
        Assert.Equal(["after", "late"], heard);
    }

    [Fact]
    public void A_failing_listener_stops_the_broadcast_and_reaches_the_broadcaster()
    {
        var heard = new List<string>();
        EventCenter.AddListener(EventTypeEnum.GameLose, new Ear("before", heard).Plain);
        EventCenter.AddListener(EventTypeEnum.GameLose, () => throw new InvalidOperationException("boom"));
        EventCenter.AddListener(EventTypeEnum.GameLose, new Ear("after", heard).Plain);

        // Assert.Throws demands this exact type, so the listener's exception must arrive
        // unwrapped. The list then shows that "after" was not reached.
        Assert.Throws<InvalidOperationException>(() => EventCenter.Broadcast(EventTypeEnum.GameLose));
        Assert.Equal(["before"], heard);
    }

    [Fact]
    public void Wider_shapes_carry_all_their_arguments()
    {
        var got = new List<string>();
        // A typed variable fixes the delegate's type arguments for AddListener and keeps the same
        // delegate at hand for the removal below.
        CallBack<int, string, bool, float, long> five = (a, b, c, d, e) => got.Add($"{a} {b} {c} {d} {e}");
        CallBack<int, int, int> three = (a, b, c) => got.Add($"{a + b + c}");
        EventCenter.AddListener(EventTypeEnum.SendToPat, five);
        EventCenter.AddListener(EventTypeEnum.GetKey, three);

        EventCenter.Broadcast(EventTypeEnum.SendToPat, 1, "two", true, 4.5f, 5L);
        EventCenter.Broadcast(EventTypeEnum.GetKey, 1, 2, 3);
        // The last argument is the int 5, not 5L, so the broadcast looks for a delegate ending in
        // int. Delegate types must match exactly, and the usual widening from int to long does not
        // help.
        var e = Assert.Throws<Exception>(() => EventCenter.Broadcast(EventTypeEnum.SendToPat, 1, "two", true, 4.5f, 5));
        Assert.Equal("广播事件错误：事件SendToPat对应委托具有不同的类型", e.Message);

        EventCenter.RemoveListener(EventTypeEnum.SendToPat, five);
        // The only listener is gone, so this adds nothing: got keeps one line from SendToPat and
        // the sum 1 + 2 + 3 = 6 from GetKey.
        EventCenter.Broadcast(EventTypeEnum.SendToPat, 1, "two", true, 4.5f, 5L);
        Assert.Equal(["1 two True 4.5 5", "6"], got);
    }

    [Fact]
    public void Channel_numbers_are_fixed()
    {
        // Level files store a button's channel by number.
        var expected = new (EventTypeEnum Channel, int Number)[]
        {
            (EventTypeEnum.None, 0), (EventTypeEnum.BuleButton, 2), (EventTypeEnum.Infrared, 8),
            (EventTypeEnum.MechanismDoor, 9), (EventTypeEnum.BlueShock, 10), (EventTypeEnum.RedShock, 11),
            (EventTypeEnum.Fan, 12), (EventTypeEnum.EjectMechanism, 13), (EventTypeEnum.Trap, 14),
            (EventTypeEnum.GameWin, 16), (EventTypeEnum.PatrotalManStop, 17), (EventTypeEnum.GameLose, 18),
            (EventTypeEnum.UpdateCoin, 19), (EventTypeEnum.ShopUnLockTrail, 26), (EventTypeEnum.UserKey, 31),
        };
        foreach (var (channel, number) in expected) Assert.Equal(number, (int)channel);
        // GetValues returns values in ascending order and repeats shared ones, so this demands 0
        // to 31 with no gap and no duplicate. A new channel must extend the range here.
        Assert.Equal(Enumerable.Range(0, 32), Enum.GetValues<EventTypeEnum>().Select(v => (int)v));
    }
}
