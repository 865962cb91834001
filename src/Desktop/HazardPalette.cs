using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>The dangers the high-contrast look redraws, each with a pattern of its own.</summary>
internal enum HazardKind { Cone, Infrared, Laser, BlueBeam, Fence }

/// <summary>How a danger is drawn, so it reads without its colour.</summary>
internal enum HazardPattern
{
    /// <summary>A fan with a dark outline and parallel hatching across it.</summary>
    OutlinedHatched,
    /// <summary>Dashes with gaps between them.</summary>
    Dashed,
    /// <summary>One unbroken bar inside a wide glow.</summary>
    SolidGlow,
    /// <summary>A row of round dots.</summary>
    Dotted,
    /// <summary>A line that zigzags from side to side.</summary>
    Zigzag,
}

/// <summary>A danger's high-contrast look: its colour, the dark casing every stroke of it gets, its pattern.</summary>
internal readonly record struct HazardLook(Color Core, Color Casing, HazardPattern Pattern);

/// <summary>
/// The high-contrast, colour-blind-safe palette: colours from the Okabe-Ito set, which stays apart for the
/// three kinds of colour blindness. Floors are light and walls dark, so no colour reads against both: every
/// stroke is drawn inside a black casing (dark against the floor, darker than the walls), and the colour
/// inside it names the danger together with its pattern. Only pure data and geometry live here; the overlay
/// draws it.
/// </summary>
internal static class HazardPalette
{
    // The Okabe-Ito colours (Okabe and Ito, "Color Universal Design", 2002).
    public static readonly Color Orange = Color.FromBytes(0xE6, 0x9F, 0x00);
    public static readonly Color SkyBlue = Color.FromBytes(0x56, 0xB4, 0xE9);
    public static readonly Color BluishGreen = Color.FromBytes(0x00, 0x9E, 0x73);
    public static readonly Color Yellow = Color.FromBytes(0xF0, 0xE4, 0x42);
    public static readonly Color Blue = Color.FromBytes(0x00, 0x72, 0xB2);
    public static readonly Color Vermillion = Color.FromBytes(0xD5, 0x5E, 0x00);
    public static readonly Color ReddishPurple = Color.FromBytes(0xCC, 0x79, 0xA7);

    /// <summary>The casing round every stroke, and the rim round every mark.</summary>
    public static readonly Color Casing = Color.FromBytes(0x00, 0x00, 0x00);

