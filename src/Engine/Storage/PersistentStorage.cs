using System.Collections.Concurrent;
using System.Text;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Microsoft.Win32.SafeHandles;

namespace Gunwright.Engine.Storage;

/// <summary>
/// The data folder of one simulation and the file operations the game's records use.
/// Each simulation has its own (installed in its services), so tests running side by
/// side each write to a folder of their own. Relative paths are taken inside the data
/// folder. Every write goes to a temporary file in the target's folder and replaces the
/// old file by rename, so a crash mid-write leaves the old file whole rather than a broken
/// one; the rename is what the next read sees at once, and the disk sync of the file and
/// its folder follows on a thread of its own (<see cref="Flush"/> waits for it). The
/// temporary file of each record's next save is made ahead (<see cref="SpareFiles"/>), so
/// that a save in play costs the game thread one write and one rename.
/// </summary>
public sealed partial class PersistentStorage
{
    public const string PreferencesFileName = "prefs.json";

    /// <summary>The key of the one notice that says progress is not being saved.</summary>
    public const string NotSavingNotice = "storage.not-saving";

    private const string TempSuffix = ".tmp";

    private readonly DiskSync sync;
    private readonly SpareFiles spares;
    private readonly ConcurrentQueue<string> syncFailures = new();
    private readonly HashSet<string> leftAlone = new(StringComparer.Ordinal);
    private PreferenceStore? preferences;
    private FileFaults? faults;
    private string? refusal;

    public PersistentStorage(string persistentDataPath, Log? log = null)
    {
        if (string.IsNullOrWhiteSpace(persistentDataPath))
            throw new ArgumentException("the data folder needs a path", nameof(persistentDataPath));
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        Log = log;
        sync = new DiskSync(SyncFailed);
        spares = new SpareFiles(NewTempPath);
    }

    /// <summary>The storage of the simulation running on this thread.</summary>
    public static PersistentStorage Current => Simulation.Current.Services.Get<PersistentStorage>();

    /// <summary>Gives the simulation a storage rooted at <paramref name="persistentDataPath"/>, logging to its log and telling its player.</summary>
    public static PersistentStorage Install(Simulation sim, string persistentDataPath)
    {
        var storage = new PersistentStorage(persistentDataPath, sim.Log) { Notices = Notices.For(sim) };
        sim.Services.Set(storage);
        return storage;
    }

    /// <summary>The folder, absolute; it need not exist yet.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Where warnings about moved-aside files go; none keeps quiet.</summary>
    public Log? Log { get; }

    /// <summary>Where the player is told that saves fail; none tells the log alone.</summary>
    public Notices? Notices { get; init; }

    /// <summary>The key-value preferences in <see cref="PreferencesFileName"/>, read on first use.</summary>
    public PreferenceStore Preferences => preferences ??= new PreferenceStore(this, FullPath(PreferencesFileName));

    /// <summary>Runs between the temporary file being written and the rename, so tests can interrupt a write there.</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>Waits for the file made ahead for the next save of <paramref name="path"/>, for tests that look at the folder; false when none is on its way.</summary>
    internal bool WaitForSpare(string path, TimeSpan timeout) => spares.WaitReady(FullPath(path), timeout);

    /// <summary>The clock of moved-aside names, pinned by tests.</summary>
    internal Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Failures injected into the file steps, for drills; none in play.</summary>
    public FileFaults? Faults
    {
        get => faults;
        set => sync.Faults = faults = value;
    }

    /// <summary>Why progress is not reaching the disk this run (the first failure); none while it is.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>Whether every write is refused this run (the folder is another run's, or its progress could not be read).</summary>
    public bool IsReadOnly => refusal != null;

    /// <summary>How many file syncs the background has run.</summary>
    public int SyncCount => sync.Synced;

    public string Combine(string folder, string name) => Path.Combine(folder, name);

    public string FullPath(string path) => Path.GetFullPath(path, PersistentDataPath);

    public bool FileExists(string path) => File.Exists(FullPath(path));

    public bool DirectoryExists(string path) => Directory.Exists(FullPath(path));

    /// <summary>Creates the folder and any missing parents; an existing folder is fine.</summary>
    public void CreateDirectory(string path)
    {
        string full = FullPath(path);
        if (Directory.Exists(full)) return;
        faults?.Check(FileStep.CreateFolder, full);
        Directory.CreateDirectory(full);
    }

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(FullPath(path));

    public string ReadAllText(string path) => File.ReadAllText(FullPath(path), Encoding.UTF8);

    public void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Every write from now on is refused with <paramref name="reason"/>, and the player is
    /// told once: the folder belongs to another run, or holds progress that could not be
    /// read and must not be written over.
    /// </summary>
    public void RefuseWrites(string reason)
    {
        refusal ??= reason;
        ReportNotSaving(reason);
    }

