using System.Numerics;

namespace Gunwright.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>The settings that decide how a text breaks into lines.</summary>
public readonly record struct TextSettings(
    string? Font, int FontSize, float LineSpacing, TextAnchor Alignment, bool Wrap, bool BestFit, int MinSize, int MaxSize);

/// <summary>
/// A text in its rectangle. The layout pass breaks it into <see cref="Layout"/>'s lines
/// (wrapping at spaces when <see cref="Wrap"/> is set, shrinking to fit between
/// <see cref="MinSize"/> and <see cref="MaxSize"/> when <see cref="BestFit"/> is set),
/// and the host draws those lines where the layout put them. Sizes are canvas units.
/// Texts do not catch the pointer unless asked to, so a label never blocks the control under it.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";

    /// <summary>Font name for the host; none picks its default.</summary>
    public string? Font;

    public int FontSize = 32;
    public float LineSpacing = 1f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Break lines at the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap = true;

    public bool BestFit;
    public int MinSize = 10;
    public int MaxSize = 40;

    private readonly TextLayout layout = new();

    public Text() => RaycastTarget = false;

    /// <summary>The lines of the last layout.</summary>
    public TextLayout Layout => layout;

    public TextSettings Settings => new(Font, FontSize, LineSpacing, Alignment, Wrap, BestFit, MinSize, MaxSize);

    /// <summary>Width and height of the text on one line per paragraph, without wrapping.</summary>
    public Vector2 PreferredSize(ITextMeasurer? measurer = null) =>
        TextLayout.MeasureUnwrapped(Value ?? "", Settings, measurer ?? MonospaceTextMeasurer.Default);

    /// <summary>Breaks the text into lines for the rectangle the layout just gave it.</summary>
    internal void Arrange(in LayoutContext context) =>
        layout.Update(Value ?? "", Settings, Geometry.LocalRect, context.Measurer);
}
