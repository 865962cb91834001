using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Data;

/// <summary>The table of keys for play: binding with conflicts refused, the reset, the stored form, and the display settings beside it.</summary>
[Collection("Static")]
public sealed class KeyBindingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-keys-" + Guid.NewGuid().ToString("N"));
    private GameSession _game = GameSession.Begin();

    public KeyBindingsTests() => PlayerPrefs.Open(_dir);

    public void Dispose()
    {
        PlayerPrefs.Close();
        _game.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void Relaunch()
    {
        _game.Dispose();
        _game = GameSession.Begin();
        PlayerPrefs.Open(_dir);
        UserData.InitUserData();
    }

    private static string Keys(KeyBindings t, KeyAction a) => string.Join(",", Enumerable.Range(0, KeyBindings.Slots).Select(s => KeyNames.Name(t.Key(a, s))));

    [Fact]
    public void A_fresh_table_steers_with_the_arrows_and_wasd_walks_with_shift_and_holds_each_key_once()
    {
        var t = new KeyBindings();
        Assert.Equal("Up,W", Keys(t, KeyAction.Up));
        Assert.Equal("Down,S", Keys(t, KeyAction.Down));
        Assert.Equal("Left,A", Keys(t, KeyAction.Left));
        Assert.Equal("Right,D", Keys(t, KeyAction.Right));
        Assert.Equal("LeftShift,RightShift", Keys(t, KeyAction.Walk));
        Assert.Equal("P,", Keys(t, KeyAction.Pause));
        Assert.Equal("R,", Keys(t, KeyAction.Restart));
        var all = KeyBindings.Actions.SelectMany(t.KeysOf).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(all, KeyNames.IsReserved);
        Assert.True(t.IsDefault());
    }

    [Theory]
    // action, slot, key, result, then what the slot holds afterwards
    [InlineData(KeyAction.Up, 1, (int)'I', BindResult.Bound, "I")]
    [InlineData(KeyAction.Down, 0, (int)'W', BindResult.Conflict, "Down")] // W steers up
    [InlineData(KeyAction.Up, 0, (int)'W', BindResult.Conflict, "Up")] // the other slot of the same action
    [InlineData(KeyAction.Up, 1, (int)'W', BindResult.Unchanged, "W")]
    [InlineData(KeyAction.Restart, 1, KeyNames.Escape, BindResult.Reserved, "")]
    [InlineData(KeyAction.Restart, 1, KeyNames.F11, BindResult.Reserved, "")]
    [InlineData(KeyAction.Restart, 1, 9999, BindResult.Unknown, "")]
    [InlineData(KeyAction.Walk, 0, 341, BindResult.Bound, "LeftControl")]
    public void Binding_a_key_takes_a_free_one_and_refuses_one_held_elsewhere_reserved_or_unknown(
        KeyAction action, int slot, int key, BindResult expected, string after)
    {
        var t = new KeyBindings();
        var before = t.Save();
        var result = t.Bind(action, slot, key, out var holder);
        Assert.Equal(expected, result);
        Assert.Equal(after, KeyNames.Name(t.Key(action, slot)));
        if (result != BindResult.Bound) Assert.Equal(before, t.Save());
        if (result == BindResult.Conflict) Assert.Equal(t.Holder(key), holder);
        if (key == 'W' && result == BindResult.Conflict) Assert.Equal((KeyAction.Up, 1), holder);
    }

    [Fact]
    public void A_key_freed_by_a_rebind_can_be_taken_and_the_reset_brings_every_default_back()
    {
        var t = new KeyBindings();
        Assert.Equal(BindResult.Bound, t.Bind(KeyAction.Up, 1, 'I', out _));
        // W is free now: it can go to another action.
        Assert.Equal(BindResult.Bound, t.Bind(KeyAction.Restart, 1, 'W', out _));
        Assert.Equal(KeyAction.Restart, t.Holder('W')!.Value.Action);
        Assert.False(t.IsDefault());
        t.Reset();
        Assert.True(t.IsDefault());
        Assert.Null(t.Holder('I'));
        Assert.Equal((KeyAction.Up, 1), t.Holder('W'));
    }

    [Fact]
    public void The_stored_text_reads_back_to_the_same_table()
    {
        var t = new KeyBindings();
        t.Bind(KeyAction.Up, 0, 'I', out _);
        t.Bind(KeyAction.Walk, 1, 32, out _);
        t.Bind(KeyAction.Pause, 1, 290, out _); // F1
        var text = t.Save();
        Assert.Contains("up=I,W", text);
        Assert.Contains("walk=LeftShift,Space", text);
        var back = KeyBindings.Parse(text);
        foreach (var a in KeyBindings.Actions) Assert.Equal(Keys(t, a), Keys(back, a));
    }

    [Theory]
    // stored text, the action looked at, what it holds after reading, whether a warning is given
    [InlineData("", KeyAction.Up, "Up,W", false)]
    [InlineData("garbage without any sense", KeyAction.Up, "Up,W", true)]
    [InlineData("up=Banana,W", KeyAction.Up, ",W", true)] // an unknown key name is left out
    [InlineData("up=Banana,Cherry", KeyAction.Up, "Up,W", true)] // nothing usable: the defaults
    [InlineData("up=I,W;down=I,S", KeyAction.Down, ",S", true)] // a key taken twice: the second is left out
    [InlineData("up=Escape,F11", KeyAction.Up, "Up,W", true)] // reserved keys are never bound
    [InlineData("jump=Space;up=I,", KeyAction.Up, "I,", true)] // an unknown action is skipped
    [InlineData("up=I,", KeyAction.Down, "Down,S", false)] // an action not given keeps its defaults
    [InlineData("restart=W,;up=I,", KeyAction.Up, "I,", false)]
    [InlineData("restart=W,", KeyAction.Up, "Up,", false)] // a default another action took stays with it
    [InlineData("UP = i , w", KeyAction.Up, "I,W", false)] // names are read in any case and spacing
    public void Damaged_or_hand_edited_stored_keys_are_left_out_safely(string stored, KeyAction action, string expected, bool warned)
    {
        var warnings = new List<string>();
        var t = KeyBindings.Parse(stored, warnings.Add);
        Assert.Equal(expected, Keys(t, action));
        Assert.Equal(warned, warnings.Count > 0);
        // Whatever the text, no key does two things and no reserved key is bound.
        var all = KeyBindings.Actions.SelectMany(t.KeysOf).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(all, KeyNames.IsReserved);
    }

    [Fact]
    public void A_key_set_on_the_settings_screen_is_stored_and_kept_by_the_next_launch_and_the_reset_is_too()
    {
        UserData.InitUserData();
        KeyCapture.Begin(KeyAction.Up, 1);
        Assert.Equal((KeyAction.Up, 1), KeyCapture.Waiting);
        Assert.Equal(BindResult.Bound, KeyCapture.Press('I'));
        Assert.False(KeyCapture.Active);
        Assert.Equal("Up: I", KeyCapture.Message);

        // A conflict is refused with the reason, and nothing changes.
        KeyCapture.Begin(KeyAction.Down, 0);
        Assert.Equal(BindResult.Conflict, KeyCapture.Press('I'));
        Assert.Equal("I is already bound to Up", KeyCapture.Message);
        Assert.True(KeyCapture.Refused);
        Assert.Equal(KeyNames.Down, UserData.KeyBindings.Key(KeyAction.Down, 0));

        // Esc cancels a waiting slot.
        KeyCapture.Begin(KeyAction.Restart, 0);
        KeyCapture.Press(KeyNames.Escape);
        Assert.False(KeyCapture.Active);
        Assert.Equal('R', UserData.KeyBindings.Key(KeyAction.Restart, 0));

        Relaunch();
        Assert.Equal("Up,I", Keys(UserData.KeyBindings, KeyAction.Up));
        Assert.Null(UserData.KeyBindings.Holder('W'));

        KeyCapture.ResetToDefaults();
        Relaunch();
        Assert.True(UserData.KeyBindings.IsDefault());
    }

    [Theory]
    // stored frame cap and V-Sync, what the record holds, what the window is asked for
    [InlineData(null, null, 60, 1, 60, true)]
    [InlineData(30, 0, 30, 0, 30, false)]
    [InlineData(0, 1, 0, 1, -1, true)] // uncapped
    [InlineData(45, 7, 60, 1, 60, true)] // not a choice of the screen: the defaults
    public void The_frame_cap_and_v_sync_are_read_back_and_handed_to_the_window(
        int? storedCap, int? storedVSync, int cap, int vsync, int targetRate, bool vsyncOn)
    {
        if (storedCap is { } c) PlayerPrefs.SetInt("frameCap", c);
        if (storedVSync is { } v) PlayerPrefs.SetInt("vSync", v);
        Application.TargetFrameRate = 12345;
        Application.VSync = !vsyncOn;
        UserData.InitUserData();
        Assert.Equal(cap, UserData.FrameCap);
        Assert.Equal(vsync, UserData.VSync);
        Assert.Equal(targetRate, Application.TargetFrameRate);
        Assert.Equal(vsyncOn, Application.VSync);
        Assert.Equal(cap, PlayerPrefs.GetInt("frameCap", -5));
    }
}
