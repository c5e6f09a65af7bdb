/*
 * Checks how text is broken into lines, placed in a rectangle, sized to fit and given caret
 * positions. Nearly all tests call the layout directly with a fixed-width measurer, so the
 * expected numbers follow from character counts; the last goes through a text component on a
 * canvas. The y axis points up, and a line's position is its lower left corner.
 */
using System.Numerics;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

/// <summary>At size 10 the stand-in font is 6 units a character and 11.5 a line.</summary>
public class TextLayoutTests
{
    private static readonly ITextMeasurer Mono = MonospaceTextMeasurer.Default;

    /// <summary>
    /// Word wrap is on unless a test turns it off. The last two arguments are the smallest and
    /// largest size, used when best fit is on.
    /// </summary>
    private static TextSettings Size10(TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true) =>
        new(null, 10, 1f, alignment, wrap, false, 10, 40);

    /// <summary>
    /// Lines are stored as start and length within the source, so cutting them back out shows which
    /// characters were dropped at the breaks.
    /// </summary>
    private static string[] LinesOf(TextLayout layout) =>
        layout.Lines.Select(l => layout.Source.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// A width of 60 holds ten characters. "Choose your" has eleven, so it breaks there but fits at
    /// 66. A width of 30 holds five, which cuts the 13 characters of "Minigun!!!!!!" into 5, 5 and
    /// 3. A carriage return with its newline counts as one break.
    /// </summary>
    [Theory]
    [InlineData("Choose your weapon", 60f, new[] { "Choose", "your", "weapon" })]
    [InlineData("Choose your weapon", 66f, new[] { "Choose your", "weapon" })]
    [InlineData("Minigun!!!!!!", 30f, new[] { "Minig", "un!!!", "!!!" })]        // one word wider than the line is cut
    [InlineData("a Minigun!", 30f, new[] { "a", "Minig", "un!" })]
    [InlineData("Level\r\n\n12", 100f, new[] { "Level", "", "12" })]              // every paragraph is a line, even empty
    [InlineData("", 100f, new[] { "" })]
    [InlineData("  indented  words  ", 300f, new[] { "  indented  words" })]     // trailing spaces take no room
    public void Text_breaks_at_spaces_and_newlines_within_the_width(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(text, Size10(), new Rect(0, 0, width, 500), Mono);
        Assert.Equal(expected, LinesOf(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 1e-3f, $"a line of {l.Width} in {width}"));
    }

    [Fact]
    public void Without_wrapping_a_long_line_runs_past_and_says_so()
    {
        var layout = new TextLayout();
        layout.Update("Choose your weapon", Size10(wrap: false), new Rect(0, 0, 60, 100), Mono);
        Assert.Equal(["Choose your weapon"], LinesOf(layout));
        Assert.True(layout.Overflows);
        // Eighteen characters at 6 make 108, wider than the 60 given.
        Assert.Equal(new Vector2(108, 11.5f), layout.Size);
    }

    /// <summary>
    /// Two lines make a block 23 high. At the top the first line sits at 50 - 11.5 = 38.5, and
    /// centred the block runs from 11.5 down to -11.5. Each line is aligned by its own width, so on
    /// the right "Coins" starts at 50 - 30 = 20 and "12" at 38.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 38.5f, -50f, 27f)]
    [InlineData(TextAnchor.MiddleCenter, -15f, 0f, -6f, -11.5f)]
    [InlineData(TextAnchor.LowerRight, 20f, -38.5f, 38f, -50f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor alignment, float x0, float y0, float x1, float y1)
    {
        // Rect 100×100 about its centre; "Coins" is 30 wide, "12" 12.
        var layout = new TextLayout();
        layout.Update("Coins\n12", Size10(alignment), new Rect(-50, -50, 100, 100), Mono);
        Assert.Equal(11.5f, layout.LineHeight);
        var lines = layout.Lines;
        Near.Equal(new Vector2(x0, y0), lines[0].Position, 1e-3f);
        Near.Equal(new Vector2(x1, y1), lines[1].Position, 1e-3f);
        // Index 8 is the end of the text, counting the newline, so the caret stands at the right
        // edge of the rectangle.
        if (alignment == TextAnchor.LowerRight) Near.Equal(new Vector2(x1 + 12, y1), layout.CaretPosition(8), 1e-3f);
    }

    /// <summary>
    /// A character is 0.6 of the size wide. In a width of 40, "Level" takes 39 at size 13 and 42 at
    /// size 14, so 13 is the answer. In a width of 20 it needs 30 even at size 10, and the minimum
    /// is used.
    /// </summary>
    [Theory]
    [InlineData("Level 12", 100f, 20f, 17)]    // height decides: 1.15 × 18 is more than 20
    [InlineData("Level 12", 40f, 200f, 13)]    // on two lines, "Level" as wide as it may be
    [InlineData("Level 12", 20f, 200f, 10)]    // nothing fits without cutting a word: the smallest size
    [InlineData("Level 12", 1000f, 1000f, 40)]
    public void Best_fit_takes_the_largest_size_that_fits_without_cutting_words(string text, float w, float h, int size)
    {
        var layout = new TextLayout();
        layout.Update(text, Size10() with { BestFit = true, MinSize = 10, MaxSize = 40 }, new Rect(0, 0, w, h), Mono);
        Assert.Equal(size, layout.FontSize);
    }

    [Fact]
    public void Layout_is_redone_only_when_something_that_matters_changed()
    {
        var layout = new TextLayout();
        var rect = new Rect(0, 0, 100, 100);
        // The return value tells whether the layout was redone. The calls after the repeated one
        // change the text, the width or the font size, one at a time.
        Assert.True(layout.Update("12", Size10(), rect, Mono));
        Assert.False(layout.Update("12", Size10(), rect, Mono));
        Assert.True(layout.Update("13", Size10(), rect, Mono));
        Assert.True(layout.Update("13", Size10(), rect with { Width = 50 }, Mono));
        Assert.True(layout.Update("13", Size10() with { FontSize = 12 }, rect with { Width = 50 }, Mono));
    }

    [Fact]
    public void The_caret_stands_after_the_characters_before_it()
    {
        var layout = new TextLayout();
        layout.Update("Choose your weapon", Size10(), new Rect(0, 0, 60, 100), Mono);
        Near.Equal(new Vector2(0, 88.5f), layout.CaretPosition(0));
        // "your" starts at index 7, so index 10 is three characters in, or 18, on the second line.
        Near.Equal(new Vector2(18, 77f), layout.CaretPosition(10));
        Near.Equal(new Vector2(36, 65.5f), layout.CaretPosition(99));    // past the end: after the last character
        // Index 6 is the space where the line broke. The caret stays at the end of "Choose" and
        // does not jump to the next line.
        Near.Equal(new Vector2(36, 88.5f), layout.CaretPosition(6));
    }

    [Fact]
    public void A_text_on_a_canvas_is_measured_with_the_host_measurer_when_one_is_installed()
    {
        var ui = new UiFixture();
        // Installed before the text's first layout, which then uses these widths in place of the
        // default ones.
        ui.Sim.Services.Set<ITextMeasurer>(new MonospaceTextMeasurer(advance: 1f, lineHeight: 2f));
        var label = ui.Element("Level", new Vector2(0.5f, 0.5f), new Vector2(100, 100)).SceneObject.AddComponent<Text>();
        label.Value = "Level 12";
        label.FontSize = 15;
        ui.Run();

        // 15 units a character: "Level 12" is 120 wide, more than the 100 it has.
        Assert.Equal(["Level", "12"], LinesOf(label.Layout));
        Assert.Equal(30f, label.Layout.LineHeight);
        // The preferred size is that of the text on one line, not held to the element's width of
        // 100.
        Assert.Equal(new Vector2(120, 30), label.PreferredSize(new MonospaceTextMeasurer(advance: 1f, lineHeight: 2f)));

        // Five characters at 15 make 75, which fits, and the new value is laid out again by the
        // next frame.
        label.Value = "Lvl 7";
        ui.Run();
        Assert.Equal(["Lvl 7"], LinesOf(label.Layout));
    }
}
