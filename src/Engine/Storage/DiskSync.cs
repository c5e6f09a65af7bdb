namespace Gunwright.Engine.Storage;

/// <summary>
/// Brings renamed files and their folders to the disk on a thread of its own, so that no
/// frame waits for the disk. A rename is already what the next read sees, and what a
/// killed process leaves; the sync only guards against losing the power. A burst of
/// writes of one file (a run of coin pickups) costs one sync: a file is queued once
/// however often it is written before the worker gets to it. The worker is a pool thread
/// that runs while there is something to sync, so an idle storage holds no thread.
/// </summary>
internal sealed class DiskSync
{
    private readonly object gate = new();
    private readonly HashSet<string> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> folders = new(StringComparer.Ordinal);
    private readonly Action<string> failed;
    private bool running;

    /// <param name="failed">Told, on the worker's thread, of each sync that failed.</param>
    public DiskSync(Action<string> failed) => this.failed = failed;

    /// <summary>The file steps' failure rule, shared with the storage.</summary>
    public FileFaults? Faults { get; set; }

    /// <summary>How many syncs have run, for the benches and tests that look at the coalescing.</summary>
    public int Synced { get; private set; }

    /// <summary>Queues the sync of <paramref name="file"/> and its folder.</summary>
    public void Enqueue(string file, string folder)
    {
        lock (gate)
        {
            files.Add(file);
            folders.Add(folder);
            if (running) return;
            // A pool thread drains the queue and goes: no thread of its own waits for each storage.
            running = true;
            ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
        }
    }

    /// <summary>Waits until every file queued so far is on the disk; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (running)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    private void Work()
    {
        while (true)
        {
            string[] fileBatch, folderBatch;
            lock (gate)
            {
                if (files.Count == 0 && folders.Count == 0)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                fileBatch = [.. files];
                folderBatch = [.. folders];
                files.Clear();
                folders.Clear();
            }
            // Files before folders: the folder's entry should name data that is already down.
            foreach (string file in fileBatch) Run(FileStep.SyncFile, file, SyncFile);
            foreach (string folder in folderBatch) Run(FileStep.SyncFolder, folder, SyncFolder);
            lock (gate) Synced += fileBatch.Length;
        }
    }

    private void Run(FileStep step, string path, Action<string> sync)
    {
        try
        {
            Faults?.Check(step, path);
            sync(path);
        }
        catch (Exception e)
        {
            // Whatever a sync raises on a pool thread would end the process; it is reported instead.
            failed($"could not sync {path} to the disk: {e.Message}");
        }
    }

    private static void SyncFile(string path)
    {
        // Windows flushes only through a handle that may write; Unix syncs through any.
        var access = OperatingSystem.IsWindows() ? FileAccess.Write : FileAccess.Read;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
            RandomAccess.FlushToDisk(handle);
        }
        catch (FileNotFoundException)
        {
            // Removed since it was queued: nothing of that write is left to sync.
        }
    }

    private static void SyncFolder(string folder)
    {
        // Windows keeps a rename with the file's own flush; only Unix folders need a sync of their own.
        if (!OperatingSystem.IsWindows()) UnixFiles.SyncFolder(folder);
    }
}
