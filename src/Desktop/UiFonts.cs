using Raylib_cs;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>The fonts the widget painter sets text in: one for Latin, one for Chinese.</summary>
public interface IUiFonts
{
    /// <summary>The font that has glyphs for <paramref name="text"/>.</summary>
    Font For(string text, bool bold);

    /// <summary>The pixel size the fonts were rasterised at (text is scaled from it).</summary>
    int BaseSize { get; }
}

/// <summary>
/// Loads the system fonts once a window exists. The Chinese font lacks Latin glyphs, so each string is
/// set wholly in one font: the Chinese one when it holds any CJK character.
/// </summary>
public sealed class SystemUiFonts : IUiFonts, IDisposable
{
    private static readonly string[] LatinFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];
    private static readonly string[] LatinBoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
    ];
    private static readonly string[] CjkFiles =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    private readonly Font _latin, _latinBold, _cjk;
    private readonly bool _ownLatin, _ownBold, _ownCjk;

    public int BaseSize { get; }

    /// <param name="cjkText">Every Chinese string the game may show, so their glyphs are loaded.</param>
    public SystemUiFonts(IEnumerable<string> cjkText, int baseSize = 64)
    {
        BaseSize = baseSize;
        (_latin, _ownLatin) = Load(LatinFiles, baseSize, null);
        (_latinBold, _ownBold) = Load(LatinBoldFiles, baseSize, null);
        if (!_ownBold) _latinBold = _latin;
        var runes = Enumerable.Range(32, 95)
            .Concat(cjkText.SelectMany(t => t.EnumerateRunes().Select(r => r.Value)))
            .Distinct().ToArray();
        (_cjk, _ownCjk) = Load(CjkFiles, baseSize, runes);
        if (!_ownLatin) Log.Warning("UI fonts: no Latin TTF found; using raylib's built-in font");
        if (!_ownCjk) Log.Warning("UI fonts: no CJK font found; Chinese text will show as '?'");
    }

    public Font For(string text, bool bold)
    {
        if (_ownCjk && HasCjk(text)) return _cjk;
        return bold ? _latinBold : _latin;
    }

    public static bool HasCjk(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x2E80) return true;
        return false;
    }

    private static (Font font, bool own) Load(string[] files, int size, int[]? codepoints)
    {
        foreach (var f in files)
        {
            if (!File.Exists(f)) continue;
            var font = codepoints is null
                ? Raylib.LoadFontEx(f, size, null!, 0)
                : Raylib.LoadFontEx(f, size, codepoints, codepoints.Length);
            if (font.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return (font, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownLatin) Raylib.UnloadFont(_latin);
        if (_ownBold) Raylib.UnloadFont(_latinBold);
        if (_ownCjk) Raylib.UnloadFont(_cjk);
    }
}
