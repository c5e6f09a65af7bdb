using System.Runtime.ExceptionServices;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// A thread of the drawing's own that runs one job at a time, handed over by the drawing
/// thread, which waits for the job only where it needs what the job makes. What goes wrong
/// in a job is thrown again on the drawing thread when it waits.
/// </summary>
internal sealed class DrawingWorker : IDisposable
{
    private readonly Thread thread;
    private readonly SemaphoreSlim asked = new(0);
    private readonly ManualResetEventSlim done = new(true);
    private Action? job;
    private Exception? failed;
    private bool stopping;

    public DrawingWorker(string name)
    {
        thread = new Thread(Work) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Starts <paramref name="work"/> once the job before it has ended.</summary>
    public void Post(Action work)
    {
        Finish();
        job = work;
        done.Reset();
        asked.Release();
    }

    /// <summary>Waits for the job handed over, if any, and throws what it threw.</summary>
    public void Finish()
    {
        done.Wait();
        if (failed is { } thrown)
        {
            failed = null;
            ExceptionDispatchInfo.Throw(thrown);
        }
    }

    private void Work()
    {
        while (true)
        {
            asked.Wait();
            if (stopping) return;
            try
            {
                job!();
            }
            catch (Exception e)
            {
                failed = e;
            }
            finally
            {
                job = null;
                done.Set();
            }
        }
    }

    public void Dispose()
    {
        done.Wait();
        stopping = true;
        asked.Release();
        thread.Join();
        asked.Dispose();
        done.Dispose();
    }
}
