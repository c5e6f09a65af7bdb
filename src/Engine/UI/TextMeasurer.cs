namespace Gunwright.Engine.UI;

/// <summary>
/// Widths and line heights of text in a font, in the units of the font size. The host
/// installs one that measures with its real fonts (as a simulation service), so the
/// lines the engine breaks are the lines the window shows; without one the engine
/// assumes a monospace font.
/// </summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, string? font, float fontSize);

    /// <summary>Distance from one line's baseline to the next at single spacing.</summary>
    float LineHeight(string? font, float fontSize);
}

/// <summary>Every character as wide as every other: the metrics of a typical monospace face.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public static readonly MonospaceTextMeasurer Default = new();

    public MonospaceTextMeasurer(float advance = 0.6f, float lineHeight = 1.15f)
    {
        if (!(advance > 0f) || !(lineHeight > 0f))
            throw new ArgumentException($"advance {advance} and line height {lineHeight} must be positive fractions of the font size");
        Advance = advance;
        LineHeightFactor = lineHeight;
    }

    /// <summary>Width of one character as a fraction of the font size.</summary>
    public float Advance { get; }

    public float LineHeightFactor { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, string? font, float fontSize) => text.Length * Advance * fontSize;

    public float LineHeight(string? font, float fontSize) => LineHeightFactor * fontSize;
}
