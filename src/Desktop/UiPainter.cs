using System.Numerics;
using QuietFloors.Engine;
using Raylib_cs;
using EColor = QuietFloors.Engine.Color;
using ERect = QuietFloors.Engine.Rect;
using Image = QuietFloors.Engine.Image;
using RColor = Raylib_cs.Color;

namespace QuietFloors.Desktop;

/// <summary>
/// Draws the widget trees of a world over the 3D picture, in the order the pointer routing hits them.
/// Design units (origin bottom-left, y up) map to the picture's pixels (origin top-left, y down). Images
/// without a picture are flat shapes; a few picture names are drawn as icons ("ui/coin", "ui/ring",
/// "ui/video", "ui/gear", "ui/shop", "ui/calendar", "ui/sound-on", "ui/sound-off", "ui/check",
/// "ui/key", "ui/lock"), skin pictures ("Skin/Texture/N") as the character in its colours, and trail
/// pictures ("Trailing/Texture/N") from their picture resources.
/// </summary>
public static class UiPainter
{
    /// <summary>Colours of a skin picture: body and trim, by skin number (the shop and lose screens).</summary>
    public static Func<int, (EColor body, EColor trim)> SkinColours { get; set; } = DefaultSkinColours;

    // Drawing happens on the main thread once per frame; the list is kept to spare the garbage.
    private static readonly List<UiElement> DrawList = new(64);

    /// <summary>
    /// Draws every canvas of <paramref name="world"/> into the current target of the given pixel size, and
    /// fits each canvas's scale to it so pointer positions in those pixels hit what is drawn.
    /// </summary>
    public static void Draw(World world, IUiFonts fonts, int pixelWidth, int pixelHeight) => Draw(world, fonts, pixelWidth, pixelHeight, null);

    /// <summary>As <see cref="Draw(World, IUiFonts, int, int)"/>, the large flat shapes through <paramref name="shapes"/> when given.</summary>
    internal static void Draw(World world, IUiFonts fonts, int pixelWidth, int pixelHeight, FlatShapes? shapes)
    {
        _shapes = shapes;
        shapes?.Begin();
        try { PaintList(world, fonts, pixelWidth, pixelHeight); }
        finally
        {
            shapes?.End();
            _shapes = null;
        }
    }

    // The mode switcher of the painting under way, if any.
    private static FlatShapes? _shapes;

