using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>An icon as the widget painter draws it: what it shows, at what size, turn and colour, and where
/// within its pixel its centre lies.</summary>
internal readonly record struct IconKey(string Sprite, Vector2 Size, float Degrees, uint Color, float Unit, float Alpha, float FracX, float FracY);

/// <summary>
/// Outlined words kept as pictures: an outline is the word drawn nine times, and the screens show the same
/// outlined words frame after frame. A word asked for in the same place of the pixel grid, size and colours
/// for a few frames running is drawn once into a picture (between frames, see <see cref="BakeOutlined"/>),
/// which is then drawn in one piece. The pictures lie in the rows of the widgets' atlas below the glyphs, so
/// drawing one does not break the widgets' draw. Words that change (a fading or counting one) keep being
/// drawn glyph by glyph. The widget painter's icons are kept the same way.
/// </summary>
public sealed partial class Fonts
{
    private readonly record struct OutlinedKey(string Text, float Size, float Outline, uint Color, uint OutlineColor, float FracX, float FracY);

    /// <summary>A picture kept in the atlas.</summary>
    internal sealed class KeptPicture
    {
        // Where the picture lies in the atlas; empty for one too large for it (drawn as it was asked for).
        public R.Rectangle Source;
        // Where the picture's top-left corner lies from the drawing's (whole) pixel.
        public Vector2 Offset;
        public long LastUsed;
    }

    /// <summary>The pictures of one kind of drawing, by what they show, and the drawings asked for lately.</summary>
    private sealed class Keeper<TKey> where TKey : struct, IEquatable<TKey>
    {
        public readonly Dictionary<TKey, KeptPicture> Kept = new();
        public readonly Dictionary<TKey, (long Frame, int Run)> Asked = new();

        public int Shown
        {
            get
            {
                int n = 0;
                foreach (var picture in Kept.Values)
                    if (picture.Source.Width > 0) n++;
                return n;
            }
        }
    }

    // Where the next picture goes in the atlas's word rows: along a shelf, then a new shelf below it.
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _rowsFull;

    // Frames in a row a drawing must be asked for before it is kept as a picture.
    private const int SteadyFrames = 3;
    private const int MaxKept = 96, MaxBakesPerFrame = 4;

    private readonly Keeper<OutlinedKey> _words = new();
    private readonly Keeper<IconKey> _icons = new();
    private readonly Func<OutlinedKey, KeptPicture> _bakeWord;
    private readonly Func<IconKey, KeptPicture> _bakeIcon;
    private Action<IconKey, Vector2>? _iconPainter;
    private long _frame;

    /// <summary>Outlined words kept as pictures now (for checks).</summary>
    public int KeptOutlined => _words.Shown;

    /// <summary>Icons kept as pictures now (for checks).</summary>
    internal int KeptIcons => _icons.Shown;

