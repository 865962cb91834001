using System.Numerics;
using System.Text;
using QuietFloors.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Desktop;

/// <summary>Which font draws a character.</summary>
internal enum TextScript { Latin, Cjk }

/// <summary>
/// The game's text fonts: one TTF for Latin (and Greek, Cyrillic, symbols) and one for Chinese, because the
/// fallback CJK fonts carry no Latin and raylib has no per-glyph fallback. Text is cut into runs by script
/// and each run drawn with its own font. Glyph atlases grow on demand: the first time a string needs a
/// character not yet baked, that font is baked again with it. Needs an open window.
/// </summary>
public sealed partial class Fonts : IUiFonts, IDisposable
{
    /// <summary>Size the glyphs are baked at; drawing scales from it.</summary>
    public const int BakeSize = 64;

    private static readonly string[] LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    private static readonly string[] CjkCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        "/System/Library/Fonts/Supplemental/Songti.ttf",
    ];

    private readonly GlyphFont _latin, _cjk;
    private readonly StringBuilder _run = new();

    private readonly R.Texture2D _shapesTexture;
    private readonly R.Rectangle _shapesRect;

    private Fonts(GlyphFont latin, GlyphFont cjk)
    {
        _latin = latin;
        _cjk = cjk;
        _bakeWord = BakeWord;
        _bakeIcon = BakeIcon;
        _shapesTexture = GetShapesTexture();
        _shapesRect = GetShapesTextureRectangle();
        _latin.Baked = BuildAtlas;
        BuildAtlas();
    }

    // Rows below the Latin glyphs kept for outlined words (see Fonts.Outlined.cs), and the least width.
    private const int WordRows = 1024, LeastWordWidth = 512;

    // The texture the widgets draw from: the Latin glyphs on top, then the kept outlined words.
    private R.Texture2D _atlas;
    private int _wordsTop;

    /// <summary>
    /// After each bake of the Latin font: one texture with its glyphs, the white corner raylib leaves among
    /// them, and room below for the outlined words kept as pictures. Flat shapes (boxes, rings, icons) are drawn
    /// from the white corner, so shapes, words and kept words all go to the GPU as one draw instead of one per
    /// change of texture (a kept word of its own texture cost two). What was kept in the old one is let go.
    /// </summary>
    private unsafe void BuildAtlas()
    {
        ForgetOutlined();
        var white = _latin.WhiteCorner();
        var glyphs = _latin.OwnTexture is { } own ? LoadImageFromTexture(own) : default;
        if (glyphs.Width > 0) ImageFormat(ref glyphs, R.PixelFormat.UncompressedR8G8B8A8);
        int width = Math.Max(glyphs.Width, LeastWordWidth), top = glyphs.Height;
        var all = GenImageColor(width, top + WordRows, new R.Color(0, 0, 0, 0));
        var to = (R.Color*)all.Data;
        var from = (R.Color*)glyphs.Data;
        for (int y = 0; y < top; y++)
            for (int x = 0; x < glyphs.Width; x++) to[y * width + x] = from[y * glyphs.Width + x];
        if (glyphs.Width > 0) UnloadImage(glyphs);
        var atlas = LoadTextureFromImage(all);
        UnloadImage(all);
        SetTextureFilter(atlas, R.TextureFilter.Bilinear);
        if (_latin.OwnTexture is not null) _latin.DrawFrom(atlas);
        if (white is { } w) SetShapesTexture(atlas, w);
        else SetShapesTexture(_shapesTexture, _shapesRect);
        if (_atlas.Id != 0) UnloadTexture(_atlas);
        _atlas = atlas;
        _wordsTop = top;
    }

    /// <summary>Loads the fonts found on this machine; a missing one is reported once and drawn with what there is.</summary>
    public static Fonts Load()
    {
        string? latinPath = LatinCandidates.FirstOrDefault(File.Exists);
        string? cjkPath = CjkCandidates.FirstOrDefault(File.Exists);
        if (latinPath is null) Log.Warning("fonts: no Latin TTF found (install fonts-dejavu); using raylib's built-in font");
        if (cjkPath is null)
            Log.Warning("fonts: no CJK font found (install fonts-droid-fallback); Chinese text will show as '?'");
        // Printable ASCII and Latin-1, plus the symbols the screens use.
        var latinBase = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat([0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605]);
        var cjkBase = "，。！？：；、（）“”《》开始游戏".EnumerateRunes().Select(r => r.Value);
        var latin = new GlyphFont(latinPath, latinBase);
        return new Fonts(latin, cjkPath is null ? latin : new GlyphFont(cjkPath, cjkBase, latinPath));
    }

    internal static TextScript ScriptOf(int codepoint) => codepoint switch
    {
        >= 0x2E80 and <= 0xA4CF => TextScript.Cjk,   // radicals, punctuation, kana, ideographs, Yi
        >= 0xAC00 and <= 0xD7AF => TextScript.Cjk,   // Hangul syllables
        >= 0xF900 and <= 0xFAFF => TextScript.Cjk,   // compatibility ideographs
        >= 0xFE30 and <= 0xFE4F => TextScript.Cjk,   // vertical forms
        >= 0xFF00 and <= 0xFFEF => TextScript.Cjk,   // full-width forms
        >= 0x20000 => TextScript.Cjk,
        _ => TextScript.Latin,
    };

    /// <summary>Cuts a line into runs of one script; spaces stay with the run they follow.</summary>
    internal static List<(string Text, TextScript Script)> Runs(string line)
    {
        var runs = new List<(string, TextScript)>();
        var sb = new StringBuilder();
        TextScript? current = null;
        foreach (var rune in line.EnumerateRunes())
        {
            var s = rune.Value == ' ' && current is { } c ? c : ScriptOf(rune.Value);
            if (current is { } cur && cur != s)
            {
                runs.Add((sb.ToString(), cur));
                sb.Clear();
            }
            current = s;
            sb.Append(rune.ToString());
        }
        if (current is { } last && sb.Length > 0) runs.Add((sb.ToString(), last));
        return runs;
    }

    /// <summary>Size of the text's box at <paramref name="size"/> pixels per line.</summary>
    public Vector2 Measure(string text, float size)
    {
        float width = 0;
        var lines = LayoutOf(text);
        foreach (var line in lines)
        {
            float w = 0;
            foreach (var run in line) w += run.Width(size, Spacing(size)) + Spacing(size);
            width = MathF.Max(width, w);
        }
        return new Vector2(width, lines.Length * size * LineHeight);
    }

    /// <summary>
    /// One run of one script in a line, set up once per string: its font, its UTF-8 bytes for raylib, and its
    /// width at the size it was last measured at. The screens draw the same strings every frame (an outlined
    /// word nine times), and cutting, encoding and measuring them each time was most of the painter's work.
    /// </summary>
    private sealed class Run(GlyphFont font, string text)
    {
        public readonly GlyphFont Font = font;
        public readonly string Text = text;
        public readonly byte[] Utf8 = [.. Encoding.UTF8.GetBytes(text), 0];
        private float _size = float.NaN, _width;
        private int _bake = -1;

        public unsafe float Width(float size, float spacing)
        {
            if (size == _size && _bake == Font.Bakes) return _width;
            fixed (byte* p = Utf8) _width = MeasureTextEx(Font.Current, (sbyte*)p, size, spacing).X;
            _size = size;
            _bake = Font.Bakes;
            return _width;
        }

        public unsafe void Draw(Vector2 at, float size, float spacing, R.Color color)
        {
            fixed (byte* p = Utf8) DrawTextEx(Font.Current, (sbyte*)p, at, size, spacing, color);
        }
    }

    private readonly Dictionary<string, Run[][]> _layouts = new();

    /// <summary>The text's lines cut into runs, their characters baked into the fonts the first time.</summary>
    private Run[][] LayoutOf(string text)
    {
        if (_layouts.TryGetValue(text, out var known)) return known;
        // A screen that shows ever new strings (a count-down) must not grow this without end.
        if (_layouts.Count >= 4096) _layouts.Clear();
        var lines = text.Split('\n');
        var layout = new Run[lines.Length][];
        for (int i = 0; i < lines.Length; i++)
        {
            var runs = Runs(lines[i]);
            layout[i] = new Run[runs.Count];
            for (int j = 0; j < runs.Count; j++)
            {
                var (run, script) = runs[j];
                var font = script == TextScript.Cjk ? _cjk : _latin;
                font.Ensure(run);
                layout[i][j] = new Run(font, run);
            }
        }
        _layouts[text] = layout;
        return layout;
    }

    public const float LineHeight = 1.15f;

    private static float Spacing(float size) => size / 32f;

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (pixels, y down).</summary>
    public void Draw(string text, Vector2 position, float size, R.Color color)
    {
        float y = position.Y;
        foreach (var line in LayoutOf(text))
        {
            float x = position.X;
            foreach (var run in line)
            {
                run.Draw(new Vector2(x, y), size, Spacing(size), color);
                x += run.Width(size, Spacing(size)) + Spacing(size);
            }
            y += size * LineHeight;
        }
    }

    /// <summary>Draws text centred on <paramref name="center"/>.</summary>
    public void DrawCentered(string text, Vector2 center, float size, R.Color color)
    {
        var box = Measure(text, size);
        Draw(text, center - box / 2, size, color);
    }

    /// <summary>Draws centred text with a dark outline, for words over the 3D scene.</summary>
    public void DrawOutlined(string text, Vector2 center, float size, R.Color color, R.Color outline)
    {
        var box = Measure(text, size);
        var p = center - box / 2;
        float o = MathF.Max(1, size / 16);
        foreach (var d in (ReadOnlySpan<Vector2>)[new(-o, 0), new(o, 0), new(0, -o), new(0, o)])
            Draw(text, p + d, size, outline);
        Draw(text, p, size, color);
    }

    /// <summary>For the widget painter, which sets a string in one font: the CJK one when it has any Chinese.</summary>
    public R.Font For(string text, bool bold)
    {
        foreach (var r in text.EnumerateRunes())
            if (ScriptOf(r.Value) == TextScript.Cjk) return _cjk.Ensure(text);
        return _latin.Ensure(text);
    }

    public int BaseSize => BakeSize;

    public void Dispose()
    {
        // raylib would go on drawing shapes from the freed atlas.
        SetShapesTexture(_shapesTexture, _shapesRect);
        ForgetOutlined();
        _latin.Dispose();
        if (!ReferenceEquals(_cjk, _latin)) _cjk.Dispose();
        if (_atlas.Id != 0) UnloadTexture(_atlas);
        _atlas = default;
    }

    /// <summary>
    /// One TTF baked for a growing set of characters. A CJK font is given the Latin TTF as well: its atlas
    /// then takes the Latin characters from there, so a string set wholly in it (as the widget painter does
    /// with any string holding Chinese) shows its Latin letters and digits too.
    /// </summary>
    private sealed unsafe class GlyphFont : IDisposable
    {
        private readonly string? _path, _latinPath;
        private readonly HashSet<int> _codepoints;
        private R.Font _font;
        // The texture this bake came with (the font is drawn from a larger one holding it, see DrawFrom).
        private R.Texture2D _own;
        private bool _loaded, _broken;

        /// <summary>The font as baked now (without adding characters).</summary>
        public R.Font Current => _font;

        /// <summary>The glyph atlas of this bake; null for raylib's built-in font.</summary>
        public R.Texture2D? OwnTexture => _loaded ? _own : null;

        /// <summary>Draws from <paramref name="atlas"/>, which holds this bake's atlas in its top-left corner, pixel for pixel.</summary>
        public void DrawFrom(R.Texture2D atlas)
        {
            if (_loaded) _font.Texture = atlas;
        }

        /// <summary>How many times the atlas was baked: what was measured before a bake is measured again.</summary>
        public int Bakes { get; private set; }

        /// <summary>Called after each bake.</summary>
        public Action? Baked { get; set; }

        /// <summary>
        /// The middle of the 3 x 3 white block raylib puts in an atlas's bottom-right corner, when this atlas has
        /// one (a filtered lookup there reads white only): null when it has not.
        /// </summary>
        public R.Rectangle? WhiteCorner()
        {
            if (!_loaded) return null;
            var t = _own;
            if (t.Width < 3 || t.Height < 3) return null;
            var img = LoadImageFromTexture(t);
            try
            {
                for (int y = t.Height - 3; y < t.Height; y++)
                    for (int x = t.Width - 3; x < t.Width; x++)
                        if (GetImageColor(img, x, y) is not { R: 255, G: 255, B: 255, A: 255 }) return null;
            }
            finally { UnloadImage(img); }
            return new R.Rectangle(t.Width - 2, t.Height - 2, 1, 1);
        }

        public GlyphFont(string? path, IEnumerable<int> codepoints, string? latinPath = null)
        {
            _path = path;
            _latinPath = latinPath;
            _codepoints = new HashSet<int>(codepoints);
            if (latinPath is not null) _codepoints.UnionWith(Enumerable.Range(32, 95));
            Bake();
        }

        public R.Font Ensure(string text)
        {
            if (_path is null || _broken) return _font;
            bool missing = false;
            foreach (var r in text.EnumerateRunes())
                if (r.Value > 32 && _codepoints.Add(r.Value)) missing = true;
            if (missing) Bake();
            return _font;
        }

        private void Bake()
        {
            Bakes++;
            if (_path is null)
            {
                _font = GetFontDefault();
                return;
            }
            // Draws queued from the old atlas go out before it is freed.
            if (_loaded) R.Rlgl.DrawRenderBatchActive();
            Unload();
            var cps = _codepoints.Order().ToArray();
            var font = _latinPath is null ? LoadFontEx(_path, BakeSize, cps, cps.Length) : BakeMerged(cps);
            if (font is not { } f || !IsFontValid(f))
            {
                Log.Warning($"fonts: could not load {_path}; using raylib's built-in font");
                _font = GetFontDefault();
                _broken = true;
                return;
            }
            _font = f;
            _own = f.Texture;
            _loaded = true;
            SetTextureFilter(_font.Texture, R.TextureFilter.Bilinear);
            Baked?.Invoke();
        }

        /// <summary>One atlas from two files: Chinese characters from the CJK font, the rest from the Latin one.</summary>
        private R.Font? BakeMerged(int[] codepoints)
        {
            var cjk = codepoints.Where(c => ScriptOf(c) == TextScript.Cjk).ToArray();
            var latin = codepoints.Where(c => ScriptOf(c) != TextScript.Cjk).ToArray();
            byte[] cjkFile, latinFile;
            try
            {
                cjkFile = File.ReadAllBytes(_path!);
                latinFile = File.ReadAllBytes(_latinPath!);
            }
            catch (IOException) { return null; }
            R.GlyphInfo* a = null, b = null;
            fixed (byte* pa = cjkFile, pb = latinFile)
            fixed (int* ca = cjk, cb = latin)
            {
                if (cjk.Length > 0) a = LoadFontData(pa, cjkFile.Length, BakeSize, ca, cjk.Length, R.FontType.Default);
                if (latin.Length > 0) b = LoadFontData(pb, latinFile.Length, BakeSize, cb, latin.Length, R.FontType.Default);
            }
            int na = a is null ? 0 : cjk.Length, nb = b is null ? 0 : latin.Length, n = na + nb;
            if (n == 0) return null;
            // The merged array is raylib's to free (UnloadFont), so it comes from raylib's allocator; the
            // glyph images move into it, so only the two old arrays themselves are freed here.
            var glyphs = (R.GlyphInfo*)MemAlloc((uint)(n * sizeof(R.GlyphInfo)));
            for (int i = 0; i < na; i++) glyphs[i] = a[i];
            for (int i = 0; i < nb; i++) glyphs[na + i] = b[i];
            if (a is not null) MemFree(a);
            if (b is not null) MemFree(b);
            R.Rectangle* recs = null;
            const int padding = 4;
            var atlas = GenImageFontAtlas(glyphs, &recs, n, BakeSize, padding, 0);
            var font = new R.Font
            {
                BaseSize = BakeSize,
                GlyphCount = n,
                GlyphPadding = padding,
                Texture = LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            UnloadImage(atlas);
            return font;
        }

        public void Dispose() => Unload();

        private void Unload()
        {
            if (!_loaded) return;
            // The larger atlas drawn from is not this font's to free.
            _font.Texture = _own;
            UnloadFont(_font);
            _loaded = false;
        }
    }
}
