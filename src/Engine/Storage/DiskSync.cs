using System.Diagnostics;

namespace Gunwright.Engine.Storage;

/// <summary>
/// Brings renamed files and their folders to the disk on a thread of its own, so that no
/// frame waits for the disk. A rename is already what the next read sees, and what a
/// killed process leaves; the sync only guards against losing the power. A burst of
/// writes of one file (a run of coin pickups) costs one sync: a file is queued once
/// however often it is written before the worker gets to it, which is once the writes pause
/// (<see cref="Gather"/>, or <see cref="MaxWait"/> at the most). The worker is a pool thread that runs while there is something to sync, so an
/// idle storage holds no thread.
/// </summary>
internal sealed class DiskSync
{
    private readonly object gate = new();
    private readonly HashSet<string> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> folders = new(StringComparer.Ordinal);
    private readonly List<string> discards = new();
    private readonly Action<string> failed;
    private readonly Timer start;
    private bool running;
    private bool working;
    private long firstWrite;
    private long lastWrite;

    /// <summary>
    /// How long the writes must pause before the sync starts: a run of coin pickups is one
    /// sync, and the disk's journal is not made to commit under the writes that follow
    /// (each such commit holds the game thread's next rename for milliseconds).
    /// </summary>
    public static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(100);

    /// <summary>The longest a write waits for its sync however busy the writing: the most a power cut can undo.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(1);

    /// <param name="failed">Told, on the worker's thread, of each sync that failed.</param>
    public DiskSync(Action<string> failed)
    {
        this.failed = failed;
        start = new Timer(_ => StartWhenQuiet(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The file steps' failure rule, shared with the storage.</summary>
    public FileFaults? Faults { get; set; }

    /// <summary>How many syncs have run, for the benches and tests that look at the coalescing.</summary>
    public int Synced { get; private set; }

    /// <summary>
    /// Queues the sync of <paramref name="file"/> and its folder, and after it the removal of
    /// <paramref name="replaced"/>, the version it replaced: until the new one is down, a
    /// power cut may leave only the old one to start from.
    /// </summary>
    public void Enqueue(string file, string folder, string? replaced = null)
    {
        lock (gate)
        {
            files.Add(file);
            folders.Add(folder);
            if (replaced != null) discards.Add(replaced);
            lastWrite = Stopwatch.GetTimestamp();
            if (running) return;
            // A pool thread drains the queue and goes: no thread of its own waits for each storage.
            running = true;
            firstWrite = lastWrite;
            start.Change(Gather, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Waits until every file queued so far is on the disk; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            // A run that ends does not wait for the writes to pause, nor for a pool that other
            // work keeps busy: the sync gets a thread of its own, which the process does not
            // wait for if the disk never answers.
            if (running && !working) new Thread(Work) { IsBackground = true, Name = "disk sync" }.Start();
            while (running)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    // On the timer: the sync waits while writes keep coming, up to MaxWait after the first.
    private void StartWhenQuiet()
    {
        lock (gate)
        {
            if (working || !running) return;
            var quiet = Stopwatch.GetElapsedTime(lastWrite);
            var waited = Stopwatch.GetElapsedTime(firstWrite);
            if (quiet < Gather && waited < MaxWait)
            {
                var next = Gather - quiet;
                if (waited + next > MaxWait) next = MaxWait - waited;
                start.Change(next, Timeout.InfiniteTimeSpan);
                return;
            }
        }
        Work();
    }

    private void Work()
    {
        lock (gate)
        {
            // Started early by a flush, and then again by the timer: one worker is enough.
            if (working) return;
            working = true;
        }
        while (true)
        {
            string[] fileBatch, folderBatch, discardBatch;
            lock (gate)
            {
                if (files.Count == 0 && folders.Count == 0 && discards.Count == 0)
                {
                    running = working = false;
                    start.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                    Monitor.PulseAll(gate);
                    return;
                }
                fileBatch = [.. files];
                folderBatch = [.. folders];
                discardBatch = [.. discards];
                files.Clear();
                folders.Clear();
                discards.Clear();
            }
            // Files before folders: the folder's entry should name data that is already down.
            foreach (string file in fileBatch) Run(FileStep.SyncFile, file, SyncFile);
            foreach (string folder in folderBatch) Run(FileStep.SyncFolder, folder, SyncFolder);
            foreach (string old in discardBatch) Discard(old);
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

    private static void Discard(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's sweep of unfinished saves.
        }
    }
}
