/*
 * Checks which widget receives a press, drag or release, and which alpha and clip the draw walk
 * gives it. Most tests build overlapping widgets with UiFixture, send pointer events and read a
 * shared list of button names, where the order of entries is the order of clicks. The draw walk is
 * read through UiTree.Collect instead, and a small recording component shows the order in which
 * handlers are called.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.UI;

public class RoutingTests
{
    [Fact]
    public void The_topmost_widget_gets_the_click_and_hidden_or_see_through_ones_do_not()
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.Button("below", new(540, 960), new(300, 300), log: log);
        // Created later under the same parent, so it lies on top. It spans 440 to 640 across and
        // the lower one 390 to 690, which is why x = 660 reaches only the lower.
        var (above, _, _) = f.Button("above", new(540, 960), new(200, 200), log: log);

        f.Tap(new(540, 960));
        f.Tap(new(660, 960)); // only the lower, larger button reaches here
        Assert.Equal(["above", "below"], log);

        log.Clear();
        above.SetActive(false);
        f.Tap(new(540, 960));
        above.SetActive(true);
        // The image is still active and drawn, but no longer takes hits, so the tap falls through
        // just as it did while the object was inactive.
        above.GetComponent<Image>()!.raycastTarget = false;
        f.Tap(new(540, 960));
        Assert.Equal(["below", "below"], log);
    }

    [Fact]
    public void A_disabled_button_swallows_the_tap_without_clicking_and_a_group_can_let_taps_through()
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.Button("below", new(540, 960), new(300, 300), log: log);
        var panel = f.Node("panel", new(540, 960), new(1080, 1920));
        var (_, top, _) = f.Button("top", new(540, 960), new(300, 300), panel, log);

        // A button that is not interactable still blocks what is under it: the tap is used up and
        // neither button logs a click.
        top.interactable = false;
        f.Tap(new(540, 960));
        Assert.Empty(log);
        Assert.NotEqual(Color.White, top.targetGraphic!.stateTint);

        top.interactable = true;
        var group = panel.AddComponent<CanvasGroup>();
        // Switching off interactable on the group stops the click but still blocks the button
        // below. Only blocksRaycasts = false, further down, lets the tap through.
        group.interactable = false;
        f.Tap(new(540, 960));
        Assert.Empty(log);

        group.blocksRaycasts = false;
        f.Tap(new(540, 960));
        Assert.Equal(["below"], log);
    }

    [Fact]
    public void Releasing_off_the_button_or_dragging_a_scroll_view_over_it_is_no_click()
    {
        var f = new UiFixture();
        var (scroll, content) = f.ScrollView(new(540, 960), new(1000, 300), 3000);
        // The content's left edge starts at x = 40 and the view's bottom is at y = 810, so the
        // item's centre lands on canvas point (540, 960).
        var (_, button, log) = f.Button("item", new(500, 150), new(200, 200), content.SceneObject);

        // Down on the button, up beside it.
        f.Events.PointerDown(f.Screen(new(540, 960)));
        Assert.True(button.IsPressed);
        f.Events.PointerUp(f.Screen(new(1060, 1500)));
        Assert.False(button.IsPressed);
        Assert.Empty(log);

        // A drag that starts on the button belongs to the scroll view.
        f.Drag(new(540, 960), new(340, 960));
        Assert.Empty(log);
        Assert.False(button.IsPressed);
        // The content is 3000 wide in a 1000 wide view, which leaves 2000 to scroll. Dragging 200
        // to the left gives 0.1.
        Assert.Equal(200f / 2000f, scroll.horizontalNormalizedPosition, 3);
        Assert.False(scroll.IsDragging);

        // A small wobble stays a tap.
        f.Events.PointerDown(f.Screen(new(340, 960)));
        // The item now sits 200 further left, so the press is at x = 340. A move of (4, 2) is too
        // short to become a drag, and the release still clicks.
        f.Events.PointerMove(f.Screen(new(344, 962)));
        f.Events.PointerUp(f.Screen(new(344, 962)));
        Assert.Equal(["item"], log);
    }

    [Fact]
    public void A_mask_clips_hits_to_the_scroll_window()
    {
        var f = new UiFixture();
        var view = f.Node("view", new(540, 960), new(400, 300));
        view.AddComponent<Mask>();
        // The window ends at x = 740, which is also the button's centre. The tap at 690 is inside
        // both, while 790 is on the button but outside the window.
        var (_, _, log) = f.Button("far", new(400, 150), new(200, 200), view); // half outside the window
        f.Tap(new(690, 960));
        f.Tap(new(790, 960));
        Assert.Equal(["far"], log);
    }

    [Fact]
    public void The_draw_walk_takes_a_panels_first_group_and_mask_and_the_next_group_once_the_first_is_destroyed()
    {
        var f = new UiFixture();
        var panel = f.Node("panel", new(540, 960), new(400, 300));
        var gone = panel.AddComponent<CanvasGroup>();
        gone.alpha = 0.5f;
        var goneMask = panel.AddComponent<Mask>();
        // Of several groups on one object only the first counts. The alphas are not multiplied
        // together, so the item gets 0.5 at first and 0.25 after the first group is gone.
        panel.AddComponent<CanvasGroup>().alpha = 0.25f;
        panel.AddComponent<CanvasGroup>().alpha = 0.1f;
        var (item, _, _) = f.Button("item", new(200, 150), new(100, 100), panel);
        var itemImage = item.GetComponent<Image>()!;

        var before = UiTree.Collect(f.World).Single(e => e.Graphic == itemImage);
        Assert.Equal(0.5f, before.Alpha);
        Assert.NotNull(before.Clip);

        gone.Destroy();
        goneMask.Destroy();
        // The world has to run between Destroy and the second walk, so that the destroyed
        // components are gone when it is collected.
        f.World.Run(0.02f);
        var after = UiTree.Collect(f.World).Single(e => e.Graphic == itemImage);
        Assert.Equal(0.25f, after.Alpha);
        Assert.Null(after.Clip);
    }

    [Fact]
    public void Canvas_scale_turns_screen_pixels_into_design_units()
    {
        var f = new UiFixture(scale: 0.5f);
        // The button spans 50 to 150 design units, which is 25 to 75 pixels at scale 0.5. The
        // press at pixel 50 hits it, and pixel 100 is design unit 200, a miss.
        var (_, _, log) = f.Button("b", new(100, 100), new(100, 100));
        f.Events.PointerDown(new Vector2(50, 50));
        f.Events.PointerUp(new Vector2(50, 50));
        f.Events.PointerDown(new Vector2(100, 100));
        f.Events.PointerUp(new Vector2(100, 100));
        Assert.Equal(["b"], log);
        Assert.True(f.Events.IsPointerOverUi(new Vector2(50, 50)));
        Assert.False(f.Events.IsPointerOverUi(new Vector2(500, 500)));
    }

    /// <summary>
    /// Records each handler call by name, so a test can check the order as well as the count.
    /// </summary>
    private sealed class Stick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
    {
        public readonly List<string> calls = new();
        public void OnPointerDown(PointerEventData e) => calls.Add("down");
        public void OnDrag(PointerEventData e) => calls.Add("drag");
        public void OnPointerUp(PointerEventData e) => calls.Add("up");
        public void OnEndDrag(PointerEventData e) => calls.Add("end");
    }

    [Fact]
    public void Releasing_all_pointers_lifts_a_held_drag_once_and_ignores_the_rest_of_that_gesture()
    {
        var f = new UiFixture();
        var area = f.Node("stick", new(540, 960), new(1080, 1920));
        area.AddComponent<Image>();
        var stick = area.AddComponent<Stick>();
        f.Events.PointerDown(new(500, 500));
        f.Events.PointerMove(new(500, 600));
        // Ends the gesture by sending up and then end drag. The move and release that follow
        // belong to no held press and must add nothing to the list.
        f.Events.ReleaseAll();
        f.Events.PointerMove(new(500, 700));
        f.Events.PointerUp(new(500, 700));
        Assert.Equal(["down", "drag", "up", "end"], stick.calls);
        Assert.False(f.Events.IsPointerDown());
    }
}
