using System.Diagnostics;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// What each frame cost in work: from the input poll that starts it to the return of
/// EndDrawing (where a software renderer does its rasterising), with the frame limiter's
/// sleep left out, split into the simulation's step and the drawing. It keeps the last few
/// seconds for the overlay and every frame after a warm-up for the run's report.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>The stretch of frames the overlay's median and p99 cover.</summary>
    public const double WindowSeconds = 3.0;

    /// <summary>Frames of a run's first seconds (loading, the runtime compiling) stay out of its report when it ran longer.</summary>
    public const double WarmupSeconds = 3.0;

    private const int MaxRecent = 2048;

    private readonly Func<double> now;
    private readonly double[] recentAt = new double[MaxRecent];
    private readonly float[] recentMs = new float[MaxRecent];
    private readonly float[] sorted = new float[MaxRecent];
    private readonly List<float> warm = new();
    private readonly List<float> run = new();
    private readonly List<int> runCalls = new();
    private readonly List<long> runTriangles = new();
    private readonly double startedAt;
    private int recentStart;
    private int recentCount;
    private double frameStart = double.NaN;
    private double simulationEnd;
    private DrawCounts lastCounts;

    public FrameStats(Func<double>? clock = null)
    {
        now = clock ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        startedAt = now();
    }

    /// <summary>The last whole frame's work, simulation step and drawing, in milliseconds.</summary>
    public double LastFrameMs { get; private set; }

    public double LastSimulationMs { get; private set; }

    public double LastDrawingMs { get; private set; }

    public int Frames => warm.Count + run.Count;

    /// <summary>The input has been read: the frame's work starts.</summary>
    public void BeginFrame() => frameStart = simulationEnd = now();

    /// <summary>The simulation has stepped; the drawing starts.</summary>
    public void SimulationDone() => simulationEnd = now();

    /// <summary>EndDrawing has returned: the frame, which submitted <paramref name="counts"/>, is on its way to the screen.</summary>
    public void EndFrame(DrawCounts counts)
    {
        if (double.IsNaN(frameStart)) return;
        double end = now();
        LastFrameMs = (end - frameStart) * 1000.0;
        LastSimulationMs = (simulationEnd - frameStart) * 1000.0;
        LastDrawingMs = (end - simulationEnd) * 1000.0;
        frameStart = double.NaN;
        if (end - startedAt < WarmupSeconds)
        {
            warm.Add((float)LastFrameMs);
        }
        else
        {
            run.Add((float)LastFrameMs);
            runCalls.Add(counts.DrawCalls);
            runTriangles.Add(counts.Triangles);
        }
        lastCounts = counts;
        Remember(end, (float)LastFrameMs);
    }

    private void Remember(double at, float ms)
    {
        if (recentCount == MaxRecent)
        {
            recentStart = (recentStart + 1) % MaxRecent;
            recentCount--;
        }
        int slot = (recentStart + recentCount) % MaxRecent;
        recentAt[slot] = at;
        recentMs[slot] = ms;
        recentCount++;
        while (recentCount > 1 && at - recentAt[recentStart] > WindowSeconds)
        {
            recentStart = (recentStart + 1) % MaxRecent;
            recentCount--;
        }
    }

    /// <summary>Frames per second over the recent stretch, from the frames' own times.</summary>
    public double Fps
    {
        get
        {
            if (recentCount < 2) return 0;
            double span = recentAt[(recentStart + recentCount - 1) % MaxRecent] - recentAt[recentStart];
            return span > 0 ? (recentCount - 1) / span : 0;
        }
    }

    /// <summary>Median and p99 of the frames of the last few seconds.</summary>
    public (double Median, double P99) Recent()
    {
        for (int i = 0; i < recentCount; i++) sorted[i] = recentMs[(recentStart + i) % MaxRecent];
        var span = sorted.AsSpan(0, recentCount);
        span.Sort();
        return (Percentile(span, 0.5), Percentile(span, 0.99));
    }

    /// <summary>Median and p99 of the whole run's frames after the warm-up, or of all of them when the run was shorter.</summary>
    public (double Median, double P99) Run()
    {
        var frames = (run.Count > 0 ? run : warm).ToArray();
        Array.Sort(frames);
        return (Percentile(frames, 0.5), Percentile(frames, 0.99));
    }

    /// <summary>The median draw calls and triangles of a frame after the warm-up, or the last frame's when the run was shorter.</summary>
    public (int DrawCalls, long Triangles) RunCounts()
    {
        if (runCalls.Count == 0) return (lastCounts.DrawCalls, lastCounts.Triangles);
        var calls = runCalls.ToArray();
        var triangles = runTriangles.ToArray();
        Array.Sort(calls);
        Array.Sort(triangles);
        return (calls[calls.Length / 2], triangles[triangles.Length / 2]);
    }

    /// <summary>The value at fraction <paramref name="q"/> of sorted values, between neighbours; 0 for none.</summary>
    public static double Percentile(ReadOnlySpan<float> sortedValues, double q)
    {
        if (sortedValues.Length == 0) return 0;
        double at = q * (sortedValues.Length - 1);
        int lo = (int)Math.Floor(at);
        int hi = Math.Min(lo + 1, sortedValues.Length - 1);
        return sortedValues[lo] + (sortedValues[hi] - sortedValues[lo]) * (at - lo);
    }
}