    /// <summary>A danger's look. The five colours are the five of the set that lie furthest apart under all three
    /// simulated colour blindnesses.</summary>
    public static HazardLook For(HazardKind kind) => kind switch
    {
        HazardKind.Cone => new(Yellow, Casing, HazardPattern.OutlinedHatched),
        HazardKind.Infrared => new(Vermillion, Casing, HazardPattern.Dashed),
        HazardKind.Laser => new(ReddishPurple, Casing, HazardPattern.SolidGlow),
        HazardKind.BlueBeam => new(Blue, Casing, HazardPattern.Dotted),
        HazardKind.Fence => new(SkyBlue, Casing, HazardPattern.Zigzag),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>How much of the cone's fan its fill covers: a tint, so the floor and the player show through.</summary>
    public const float ConeFillAlpha = 0.42f;

    /// <summary>The marks' fills in high contrast, by mark index (the shapes and letters stay as they are).</summary>
    public static readonly Color[] MarkFills = [Yellow, SkyBlue, ReddishPurple, Vermillion, Blue, Color.White];

    /// <summary>The letter's colour on a mark's fill: black or white, whichever stands out more.</summary>
    public static Color LetterOn(Color fill) =>
        ContrastRatio(fill, Casing) >= ContrastRatio(fill, Color.White) ? Casing : Color.White;

    /// <summary>Relative luminance of an sRGB colour, as contrast ratios are reckoned.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The contrast ratio of two colours, 1 (none) to 21 (black on white).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    // ----- the patterns' geometry -----

    /// <summary>Length of one dash and of the gap after it, in units.</summary>
    public const float DashLength = 0.45f, DashGap = 0.3f;

    /// <summary>How fast the infrared dashes march along the beam, like the beam's own running dot.</summary>
    public const float DashSpeed = 1.5f;

    /// <summary>Distance between the centres of two dots.</summary>
    public const float DotSpacing = 0.32f;

    /// <summary>Length of one zigzag stroke along the line, and how far it swings to either side.</summary>
    public const float ZigzagStep = 0.28f, ZigzagSwing = 0.14f;

    /// <summary>
    /// The pieces a straight danger from <paramref name="a"/> to <paramref name="b"/> is drawn with: segments for
    /// strokes (a dot is a segment of no length). Zigzags swing sideways in the floor's plane (across the
    /// line as seen from above). Dashes start <paramref name="offset"/> units along, so a moving offset marches them
    /// toward <paramref name="b"/>. Appends to <paramref name="pieces"/> and allocates nothing else.
    /// </summary>
    public static void Pieces(HazardPattern pattern, Vector3 a, Vector3 b, List<(Vector3 From, Vector3 To)> pieces, float offset = 0)
    {
        var along = b - a;
        float length = along.Length();
        if (length < 1e-4f) return;
        var dir = along / length;
        switch (pattern)
        {
            case HazardPattern.SolidGlow:
                pieces.Add((a, b));
                break;
            case HazardPattern.Dashed:
                {
                    const float period = DashLength + DashGap;
                    float first = offset % period;
                    if (first < 0) first += period;
                    for (float s = first - period; s < length; s += period)
                        if (s + DashLength > 0) pieces.Add((a + dir * MathF.Max(0, s), a + dir * MathF.Min(length, s + DashLength)));
                    break;
                }
            case HazardPattern.Dotted:
                {
                    int n = Math.Max(1, (int)(length / DotSpacing));
                    float step = length / n;
                    for (int i = 0; i <= n; i++) pieces.Add((a + dir * (i * step), a + dir * (i * step)));
                    break;
                }
            case HazardPattern.Zigzag:
                {
                    var side = Vector3.Cross(dir, Vector3.UnitY);
                    if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
                    side = Vector3.Normalize(side) * ZigzagSwing;
                    int n = Math.Max(2, (int)(length / ZigzagStep));
                    float step = length / n;
                    var previous = a;
                    for (int i = 1; i <= n; i++)
                    {
                        // Ends on the line itself, so the zigzag meets the posts.
                        var p = a + dir * (i * step) + (i == n ? Vector3.Zero : i % 2 == 1 ? side : -side);
                        pieces.Add((previous, p));
                        previous = p;
                    }
                    break;
                }
            case HazardPattern.OutlinedHatched:
                pieces.Add((a, b));
                break;
        }
    }

    /// <summary>Distance between two hatch lines across a cone's fan, and their direction on the floor.</summary>
    public const float HatchSpacing = 0.55f;

    public static readonly Vector2 HatchDirection = Vector2.Normalize(new Vector2(1, 1));

    /// <summary>
    /// The hatch lines across a fan on the floor: the polygon <paramref name="outline"/> (x, z; the fan's tip and
    /// its rim in order) is cut by parallel lines <see cref="HatchSpacing"/> apart, and each inside span is
    /// appended. Works for any simple polygon, as a fan cut short by walls is.
    /// </summary>
    public static void Hatch(ReadOnlySpan<Vector2> outline, List<(Vector2 From, Vector2 To)> spans, Span<float> scratch)
    {
        int n = outline.Length;
        if (n < 3) return;
        var d = HatchDirection;
        var normal = new Vector2(-d.Y, d.X);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float o = Vector2.Dot(outline[i], normal);
            lo = MathF.Min(lo, o);
            hi = MathF.Max(hi, o);
        }
        // Lines at whole multiples of the spacing, so the hatching stays put while the fan turns over it.
        for (float o = MathF.Ceiling(lo / HatchSpacing) * HatchSpacing; o <= hi; o += HatchSpacing)
        {
            int hits = 0;
            for (int i = 0; i < n && hits < scratch.Length; i++)
            {
                var p = outline[i];
                var q = outline[(i + 1) % n];
                float op = Vector2.Dot(p, normal) - o, oq = Vector2.Dot(q, normal) - o;
                // Half-open, so a line through a corner counts it once.
                if ((op < 0) == (oq < 0)) continue;
                float t = op / (op - oq);
                scratch[hits++] = Vector2.Dot(p + (q - p) * t, d);
            }
            scratch[..hits].Sort();
            for (int i = 0; i + 1 < hits; i += 2)
                spans.Add((normal * o + d * scratch[i], normal * o + d * scratch[i + 1]));
        }
    }
}