    private static void PaintList(World world, IUiFonts fonts, int pixelWidth, int pixelHeight)
    {
        var view = new View(pixelHeight);
        if (!ReferenceEquals(_prepared, world) || _preparedSize != (pixelWidth, pixelHeight)) Collect(world, pixelWidth, pixelHeight);
        _prepared = null;
        var openLists = OpenLists;
        openLists.Clear();
        ERect? scissor = null;
        for (int i = 0; i < DrawList.Count; i++)
        {
            var e = DrawList[i];
            if (e.Clip != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = e.Clip;
                ClipPixels = null;
                if (scissor is { } c)
                {
                    var r = view.ToPixels(e.Canvas, c);
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                    ClipPixels = new Rectangle((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
            }
            switch (e.Graphic)
            {
                case Image img: DrawImage(view, e, img, i, fonts); break;
                case Text txt: DrawText(view, e, txt, i, fonts); break;
            }
            var (dropdown, input) = ControlsOf(e.Graphic.SceneObject);
            if (dropdown is { IsExpanded: true } dd && e.Graphic == dd.targetGraphic)
                openLists.Add((dd, e));
            if (input is { isFocused: true } field && e.Graphic == field.targetGraphic)
                DrawCaret(view, e, field, fonts);
        }
        if (scissor is not null) Raylib.EndScissorMode();
        ClipPixels = null;
        foreach (var (dd, e) in openLists) DrawDropdownList(view, e, dd, fonts);
    }

    /// <summary>The first live dropdown and text field on an object, as GetComponent finds them, in one pass.</summary>
    private static (Dropdown?, InputField?) ControlsOf(SceneObject o)
    {
        Dropdown? dropdown = null;
        InputField? input = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Dropdown d) dropdown ??= d;
            else if (c is InputField f) input ??= f;
        }
        return (dropdown, input);
    }

    private static readonly List<(Dropdown dd, UiElement e)> OpenLists = new();

    // The world whose widgets were collected ahead of this frame's drawing (see Prepare), and for what size.
    private static World? _prepared;
    private static (int, int) _preparedSize;
    private static readonly List<Rectangle> BigCovers = new();

    // This frame's layout: every widget of a screen lies under the same few panels, worked out once.
    private static readonly RectLayout Layout = new();

    private static void Collect(World world, int pixelWidth, int pixelHeight)
    {
        foreach (var canvas in UiTree.Canvases(world)) canvas.FitTo(pixelWidth, pixelHeight);
        Layout.Clear();
        UiTree.Collect(world, DrawList);
        FindCovers(new View(pixelHeight));
    }

    /// <summary>
    /// Collects this frame's widgets before the room is drawn. Returns the opaque boxes among them that hide a
    /// good part of the picture (a screen's card), in picture pixels: what the room would draw wholly under one
    /// of them need not be drawn; and the few parts of the picture that no large opaque box paints over (null:
    /// all of it), the only parts where the room shows. The next <see cref="Draw"/> draws what was collected here.
    /// </summary>
    internal static (IReadOnlyList<Rectangle> Covers, IReadOnlyList<Rectangle>? Shown) Prepare(World world, int pixelWidth, int pixelHeight)
    {
        Collect(world, pixelWidth, pixelHeight);
        _prepared = world;
        _preparedSize = (pixelWidth, pixelHeight);
        BigCovers.Clear();
        foreach (var (_, wide, tall) in Covers)
            if (Area(wide, tall) >= 0.25f * pixelWidth * pixelHeight)
            {
                BigCovers.Add(wide);
                if (!SameBox(tall, wide)) BigCovers.Add(tall);
            }
        return (BigCovers, Uncovered(pixelWidth, pixelHeight));
    }

    // At most this many parts of the picture are left for the room: each is a pass of its own over the room's draws.
    private const int MostBands = 4;

    private static readonly List<Rectangle> Bands = new(), Cut = new();
    private static readonly List<Rectangle> Cutters = new();

    /// <summary>
    /// The picture less the large opaque boxes (a twentieth of it or more: the bars, a screen's card), the
    /// largest first, as at most <see cref="MostBands"/> rectangles in whole pixels; a box that would cut it
    /// into more is left out, so a little more than needed may be left. Null when nothing is cut.
    /// </summary>
    private static List<Rectangle>? Uncovered(int pixelWidth, int pixelHeight)
    {
        Cutters.Clear();
        foreach (var (_, wide, tall) in Covers)
        {
            if (wide.Width * wide.Height >= 0.05f * pixelWidth * pixelHeight) Cutters.Add(wide);
            if (!SameBox(tall, wide) && tall.Width * tall.Height >= 0.05f * pixelWidth * pixelHeight) Cutters.Add(tall);
        }
        if (Cutters.Count == 0) return null;
        Cutters.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        Bands.Clear();
        Bands.Add(new Rectangle(0, 0, pixelWidth, pixelHeight));
        foreach (var cutter in Cutters)
        {
            Cut.Clear();
            foreach (var band in Bands) Subtract(band, cutter, Cut);
            if (Cut.Count > MostBands) continue;
            Bands.Clear();
            Bands.AddRange(Cut);
        }
        return Bands;
    }

    // Raylib's rectangle has no equality of its own (the default one reads its fields by reflection).
    private static bool SameBox(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private readonly record struct View(int PixelHeight)
    {
        public Vector2 ToPixels(Canvas c, Vector2 p) => new(p.X * c.scaleFactor, PixelHeight - p.Y * c.scaleFactor);

        public Rectangle ToPixels(Canvas c, ERect r)
        {
            var tl = ToPixels(c, new Vector2(r.xMin, r.yMax));
            return new Rectangle(tl.X, tl.Y, r.width * c.scaleFactor, r.height * c.scaleFactor);
        }
    }

    /// <summary>Where a graphic sits: its centre and size in pixels, its turn in degrees (clockwise on screen).</summary>
    private readonly record struct Placed(Vector2 Center, Vector2 Size, float Degrees)
    {
        public Rectangle Box => new(Center.X - Size.X / 2, Center.Y - Size.Y / 2, Size.X, Size.Y);
    }

    private static Placed Place(View view, UiElement e, RectTransform rt)
    {
        var m = Layout.LocalToCanvasOf(rt);
        var r = Layout.LocalRectOf(rt);
        var center = Vector2.Transform(r.center, m);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        float k = e.Graphic.stateScale * e.Canvas.scaleFactor;
        float degrees = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        return new Placed(view.ToPixels(e.Canvas, center), new Vector2(r.width * sx * k, r.height * sy * k), degrees);
    }

    // The scissor the current element is drawn under, in picture pixels; null when it has none.
    private static Rectangle? ClipPixels;

    /// <summary>
    /// Whether a drawing within <paramref name="bounds"/> falls wholly outside the scissor: a scrolled list
    /// holds many more tiles than its window shows, and drawing them all cost the shop most of its frame.
    /// </summary>
    private static bool ClippedAway(Rectangle bounds) =>
        ClipPixels is { } c && (bounds.X >= c.X + c.Width || bounds.X + bounds.Width <= c.X
                                || bounds.Y >= c.Y + c.Height || bounds.Y + bounds.Height <= c.Y);

    // Opaque boxes of the list (by index) and the whole pixels they paint over for certain, under their scissor:
    // a rounded box as the two boxes that cross in it, the full width between its corners and the full height.
    private static readonly List<(int Index, Rectangle Wide, Rectangle Tall)> Covers = new();

    private static float Area(Rectangle wide, Rectangle tall)
    {
        var both = Intersect(wide, tall, scissor: false);
        return wide.Width * wide.Height + tall.Width * tall.Height - both.Width * both.Height;
    }

    /// <summary>
    /// Finds the plain opaque boxes (a screen's card, a panel): whatever an earlier plain box would paint under
    /// one of them is painted over again, so it is left out. A dimmed backdrop under a screen's card otherwise
    /// blends the whole picture once more for nothing.
    /// </summary>
    private static void FindCovers(View view)
    {
        Covers.Clear();
        Opaque.Clear();
        for (int i = 0; i < DrawList.Count; i++)
        {
            var e = DrawList[i];
            if (e.Graphic is not Image img || PlainBox(view, e, img) is not { } p || p.Color.A != 255) continue;
            float r = MathF.Min(img.cornerRadius * e.Canvas.scaleFactor, MathF.Min(p.Box.Width, p.Box.Height) / 2);
            Opaque.Add((i, p.Box, r, e.Clip is { } scissor ? Intersect(p.Box, view.ToPixels(e.Canvas, scissor), scissor: true) : p.Box));
            var wide = Painted(new Rectangle(p.Box.X, p.Box.Y + r, p.Box.Width, p.Box.Height - 2 * r));
            var tall = Painted(new Rectangle(p.Box.X + r, p.Box.Y, p.Box.Width - 2 * r, p.Box.Height));
            if (wide is null && tall is null) continue;
            Covers.Add((i, wide ?? tall!.Value, tall ?? wide!.Value));

            // Whole pixels only: what is left out is exactly what the box paints.
            Rectangle? Painted(Rectangle part)
            {
                if (e.Clip is { } clip) part = Intersect(part, view.ToPixels(e.Canvas, clip), scissor: true);
                float x0 = MathF.Ceiling(part.X), y0 = MathF.Ceiling(part.Y);
                float x1 = MathF.Floor(part.X + part.Width), y1 = MathF.Floor(part.Y + part.Height);
                return x1 - x0 >= 8 && y1 - y0 >= 8 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : null;
            }
        }
    }

    // Opaque boxes of the list: their box, corner radius and the part of the box their scissor lets through.
    private static readonly List<(int Index, Rectangle Box, float Radius, Rectangle Shown)> Opaque = new();

    /// <summary>
    /// Whether a later opaque box of the same place, size and corners paints over all of this one (a tile's
    /// lock drawn on the tile): its fill need not be drawn.
    /// </summary>
    private static bool HiddenByLater(int index, Rectangle box, float radius)
    {
        static bool Same(float a, float b) => MathF.Abs(a - b) < 0.01f;
        foreach (var (i, b, r, shown) in Opaque)
            if (i > index && Same(b.X, box.X) && Same(b.Y, box.Y) && Same(b.Width, box.Width) && Same(b.Height, box.Height) && Same(r, radius)
                && Same(shown.X, b.X) && Same(shown.Y, b.Y) && Same(shown.Width, b.Width) && Same(shown.Height, b.Height))
                return true;
        return false;
    }

    /// <summary>
    /// Whether what element <paramref name="index"/> paints within <paramref name="bounds"/> lies wholly in the
    /// whole pixels of a plain opaque box drawn after it (the play screen's hint under a screen's card).
    /// </summary>
    private static bool HiddenUnder(int index, Rectangle bounds)
    {
        static bool Inside(Rectangle a, Rectangle b) =>
            a.X >= b.X && a.Y >= b.Y && a.X + a.Width <= b.X + b.Width && a.Y + a.Height <= b.Y + b.Height;
        foreach (var (i, wide, tall) in Covers)
            if (i > index && (Inside(bounds, wide) || Inside(bounds, tall))) return true;
        return false;
    }

    /// <summary>The largest cover drawn after element <paramref name="index"/>, if any.</summary>
    private static (Rectangle Wide, Rectangle Tall)? CoverAfter(int index)
    {
        (Rectangle, Rectangle)? best = null;
        float most = 0;
        foreach (var (i, wide, tall) in Covers)
            if (i > index && Area(wide, tall) > most)
            {
                best = (wide, tall);
                most = Area(wide, tall);
            }
        return best;
    }

    /// <summary><paramref name="r"/> grown by <paramref name="by"/> on every side.</summary>
    private static Rectangle Grown(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static Rectangle Intersect(Rectangle a, Rectangle b, bool scissor)
    {
        // A scissor is set in whole pixels, its size rounded up (see Draw).
        if (scissor) b = new Rectangle((int)b.X, (int)b.Y, MathF.Ceiling(b.Width), MathF.Ceiling(b.Height));
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>An image drawn as a flat, unturned box of one colour (rounded or not), with its box and colour; null otherwise.</summary>
    private static (Rectangle Box, RColor Color)? PlainBox(View view, UiElement e, Image img)
    {
        if (img.rectTransform is not { } rt || img.sprite is not null || img.type == ImageType.Filled && img.fillAmount < 1f) return null;
        var p = Place(view, e, rt);
        if (p.Size.X <= 0 || p.Size.Y <= 0 || MathF.Abs(p.Degrees) > 0.01f) return null;
        return (p.Box, ToRaylib(DrawColorOf(img), e.Alpha));
    }

    private static EColor DrawColorOf(Image img)
    {
        var drawColor = img.DrawColor;
        // "_T" is the pulse phase of a button that wants attention: it glows toward white on each beat.
        if (img.materialFloats.TryGetValue("_T", out float beat))
            drawColor = EColor.Lerp(drawColor, EColor.White.WithAlpha(drawColor.A), 0.3f * MathF.Sin(MathF.PI * Math.Clamp(beat, 0f, 1f)));
        return drawColor;
    }

    /// <summary>
    /// A plain box drawn without the part a later opaque box paints over: the box less both boxes of that
    /// cover, in up to sixteen pieces that meet on whole pixels, so each pixel is painted once.
    /// </summary>
    private static void DrawBoxAround(Rectangle box, Rectangle wide, Rectangle tall, RColor col)
    {
        Pieces.Clear();
        Subtract(box, wide, Pieces);
        int outside = Pieces.Count;
        for (int i = 0; i < outside; i++) Subtract(Pieces[i], tall, Pieces);
        for (int i = outside; i < Pieces.Count; i++) Raylib.DrawRectangleRec(Pieces[i], col);
    }

    private static readonly List<Rectangle> Pieces = new();

    /// <summary>Adds <paramref name="a"/> less <paramref name="cut"/> as up to four bands: above, below, left, right.</summary>
    private static void Subtract(Rectangle a, Rectangle cut, List<Rectangle> into)
    {
        var c = Intersect(cut, a, scissor: false);
        if (c.Width <= 0 || c.Height <= 0)
        {
            into.Add(a);
            return;
        }
        float ax1 = a.X + a.Width, ay1 = a.Y + a.Height, cx1 = c.X + c.Width, cy1 = c.Y + c.Height;
        if (c.Y > a.Y) into.Add(new Rectangle(a.X, a.Y, a.Width, c.Y - a.Y));
        if (ay1 > cy1) into.Add(new Rectangle(a.X, cy1, a.Width, ay1 - cy1));
        if (c.X > a.X) into.Add(new Rectangle(a.X, c.Y, c.X - a.X, c.Height));
        if (ax1 > cx1) into.Add(new Rectangle(cx1, c.Y, ax1 - cx1, c.Height));
    }

    private static RColor ToRaylib(EColor c, float alpha = 1f)
    {
        var (r, g, b, a) = (c * new EColor(1, 1, 1, alpha)).ToBytes();
        return new RColor(r, g, b, a);
    }

    private static void DrawImage(View view, UiElement e, Image img, int index, IUiFonts fonts)
    {
        var rt = img.rectTransform;
        if (rt is null) return;
        var p = Place(view, e, rt);
        if (p.Size.X <= 0 || p.Size.Y <= 0) return;
        var drawColor = DrawColorOf(img);
        var col = ToRaylib(drawColor, e.Alpha);
        // Wholly see-through (a page faded out): nothing of it shows. Icons draw parts in colours of their own.
        if (col.A == 0 && (img.outline <= 0 || ToRaylib(img.outlineColor, e.Alpha).A == 0) && (img.sprite is null || e.Alpha <= 0)) return;
        float unit = e.Canvas.scaleFactor;
        // Generous: a turned box reaches past its own, an outline lies outside it.
        float reach = MathF.Max(p.Size.X, p.Size.Y) * 0.5f + img.outline * unit + 2;
        if (ClippedAway(Grown(p.Box, reach))) return;
        // An unturned box paints only its box and its outline.
        if (MathF.Abs(p.Degrees) <= 0.01f) reach = MathF.Max(0, img.outline) * unit;
        if (HiddenUnder(index, Grown(p.Box, reach))) return;

        // A steady icon is drawn from its kept picture, the same pixels in one piece.
        if (img.sprite is { } icon && fonts is Fonts kept && IsIcon(icon))
        {
            var at = new Vector2(MathF.Floor(p.Center.X), MathF.Floor(p.Center.Y));
            var key = new IconKey(icon, p.Size, p.Degrees, Pack(col), unit, e.Alpha, p.Center.X - at.X, p.Center.Y - at.Y);
            _shapes?.ForTexture();
            if (kept.DrawIcon(key, p.Center, PaintIcon)) return;
        }
        // A steady small rounded box (a tile, a tab) likewise: its corners and outline are dozens of pieces.
        if (img.sprite is null && fonts is Fonts boxes && MathF.Abs(p.Degrees) <= 0.01f && !(img.type == ImageType.Filled && img.fillAmount < 1f)
            && img.cornerRadius > 0 && p.Size.X * p.Size.Y < FlatShapes.WorthSwitching)
        {
            var b = p.Box;
            float round = Math.Clamp(2 * img.cornerRadius * unit / MathF.Min(b.Width, b.Height), 0f, 1f);
            if (!HiddenByLater(index, b, round * MathF.Min(b.Width, b.Height) / 2))
            {
                var at = new Vector2(MathF.Floor(p.Center.X), MathF.Floor(p.Center.Y));
                var key = new IconKey(null, p.Size, 0, Pack(col), unit, e.Alpha, p.Center.X - at.X, p.Center.Y - at.Y, round,
                                      img.outline > 0 ? img.outline * unit : 0, img.outline > 0 ? Pack(ToRaylib(img.outlineColor, e.Alpha)) : 0);
                _shapes?.ForTexture();
                if (boxes.DrawIcon(key, p.Center, PaintIcon)) return;
            }
        }
        // Icons and pictures draw parts in colours of their own, some of them see-through.
        _shapes?.ForShape(img.sprite is null && col.A == 255 && (img.outline <= 0 || ToRaylib(img.outlineColor, e.Alpha).A == 255),
                          p.Size.X * p.Size.Y);
        if (img.sprite is { } sprite && DrawIcon(sprite, p, col, unit, e.Alpha)) return;

        var box = p.Box;
        if (img.type == ImageType.Filled && img.fillAmount < 1f)
        {
            if (img.fillMethod == FillMethod.Radial360)
            {
                float start = -90f, sweep = 360f * img.fillAmount;
                Raylib.DrawCircleSector(p.Center, MathF.Min(p.Size.X, p.Size.Y) / 2, start, start + sweep, 48, col);
                return;
            }
            box = Fill(box, img);
            if (box.Width <= 0 || box.Height <= 0) return;
        }
        float radius = img.cornerRadius * unit;
        float roundness = radius > 0 ? Math.Clamp(2 * radius / MathF.Min(box.Width, box.Height), 0f, 1f) : 0f;
        bool plain = MathF.Abs(p.Degrees) <= 0.01f && !(img.type == ImageType.Filled && img.fillAmount < 1f);
        if (MathF.Abs(p.Degrees) > 0.01f && roundness == 0)
            Raylib.DrawRectanglePro(new Rectangle(p.Center.X, p.Center.Y, box.Width, box.Height),
                                    new Vector2(box.Width / 2, box.Height / 2), p.Degrees, col);
        else if (plain && HiddenByLater(index, box, roundness * MathF.Min(box.Width, box.Height) / 2)) { }
        else if (roundness > 0) Raylib.DrawRectangleRounded(box, roundness, 0, col);
        else if (CoverAfter(index) is { } over) DrawBoxAround(box, over.Wide, over.Tall, col);
        else Raylib.DrawRectangleRec(box, col);
        if (img.outline > 0)
            Raylib.DrawRectangleRoundedLinesEx(box, roundness, 0, img.outline * unit, ToRaylib(img.outlineColor, e.Alpha));
    }

    private static Rectangle Fill(Rectangle box, Image img)
    {
        float f = img.fillAmount;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = box.Width * f;
            return img.fillOrigin == 0 ? box with { Width = w } : box with { X = box.X + box.Width - w, Width = w };
        }
        float h = box.Height * f;
        return img.fillOrigin == 0 ? box with { Y = box.Y + box.Height - h, Height = h } : box with { Height = h };
    }

    private static void DrawText(View view, UiElement e, Text txt, int index, IUiFonts fonts)
    {
        var rt = txt.rectTransform;
        if (rt is null || string.IsNullOrEmpty(txt.text)) return;
        // See-through words (a page faded out) show nothing; laying them out still costs.
        if (ToRaylib(txt.DrawColor, e.Alpha).A == 0 && (txt.outline <= 0 || ToRaylib(txt.outlineColor, e.Alpha).A == 0)) return;
        var p = Place(view, e, rt);
        float scale = p.Size.X / MathF.Max(1e-3f, Layout.LocalRectOf(rt).width * e.Canvas.scaleFactor);
        float size = txt.fontSize * e.Canvas.scaleFactor * scale;
        var measured = fonts.Measure(txt.text, size);
        if (txt.bestFit && measured.X > p.Size.X && measured.X > 0)
        {
            size *= p.Size.X / measured.X;
            measured = fonts.Measure(txt.text, size);
        }
        var box = p.Box;
        int col = (int)txt.alignment % 3, row = (int)txt.alignment / 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - measured.X) / 2, _ => box.X + box.Width - measured.X };
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - measured.Y) / 2, _ => box.Y + box.Height - measured.Y };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        float edge = MathF.Max(1, txt.outline * e.Canvas.scaleFactor * scale) + 2;
        var bounds = Grown(new Rectangle(pos.X, pos.Y, measured.X, measured.Y), edge);
        if (ClippedAway(bounds) || HiddenUnder(index, bounds)) return;
        _shapes?.ForTexture();
        if (txt.outline > 0)
        {
            float o = MathF.Max(1, txt.outline * e.Canvas.scaleFactor * scale);
            fonts.DrawOutlined(txt.text, pos, size, ToRaylib(txt.DrawColor, e.Alpha), o, ToRaylib(txt.outlineColor, e.Alpha));
        }
        else fonts.Draw(txt.text, pos, size, ToRaylib(txt.DrawColor, e.Alpha));
    }

    private static void DrawCaret(View view, UiElement e, InputField field, IUiFonts fonts)
    {
        var rt = field.textComponent?.rectTransform ?? field.GetComponent<RectTransform>();
        if (rt is null) return;
        var p = Place(view, e, rt);
        float size = (field.textComponent?.fontSize ?? 40) * e.Canvas.scaleFactor;
        float w = field.text.Length == 0 ? 0 : fonts.Measure(field.text, size).X;
        bool left = field.textComponent?.alignment is TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft;
        float x = left ? p.Box.X + w + 2 : p.Center.X + w / 2 + 2;
        if ((int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            _shapes?.ForShape(false, 0);
            Raylib.DrawRectangleRec(new Rectangle(x, p.Center.Y - size / 2, MathF.Max(2, size / 16), size), ToRaylib(EColor.Black, e.Alpha));
        }
    }

    private static void DrawDropdownList(View view, UiElement e, Dropdown dd, IUiFonts fonts)
    {
        var rt = dd.GetComponent<RectTransform>();
        if (rt is null) return;
        var m = Layout.LocalToCanvasOf(rt);
        _shapes?.ForTexture();
        for (int i = 0; i < dd.options.Count; i++)
        {
            var r = dd.ItemRect(i);
            var a = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
            var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
            var tl = view.ToPixels(e.Canvas, a);
            var br = view.ToPixels(e.Canvas, b);
            var box = new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
            Raylib.DrawRectangleRec(box, i == dd.value ? new RColor(210, 228, 255, 255) : new RColor(250, 250, 250, 255));
            Raylib.DrawRectangleLinesEx(box, 1, new RColor(150, 150, 150, 255));
            float size = box.Height * 0.5f;
            fonts.Draw(dd.options[i], new Vector2(box.X + size * 0.5f, box.Y + box.Height * 0.25f), size, new RColor(30, 30, 30, 255));
        }
    }

    // ----- icons -----

    private static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    // Draws a kept icon's picture: the icon centred on the point given.
    private static readonly Action<IconKey, Vector2> PaintIcon = static (key, center) =>
    {
        static RColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        var placed = new Placed(center, key.Size, key.Degrees);
        if (key.Sprite is { } sprite)
        {
            DrawIcon(sprite, placed, Unpack(key.Color), key.Unit, key.Alpha);
            return;
        }
        // A rounded box and its outline, as DrawImage draws them.
        Raylib.DrawRectangleRounded(placed.Box, key.Roundness, 0, Unpack(key.Color));
        if (key.Outline > 0) Raylib.DrawRectangleRoundedLinesEx(placed.Box, key.Roundness, 0, key.Outline, Unpack(key.OutlineColor));
    };

    private static readonly HashSet<string> IconNames =
    [
        "ui/coin", "ui/ring", "ui/video", "ui/no-video", "ui/spinner", "ui/gear", "ui/shop", "ui/calendar", "ui/sound-on",
        "ui/sound-off", "ui/check", "ui/key", "ui/lock",
    ];

    /// <summary>Whether <see cref="DrawIcon"/> draws <paramref name="sprite"/> (and does not leave it to the box).</summary>
    private static bool IsIcon(string sprite) =>
        IconNames.Contains(sprite)
        || sprite.StartsWith("Skin/Texture/", StringComparison.Ordinal) && int.TryParse(sprite.AsSpan("Skin/Texture/".Length), out _)
        || (sprite.StartsWith("Trailing/Texture/", StringComparison.Ordinal) || sprite.StartsWith("Splash/", StringComparison.Ordinal))
           && LoadPicture(sprite) is not null;

    private static bool DrawIcon(string sprite, Placed p, RColor col, float unit, float alpha)
    {
        float r = MathF.Min(p.Size.X, p.Size.Y) / 2;
        var c = p.Center;
        var white = new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha));
        var dark = new RColor((byte)40, (byte)40, (byte)50, (byte)(255 * alpha));
        switch (sprite)
        {
            case "ui/coin":
                Raylib.DrawCircleV(c, r, new RColor((byte)196, (byte)128, (byte)20, col.A));
                Raylib.DrawCircleV(c, r * 0.82f, col);
                Raylib.DrawRing(c, r * 0.5f, r * 0.62f, 0, 360, 32, new RColor((byte)196, (byte)128, (byte)20, col.A));
                return true;
            case "ui/ring":
                // Rays that turn with the widget, behind the reward.
                for (int i = 0; i < 12; i++)
                {
                    float a0 = p.Degrees + i * 30f;
                    Raylib.DrawCircleSector(c, r, a0, a0 + 14f, 8, col);
                }
                Raylib.DrawRing(c, r * 0.42f, r * 0.5f, 0, 360, 48, col);
                return true;
            case "ui/video":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.8f, c.Y - r * 0.55f, r * 1.6f, r * 1.1f), 0.3f, 8, col);
                Raylib.DrawTriangle(new Vector2(c.X - r * 0.22f, c.Y - r * 0.32f), new Vector2(c.X - r * 0.22f, c.Y + r * 0.32f),
                                    new Vector2(c.X + r * 0.36f, c.Y), dark);
                return true;
            case "ui/no-video":
                Raylib.DrawRectangleRounded(p.Box, Math.Clamp(2 * 60 * unit / MathF.Min(p.Size.X, p.Size.Y), 0f, 1f), 12, col);
                {
                    float k = MathF.Min(p.Size.X, p.Size.Y) * 0.3f;
                    Raylib.DrawRectangleRounded(new Rectangle(c.X - k, c.Y - k * 0.6f, k * 1.5f, k * 1.2f), 0.3f, 8, white);
                    Raylib.DrawTriangle(new Vector2(c.X + k * 0.5f, c.Y), new Vector2(c.X + k, c.Y + k * 0.5f),
                                        new Vector2(c.X + k, c.Y - k * 0.5f), white);
                    Raylib.DrawLineEx(new Vector2(c.X - k * 1.1f, c.Y - k * 0.9f), new Vector2(c.X + k * 1.1f, c.Y + k * 0.9f), k * 0.18f, col);
                    Raylib.DrawLineEx(new Vector2(c.X - k * 1.1f, c.Y - k * 0.9f), new Vector2(c.X + k * 1.1f, c.Y + k * 0.9f), k * 0.09f, white);
                }
                return true;
            case "ui/spinner":
                Raylib.DrawRing(c, r * 0.62f, r, p.Degrees, p.Degrees + 270f, 32, col);
                return true;
            case "ui/gear":
                Raylib.DrawPoly(c, 8, r * 0.95f, 22.5f, col);
                Raylib.DrawPoly(c, 8, r * 0.95f, 0, col);
                Raylib.DrawCircleV(c, r * 0.38f, dark);
                return true;
            case "ui/shop":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.7f, c.Y - r * 0.35f, r * 1.4f, r * 1.1f), 0.2f, 6, col);
                Raylib.DrawRing(new Vector2(c.X, c.Y - r * 0.35f), r * 0.3f, r * 0.42f, 180, 360, 16, col);
                return true;
            case "ui/calendar":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.8f, c.Y - r * 0.7f, r * 1.6f, r * 1.5f), 0.2f, 6, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.8f, c.Y - r * 0.7f, r * 1.6f, r * 0.4f), dark);
                for (int i = 0; i < 3; i++)
                    Raylib.DrawCircleV(new Vector2(c.X - r * 0.45f + i * r * 0.45f, c.Y + r * 0.2f), r * 0.12f, dark);
                return true;
            case "ui/sound-on":
            case "ui/sound-off":
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.7f, c.Y - r * 0.25f, r * 0.35f, r * 0.5f), col);
                Raylib.DrawTriangle(new Vector2(c.X - r * 0.4f, c.Y - r * 0.25f), new Vector2(c.X - r * 0.4f, c.Y + r * 0.25f),
                                    new Vector2(c.X, c.Y + r * 0.65f), col);
                Raylib.DrawTriangle(new Vector2(c.X - r * 0.4f, c.Y - r * 0.25f), new Vector2(c.X, c.Y + r * 0.65f),
                                    new Vector2(c.X, c.Y - r * 0.65f), col);
                if (sprite == "ui/sound-on")
                {
                    Raylib.DrawRing(c, r * 0.3f, r * 0.42f, -50, 50, 12, col);
                    Raylib.DrawRing(c, r * 0.6f, r * 0.72f, -50, 50, 12, col);
                }
                else
                {
                    Raylib.DrawLineEx(new Vector2(c.X + r * 0.2f, c.Y - r * 0.35f), new Vector2(c.X + r * 0.8f, c.Y + r * 0.35f), r * 0.14f, col);
                    Raylib.DrawLineEx(new Vector2(c.X + r * 0.2f, c.Y + r * 0.35f), new Vector2(c.X + r * 0.8f, c.Y - r * 0.35f), r * 0.14f, col);
                }
                return true;
            case "ui/check":
                Raylib.DrawLineEx(new Vector2(c.X - r * 0.6f, c.Y), new Vector2(c.X - r * 0.15f, c.Y + r * 0.45f), r * 0.25f, col);
                Raylib.DrawLineEx(new Vector2(c.X - r * 0.15f, c.Y + r * 0.45f), new Vector2(c.X + r * 0.65f, c.Y - r * 0.5f), r * 0.25f, col);
                return true;
            case "ui/key":
                Raylib.DrawRing(new Vector2(c.X - r * 0.45f, c.Y), r * 0.2f, r * 0.42f, 0, 360, 24, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.05f, c.Y - r * 0.1f, r * 0.9f, r * 0.2f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X + r * 0.55f, c.Y, r * 0.15f, r * 0.35f), col);
                return true;
            case "ui/lock":
                Raylib.DrawRing(new Vector2(c.X, c.Y - r * 0.2f), r * 0.3f, r * 0.45f, 180, 360, 16, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.6f, c.Y - r * 0.2f, r * 1.2f, r * 0.9f), 0.2f, 6, col);
                return true;
        }
        if (sprite.StartsWith("Skin/Texture/", StringComparison.Ordinal)
            && int.TryParse(sprite.AsSpan("Skin/Texture/".Length), out int skin))
        {
            var (body, trim) = SkinColours(skin);
            var bc = ToRaylib(body, alpha);
            var tc = ToRaylib(trim, alpha);
            Raylib.DrawCircleV(c, r, new RColor((byte)255, (byte)255, (byte)255, (byte)(60 * alpha)));
            if (skin < 0)
            {
                // The disguise: a cardboard box.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.55f, c.Y - r * 0.4f, r * 1.1f, r * 0.9f), 0.1f, 4, bc);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.55f, c.Y - r * 0.1f, r * 1.1f, r * 0.12f), tc);
                return true;
            }
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.38f, c.Y - r * 0.2f, r * 0.76f, r * 0.85f), 0.6f, 10, bc);
            Raylib.DrawCircleV(new Vector2(c.X, c.Y - r * 0.45f), r * 0.3f, bc);
            Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.38f, c.Y + r * 0.15f, r * 0.76f, r * 0.14f), tc);
            Raylib.DrawCircleV(new Vector2(c.X + r * 0.1f, c.Y - r * 0.5f), r * 0.07f, white);
            return true;
        }
        if ((sprite.StartsWith("Trailing/Texture/", StringComparison.Ordinal) || sprite.StartsWith("Splash/", StringComparison.Ordinal))
            && LoadPicture(sprite) is { } picture)
        {
            DrawPicture(picture, p, alpha);
            return true;
        }
        _ = unit;
        return false;
    }

    private static readonly Dictionary<string, Picture?> PictureCache = new();

    /// <summary>A picture resource by path, loaded once; null (and one warning) when it is missing or broken.</summary>
    private static Picture? LoadPicture(string path)
    {
        if (PictureCache.TryGetValue(path, out var known)) return known;
        Picture? pic = null;
        try
        {
            if (Resources.Exists(path)) pic = Resources.Load<Picture>(path);
            else Log.Warning($"UI: no picture at {path}");
        }
        catch (ResourceLoadException e)
        {
            Log.Warning($"UI: picture {path} does not load ({e.Message})");
        }
        PictureCache[path] = pic;
        return pic;
    }

    /// <summary>A picture's background and flat shapes in the largest square that fits (picture y runs up).</summary>
    private static void DrawPicture(Picture pic, Placed p, float alpha)
    {
        float side = MathF.Min(p.Size.X, p.Size.Y);
        var origin = new Vector2(p.Center.X - side / 2, p.Center.Y - side / 2);
        Vector2 At(Vector2 u) => new(origin.X + u.X * side, origin.Y + (1 - u.Y) * side);
        if (pic.Background.A > 0)
            Raylib.DrawRectangleRounded(new Rectangle(origin.X, origin.Y, side, side), 0.25f, 10, ToRaylib(pic.Background, alpha));
        foreach (var shape in pic.Shapes)
        {
            var col = ToRaylib(shape.Color, alpha);
            var c = At(shape.Center);
            switch (shape.Kind)
            {
                case PictureShapeKind.Rect:
                    var size = shape.Size * side;
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, size.X, size.Y), size / 2, -shape.Rotation, col);
                    break;
                case PictureShapeKind.Circle:
                    Raylib.DrawEllipse((int)c.X, (int)c.Y, shape.Size.X * side / 2, shape.Size.Y * side / 2, col);
                    break;
                case PictureShapeKind.Stripe:
                    float width = shape.Size.X * side;
                    var end = At(shape.End);
                    Raylib.DrawLineEx(c, end, width, col);
                    Raylib.DrawCircleV(c, width / 2, col);
                    Raylib.DrawCircleV(end, width / 2, col);
                    break;
            }
        }
    }

    private static readonly Dictionary<int, (EColor, EColor)> SkinColourCache = new();

    /// <summary>The colours of the skin's own picture resource (its two materials), else a colour made from its number.</summary>
    private static (EColor, EColor) DefaultSkinColours(int skin)
    {
        if (SkinColourCache.TryGetValue(skin, out var known)) return known;
        var colours = MadeUpSkinColours(skin);
        try
        {
            string path = "Skin/Texture/" + skin.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Resources.Exists(path) && Resources.Load<Picture>(path) is { Materials.Length: > 0 } pic)
                colours = (pic.Materials[0].Color, pic.Materials.Length > 1 ? pic.Materials[1].Color : pic.Materials[0].SecondColor);
        }
        catch (ResourceLoadException e)
        {
            Log.Warning($"UI: skin picture {skin} does not load ({e.Message}); drawn in made-up colours");
        }
        SkinColourCache[skin] = colours;
        return colours;
    }

    private static (EColor, EColor) MadeUpSkinColours(int skin)
    {
        if (skin < 0) return (EColor.FromBytes(196, 150, 96), EColor.FromBytes(140, 100, 60));
        float h = skin * 0.161803f % 1f;
        return (Hsv(h, 0.55f, 0.95f), Hsv((h + 0.5f) % 1f, 0.6f, 0.55f));
    }

    private static EColor Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6), f = h * 6 - i, p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new EColor(v, t, p),
            1 => new EColor(q, v, p),
            2 => new EColor(p, v, t),
            3 => new EColor(p, q, v),
            4 => new EColor(t, p, v),
            _ => new EColor(v, p, q),
        };
    }
}
