using System.Globalization;
using System.Numerics;
using System.Text;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// With --ui-map FILE the window writes, whenever it changes, where every visible control and text is drawn
/// (canvas units, origin top left: 1080 x 1920, or as wide as the window's shape in a wide window; the map
/// names the canvas's size and the room's column) and whether a press at its centre would reach it. Window tests
/// and other outside tools read it to press things where a player sees them; nothing in the game reads it.
/// </summary>
internal sealed class UiMap(string path)
{
    private readonly StringBuilder _sb = new(4096);
    private readonly List<UiElement> _elements = new(128);
    private string _last = "";
    private long _lastBeat = -1, _frameAtBeat;

    /// <summary>Frames the window has drawn so far; set before each <see cref="Write"/>.</summary>
    public long Frame { get; set; }

    /// <summary>Writes the map when it differs from the last one written (to a side file first, then moved over).</summary>
    public void Write(World world, WindowView view, int windowWidth, int windowHeight, bool paused, AdOverlay? ad,
                      int presses = 0, int? rawPresses = null, int keyPresses = 0)
    {
        string text = Build(world, view, windowWidth, windowHeight, paused, ad, presses, rawPresses, keyPresses);
        if (text == _last) return;
        _last = text;
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var side = full + ".tmp";
            File.WriteAllText(side, text);
            File.Move(side, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ui map: cannot write {path}: {e.Message}");
        }
    }

    internal string Build(World world, WindowView view, int windowWidth, int windowHeight, bool paused, AdOverlay? ad,
                          int presses = 0, int? rawPresses = null, int keyPresses = 0)
    {
        var sb = _sb.Clear();
        sb.Append("{\"window\":[").Append(windowWidth).Append(',').Append(windowHeight).Append("],\"picture\":[");
        Num(sb, view.X).Append(',');
        Num(sb, view.Y).Append(',');
        Num(sb, view.Width).Append(',');
        Num(sb, view.Height).Append("],\"paused\":").Append(paused ? "true" : "false");
        // Presses the window took on its picture, and (on X11) the presses the server delivered over the window:
        // a click that shows in the second and not the first was lost by the game.
        sb.Append(",\"presses\":").Append(presses);
        // A beat twice a second shows the window is still running frames (the file only changes with the screen).
        long beat = (long)(Raylib_cs.Raylib.GetTime() * 2);
        sb.Append(",\"beat\":").Append(beat);
        // The frame count as each beat begins: two of them half a second or more apart give the frame rate,
        // without the file changing every frame.
        if (beat != _lastBeat)
        {
            _lastBeat = beat;
            _frameAtBeat = Frame;
        }
        sb.Append(",\"frameAtBeat\":").Append(_frameAtBeat);
        if (rawPresses is { } raw) sb.Append(",\"rawPresses\":").Append(raw);
        // Steering keys the window saw go down: a tap that shows here and does not move the character was lost by the game.
        sb.Append(",\"keyPresses\":").Append(keyPresses);
        // Whether the game holds the mouse's press: a drag sent before the press is seen would move the press point.
        sb.Append(",\"pressed\":").Append(EventSystem.Of(world)?.IsPointerDown(0) == true ? "true" : "false");
        // The control the gamepad or the arrow keys have focused (the ring is drawn around it).
        if (EventSystem.Of(world)?.Navigation is { Active: true, Current: { } focused } && RootCanvas(focused.SceneObject) is { } root)
        {
            sb.Append(",\"focus\":");
            Str(sb, PathOf(focused.SceneObject, root));
        }
        // Where the character stands (world units), so a test can tell how far a key or a drag moved it.
        if (QuietFloors.Game.GameManager.InstanceOrNull?.player is { IsDestroyed: false } player)
        {
            var p = player.Transform.Position;
            sb.Append(",\"player\":[").Append(p.X.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Y.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Z.ToString("0.###", CultureInfo.InvariantCulture)).Append(']');
        }

        // The canvas's size (1080 x 1920, or wider in a wide window) and the room's column on it, in the map's units.
        var main = UiTree.Canvases(world).FirstOrDefault();
        float units = main is { scaleFactor: > 0 } ? 1f / main.scaleFactor : Canvas.DesignWidth / Math.Max(1, view.PixelWidth);
        var size = main?.referenceResolution ?? new Vector2(Canvas.DesignWidth, Canvas.DesignHeight);
        sb.Append(",\"canvas\":[");
        Num(sb, size.X).Append(',');
        Num(sb, size.Y).Append("],\"play\":[");
        Num(sb, view.PlayX * units).Append(",0,");
        Num(sb, view.PlayWidth * units).Append(',');
        Num(sb, view.Height * units).Append(']');

        sb.Append(",\"panels\":[");
        bool first = true;
        foreach (var canvas in UiTree.Canvases(world))
            foreach (var child in canvas.SceneObject.Children)
                if (child.ActiveInHierarchy)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    Str(sb, child.Name);
                }
        sb.Append(']');

