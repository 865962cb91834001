/*
 * Checks the engine's UI widgets through simulated input: toggle groups, sliders, scroll views,
 * dropdowns, text boxes and panel entry animations. Each test builds its own UiFixture, places
 * nodes in it, sends taps, drags or typed text, and then compares the widget's state with what its
 * listeners recorded. The expected numbers follow from the node positions and sizes given in the
 * test, so moving or resizing a node means working them out again. Only the animation test calls
 * World.Run, because its results depend on elapsed time.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Both toggles write to one shared log, so a test can check the order of changes across the
    /// pair. The log is cleared after "on" is chosen, which lets a test start from an empty list.
    /// </summary>
    private static (Toggle on, Toggle off, List<string> log) SoundPair(UiFixture f)
    {
        var group = f.Node("group", new(540, 960), new(600, 200)).AddComponent<ToggleGroup>();
        var log = new List<string>();
        Toggle Make(string name, float x)
        {
            var o = f.Node(name, new(x, 100), new(200, 100), group.SceneObject);
            o.AddComponent<Image>();
            var check = f.Node(name + "-check", new(100, 50), new(50, 50), o).AddComponent<Image>();
            var t = o.AddComponent<Toggle>();
            t.graphic = check;
            t.group = group;
            t.onValueChanged.AddListener(v => log.Add($"{name}={v}"));
            return t;
        }
        var on = Make("on", 150);
        var off = Make("off", 450);
        on.isOn = true;
        log.Clear();
        return (on, off, log);
    }

    [Fact]
    public void Choosing_one_toggle_of_a_group_switches_the_other_off_first()
    {
        var f = new UiFixture();
        var (on, off, log) = SoundPair(f);
        f.Tap(off.GetComponent<RectTransform>()!.CanvasRect.center);
        // The toggle that loses its place reports before the tapped one does, so listeners hear of
        // the loss first.
        Assert.Equal(["on=False", "off=True"], log);
        Assert.False(on.isOn);
        Assert.False(on.graphic!.Enabled);
        Assert.True(off.graphic!.Enabled);

        // Tapping the chosen one again does not leave the group empty.
        f.Tap(off.GetComponent<RectTransform>()!.CanvasRect.center);
        Assert.True(off.isOn);
        Assert.Equal(["on=False", "off=True"], log);

        // These setters bypass the listeners, so the log stays at the two entries from the first
        // tap.
        off.SetIsOnWithoutNotify(false);
        on.SetIsOnWithoutNotify(true);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_slider_clamps_its_value_stretches_its_fill_and_follows_a_drag()
    {
        var f = new UiFixture();
        var o = f.Node("slider", new(540, 960), new(1000, 60));
        o.AddComponent<Image>();
        var fill = f.World.CreateObject("fill", o).AddComponent<RectTransform>().Stretch();
        var slider = o.AddComponent<Slider>();
        slider.fillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 0.25f;
        Assert.Equal(250, fill.Size.X, 2);
        slider.value = 1.7f;
        Assert.Equal(1f, slider.value);

        slider.interactable = false;
        // The slider is 1000 wide around x = 540 and so begins at x = 40. A drag that ends at 290
        // is 250 along it, which gives 0.25, but only once interactable is true again.
        f.Drag(new(540, 960), new(290, 960));
        Assert.Equal(1f, slider.value);
        slider.interactable = true;
        f.Drag(new(540, 960), new(290, 960));
        Assert.Equal(0.25f, slider.value, 3);
        Assert.Equal(0.25f, seen[0]);
        // The listener receives the clamped value: 1.7 was assigned, 1 is reported.
        Assert.Equal(1f, seen[1]);
    }

    [Fact]
    public void Scroll_position_is_clamped_and_measured_from_the_content_edges()
    {
        var f = new UiFixture();
        var (scroll, content) = f.ScrollView(new(540, 960), new(1000, 300), 3000);
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.childWidth = 1000;
        for (int i = 0; i < 3; i++) f.Node("page" + i, Vector2.Zero, new(1000, 300), content.SceneObject);
        layout.Arrange();

        Assert.Equal(0f, scroll.horizontalNormalizedPosition);
        scroll.horizontalNormalizedPosition = 0.5f;
        // Three pages of 1000 in a view 1000 wide leave 2000 to scroll, so half way is an offset
        // of -1000.
        Assert.Equal(-1000, content.anchoredPosition.X, 2);
        scroll.horizontalNormalizedPosition = 3f;
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 4);

        // Dragging right moves back towards the start. From offset -2000, 500 units give -1500 /
        // -2000 = 0.75, and the next 950 give -550 / -2000 = 0.275.
        f.Drag(new(540, 960), new(1040, 960));
        Assert.Equal(0.75f, scroll.horizontalNormalizedPosition, 3);
        f.Drag(new(100, 960), new(1050, 960));
        Assert.Equal(0.275f, scroll.horizontalNormalizedPosition, 3);

        // An inactive child takes no space in the layout, so two pages of 1000 remain.
        content.SceneObject.Children[2].SetActive(false);
        layout.Arrange();
        Assert.Equal(2000, content.Size.X, 2);
    }

    [Fact]
    public void A_dropdown_opens_on_tap_and_a_tap_on_a_row_chooses_it()
    {
        var f = new UiFixture();
        var o = f.Node("dd", new(540, 1500), new(400, 80));
        o.AddComponent<Image>();
        var caption = f.World.CreateObject("caption", o).AddComponent<Text>();
        var dd = o.AddComponent<Dropdown>();
        dd.options = ["Button", "Door", "Fan"];
        dd.captionText = caption;
        dd.RefreshShownValue();
        int chosen = -1;
        dd.onValueChanged.AddListener(v => chosen = v);

        // The button sits exactly where the second row will open, two row heights of 80 below the
        // control's centre. Its record must stay empty, which shows that the open list takes the
        // tap.
        var (_, _, behind) = f.Button("behind", new(540, 1500 - 160), new(400, 80));
        f.Tap(new(540, 1500));
        Assert.True(dd.IsExpanded);
        f.Tap(new(540, 1500 - 160)); // second row, over the button behind the list
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, chosen);
        Assert.Equal("Door", caption.text);
        Assert.Empty(behind);
    }

    [Fact]
    public void A_text_box_takes_typing_only_while_focused_and_ends_the_edit_when_tapped_away()
    {
        var f = new UiFixture();
        var o = f.Node("name", new(540, 960), new(600, 100));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.characterLimit = 5;
        field.contentType = InputContentType.IntegerNumber;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        f.Events.TypeText("12");
        Assert.Equal("", field.text);
        f.Tap(new(540, 960));
        Assert.True(field.isFocused);
        // The letter and the line break are dropped, and the limit of 5 counts the minus sign, so
        // "-1234" fills the box and 5, 6 and 7 are refused. The line break does not end the edit
        // either, since only "-123" is reported later.
        f.Events.TypeText("-1a2\n34567");
        Assert.Equal("-1234", field.text);
        f.Events.KeyBackspace();
        f.Tap(new(100, 100));
        Assert.False(field.isFocused);
        Assert.Equal(["-123"], ended);
    }

    [Fact]
    public void An_entry_animation_plays_from_the_start_each_time_and_speed_zero_freezes_it()
    {
        var f = new UiFixture();
        var panel = f.Node("panel", new(540, 960), new(800, 800));
        panel.AddComponent<CanvasGroup>();
        var anim = panel.AddComponent<PanelEntryAnimation>();
        int finished = 0;
        anim.onFinished.AddListener(() => finished++);
        Assert.Equal(0.7f, panel.Transform.LocalScale.X, 3);

        f.World.Run(0.1f);
        // Speed zero must hold the scale where 0.1 s of play left it, however long the world runs,
        // and must not count as finishing.
        anim.speed = 0;
        float frozen = panel.Transform.LocalScale.X;
        f.World.Run(1f);
        Assert.Equal(frozen, panel.Transform.LocalScale.X);
        Assert.Equal(0, finished);

        anim.speed = 1;
        f.World.Run(0.3f);
        Assert.Equal(1, finished);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);

        // Reactivating the panel rewinds the animation at once, before a frame runs, and
        // onFinished is raised a second time.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0.7f, panel.Transform.LocalScale.X, 3);
        f.World.Run(0.5f);
        Assert.Equal(2, finished);
    }
}
