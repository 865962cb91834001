/*
 * Pins how Color reads HTML text, writes it back and turns float channels into bytes. Text that is
 * no colour makes TryParseHtml return false with Color.Clear, while ParseHtml throws.
 */
using QuietFloors.Engine;

namespace QuietFloors.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// A short form doubles each digit, so #F80 becomes FF 88 00, or 255, 136, 0. Missing alpha
    /// means 255, and letter case and outer spaces do not matter.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, byte> Parsed => new()
    {
        { "#FF8000", 255, 128, 0, 255 },
        { "#ff800080", 255, 128, 0, 128 },
        { "#00000000", 0, 0, 0, 0 },
        { "#F80", 255, 136, 0, 255 },
        { "#F808", 255, 136, 0, 136 },
        { "  #102030  ", 16, 32, 48, 255 },
        { "red", 255, 0, 0, 255 },
        { "Teal", 0, 128, 128, 255 },
    };

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Html_colours_parse_to_their_channels(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal((r, g, b, a), c.ToBytes());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#")]
    [InlineData("FF8000")]
    [InlineData("#FF")]
    [InlineData("#FF800")]
    [InlineData("#FF80000")]
    [InlineData("#FF8000FF0")]
    [InlineData("#GG8000")]
    [InlineData("#+F8000")]
    [InlineData("nocolour")]
    public void Text_that_is_no_colour_fails_and_gives_transparent_black(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var c));
        Assert.Equal(Color.Clear, c);
        // The null case checks the Try form only.
        if (text is not null) Assert.Throws<FormatException>(() => Color.ParseHtml(text));
    }

    [Fact]
    public void Html_round_trips_through_bytes()
    {
        var c = Color.ParseHtml("#12AB34CD");
        Assert.Equal("#12AB34CD", c.ToHtml());
        Assert.Equal(c, Color.ParseHtml(c.ToHtml()));
    }

    [Fact]
    public void Bytes_clamp_out_of_range_channels()
    {
        // Values above 1 become 255 and negative ones 0; 0.5 * 255 is 127.5 and rounds up to 128.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new Color(1.7f, -0.3f, 0.5f, 2f).ToBytes());
    }
}
