/*
 * Checks Color: reading and writing hex text, blending, and multiplying one colour by another.
 * Channels are floats where 1 is full strength, and each pair of hex digits stands for a value out
 * of 255.
 */
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// The leading # is optional and so is the alpha pair, which counts as 1 when absent. The
    /// digits 80 are 128, so the channel is 128 / 255 and not exactly one half.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#FF800040", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData("00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    public void Hex_text_reads_as_channels_of_0_to_1(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    [Theory]
    [InlineData("#FFF")]
    [InlineData("#FF80")]
    [InlineData("#GG0000")]
    [InlineData("")]
    [InlineData("#FF00000")]
    public void Text_that_is_not_six_or_eight_hex_digits_is_refused(string hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Hex_round_trips_and_clamps_out_of_range_channels()
    {
        Assert.Equal("#FF8000FF", Color.FromHex("#FF8000").ToHex());
        // The channel of 2 is written as FF and the channel of -1 as 00, rather than spilling into
        // other digits.
        Assert.Equal("#FF0000FF", new Color(2f, -1f, 0f, 1f).ToHex());
    }

    [Fact]
    public void Lerp_clamps_its_fraction_and_the_unclamped_one_does_not()
    {
        var from = new Color(0f, 0f, 0f, 0f);
        var to = new Color(1f, 0.5f, 0.25f, 1f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(from, to, 0.5f));
        Assert.Equal(to, Color.Lerp(from, to, 3f));
        Assert.Equal(from, Color.Lerp(from, to, -1f));
        // A fraction of 2 goes as far again past the end, doubling each channel because the start
        // is zero.
        Assert.Equal(new Color(2f, 1f, 0.5f, 2f), Color.LerpUnclamped(from, to, 2f));
    }

    [Fact]
    public void Tint_multiplies_channel_by_channel()
    {
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), new Color(1f, 0.5f, 0.25f, 1f) * new Color(0.5f, 0.5f, 0f, 0.5f));
        Assert.Equal(Color.Red.WithAlpha(0.5f), new Color(1f, 0f, 0f, 0.5f));
        Assert.NotEqual(Color.Clear, Color.Black);
    }
}
