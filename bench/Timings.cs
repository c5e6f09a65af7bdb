using System.Diagnostics;

namespace Gunwright.Bench;

/// <summary>Times of many runs of one step, and what the step allocated on average.</summary>
public sealed class Timings
{
    private Timings(double[] microseconds, double allocatedPerRun)
    {
        Array.Sort(microseconds);
        Microseconds = microseconds;
        AllocatedBytesPerRun = allocatedPerRun;
    }

    /// <summary>Each run's time, shortest first.</summary>
    public double[] Microseconds { get; }

    public double AllocatedBytesPerRun { get; }

    public double MedianMicroseconds => Report.Percentile(Microseconds, 0.5);

    public double P99Microseconds => Report.Percentile(Microseconds, 0.99);

    /// <summary>Runs the step <paramref name="runs"/> times on this thread, timing each one.</summary>
    public static Timings Of(Action step, int runs)
    {
        var samples = new double[runs];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Timings(samples, allocated / (double)runs);
    }
}
