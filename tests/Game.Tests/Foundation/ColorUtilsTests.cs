/*
 * Checks colour conversions (hex text, bytes, CSV, HSV and HSL) and hex number parsing against
 * known values, then runs many of them backwards to show that a round trip returns its input.
 * Float colours are compared through Near, which allows a small tolerance, while byte and text
 * results must match exactly. The one case that writes to the log sits in a nested class and opens
 * its own LogCapture.
 */
namespace Critterfold.Tests;

public class ColorUtilsTests
{
    private static void Near(Color expected, Color actual)
    {
        // One byte step is 1/255, about 0.0039, so this tolerance absorbs float rounding yet still
        // fails a channel that is off by a single byte.
        const float eps = 1e-5f;
        Assert.True(MathF.Abs(expected.r - actual.r) < eps && MathF.Abs(expected.g - actual.g) < eps &&
                    MathF.Abs(expected.b - actual.b) < eps && MathF.Abs(expected.a - actual.a) < eps,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Two digits make a channel, so 80 is 128 and gives 128/255. Letter case is ignored,
    /// characters after the sixth are dropped, null gives white, and alpha is 1 in each row.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128f / 255f, 0f)]
    [InlineData("ff8000", 1f, 128f / 255f, 0f)]
    [InlineData("00FF00EXTRA", 0f, 1f, 0f)]
    [InlineData("", 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f)]
    public void Hex_to_colour(string? hex, float r, float g, float b) => Near(new Color(r, g, b, 1f), ColorUtils.HexToColor(hex));

    /// <summary>
    /// Four digits are too few. The sign and leading space rows have the right length, so they show
    /// that every one of the six characters must be a hex digit.
    /// </summary>
    [Theory]
    [InlineData("FF80")]
    [InlineData("GG0000")]
    [InlineData("+F0000")]
    [InlineData(" F0000")]
    public void Malformed_hex_is_a_format_error(string hex) => Assert.Throws<FormatException>(() => ColorUtils.HexToColor(hex));

    [Theory]
    [InlineData(255, 128, 0)]
    [InlineData(0, 15, 171)]
    public void Bytes_round_trip_through_hex(byte r, byte g, byte b)
    {
        // Alpha 9 is left out of the six-digit text, which is why the colour read back has alpha
        // 255.
        var text = ColorUtils.ColorToHex(new Color32(r, g, b, 9));
        Assert.Equal($"{r:X2}{g:X2}{b:X2}", text);
        Assert.Equal(new Color32(r, g, b, 255), (Color32)ColorUtils.HexToColor(text));
    }

    [Fact]
    public void Colour_to_and_from_csv()
    {
        Assert.Equal("\"255,0,0,255\"", ColorUtils.ColorToCSV(Color.red));
        // Channels are clamped before scaling, so 2 gives 255 and -1 gives 0. Scaling then
        // truncates: 0.5 * 255 = 127.5 becomes 127.
        Assert.Equal("\"255,0,127,0\"", ColorUtils.ColorToCSV(new Color(2f, -1f, 0.5f, 0f)));
        // Three pieces are accepted and mean full alpha; a fourth piece sets it, as in the next
        // check, where 51 gives 51/255.
        Near(new Color(1f, 0f, 127f / 255f, 1f), ColorUtils.CSVToColor("255,0,127"));
        Near(new Color(0f, 0f, 0f, 51f / 255f), ColorUtils.CSVToColor("0,0,0,51"));
        Assert.Throws<FormatException>(() => ColorUtils.CSVToColor("x,0,0"));
        Near(new Color(0.2f, 0.4f, 0.6f, 0.8f), ColorUtils.FullRGBToColor(51, 102, 153, 204));
    }

    public class Logged
    {
        [Fact]
        public void Csv_with_a_wrong_piece_count_logs_and_gives_magenta()
        {
            using var log = new LogCapture();
            log.Expect("Malformed Color: 1,2");
            Assert.Equal(Color.magenta, ColorUtils.CSVToColor("1,2"));
            Assert.Equal("Malformed Color: 1,2", Assert.Single(log.Entries).Message);
        }
    }

    /// <summary>
    /// Hue wraps round the circle, so -120 equals 240 (blue) and 360 equals 0 (red). At hue 60 with
    /// saturation 0.5 the low channel is 1 * (1 - 0.5) * 255 = 127.5, truncated to 127. Zero
    /// saturation ignores the hue.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 255, 0, 0)]
    [InlineData(120, 1, 1, 0, 255, 0)]
    [InlineData(-120, 1, 1, 0, 0, 255)]
    [InlineData(360, 1, 1, 255, 0, 0)]
    [InlineData(60, 0.5, 1, 255, 255, 127)]
    [InlineData(30, 0, 0.5, 127, 127, 127)]
    [InlineData(30, 1, 0, 0, 0, 0)]
    [InlineData(30, 1, 2, 255, 255, 0)] // out-of-range values are clamped
    public void Hsv_to_rgb(double h, double s, double v, int r, int g, int b)
    {
        ColorUtils.HsvToRgb(h, s, v, out int rr, out int gg, out int bb);
        Assert.Equal((r, g, b), (rr, gg, bb));
    }

    [Fact]
    public void Hsv_with_a_non_finite_hue_gives_grey()
    {
        ColorUtils.HsvToRgb(double.PositiveInfinity, 1, 0.5, out int r, out int g, out int b);
        Assert.Equal((127, 127, 127), (r, g, b));
    }

    [Fact]
    public void Hsl_of_pure_red_and_back()
    {
        // The assignment goes through the implicit conversion from Color, and passing hsl to Near
        // below uses the one going back.
        HSLColor hsl = Color.red;
        Assert.Equal((0f, 1f, 0.5f, 1f), (hsl.h, hsl.s, hsl.l, hsl.a));
        Near(Color.red, hsl);
    }

    /// <summary>
    /// Includes a grey, which has no hue of its own, a colour with zero alpha, and magenta, whose
    /// hue of 300 lies in the last sector of the circle.
    /// </summary>
    public static TheoryData<Color> RoundTripColours => new()
    {
        new Color(0.2f, 0.4f, 0.6f, 0.5f), new Color(0.9f, 0.1f, 0.3f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f),
        new Color(0.1f, 0.8f, 0.2f, 0f), new Color(0.7f, 0.7f, 0.1f, 1f), new Color(1f, 0f, 1f, 1f),
    };

    [Theory]
    [MemberData(nameof(RoundTripColours))]
    public void Hsl_round_trips(Color c)
    {
        var hsl = new HSLColor(c);
        // Hue stays below 360, so a full turn must come out as 0.
        Assert.InRange(hsl.h, 0f, 359.999f);
        Near(c, hsl.ToRGBA());
        Near(c, SharedUtils.SetColorHSL(c));
    }

    [Theory]
    [InlineData("7fffffffffffffff", long.MaxValue)]
    [InlineData("ffffffffffffffff", -1L)]
    [InlineData("0x1F", 31L)]
    [InlineData("0XfF", 255L)]
    [InlineData(null, 0L)]
    public void Hex_numbers(string? text, long value) => Assert.Equal(value, NumUtil.FromHex(text));

    /// <summary>
    /// The last row has more digits than 64 bits can hold. ThrowsAny also accepts types derived
    /// from FormatException, but a plain OverflowException would fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0x")]
    [InlineData("zz")]
    [InlineData("-1")]
    [InlineData("1ffffffffffffffff")]
    public void Bad_hex_numbers_are_format_errors(string text) => Assert.ThrowsAny<FormatException>(() => NumUtil.FromHex(text));

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(255L, "FF")]
    [InlineData(-1L, "FFFFFFFFFFFFFFFF")]
    [InlineData(long.MinValue, "8000000000000000")]
    public void Numbers_to_hex_and_back(long value, string text)
    {
        Assert.Equal(text, NumUtil.ToHex(value));
        Assert.Equal(value, NumUtil.FromHex(text));
    }
}
