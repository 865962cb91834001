/*
 * Checks the helpers that fit the game to different screens and page through scroll views:
 * CameraAutoFix, ScrollPage, LevelButtonScrollRect and UIAuto. Tests build a small world, set the
 * component up, then step or run the world and compare positions with values worked out by hand.
 * The two paging helpers share the PagedView scene and are driven by calling their drag handlers
 * directly. Screen size and ScrollPage.Index are static, so the tests run in the "Static"
 * collection inside a GameSession that Dispose ends.
 */
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

[Collection("Static")]
public class LayoutHelperTests : IDisposable
{
    private readonly GameSession _game = GameSession.Begin();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The design shape is 9:16, or 0.5625. For 1080 x 2340 the shape is about 0.4615, so the
    /// orthographic size is 5.4 / 0.4615 = 11.7 and the field of view 0.5625 / 0.4615 * 60 =
    /// 73.125. The sizes the test sets beforehand are 5 and 60, so an expected 5 means that the
    /// camera was left alone.
    /// </summary>
    public static TheoryData<int, int, bool, float> CameraCases => new()
    {
        // screen w, h, orthographic -> orthographic size or field of view
        { 1080, 2340, true, 0.5625f * 9.6f / (1080f / 2340f) },   // ~11.7: a taller phone sees the full width
        { 1536, 2048, true, 9.6f },                                // wider than designed: the design size
        { 1080, 1920, true, 5f },                                  // exact design shape: untouched
        { 2340, 1080, true, 5f },                                  // landscape: untouched
        { 1080, 2340, false, 0.5625f / (1080f / 2340f) * 60f },
        { 1536, 2048, false, 60f },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void CameraAutoFix_keeps_the_design_width_in_view(int w, int h, bool ortho, float expected)
    {
        Screen.SetSize(w, h);
        var world = new World();
        var o = world.CreateObject("Main Camera");
        // The object stays inactive until the camera is set up, because CameraAutoFix does its
        // work on activation: no frame is stepped before the result is checked. Screen.SetSize
        // must come earlier for the same reason.
        o.SetActive(false);
        var cam = o.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 5f;
        cam.fieldOfView = 60f;
        o.AddComponent<CameraAutoFix>();
        o.SetActive(true);
        Assert.Equal(expected, ortho ? cam.orthographicSize : cam.fieldOfView, 3);
        if (w == 1080 && h == 2340 && ortho) Assert.Equal(11.7f, cam.orthographicSize, 1);
    }

    [Fact]
    public void CameraAutoFix_area_and_position_conversion_scale_with_distance()
    {
        var world = new World();
        var o = world.CreateObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 90f;
        cam.aspect = 0.5f;
        var fix = o.AddComponent<CameraAutoFix>();
        // The area is measured from the centre: half of 90 degrees has a tangent of 1, so distance
        // 10 gives height 10, and the aspect of 0.5 gives width 5.
        var area = fix.GetCameraAreaWithDistance(10);
        Assert.Equal(10f, area.height, 3);
        Assert.Equal(5f, area.width, 3);
        // Moving from distance 10 to 20 doubles x and y, while z keeps its old value of 10.
        var p = fix.ConvertWordPositionToCameraPosition(new Vector3(2, 4, 10), 20);
        Assert.Equal(new Vector3(4, 8, 10), p);
    }

    /// <summary>
    /// Builds a 1000-wide scroll view with one 1000-wide page per child, so n pages rest at i / (n
    /// - 1): 0, 0.5 and 1 for three. The content is assigned and arranged before the helper is
    /// added, and one frame is stepped so that the helper has run before a test reads it.
    /// </summary>
    private static (World world, ScrollRect scroll, RectTransform content, T helper) PagedView<T>(int children)
        where T : Component, new()
    {
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var view = world.CreateObject("view", canvas);
        view.AddComponent<RectTransform>().Place(Vector2.Zero, new(540, 960), new(1000, 400));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = world.CreateObject("content", view).AddComponent<RectTransform>();
        content.anchorMin = new(0, 0); content.anchorMax = new(0, 1); content.pivot = new(0, 0.5f);
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.childWidth = 1000;
        for (int i = 0; i < children; i++)
            world.CreateObject("page" + i, content.SceneObject).AddComponent<RectTransform>().sizeDelta = new(1000, 400);
        scroll.content = content;
        layout.Arrange();
        var helper = view.AddComponent<T>();
        world.Step(0.02f);
        return (world, scroll, content, helper);
    }

    /// <summary>
    /// Only x varies: a drag from 800 to 300 is a swipe to the left, which moves to the next page.
    /// </summary>
    private static PointerEventData At(float x) => new() { position = new Vector2(x, 960) };

    [Fact]
    public void ScrollPage_has_one_page_per_visible_child_and_a_left_swipe_on_the_last_page_stays()
    {
        var (world, scroll, content, pager) = PagedView<ScrollPage>(3);
        Assert.Equal([0f, 0.5f, 1f], pager.Pages);

        // Hiding the middle child leaves two pages, at 0 and 1; the list follows visibility on the
        // next frame, so a step is needed after each change.
        content.SceneObject.Children[1].SetActive(false);
        world.Step(0.02f);
        Assert.Equal([0f, 1f], pager.Pages);
        content.SceneObject.Children[1].SetActive(true);
        world.Step(0.02f);

        // Two swipes to the left walk to the last page; a third keeps it.
        for (int i = 0; i < 3; i++)
        {
            scroll.horizontalNormalizedPosition = 0.3f;
            pager.OnBeginDrag(At(800));
            pager.OnEndDrag(At(300));
        }
        Assert.Equal(2, ScrollPage.Index);
        Assert.Equal(1f, pager.TargetHorizontal);
        // The drag's end merely sets the target; the view glides there over the following frames.
        world.Run(3f);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 2);

        pager.OnBeginDrag(At(300));
        pager.OnEndDrag(At(800));
        Assert.Equal(0.5f, pager.TargetHorizontal);
    }

