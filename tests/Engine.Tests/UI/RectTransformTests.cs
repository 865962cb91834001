/*
 * Checks how anchors, pivots, sizes and the parents' transforms combine into a widget's place on
 * the canvas. The first tests compare the rectangle's own getters with numbers worked out by hand.
 * The later ones use those getters as the reference for RectLayout, which must give equal results
 * over a deep chain of parents. Where widgets move between reads of one RectLayout, it is cleared
 * before it is read again.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Worked on the 1080 x 1920 canvas, second row: anchor (0, 1) is the point (0, 1920), and the
    /// offset puts the pivot at (20, 1890). As the pivot is the top left corner, the bottom is 1890
    /// - 100 = 1790. In the stretched rows sizeDelta is added to the anchored span, so -40 gives
    /// 1080 - 40 = 1040.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, float, float, float> Layouts => new()
    {
        // anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot -> canvas rect x, y, w, h
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(0.5f, 0.5f), 440, 910, 200, 100 },
        { new(0, 1), new(0, 1), new(20, -30), new(200, 100), new(0, 1), 20, 1790, 200, 100 },
        { new(1, 0), new(1, 0), Vector2.Zero, new(100, 100), new(1, 0), 980, 0, 100, 100 },
        { Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, -40), new(0.5f, 0.5f), 20, 20, 1040, 1880 },
        { new(0, 0.9f), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), 0, 1728, 1080, 192 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle_on_the_canvas(Vector2 aMin, Vector2 aMax, Vector2 pos,
        Vector2 size, Vector2 pivot, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var rt = f.World.CreateObject("w", f.Canvas.SceneObject).AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.anchoredPosition = pos; rt.sizeDelta = size; rt.pivot = pivot;
        var r = rt.CanvasRect;
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
    }

    [Fact]
    public void A_child_follows_its_parent_and_the_transform_scale_and_spin_act_about_the_pivot()
    {
        var f = new UiFixture();
        var panel = f.Node("panel", new(540, 960), new(400, 400));
        var child = f.World.CreateObject("child", panel).AddComponent<RectTransform>();
        // The panel spans 340 to 740 by 760 to 1160. The child's centre is 50 in from its top
        // right corner, at (690, 1110), so its lower left corner is (640, 1060).
        child.Place(new(1, 1), new(-50, -50), new(100, 100));
        Assert.Equal(new Rect(640, 1060, 100, 100), Round(child.CanvasRect));

        // Scaling acts about the panel's centre (540, 960). The child's centre was 150 away on
        // each axis and is now 75 away, at (615, 1035), and its half size shrinks to 25.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(590, 1010, 50, 50), Round(child.CanvasRect));

        panel.Transform.LocalScale = Vector3.One;
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // A square turned 45 degrees: its corner sticks out, the middle of its edge does not reach the old corner.
        Assert.True(child.Contains(new Vector2(690, 1110 + 68)));
        // This point is 48 from the centre on both axes, inside the unturned square. Turned by 45
        // degrees, the square reaches only where the two distances add up to about 70.7, and here
        // they add up to 96.
        Assert.False(child.Contains(new Vector2(640 + 2, 1060 + 2)));

        // The setter has to work back through the parent to a local place, so that reading the
        // position returns the point that was set.
        child.position = new Vector2(100, 100);
        Assert.Equal(100, child.position.X, 2);
        Assert.Equal(100, child.position.Y, 2);
    }

    /// <summary>
    /// Panels within panels, stretched and pinned, pivots off centre, one turned and scaled, one object without a
    /// rectangle in between: everything the chain of parents feeds into a widget's place.
    /// </summary>
    private static List<RectTransform> NestedWidgets(UiFixture f)
    {
        var card = f.World.CreateObject("card", f.Canvas.SceneObject).AddComponent<RectTransform>().Stretch(37.3f);
        card.pivot = new Vector2(0.3f, 0.8f);
        var row = f.World.CreateObject("row", card.SceneObject).AddComponent<RectTransform>();
        row.anchorMin = new Vector2(0.1f, 0.55f);
        row.anchorMax = new Vector2(0.93f, 0.7f);
        row.sizeDelta = new Vector2(-12.5f, 7.25f);
        row.anchoredPosition = new Vector2(3.3f, -41.7f);
        row.Transform.LocalScale = new Vector3(0.87f, 1.13f, 1);
        row.Transform.LocalEulerAngles = new Vector3(0, 0, 17.5f);
        // This object has no RectTransform, so the tile's nearest rectangle is its grandparent,
        // the row.
        var plain = f.World.CreateObject("plain", row.SceneObject);
        var tile = f.World.CreateObject("tile", plain).AddComponent<RectTransform>().Place(new(1, 0), new(-33.3f, 21.1f), new(150.7f, 99.9f), new(0.25f, 0.75f));
        // Set after Place, so the tile's chain also includes a change made directly on its
        // Transform.
        tile.Transform.LocalPosition = new Vector3(5.5f, -2.25f, 0);
        var icon = f.World.CreateObject("icon", tile.SceneObject).AddComponent<RectTransform>().Stretch(11.1f);
        // Parents come before children. One test reverses this order to begin with the deepest
        // widget, and another picks widgets by index, so a new entry must not shift the existing
        // ones.
        return [f.Canvas.GetComponent<RectTransform>()!, card, row, tile, icon];
    }

    [Fact]
    public void A_layout_pass_gives_the_getters_numbers_to_the_last_bit()
    {
        var f = new UiFixture();
        var widgets = NestedWidgets(f);
        var layout = new RectLayout();
        // Deepest first and then again, so that both a fresh chain and one already laid out are read.
        foreach (var rt in widgets.AsEnumerable().Reverse().Concat(widgets))
        {
            // Compared without a tolerance: RectLayout must match the getters exactly, so a change
            // to the arithmetic in one has to keep the other's results the same.
            Assert.Equal(rt.LocalToCanvas, layout.LocalToCanvasOf(rt));
            Assert.Equal(rt.LocalRect, layout.LocalRectOf(rt));
        }
    }

    [Fact]
    public void A_layout_pass_cleared_after_a_move_finds_the_new_places_and_passes_do_not_mix()
    {
        var f = new UiFixture();
        var widgets = NestedWidgets(f);
        var (card, row, icon) = (widgets[1], widgets[2], widgets[4]);
        var first = new RectLayout();
        var second = new RectLayout();
        // Reads the deepest widget before anything moves, so the first layout has been used with
        // the old places when it is cleared below.
        _ = first.LocalToCanvasOf(icon);

        row.Transform.LocalEulerAngles = new Vector3(0, 0, -40);
        // Both changes are to ancestors of the icon and none to the icon itself, so its new place
        // can come only from walking the chain again.
        card.sizeDelta = new Vector2(-300, -10);
        second.Clear();
        Assert.Equal(icon.LocalToCanvas, second.LocalToCanvasOf(icon));
        first.Clear();
        Assert.Equal(icon.LocalToCanvas, first.LocalToCanvasOf(icon));
        Assert.Equal(icon.LocalRect, first.LocalRectOf(icon));
        // Clearing and refilling the first layout must leave the second one's answer as it was.
        Assert.Equal(icon.LocalToCanvas, second.LocalToCanvasOf(icon));
    }

    /// <summary>
    /// Rect equality is exact, so float noise from the matrix work is rounded away before comparing
    /// with whole numbers.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));
}
