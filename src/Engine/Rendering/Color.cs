/*
 * Holds a colour as four floats and converts it to and from bytes and HTML text. Nothing clamps
 * the channels on construction or in arithmetic, so values outside 0..1 survive until ToBytes,
 * which ToHtml also goes through. Parsing runs the other way: TryParseHtml looks up a name or
 * reads hex digits, and both routes end in colours made by FromBytes. Text keeps only 8 bits per
 * channel, so a colour written and parsed back may differ slightly.
 */
using System.Globalization;
using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>An RGBA colour with float channels, nominally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f);
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;

    /// <summary>The colour with its alpha replaced.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels clamped to 0..1 and rounded to bytes.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes first because a byte cannot hold the result of an overbright channel: 1.5
    /// becomes 255, not 382. Midpoints round to the even number, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b; t = 1.5 gives b instead of overshooting it.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent. Follow with WithAlpha to dim a colour
    /// but keep its opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Exact float comparison without tolerance: Gray (0.5) differs from the parsed "gray"
    /// (128/255, about 0.502).
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";

    /// <summary>"#RRGGBBAA" of the colour, channels rounded to bytes.</summary>
    public readonly string ToHtml()
    {
        var (r, g, b, a) = ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    /// <summary>
    /// These values are separate from the static properties and some differ: "green" is (0, 128, 0)
    /// while Green is full intensity, which is "lime" here. Lookup ignores case.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = FromBytes(255, 0, 0),
        ["cyan"] = FromBytes(0, 255, 255),
        ["aqua"] = FromBytes(0, 255, 255),
        ["blue"] = FromBytes(0, 0, 255),
        ["darkblue"] = FromBytes(0, 0, 160),
        ["lightblue"] = FromBytes(173, 216, 230),
        ["purple"] = FromBytes(128, 0, 128),
        ["yellow"] = FromBytes(255, 255, 0),
        ["lime"] = FromBytes(0, 255, 0),
        ["fuchsia"] = FromBytes(255, 0, 255),
        ["magenta"] = FromBytes(255, 0, 255),
        ["white"] = FromBytes(255, 255, 255),
        ["silver"] = FromBytes(192, 192, 192),
        ["grey"] = FromBytes(128, 128, 128),
        ["gray"] = FromBytes(128, 128, 128),
        ["black"] = FromBytes(0, 0, 0),
        ["orange"] = FromBytes(255, 165, 0),
        ["brown"] = FromBytes(165, 42, 42),
        ["maroon"] = FromBytes(128, 0, 0),
        ["green"] = FromBytes(0, 128, 0),
        ["olive"] = FromBytes(128, 128, 0),
        ["navy"] = FromBytes(0, 0, 128),
        ["teal"] = FromBytes(0, 128, 128),
    };

    /// <summary>
    /// Parses an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (alpha defaults to opaque) or a colour
    /// name such as "red". On failure gives transparent black and returns false.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // A failed lookup sets color to the struct's default, all zeros, which equals Clear.
        if (s[0] != '#') return Names.TryGetValue(s, out color);
        var hex = s.AsSpan(1);
        // Checking each digit first means HexValue and uint.Parse below only see valid hex.
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3 or 4:
                {
                    Span<byte> v = stackalloc byte[4];
                    v[3] = 255;
                    // Times 17 repeats the digit: 8 becomes 136 (0x88) and F becomes 255. With
                    // three digits v[3] keeps its opaque 255.
                    for (int i = 0; i < hex.Length; i++) v[i] = (byte)(HexValue(hex[i]) * 17);
                    color = FromBytes(v[0], v[1], v[2], v[3]);
                    return true;
                }
            case 6 or 8:
                {
                    uint n = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    // Moves RRGGBB up to make room for opaque alpha: FF8000 becomes FF8000FF, so
                    // both lengths unpack alike.
                    if (hex.Length == 6) n = (n << 8) | 0xFF;
                    color = FromBytes((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>Like <see cref="TryParseHtml"/>, but a text that does not parse is a FormatException.</summary>
    public static Color ParseHtml(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"not an HTML colour: \"{text}\"");

    /// <summary>
    /// Requires a hex digit. Or-ing 0x20 lowers the letter's case, so 'F' and 'f' both give 15.
    /// </summary>
    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
