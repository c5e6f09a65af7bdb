using Gunwright.Desktop.Drawing;

namespace Gunwright.Desktop.Tests;

/// <summary>The drawing's own thread: one job at a time, in order, and nothing it throws lost.</summary>
public sealed class DrawingWorkerTests
{
    [Fact]
    public void Jobs_run_one_after_another_and_finish_waits_for_the_last()
    {
        using var worker = new DrawingWorker("test");
        var order = new List<int>();
        worker.Post(() =>
        {
            Thread.Sleep(50);
            order.Add(1);
        });
        // Handing over the next waits for the one before: the second sees the first's work.
        worker.Post(() => order.Add(order.Count + 1));
        worker.Finish();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void What_a_job_throws_is_thrown_where_it_is_waited_for_once_and_the_worker_goes_on()
    {
        using var worker = new DrawingWorker("test");
        worker.Post(() => throw new InvalidOperationException("a shape too big"));
        var thrown = Assert.Throws<InvalidOperationException>(worker.Finish);
        Assert.Equal("a shape too big", thrown.Message);
        worker.Finish();

        bool ran = false;
        worker.Post(() => ran = true);
        worker.Finish();
        Assert.True(ran);
    }
}
