using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Gunwright.Engine.Storage;

/// <summary>
/// The next temporary file of each record, made ahead on a pool thread, which also closes
/// the ones filled. Creating a file is
/// the slowest step of a save on ext4 (a new inode and folder entry, under the journal the
/// background syncs keep busy; up to a millisecond on a loaded disk), so a save finds one
/// already open and only fills it and renames it. A spare carries a temporary's name, so one
/// that a crash leaves behind is empty and swept at the next start with the unfinished saves.
/// </summary>
internal sealed class SpareFiles
{
    private readonly object gate = new();
    private readonly Dictionary<string, Spare> ready = new(StringComparer.Ordinal);
    private readonly List<SafeFileHandle> closing = new();

    // Target → the name of its spare being created (none until it is chosen); a sweep must leave that name alone too.
    private readonly Dictionary<string, string?> making = new(StringComparer.Ordinal);
    private readonly Func<string, string> nameFor;
    private bool looking;
    private long lastAsked;

    /// <summary>How often the maker looks for a spare to make while saves keep coming.</summary>
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(4);

    /// <summary>How long the maker keeps looking after the last save before its thread goes back to the pool.</summary>
    private static readonly TimeSpan Linger = TimeSpan.FromSeconds(2);

    /// <param name="nameFor">The name of a new temporary file beside a target.</param>
    public SpareFiles(Func<string, string> nameFor) => this.nameFor = nameFor;

    public readonly record struct Spare(string Path, SafeFileHandle Handle);

    /// <summary>The spare made for <paramref name="target"/>, now the caller's to fill or remove; false when none is ready.</summary>
    public bool TryTake(string target, out Spare spare)
    {
        lock (gate) return ready.Remove(target, out spare);
    }

    /// <summary>
    /// Has a spare made for <paramref name="target"/> unless one is ready or on its way, and
    /// <paramref name="used"/>, the handle of the spare just filled, closed.
    /// </summary>
    public void Prepare(string target, SafeFileHandle? used = null)
    {
        bool start;
        lock (gate)
        {
            if (used != null) closing.Add(used);
            bool wanted = !ready.ContainsKey(target) && making.TryAdd(target, null);
            if (!wanted && used == null) return;
            lastAsked = Stopwatch.GetTimestamp();
            start = !looking;
            looking = true;
        }
        // Waking a thread costs the caller more than the rest of a save: the maker looks for
        // work on its own while saves keep coming, and is woken only after a quiet spell.
        if (start) ThreadPool.UnsafeQueueUserWorkItem(_ => Look(), null);
    }

    private void Look()
    {
        var due = new List<string>();
        var done = new List<SafeFileHandle>();
        while (true)
        {
            lock (gate)
            {
                foreach (var (target, name) in making)
                    if (name == null) due.Add(target);
                done.AddRange(closing);
                closing.Clear();
                if (due.Count == 0 && done.Count == 0)
                {
                    if (Stopwatch.GetElapsedTime(lastAsked) >= Linger)
                    {
                        looking = false;
                        return;
                    }
                    Monitor.Wait(gate, Tick);
                    continue;
                }
            }
            foreach (var handle in done) handle.Dispose();
            foreach (string target in due) Make(target);
            due.Clear();
            done.Clear();
        }
    }

    private void Make(string target)
    {
        // The name is chosen here: it costs the system a call for the random part.
        string path = nameFor(target);
        lock (gate)
        {
            // Dropped by a run that ended since it was asked for.
            if (!making.TryGetValue(target, out string? taken) || taken != null) return;
            making[target] = path;
        }
        SafeFileHandle? handle = null;
        try
        {
            // Only beside a record that is still there: a folder being removed gains nothing.
            if (!File.Exists(target)) throw new FileNotFoundException(null, target);
            // Shared: a spare waits open, and nobody who looks at the folder meanwhile should be refused.
            handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // An empty write here: the runtime asks the system once per handle whether it can
            // seek, and that question is better asked on this thread than in the save.
            RandomAccess.Write(handle, ReadOnlySpan<byte>.Empty, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save makes its own file, and reports what stops it.
        }
        lock (gate)
        {
            making.Remove(target);
            if (handle != null) ready[target] = new Spare(path, handle);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until a spare of <paramref name="target"/> is ready; false when none came within <paramref name="timeout"/>.</summary>
    public bool WaitReady(string target, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (!ready.ContainsKey(target))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !making.ContainsKey(target)) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a spare, ready or being made.</summary>
    public bool IsSpare(string path)
    {
        lock (gate)
        {
            foreach (var spare in ready.Values)
                if (spare.Path == path) return true;
            return making.ContainsValue(path);
        }
    }

    /// <summary>
    /// Closes and removes every spare, once those being made are there (up to
    /// <paramref name="timeout"/>): a run that ends leaves nothing beside its records. Those
    /// the maker has not begun are not made at all, so a busy pool does not hold up the end.
    /// </summary>
    public void RemoveAll(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        List<Spare> gone;
        List<SafeFileHandle> used;
        lock (gate)
        {
            foreach (string target in making.Where(m => m.Value == null).Select(m => m.Key).ToList())
                making.Remove(target);
            while (making.Count > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(gate, left);
            }
            gone = [.. ready.Values];
            ready.Clear();
            used = [.. closing];
            closing.Clear();
        }
        foreach (var handle in used) handle.Dispose();
        foreach (var spare in gone) Discard(spare);
    }

    /// <summary>Closes a spare and removes its file; one that will not go is left for the next start's sweep.</summary>
    public static void Discard(Spare spare)
    {
        spare.Handle.Dispose();
        try
        {
            File.Delete(spare.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Empty, and swept at the next start.
        }
    }
}
