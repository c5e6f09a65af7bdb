using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>One line of a laid-out text: a run of the source and the bottom-left corner of its box.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, Vector2 Position);

/// <summary>
/// A text broken into lines inside a rectangle. Lines are runs of the source string (the
/// spaces where a line was wrapped belong to no line); positions are in the rectangle's
/// space, each the bottom-left corner of a box <see cref="LineHeight"/> tall. Laid out
/// again only when the text, its settings, its rectangle or the measurer change.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> lines = new();
    private string source = "";
    private TextSettings settings;
    private Rect rect;
    private ITextMeasurer? measurer;
    private bool brokeWord;

    public ListView<TextLine> Lines => new(lines);

    /// <summary>The text that was laid out.</summary>
    public string Source => source;

    /// <summary>The font size used: the text's own, or the one best fit chose.</summary>
    public int FontSize { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>Widest line by the height of all lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The lines need more room than the rectangle has.</summary>
    public bool Overflows { get; private set; }

    /// <summary>Lays the text out unless nothing that matters changed; true when it did.</summary>
    public bool Update(string text, TextSettings with, Rect within, ITextMeasurer by)
    {
        if (measurer != null && ReferenceEquals(text, source) && with == settings && within == rect && ReferenceEquals(by, measurer))
            return false;
        source = text;
        settings = with;
        rect = within;
        measurer = by;
        int size = settings.BestFit ? FindBestFit() : Math.Max(settings.FontSize, 1);
        Build(size);
        return true;
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands: the bottom of its line.</summary>
    public Vector2 CaretPosition(int index)
    {
        if (lines.Count == 0 || measurer == null) return rect.Min;
        index = Math.Clamp(index, 0, source.Length);
        var line = lines[0];
        for (int i = 1; i < lines.Count && lines[i].Start <= index; i++) line = lines[i];
        int upTo = Math.Min(index, line.Start + line.Length) - line.Start;
        float x = measurer.MeasureWidth(source.AsSpan(line.Start, upTo), settings.Font, FontSize);
        return new Vector2(line.Position.X + x, line.Position.Y);
    }

    internal static Vector2 MeasureUnwrapped(string text, TextSettings settings, ITextMeasurer measurer)
    {
        var probe = new TextLayout();
        probe.Update(text, settings with { Wrap = false, BestFit = false }, new Rect(0, 0, 0, 0), measurer);
        return probe.Size;
    }

    // Larger sizes take more room, so the largest size that fits is found by halving the range.
    private int FindBestFit()
    {
        int lo = Math.Max(1, Math.Min(settings.MinSize, settings.MaxSize));
        int hi = Math.Max(lo, settings.MaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Build(mid);
            if (Overflows || brokeWord)
                hi = mid - 1;
            else
            {
                best = mid;
                lo = mid + 1;
            }
        }
        return best;
    }

    private void Build(int size)
    {
        var m = measurer!;
        FontSize = size;
        LineHeight = m.LineHeight(settings.Font, size) * settings.LineSpacing;
        lines.Clear();
        brokeWord = false;
        float wrapWidth = settings.Wrap ? MathF.Max(rect.Width, 0f) : float.PositiveInfinity;
        int start = 0;
        while (true)
        {
            int end = source.IndexOf('\n', start);
            int paragraphEnd = end < 0 ? source.Length : end;
            int contentEnd = paragraphEnd > start && source[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            BreakParagraph(start, contentEnd, wrapWidth, size);
            if (end < 0) break;
            start = end + 1;
        }
        Place();
    }

    private void BreakParagraph(int start, int end, float wrapWidth, int size)
    {
        int lineStart = start;
        int lineEnd = start;
        float lineWidth = 0f;
        int pos = start;
        while (pos < end)
        {
            int wordStart = pos;
            while (wordStart < end && source[wordStart] == ' ') wordStart++;
            if (wordStart == end) break;
            int wordEnd = wordStart;
            while (wordEnd < end && source[wordEnd] != ' ') wordEnd++;

            float width = Measure(lineStart, wordEnd, size);
            if (width <= wrapWidth)
            {
                lineEnd = wordEnd;
                lineWidth = width;
                pos = wordEnd;
                continue;
            }
            if (lineEnd > lineStart)
            {
                // The word goes to the next line; the spaces before it belong to neither.
                AddLine(lineStart, lineEnd, lineWidth);
                lineStart = lineEnd = wordStart;
                lineWidth = 0f;
                pos = wordStart;
                continue;
            }
            // A word wider than the whole line is cut where it stops fitting.
            brokeWord = true;
            while (Measure(lineStart, wordEnd, size) > wrapWidth)
            {
                int cut = lineStart + 1;
                while (cut < wordEnd && Measure(lineStart, cut + 1, size) <= wrapWidth) cut++;
                if (cut >= wordEnd) break;
                AddLine(lineStart, cut, Measure(lineStart, cut, size));
                lineStart = cut;
            }
            lineEnd = wordEnd;
            lineWidth = Measure(lineStart, wordEnd, size);
            pos = wordEnd;
        }
        AddLine(lineStart, lineEnd, lineWidth);
    }

    private float Measure(int from, int to, int size) =>
        measurer!.MeasureWidth(source.AsSpan(from, to - from), settings.Font, size);

    private void AddLine(int from, int to, float width) => lines.Add(new TextLine(from, to - from, width, default));

    private void Place()
    {
        float widest = 0f;
        for (int i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines[i].Width);
        float height = lines.Count * LineHeight;
        Size = new Vector2(widest, height);
        const float slack = 1e-3f;
        Overflows = height > rect.Height + slack || widest > rect.Width + slack;

        int column = (int)settings.Alignment % 3;
        int row = (int)settings.Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + height * 0.5f,
            _ => rect.YMin + height,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            lines[i] = line with { Position = new Vector2(x, top - (i + 1) * LineHeight) };
        }
    }
}
