/*
 * Checks colour parsing, formatting and channel arithmetic on float channels. Accepted hex text
 * goes through FromHex and back out through ToHex, while refused text must fail in both the
 * throwing and the Try form. The remaining tests pin interpolation, tinting and alpha.
 */
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Tests.Rendering;

public class ColorTests
{
    [Theory]
    [InlineData("#FFFFFF", 1f, 1f, 1f, 1f)]
    [InlineData("#000000", 0f, 0f, 0f, 1f)]
    [InlineData("#ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#10204080", 16 / 255f, 32 / 255f, 64 / 255f, 128 / 255f)]
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    public void Hex_text_reads_as_channels_of_255ths(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Color(r, g, b, a), c);
        // Seven characters means no alpha pair was given, so opaque FF is added: "#ff8000" comes
        // back as "#FF8000FF".
        Assert.Equal(hex.Length == 7 ? hex.ToUpperInvariant() + "FF" : hex.ToUpperInvariant(), c.ToHex());
    }

    [Theory]
    [InlineData("")]
    [InlineData("FFFFFF")]
    [InlineData("#FFF")]
    [InlineData("#FFFFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("# FF0000")]
    public void Text_that_is_not_a_hex_colour_is_refused_with_the_text_quoted(string hex)
    {
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"\"{hex}\"", error.Message);
        Assert.False(Color.TryParseHex(hex, out _));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_its_factor(float t, float expected)
    {
        var c = Color.Lerp(Color.Clear, Color.White, t);
        // Clear is zero and White is one in all four channels, so each result channel equals the
        // clamped factor: 2 gives 1.
        Assert.Equal(new Color(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Tints_multiply_channel_by_channel_and_alpha_can_be_replaced()
    {
        var tint = new Color(0.5f, 1f, 0.25f, 0.5f);
        // Red is (1, 0, 0, 1), so the tint's green and blue vanish.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.Red * tint);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).A);
    }
}
