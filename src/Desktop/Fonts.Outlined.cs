using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>
/// Outlined words kept as pictures: an outline is the word drawn nine times, and the screens show the same
/// outlined words frame after frame. A word asked for in the same place of the pixel grid, size and colours
/// for a few frames running is drawn once into a picture (between frames, see <see cref="BakeOutlined"/>),
/// which is then drawn in one piece. The pictures lie in the rows of the widgets' atlas below the glyphs, so
/// drawing one does not break the widgets' draw. Words that change (a fading or counting one) keep being
/// drawn glyph by glyph.
/// </summary>
public sealed partial class Fonts
{
    private readonly record struct OutlinedKey(string Text, float Size, float Outline, uint Color, uint OutlineColor, float FracX, float FracY);

    private sealed class OutlinedWord
    {
        // Where the picture lies in the atlas; empty for a word too large for it (drawn glyph by glyph).
        public R.Rectangle Source;
        // Where the picture's top-left corner lies from the word's (whole) pixel.
        public Vector2 Offset;
        public long LastUsed;
    }

    // Where the next picture goes in the atlas's word rows: along a shelf, then a new shelf below it.
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _rowsFull;

    // Frames in a row a word must be asked for before it is kept as a picture.
    private const int SteadyFrames = 3;
    private const int MaxKept = 96, MaxBakesPerFrame = 4;

    private readonly Dictionary<OutlinedKey, OutlinedWord> _kept = new();
    private readonly Dictionary<OutlinedKey, (long Frame, int Run)> _asked = new();
    private long _frame;

    /// <summary>Outlined words kept as pictures now (for checks).</summary>
    public int KeptOutlined
    {
        get
        {
            int n = 0;
            foreach (var word in _kept.Values)
                if (word.Source.Width > 0) n++;
            return n;
        }
    }

    private static uint Pack(R.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    public void DrawOutlined(string text, Vector2 position, float size, R.Color color, float outline, R.Color outlineColor)
    {
        var at = new Vector2(MathF.Floor(position.X), MathF.Floor(position.Y));
        var key = new OutlinedKey(text, size, outline, Pack(color), Pack(outlineColor), position.X - at.X, position.Y - at.Y);
        if (_kept.TryGetValue(key, out var word) && word.Source.Width > 0)
        {
            word.LastUsed = _frame;
            // Whole pixels, the picture's own size: each pixel is read back as it was drawn (a filtered read at
            // a texel's middle is that texel).
            DrawTextureRec(_atlas, word.Source, at + word.Offset, R.Color.White);
            return;
        }
        if (word is not null)
        {
            word.LastUsed = _frame;
            DrawOutlinedGlyphs(text, position, size, color, outline, outlineColor);
            return;
        }
        var (frame, run) = _asked.GetValueOrDefault(key);
        if (frame != _frame) _asked[key] = (_frame, frame == _frame - 1 ? run + 1 : 1);
        DrawOutlinedGlyphs(text, position, size, color, outline, outlineColor);
    }

    private void DrawOutlinedGlyphs(string text, Vector2 position, float size, R.Color color, float outline, R.Color outlineColor)
    {
        foreach (var d in OutlineSteps) Draw(text, position + d * outline, size, outlineColor);
        Draw(text, position, size, color);
    }

    private static readonly Vector2[] OutlineSteps =
        [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-1, -1), new(1, 1), new(-1, 1), new(1, -1)];

    /// <summary>
    /// Between frames (no drawing begun): draws the words asked for steadily into pictures of their own, and
    /// lets go of pictures no longer shown. Pictures are drawn with straight alpha, as the glyphs are.
    /// </summary>
    public void BakeOutlined()
    {
        _frame++;
        if (_rowsFull)
        {
            _kept.Clear();
            _shelfX = _shelfY = _shelfHeight = 0;
            _rowsFull = false;
        }
        int baked = 0;
        List<OutlinedKey>? done = null;
        foreach (var (key, (frame, run)) in _asked)
        {
            if (frame < _frame - 2) (done ??= new()).Add(key);
            else if (run >= SteadyFrames && frame == _frame - 1 && baked < MaxBakesPerFrame && _kept.Count < MaxKept)
            {
                _kept[key] = Bake(key);
                (done ??= new()).Add(key);
                baked++;
            }
        }
        if (done is not null)
            foreach (var k in done) _asked.Remove(k);
        List<OutlinedKey>? gone = null;
        foreach (var (key, word) in _kept)
            if (_frame - word.LastUsed > 120) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var k in gone) _kept.Remove(k);
    }

    private OutlinedWord Bake(OutlinedKey key)
    {
        var box = Measure(key.Text, key.Size);
        // Room for glyphs reaching past their advance and line; cut back to what was drawn below.
        int margin = (int)MathF.Ceiling(key.Outline + key.Size / 2) + 2;
        int w = (int)MathF.Ceiling(box.X + key.FracX) + 2 * margin, h = (int)MathF.Ceiling(box.Y + key.FracY) + 2 * margin;
        var target = LoadRenderTexture(w, h);
        BeginTextureMode(target);
        ClearBackground(new R.Color(0, 0, 0, 0));
        // The picture's blending, as the window's (colour by alpha, alpha kept opaque-wards).
        R.Rlgl.SetBlendFactorsSeparate(R.Rlgl.SRC_ALPHA, R.Rlgl.ONE_MINUS_SRC_ALPHA, R.Rlgl.ONE, R.Rlgl.ONE_MINUS_SRC_ALPHA,
                                       R.Rlgl.FUNC_ADD, R.Rlgl.FUNC_ADD);
        BeginBlendMode(R.BlendMode.CustomSeparate);
        static R.Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        DrawOutlinedGlyphs(key.Text, new Vector2(margin + key.FracX, margin + key.FracY), key.Size, Unpack(key.Color), key.Outline, Unpack(key.OutlineColor));
        EndBlendMode();
        EndTextureMode();
        var img = LoadImageFromTexture(target.Texture);
        UnloadRenderTexture(target);
        ImageFlipVertical(ref img);
        ImageFormat(ref img, R.PixelFormat.UncompressedR8G8B8A8);
        // Blending into a clear picture leaves colour multiplied by alpha: divided back, the picture blends
        // onto the window as the nine layers did.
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
        return new OutlinedWord { Source = source, Offset = new Vector2(ink.X - margin, ink.Y - margin), LastUsed = _frame };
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
        _kept.Clear();
        _asked.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        _rowsFull = false;
    }
}