        sb.Append(",\"controls\":[");
        UiTree.Collect(world, _elements);
        first = true;
        foreach (var e in _elements)
        {
            var o = e.Graphic.SceneObject;
            // One entry per control: its object's own (first) graphic.
            if (o.GetComponent<Selectable>() is not { } control || o.GetComponent<Graphic>() != e.Graphic) continue;
            if (!Visible(e, out var rect)) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append("{\"path\":");
            Str(sb, PathOf(o, e.Canvas));
            sb.Append(",\"kind\":");
            Str(sb, control.GetType().Name);
            Rect(sb, rect);
            sb.Append(",\"interactable\":").Append(control.IsInteractable() ? "true" : "false");
            sb.Append(",\"reachable\":").Append(Reachable(world, e, rect) ? "true" : "false");
            if (control is Toggle t) sb.Append(",\"isOn\":").Append(t.isOn ? "true" : "false");
            sb.Append('}');
        }
        sb.Append(']');

        sb.Append(",\"texts\":[");
        first = true;
        foreach (var e in _elements)
        {
            if (e.Graphic is not Text { text.Length: > 0 } label || !Visible(e, out var rect)) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append("{\"path\":");
            Str(sb, PathOf(label.SceneObject, e.Canvas));
            sb.Append(",\"text\":");
            Str(sb, label.text);
            Rect(sb, rect);
            sb.Append('}');
        }
        sb.Append(']');

        if (ad is { Showing: true })
        {
            sb.Append(",\"ad\":{\"type\":").Append(ad.AdType).Append(",\"completed\":").Append(ad.Completed ? "true" : "false");
            if (ad.CloseButtonVisible)
            {
                // The overlay draws in picture pixels, top down; the map speaks canvas units.
                var b = AdOverlay.CloseButton(view.PixelWidth, view.PixelHeight);
                float s = units;
                sb.Append(",\"close\":[");
                Num(sb, b.X * s).Append(',');
                Num(sb, b.Y * s).Append(',');
                Num(sb, b.Width * s).Append(',');
                Num(sb, b.Height * s).Append(']');
            }
            sb.Append('}');
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>The element's rectangle in design units, top down, cut by its mask; false when nothing of it shows.</summary>
    private static bool Visible(UiElement e, out Rect rect)
    {
        rect = default;
        if (e.Alpha <= 0.01f || e.Graphic.rectTransform is not { } rt) return false;
        var r = rt.CanvasRect;
        if (e.Clip is { } clip) r = r.Intersect(clip);
        if (r.width <= 0.5f || r.height <= 0.5f) return false;
        // Canvas units are y up from the bottom; the design canvas is read top down.
        float h = e.Canvas.referenceResolution.Y;
        rect = new Rect(r.x, h - (r.y + r.height), r.width, r.height);
        return true;
    }

    /// <summary>True when a press at the centre of <paramref name="rect"/> lands on this control (nothing covers it).</summary>
    private static bool Reachable(World world, UiElement e, Rect rect)
    {
        var canvas = e.Canvas;
        var centre = new Vector2(rect.x + rect.width / 2, canvas.referenceResolution.Y - (rect.y + rect.height / 2));
        var hits = UiTree.RaycastAll(world, canvas.CanvasToScreen(centre));
        if (hits.Count == 0) return false;
        var target = e.Graphic.SceneObject;
        for (var o = hits[0].Graphic.SceneObject; o is not null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    private static Canvas? RootCanvas(SceneObject o)
    {
        Canvas? root = null;
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    private static string PathOf(SceneObject o, Canvas canvas)
    {
        var parts = new List<string>();
        for (var p = o; p is not null && p != canvas.SceneObject; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static void Rect(StringBuilder sb, Rect r)
    {
        sb.Append(",\"rect\":[");
        Num(sb, r.x).Append(',');
        Num(sb, r.y).Append(',');
        Num(sb, r.width).Append(',');
        Num(sb, r.height).Append(']');
    }

    private static StringBuilder Num(StringBuilder sb, float v) =>
        sb.Append(MathF.Round(v, 1).ToString(CultureInfo.InvariantCulture));

    private static void Str(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