    private static uint Pack(R.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private static R.Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    /// <summary>The picture kept for <paramref name="key"/> (marked as shown this frame); else notes the ask, null.</summary>
    private KeptPicture? Steady<TKey>(Keeper<TKey> keeper, TKey key) where TKey : struct, IEquatable<TKey>
    {
        if (keeper.Kept.TryGetValue(key, out var kept))
        {
            kept.LastUsed = _frame;
            return kept.Source.Width > 0 ? kept : null;
        }
        var (frame, run) = keeper.Asked.GetValueOrDefault(key);
        if (frame != _frame) keeper.Asked[key] = (_frame, frame == _frame - 1 ? run + 1 : 1);
        return null;
    }

    // Whole pixels, the picture's own size: each pixel is read back as it was drawn (a filtered read at a
    // texel's middle is that texel).
    private void DrawKept(KeptPicture picture, Vector2 wholePixel) => DrawTextureRec(_atlas, picture.Source, wholePixel + picture.Offset, R.Color.White);

    public void DrawOutlined(string text, Vector2 position, float size, R.Color color, float outline, R.Color outlineColor)
    {
        var at = new Vector2(MathF.Floor(position.X), MathF.Floor(position.Y));
        var key = new OutlinedKey(text, size, outline, Pack(color), Pack(outlineColor), position.X - at.X, position.Y - at.Y);
        if (Steady(_words, key) is { } kept) DrawKept(kept, at);
        else DrawOutlinedGlyphs(text, position, size, color, outline, outlineColor);
    }

    /// <summary>
    /// Draws the icon <paramref name="key"/> centred on <paramref name="center"/> from its kept picture and
    /// returns true; false when it has none yet (the caller draws it, and <paramref name="paint"/>, which
    /// draws an icon centred on a point, makes its picture once it has been asked for a few frames running).
    /// An icon is a few dozen pieces of rings and rounded boxes, each a handful of triangles to set up.
    /// </summary>
    internal bool DrawIcon(IconKey key, Vector2 center, Action<IconKey, Vector2> paint)
    {
        _iconPainter = paint;
        if (Steady(_icons, key) is not { } kept) return false;
        DrawKept(kept, new Vector2(MathF.Floor(center.X), MathF.Floor(center.Y)));
        return true;
    }

    private void DrawOutlinedGlyphs(string text, Vector2 position, float size, R.Color color, float outline, R.Color outlineColor)
    {
        foreach (var d in OutlineSteps) Draw(text, position + d * outline, size, outlineColor);
        Draw(text, position, size, color);
    }

    private static readonly Vector2[] OutlineSteps =
        [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-1, -1), new(1, 1), new(-1, 1), new(1, -1)];

    /// <summary>
    /// Between frames (no drawing begun): draws the words and icons asked for steadily into pictures, and lets
    /// go of pictures no longer shown. Pictures are drawn with straight alpha, as the glyphs and shapes are.
    /// </summary>
    public void BakeOutlined()
    {
        _frame++;
        if (_rowsFull)
        {
            _words.Kept.Clear();
            _icons.Kept.Clear();
            _shelfX = _shelfY = _shelfHeight = 0;
            _rowsFull = false;
        }
        int baked = 0;
        BakeSteady(_words, _bakeWord, ref baked);
        BakeSteady(_icons, _bakeIcon, ref baked);
    }

