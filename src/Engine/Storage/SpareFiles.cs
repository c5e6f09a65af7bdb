using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Gunwright.Engine.Storage;

/// <summary>
/// The next temporary file of each record, made ahead on a pool thread, which also closes
/// the ones filled. Creating a file is
/// the slowest step of a save on ext4 (a new inode and folder entry, under the journal the
/// background syncs keep busy; up to a millisecond on a loaded disk), so a save finds one
/// already open and only fills it and renames it. A few are kept ready per record, since
/// coins picked up together save several times in one frame. A spare carries a temporary's
/// name, so one that a crash leaves behind is empty and swept at the next start with the
/// unfinished saves.
/// </summary>
internal sealed class SpareFiles
{
    /// <summary>How many spares each record keeps ready: the saves one frame may make of it.</summary>
    public const int Stock = 3;

    /// <summary>How often the maker looks for a spare to make while saves keep coming.</summary>
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(4);

    /// <summary>How long the maker keeps looking after the last save before its thread goes back to the pool.</summary>
    private static readonly TimeSpan Linger = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly Dictionary<string, Shelf> shelves = new(StringComparer.Ordinal);

    // The names of spares being created: a sweep must leave them alone too.
    private readonly HashSet<string> creating = new(StringComparer.Ordinal);
    private readonly List<SafeFileHandle> closing = new();
    private readonly Func<string, string> nameFor;
    private bool looking;
    private long lastAsked;

    /// <param name="nameFor">The name of a new temporary file beside a target.</param>
    public SpareFiles(Func<string, string> nameFor) => this.nameFor = nameFor;

    public readonly record struct Spare(string Path, SafeFileHandle Handle);

    /// <summary>One record's spares: those ready, those asked for and not yet begun, and those being made.</summary>
    private sealed class Shelf
    {
        public readonly Queue<Spare> Ready = new();
        public int Wanted;
        public int Making;

        public int Missing => Stock - Ready.Count - Wanted - Making;
    }

    /// <summary>A spare made for <paramref name="target"/>, now the caller's to fill or remove; false when none is ready.</summary>
    public bool TryTake(string target, out Spare spare)
    {
        lock (gate)
        {
            spare = default;
            return shelves.TryGetValue(target, out var shelf) && shelf.Ready.TryDequeue(out spare);
        }
    }

    /// <summary>
    /// Has the spares of <paramref name="target"/> made up to <see cref="Stock"/>, and
    /// <paramref name="used"/>, the handle of a spare just filled, closed.
    /// </summary>
    public void Prepare(string target, SafeFileHandle? used = null)
    {
        bool start;
        lock (gate)
        {
            if (used != null) closing.Add(used);
            if (!shelves.TryGetValue(target, out var shelf)) shelves.Add(target, shelf = new Shelf());
            int missing = shelf.Missing;
            if (missing <= 0 && used == null) return;
            shelf.Wanted += Math.Max(missing, 0);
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
                foreach (var (target, shelf) in shelves)
                {
                    for (int i = 0; i < shelf.Wanted; i++) due.Add(target);
                    shelf.Making += shelf.Wanted;
                    shelf.Wanted = 0;
                }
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
        lock (gate) creating.Add(path);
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
            creating.Remove(path);
            var shelf = shelves[target];
            shelf.Making--;
            if (handle != null) shelf.Ready.Enqueue(new Spare(path, handle));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until every spare asked for <paramref name="target"/> is made; false when that
    /// took longer than <paramref name="timeout"/> or none is ready.
    /// </summary>
    public bool WaitReady(string target, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            if (!shelves.TryGetValue(target, out var shelf)) return false;
            while (shelf.Wanted + shelf.Making > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return shelf.Ready.Count > 0;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a spare, ready or being made.</summary>
    public bool IsSpare(string path)
    {
        lock (gate)
        {
            if (creating.Contains(path)) return true;
            foreach (var shelf in shelves.Values)
                foreach (var spare in shelf.Ready)
                    if (spare.Path == path) return true;
            return false;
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
        var gone = new List<Spare>();
        List<SafeFileHandle> used;
        lock (gate)
        {
            foreach (var shelf in shelves.Values) shelf.Wanted = 0;
            while (shelves.Values.Any(shelf => shelf.Making > 0))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(gate, left);
            }
            foreach (var shelf in shelves.Values)
            {
                gone.AddRange(shelf.Ready);
                shelf.Ready.Clear();
            }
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
