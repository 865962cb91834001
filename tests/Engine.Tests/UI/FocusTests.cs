using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.UI;

/// <summary>The gamepad's focus: where a push takes it, what can take it, and that a press is a click.</summary>
[Collection("Static")]
public class FocusTests
{
    private static Rect R(float cx, float cy, float w = 100, float h = 100) => new(cx - w / 2, cy - h / 2, w, h);

    // Layouts in design units, y up. Each case: the rectangles, the one focused, the push, the one expected (-1: stays).
    public static TheoryData<string, Rect[], int, NavDirection, int> Layouts => new()
    {
        // a row of three: right goes to the next, not past it; left from the first goes nowhere
        { "row right", [R(100, 500), R(250, 500), R(400, 500)], 0, NavDirection.Right, 1 },
        { "row left at the end", [R(100, 500), R(250, 500), R(400, 500)], 0, NavDirection.Left, -1 },
        // a column: down from the top takes the next below
        { "column down", [R(500, 900), R(500, 700), R(500, 500)], 0, NavDirection.Down, 1 },
        { "column up", [R(500, 900), R(500, 700), R(500, 500)], 2, NavDirection.Up, 1 },
        // a grid: right keeps to the row even when a cell below-right is as near
        { "grid right keeps the row", [R(100, 500), R(216, 500), R(216, 384), R(100, 384)], 0, NavDirection.Right, 1 },
        { "grid down keeps the column", [R(100, 500), R(216, 500), R(216, 384), R(100, 384)], 1, NavDirection.Down, 2 },
        // a wide button under a row of two is reached from either; up from it goes to the one more in line
        { "wide below", [R(300, 600), R(700, 600), R(500, 300, 800)], 1, NavDirection.Down, 2 },
        { "up from wide to the one in line", [R(200, 600), R(700, 600), R(600, 300, 500)], 2, NavDirection.Up, 1 },
        // one in line beats one off to the side that is a little nearer
        { "in line beats off to the side", [R(500, 1500), R(500, 1100), R(800, 1150)], 0, NavDirection.Down, 1 },
        // something far off to the side (more than about 63 degrees) does not count as that way
        { "too far to the side", [R(300, 1800), R(1000, 100)], 0, NavDirection.Right, -1 },
        { "but down reaches it", [R(300, 1800), R(1000, 100)], 0, NavDirection.Down, 1 },
        // overlapping rectangles: only the centre decides which way one lies
        { "overlapping", [R(500, 500, 400, 400), R(560, 500, 100, 100)], 0, NavDirection.Right, 1 },
        { "nothing else", [R(500, 500)], 0, NavDirection.Up, -1 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_push_goes_to_the_nearest_control_that_way(string layout, Rect[] rects, int from, NavDirection push, int expected)
    {
        Assert.True(expected == UiFocus.Nearest(rects[from], rects, push), layout);
    }

    /// <summary>A main screen with two buttons, and a modal panel over it with two buttons and a back button.</summary>
    private static (UiFixture f, SceneObject main, SceneObject modal, List<string> log) Screens()
    {
        var f = new UiFixture(0.5f);
        var log = new List<string>();
        var main = f.Node("Main", new(540, 960), new(1080, 1920));
        f.Button("Left", new(300, 1700), new(200, 120), main, log);
        f.Button("Right", new(780, 1700), new(200, 120), main, log);
        var modal = f.Node("Modal", new(540, 960), new(1080, 1920));
        modal.AddComponent<Image>(); // the dim backdrop takes every press
        f.Button("Buy", new(540, 1100), new(400, 120), modal, log);
        f.Button("Watch", new(540, 900), new(400, 120), modal, log);
        f.Button("Close", new(540, 500), new(300, 110), modal, log);
        f.World.Step(0.02f);
        return (f, main, modal, log);
    }

    private static string? Focused(UiFixture f) => f.Events.Navigation.Current?.SceneObject.Name;

    [Fact]
    public void The_focus_stays_on_the_topmost_screen_and_comes_back_where_it_was_when_that_screen_closes()
    {
        var (f, _, modal, log) = Screens();
        var focus = f.Events.Navigation;
        modal.SetActive(false);
        Assert.Null(focus.Current);

        focus.Navigate(NavDirection.Down); // the first push only brings the focus out, on the first control
        Assert.Equal("Left", Focused(f));
        focus.Navigate(NavDirection.Right);
        Assert.Equal("Right", Focused(f));

        modal.SetActive(true);
        focus.Refresh();
        Assert.Equal("Buy", Focused(f));
        // Nothing under the modal can be reached: a push up from its top button goes nowhere.
        focus.Navigate(NavDirection.Up);
        Assert.Equal("Buy", Focused(f));
        focus.Navigate(NavDirection.Down);
        focus.Navigate(NavDirection.Down);
        Assert.Equal("Close", Focused(f));

        modal.SetActive(false);
        focus.Refresh();
        Assert.Equal("Right", Focused(f));
        Assert.Empty(log);
    }

    [Fact]
    public void A_press_is_a_click_at_the_centre_and_a_switched_off_or_hidden_control_never_takes_the_focus()
    {
        var (f, _, modal, log) = Screens();
        var focus = f.Events.Navigation;
        var watch = modal.Find("Watch")!.GetComponent<Button>()!;
        watch.interactable = false;
        Assert.False(focus.PressDown()); // the first press only shows the focus
        Assert.Equal("Buy", Focused(f));
        focus.Navigate(NavDirection.Down);
        Assert.Equal("Close", Focused(f)); // past the switched-off one

        focus.Navigate(NavDirection.Up);
        Assert.True(focus.PressDown());
        Assert.True(modal.Find("Buy")!.GetComponent<Button>()!.IsPressed); // down shows pressed, as under a finger
        Assert.Empty(log);
        focus.PressUp();
        Assert.Equal(["Buy"], log);

        // A page faded out by its group is not there for the focus, as it is not for a finger.
        var group = modal.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        group.interactable = false;
        focus.Refresh();
        Assert.Equal("Left", Focused(f));
    }

    [Fact]
    public void Back_finds_the_screens_way_out_and_a_mouse_press_puts_the_focus_away()
    {
        var (f, main, modal, log) = Screens();
        var focus = f.Events.Navigation;
        var back = focus.BackButton();
        Assert.Equal("Close", back?.SceneObject.Name);
        focus.Click(back!);
        Assert.Equal(["Close"], log);

        modal.SetActive(false);
        Assert.Null(focus.BackButton()); // the main screen has no way back: B does what Esc does
        var noThanks = f.Button("Decline", new(540, 300), new(300, 110), main, log).obj;
        f.World.CreateObject("Caption", noThanks).AddComponent<RectTransform>().SceneObject.AddComponent<Text>().text = "No thanks";
        Assert.Equal("Decline", focus.BackButton()?.SceneObject.Name);

        focus.Show();
        Assert.NotNull(focus.Current);
        focus.Hide();
        Assert.Null(focus.Current);
        Assert.False(focus.Active);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_in_tenths_and_tell_its_listeners()
    {
        var f = new UiFixture();
        var bar = f.Node("Volume", new(540, 960), new(600, 44));
        bar.AddComponent<Image>();
        var slider = bar.AddComponent<Slider>();
        slider.value = 1f;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        f.World.Step(0.02f);
        var focus = f.Events.Navigation;

        Assert.False(focus.Adjust(-1)); // not focused yet
        focus.Show();
        Assert.False(focus.PressDown()); // a press on a slider does not set it to where its centre is
        for (int i = 0; i < 3; i++) Assert.True(focus.Adjust(-1));
        Assert.Equal(0.7f, slider.value, 4);
        for (int i = 0; i < 12; i++) focus.Adjust(-1);
        Assert.Equal(0f, slider.value);
        focus.Adjust(1);
        Assert.Equal(0.1f, slider.value, 4);
        Assert.Equal(11, heard.Count); // ten steps down to 0 and one back up; the pushes past the end change nothing
    }
}