    private void BakeSteady<TKey>(Keeper<TKey> keeper, Func<TKey, KeptPicture> bake, ref int baked) where TKey : struct, IEquatable<TKey>
    {
        List<TKey>? done = null;
        foreach (var (key, (frame, run)) in keeper.Asked)
        {
            if (frame < _frame - 2) (done ??= new()).Add(key);
            else if (run >= SteadyFrames && frame == _frame - 1 && baked < MaxBakesPerFrame && keeper.Kept.Count < MaxKept)
            {
                keeper.Kept[key] = bake(key);
                (done ??= new()).Add(key);
                baked++;
            }
        }
        if (done is not null)
            foreach (var k in done) keeper.Asked.Remove(k);
        List<TKey>? gone = null;
        foreach (var (key, picture) in keeper.Kept)
            if (_frame - picture.LastUsed > 120) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var k in gone) keeper.Kept.Remove(k);
    }

    private KeptPicture BakeWord(OutlinedKey key)
    {
        var box = Measure(key.Text, key.Size);
        // Room for glyphs reaching past their advance and line; cut back to what was drawn below.
        int margin = (int)MathF.Ceiling(key.Outline + key.Size / 2) + 2;
        int w = (int)MathF.Ceiling(box.X + key.FracX) + 2 * margin, h = (int)MathF.Ceiling(box.Y + key.FracY) + 2 * margin;
        return BakePicture(w, h, margin, () =>
            DrawOutlinedGlyphs(key.Text, new Vector2(margin + key.FracX, margin + key.FracY), key.Size, Unpack(key.Color), key.Outline, Unpack(key.OutlineColor)));
    }

    private KeptPicture BakeIcon(IconKey key)
    {
        // An icon keeps within its box, turned any way, and its lines' ends a little past it.
        int margin = (int)MathF.Ceiling(MathF.Max(key.Size.X, key.Size.Y) * 0.75f) + 4;
        var paint = _iconPainter!;
        return BakePicture(2 * margin, 2 * margin, margin, () => paint(key, new Vector2(margin + key.FracX, margin + key.FracY)));
    }

    /// <summary>
    /// Draws into a clear picture of <paramref name="w"/> x <paramref name="h"/> whose pixel (<paramref name="margin"/>,
    /// <paramref name="margin"/>) stands for the drawing's whole pixel, and keeps the part with any ink in the atlas.
    /// </summary>
    private KeptPicture BakePicture(int w, int h, int margin, Action draw)
    {
        var target = LoadRenderTexture(w, h);
        BeginTextureMode(target);
        ClearBackground(new R.Color(0, 0, 0, 0));
        // The picture's blending, as the window's (colour by alpha, alpha kept opaque-wards).
        R.Rlgl.SetBlendFactorsSeparate(R.Rlgl.SRC_ALPHA, R.Rlgl.ONE_MINUS_SRC_ALPHA, R.Rlgl.ONE, R.Rlgl.ONE_MINUS_SRC_ALPHA,
                                       R.Rlgl.FUNC_ADD, R.Rlgl.FUNC_ADD);
        BeginBlendMode(R.BlendMode.CustomSeparate);
        draw();
        EndBlendMode();
        EndTextureMode();
        var img = LoadImageFromTexture(target.Texture);
        UnloadRenderTexture(target);
        ImageFlipVertical(ref img);
        ImageFormat(ref img, R.PixelFormat.UncompressedR8G8B8A8);
        // Blending into a clear picture leaves colour multiplied by alpha: divided back, the picture blends
        // onto the window as the layers did.
        unsafe
        {
            var px = (R.Color*)img.Data;
            for (int i = 0; i < w * h; i++)
            {
                var c = px[i];
                if (c.A is 0 or 255) continue;
                px[i] = new R.Color((byte)Math.Min(255, (c.R * 255 + c.A / 2) / c.A), (byte)Math.Min(255, (c.G * 255 + c.A / 2) / c.A),
                                    (byte)Math.Min(255, (c.B * 255 + c.A / 2) / c.A), c.A);
            }
        }
        var ink = InkBounds(img);
        if (ink.Width > 0) ImageCrop(ref img, ink);
        var source = Place(img.Width, img.Height);
        if (source.Width > 0) unsafe { UpdateTextureRec(_atlas, source, img.Data); }
        UnloadImage(img);
        return new KeptPicture { Source = source, Offset = new Vector2(ink.X - margin, ink.Y - margin), LastUsed = _frame };
    }

    /// <summary>
    /// A free place of <paramref name="w"/> x <paramref name="h"/> in the word rows, a clear pixel between
    /// pictures; empty when there is none. When the rows are full, the next <see cref="BakeOutlined"/> lets
    /// every kept word go and uses the rows again from the top (the words still shown are kept again a few
    /// frames later).
    /// </summary>
    private R.Rectangle Place(int w, int h)
    {
        int width = _atlas.Width;
        if (w + 1 > width || h + 1 > WordRows) return default;
        if (_shelfX + w + 1 > width)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
        }
        if (_shelfY + h + 1 > WordRows)
        {
            _rowsFull = true;
            return default;
        }
        var at = new R.Rectangle(_shelfX, _wordsTop + _shelfY, w, h);
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h + 1);
        return at;
    }

    /// <summary>The smallest box of whole pixels holding every pixel with any alpha (empty when there is none).</summary>
    private static unsafe R.Rectangle InkBounds(R.Image img)
    {
        var px = (R.Color*)img.Data;
        int x0 = img.Width, y0 = img.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (px[y * img.Width + x].A != 0)
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? default : new R.Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private void ForgetOutlined()
    {
        _words.Kept.Clear();
        _words.Asked.Clear();
        _icons.Kept.Clear();
        _icons.Asked.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        _rowsFull = false;
    }
}