    [Fact]
    public void ScrollPage_index_shared_with_a_longer_view_stays_inside_a_shorter_one()
    {
        var (_, scroll, _, pager) = PagedView<ScrollPage>(4);
        for (int i = 0; i < 3; i++)
        {
            scroll.horizontalNormalizedPosition = 0.5f;
            pager.OnBeginDrag(At(800));
            pager.OnEndDrag(At(300));
        }
        Assert.Equal(3, ScrollPage.Index);
        // The static index still holds 3 from the longer view. Stepping back gives 2, which is
        // held to the last page, 1, so the target is 1. Limiting 3 to 1 before stepping back would
        // give 0 instead.
        var (_, shortScroll, _, shortPager) = PagedView<ScrollPage>(2);
        shortScroll.horizontalNormalizedPosition = 0.5f;
        shortPager.OnBeginDrag(At(300));
        shortPager.OnEndDrag(At(800)); // a right swipe from shared page 3 of a two-page view
        Assert.Equal(1f, shortPager.TargetHorizontal);
    }

    /// <summary>
    /// Pages rest at 0, 0.33333, 0.66666 and 1. Position 0.2 is 0.13 from page 1 but 0.2 from page
    /// 0. Position 0.5 looks like a tie, yet the cut-off decimals put page 2 nearer by about
    /// 0.00001.
    /// </summary>
    public static TheoryData<float, int> SnapCases => new()
    {
        { 0.1f, 0 }, { 0.2f, 1 }, { 0.5f, 2 }, { 0.9f, 3 },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void LevelButtonScrollRect_snaps_to_the_nearest_page_and_switches_its_toggle_on(float position, int page)
    {
        var (world, scroll, _, snap) = PagedView<LevelButtonScrollRect>(4);
        var group = world.CreateObject("toggles").AddComponent<ToggleGroup>();
        // One toggle per page in page order; the shared group keeps a single one on, which the
        // count below checks.
        snap.toggleArray = Enumerable.Range(0, 4).Select(i =>
        {
            var t = world.CreateObject("t" + i, group.SceneObject).AddComponent<Toggle>();
            t.group = group;
            return t;
        }).ToArray();

        snap.OnBeginDrag(At(500));
        scroll.horizontalNormalizedPosition = position;
        world.Run(1f);
        Assert.Equal(position, scroll.horizontalNormalizedPosition, 4); // no glide during the drag
        snap.OnEndDrag(At(400));
        Assert.True(snap.toggleArray[page].isOn);
        Assert.Equal(1, snap.toggleArray.Count(t => t.isOn));
        world.Run(3f);
        Assert.Equal(new[] { 0f, 0.33333f, 0.66666f, 1f }[page], scroll.horizontalNormalizedPosition, 2);

        // An argument of false must leave the target alone; true sends the view to the last page.
        snap.MoveToPage4(false);
        Assert.Equal(new[] { 0f, 0.33333f, 0.66666f, 1f }[page], snap.TargetHorizontalPosition);
        snap.MoveToPage4(true);
        Assert.Equal(1f, snap.TargetHorizontalPosition);
    }

    [Fact]
    public void UIAuto_pulls_elements_toward_the_anchor_by_the_screen_height()
    {
        Screen.SetSize(720, 1280);
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        // Within this test At places a 10 x 10 element at height y, hiding the pointer helper of
        // the same name.
        RectTransform At(float y) =>
            world.CreateObject("e", canvas).AddComponent<RectTransform>().Place(Vector2.Zero, new(300, y), new(10, 10));
        var top = At(1800);
        var a = At(1500);
        var b = At(600);
        var holder = world.CreateObject("auto");
        // Kept inactive until the anchor and the elements are assigned, so that UIAuto finds them
        // when it wakes.
        holder.SetActive(false);
        var auto = holder.AddComponent<UIAuto>();
        auto.topUIObj = top;
        auto.UIObj = [a, b];
        holder.SetActive(true);
        world.Step(0.02f);
        // The factor 2/3 is 1280 / 1920. Distances below the anchor shrink by it: 300 becomes 200,
        // putting a at 1600, and 1200 becomes 800, putting b at 1000. x does not change.
        Assert.Equal(1800 - 300 * 2f / 3f, a.position.Y, 2);
        Assert.Equal(1800 - 1200 * 2f / 3f, b.position.Y, 2);
        Assert.Equal(300, b.position.X, 2);
    }
}
