/*
 * Builds the small UI scene the tests share and turns canvas points into pointer events. The
 * constructor makes the event system and the canvas, the builder methods hang widgets under them,
 * and Tap and Drag send whole gestures through Screen, which applies the canvas scale. Tests that
 * call Events directly must give screen pixels themselves.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.UI;

/// <summary>A world with an event system and one 1080 x 1920 canvas at scale 1.</summary>
internal sealed class UiFixture
{
    public readonly World World = new();
    public readonly EventSystem Events;
    public readonly Canvas Canvas;

    public UiFixture(float scale = 1f)
    {
        Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var c = World.CreateObject("Canvas");
        c.AddComponent<RectTransform>().Stretch();
        Canvas = c.AddComponent<Canvas>();
        Canvas.scaleFactor = scale;
    }

    public SceneObject Node(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent ?? Canvas.SceneObject);
        // The anchor is the parent's lower left corner, so the centre is measured from there and
        // not from the canvas, unless the parent is the canvas itself.
        o.AddComponent<RectTransform>().Place(Vector2.Zero, center, size);
        return o;
    }

    public (SceneObject obj, Button button, List<string> clicks) Button(string name, Vector2 center, Vector2 size,
        SceneObject? parent = null, List<string>? log = null)
    {
        var o = Node(name, center, size, parent);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        // Buttons given the same log write into one list, which shows their clicks in order.
        // Without one, each button gets its own.
        log ??= new List<string>();
        var l = log;
        b.onClick.AddListener(() => l.Add(name));
        return (o, b, log);
    }

    /// <summary>A horizontal scroll view whose content, anchored at the left, is <paramref name="contentWidth"/> wide.</summary>
    public (ScrollRect scroll, RectTransform content) ScrollView(Vector2 center, Vector2 size, float contentWidth)
    {
        var view = Node("view", center, size);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = World.CreateObject("content", view).AddComponent<RectTransform>();
        content.anchorMin = new(0, 0);
        content.anchorMax = new(0, 1);
        content.pivot = new(0, 0.5f);
        // The height of 0 is added to a vertical span anchored from 0 to 1, so the content is
        // exactly as tall as the view.
        content.sizeDelta = new(contentWidth, 0);
        scroll.content = content;
        return (scroll, content);
    }

    public Vector2 Screen(Vector2 canvasPoint) => canvasPoint * Canvas.scaleFactor;

    public void Tap(Vector2 canvasPoint)
    {
        Events.PointerDown(Screen(canvasPoint));
        Events.PointerUp(Screen(canvasPoint));
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Events.PointerDown(Screen(from));
        // Starts at 1 because the press already covers the start point, and the last step lands
        // exactly on the end. The cast keeps the division from rounding down to 0.
        for (int i = 1; i <= steps; i++) Events.PointerMove(Screen(Vector2.Lerp(from, to, i / (float)steps)));
        Events.PointerUp(Screen(to));
    }
}
