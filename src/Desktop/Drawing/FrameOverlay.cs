using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// The frame-time panel in the window's bottom-left corner (F3): frames per second, the
/// work per frame over the last few seconds, its split between the simulation and the
/// drawing (averaged since the last refresh), and what the scene's drawing submitted. Its
/// figures are refreshed a few times a second so they can be read.
/// </summary>
internal sealed class FrameOverlay
{
    private const double RefreshSeconds = 0.25;
    private readonly string[] lines = new string[5];
    private double refreshedAt = double.NegativeInfinity;
    private double simulationSum, drawingSum;
    private int summed;

    public bool IsOpen { get; set; }

    private void Refresh(FrameStats stats, DrawCounts counts, double now)
    {
        simulationSum += stats.LastSimulationMs;
        drawingSum += stats.LastDrawingMs;
        summed++;
        if (now - refreshedAt < RefreshSeconds) return;
        refreshedAt = now;
        double simulation = simulationSum / summed, drawing = drawingSum / summed;
        simulationSum = drawingSum = 0;
        summed = 0;
        var (median, p99) = stats.Recent();
        var c = CultureInfo.InvariantCulture;
        lines[0] = string.Format(c, "{0:F0} fps", stats.Fps);
        lines[1] = string.Format(c, "frame {0:F1} ms median, {1:F1} ms p99 ({2:F0} s)", median, p99, FrameStats.WindowSeconds);
        lines[2] = string.Format(c, "simulation {0:F2} ms, drawing {1:F2} ms", simulation, drawing);
        lines[3] = string.Format(c, "draw calls {0}", counts.DrawCalls);
        lines[4] = string.Format(c, "triangles {0:N0}", counts.Triangles);
    }

    public void Draw(Font font, FrameStats stats, DrawCounts counts, double now)
    {
        if (!IsOpen) return;
        Refresh(stats, counts, now);
        float h = Raylib.GetRenderHeight();
        float size = MathF.Max(16f, MathF.Round(h * 0.024f));
        float gap = size * 1.2f, pad = size * 0.5f;
        float width = 0;
        foreach (string line in lines) width = MathF.Max(width, Raylib.MeasureTextEx(font, line, size, 1f).X);
        // The bottom-left corner: the HUD keeps its labels and counters along the top.
        var corner = new Vector2(pad, h - pad - (lines.Length * gap + pad));
        Raylib.DrawRectangleRec(new Rectangle(corner.X, corner.Y, width + 2 * pad, lines.Length * gap + pad), new Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(font, lines[i], corner + new Vector2(pad, pad * 0.5f + i * gap), size, 1f, i == 1 ? new Color(255, 220, 120, 255) : Color.White);
    }
}

/// <summary>What the scene's drawing handed to the graphics library in one frame.</summary>
internal struct DrawCounts
{
    public int DrawCalls;
    public long Triangles;

    /// <summary>The renderers drawn (a capsule counts once, though it is three meshes).</summary>
    public int Objects;

    public void Add(int triangles, int copies = 1)
    {
        DrawCalls++;
        Triangles += (long)triangles * copies;
    }
}