    /// <summary>
    /// Replaces the file whole. The folder must exist; errors reach the caller and leave the
    /// old file as it was. A file that could not be read, and any file while writes are
    /// refused, is never written (<see cref="SaveRefusedException"/>). When this returns, the
    /// new bytes are in the file under its name, as a read or a killed process sees it.
    /// </summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        LogSyncFailures();
        string target = FullPath(path);
        if (refusal != null) throw new SaveRefusedException(refusal);
        if (leftAlone.Contains(target)) throw new SaveRefusedException($"{target} could not be read, so it is left as it is");
        string folder = Path.GetDirectoryName(target) ?? PersistentDataPath;
        bool fromSpare = spares.TryTake(target, out var spare);
        string temp = fromSpare ? spare.Path : NewTempPath(target);
        bool swapped;
        SafeFileHandle? open = null;
        try
        {
            swapped = Put(temp, fromSpare ? spare.Handle : null, target, bytes, out open);
        }
        catch (IOException) when (fromSpare && !File.Exists(temp))
        {
            // The spare went from under the save (its folder removed, or swept by hand): the
            // save makes a file of its own, which meets whatever is wrong and says so.
            temp = NewTempPath(target);
            swapped = PutOrDelete(temp, target, bytes);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        sync.Enqueue(target, folder, swapped ? temp : null);
        spares.Prepare(target, open);
    }

    private bool PutOrDelete(string temp, string target, ReadOnlySpan<byte> bytes)
    {
        try
        {
            return Put(temp, null, target, bytes, out _);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Fills <paramref name="temp"/> (through <paramref name="spare"/>, its open handle, or a
    /// new file) and puts it in the place of <paramref name="target"/>. True when the old
    /// version is left under the temporary name. A spare's handle comes back in
    /// <paramref name="open"/> for the maker to close, off this thread: it only shares its
    /// file, so no reader is kept out meanwhile. A handle of a file made here, which no other
    /// may open while it is held, is closed before the rename.
    /// </summary>
    private bool Put(string temp, SafeFileHandle? spare, string target, ReadOnlySpan<byte> bytes, out SafeFileHandle? open)
    {
        open = null;
        SafeFileHandle? handle = spare;
        try
        {
            faults?.Check(FileStep.Write, target);
            // A bare handle: the bytes are all in hand, so a stream's buffer would only copy them.
            handle ??= File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
            // Windows renames an open file only when every handle on it allows it; not worth the doubt.
            if (spare == null || OperatingSystem.IsWindows())
            {
                handle.Dispose();
                handle = null;
            }
            BeforeReplace?.Invoke(temp);
            faults?.Check(FileStep.Rename, target);
            bool swapped = Replace(temp, target);
            (open, handle) = (handle, null);
            return swapped;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>A new name beside <paramref name="target"/>; the suffix keeps a leftover from a crash from ever being taken for the record itself.</summary>
    private static string NewTempPath(string target) =>
        Path.Combine(Path.GetDirectoryName(target) ?? "", $"{Path.GetFileName(target)}.{Guid.NewGuid():N}{TempSuffix}");

    /// <summary>
    /// Puts <paramref name="temp"/> in the place of <paramref name="target"/> in one step.
    /// Where the system can, the two names are swapped, leaving the old version under the
    /// temporary name until the new one is synced (true): a plain rename over an existing
    /// file makes ext4 write the new file's data out there and then, which holds the game
    /// thread for milliseconds on a busy disk.
    /// </summary>
    private static bool Replace(string temp, string target)
    {
        if (File.Exists(target) && UnixFiles.TryExchange(temp, target)) return true;
        File.Move(temp, target, overwrite: true);
        return false;
    }

    public void WriteRecord<T>(string path, T record, bool indented = false) =>
        WriteAllBytes(path, RecordJson.ToUtf8(record, indented));

    /// <summary>
    /// Writes the record, or says why not: a failure is logged, and the player told, once
    /// per run; play goes on from memory. True when the file was replaced.
    /// </summary>
    public bool TryWriteRecord<T>(string what, string path, T record, bool indented = false)
    {
        try
        {
            WriteRecord(path, record, indented);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportSaveFailure(what, e);
            return false;
        }
    }

    /// <summary>Tells the log and the player, once per run, that <paramref name="what"/> could not be saved and why.</summary>
    public void ReportSaveFailure(string what, Exception failure)
    {
        string reason = failure is SaveRefusedException ? failure.Message : $"{what} could not be written ({failure.Message})";
        ReportNotSaving(reason);
    }

    private void ReportNotSaving(string reason)
    {
        if (NotSavingReason != null) return;
        NotSavingReason = reason;
        Log?.Error($"progress is not being saved: {reason}; play goes on from memory");
        Notices?.Post(NotSavingNotice, "Progress is not being saved: " + reason);
    }

    /// <summary>
    /// Waits until every write so far is synced to the disk, the way a run ends, and removes
    /// the files made ahead for the next saves; a sync that failed is logged here. False when
    /// the disk did not answer within the time.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        spares.RemoveAll(limit);
        bool done = sync.Flush(limit);
        if (!done) Log?.Error($"the saves in {PersistentDataPath} did not reach the disk in time");
        LogSyncFailures();
        return done;
    }

    // On the sync's thread: the log is the game thread's, so the failure waits for it there.
    private void SyncFailed(string message)
    {
        syncFailures.Enqueue(message);
        Notices?.Post("storage.sync-failed", "Saves may not be safe on the disk: " + message);
    }

    private void LogSyncFailures()
    {
        while (syncFailures.TryDequeue(out string? message)) Log?.Error(message);
    }
}
