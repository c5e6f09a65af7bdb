using System.Globalization;
using System.Text;
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Storage;

/// <summary>
/// The data folder of one simulation and the file operations the game's records use.
/// Each simulation has its own (installed in its services), so tests running side by
/// side each write to a folder of their own. Relative paths are taken inside the data
/// folder. Every write goes to a temporary file in the target's folder, reaches the disk,
/// and only then replaces the old file by rename, so a crash mid-write leaves the old
/// file whole rather than a broken one.
/// </summary>
public sealed class PersistentStorage
{
    public const string PreferencesFileName = "prefs.json";

    private const string TempSuffix = ".tmp";

    private PreferenceStore? preferences;

    public PersistentStorage(string persistentDataPath, Log? log = null)
    {
        if (string.IsNullOrWhiteSpace(persistentDataPath))
            throw new ArgumentException("the data folder needs a path", nameof(persistentDataPath));
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        Log = log;
    }

    /// <summary>The storage of the simulation running on this thread.</summary>
    public static PersistentStorage Current => Simulation.Current.Services.Get<PersistentStorage>();

    /// <summary>Gives the simulation a storage rooted at <paramref name="persistentDataPath"/>, logging to its log.</summary>
    public static PersistentStorage Install(Simulation sim, string persistentDataPath)
    {
        var storage = new PersistentStorage(persistentDataPath, sim.Log);
        sim.Services.Set(storage);
        return storage;
    }

    /// <summary>The folder, absolute; it need not exist yet.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Where warnings about moved-aside files go; none keeps quiet.</summary>
    public Log? Log { get; }

    /// <summary>The key-value preferences in <see cref="PreferencesFileName"/>, read on first use.</summary>
    public PreferenceStore Preferences => preferences ??= new PreferenceStore(this, FullPath(PreferencesFileName));

    /// <summary>Runs between the temporary file reaching the disk and the rename, so tests can interrupt a write there.</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>The clock of moved-aside names, pinned by tests.</summary>
    internal Func<DateTime> Clock = () => DateTime.Now;

    public string Combine(string folder, string name) => Path.Combine(folder, name);

    public string FullPath(string path) => Path.GetFullPath(path, PersistentDataPath);

    public bool FileExists(string path) => File.Exists(FullPath(path));

    public bool DirectoryExists(string path) => Directory.Exists(FullPath(path));

    /// <summary>Creates the folder and any missing parents; an existing folder is fine.</summary>
    public void CreateDirectory(string path) => Directory.CreateDirectory(FullPath(path));

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(FullPath(path));

    public string ReadAllText(string path) => File.ReadAllText(FullPath(path), Encoding.UTF8);

    public void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Replaces the file whole. The folder must exist; errors reach the caller and leave the old file as it was.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string target = FullPath(path);
        string folder = Path.GetDirectoryName(target) ?? PersistentDataPath;
        // The suffix keeps a leftover from a crash from ever being taken for the record itself.
        string temp = Path.Combine(folder, $"{Path.GetFileName(target)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            // A bare handle: the bytes are all in hand, so a stream's buffer would only copy them.
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when
    /// the process died between creating one and renaming it into place. Such a file holds
    /// a save that never finished, so the record beside it is the one to keep. Meant for
    /// start-up, before the first write; returns how many were removed.
    /// </summary>
    public int RemoveLeftovers(string path)
    {
        string target = FullPath(path);
        string folder = Path.GetDirectoryName(target) ?? PersistentDataPath;
        if (!Directory.Exists(folder)) return 0;
        string name = Path.GetFileName(target);
        int removed = 0;
        foreach (string file in Directory.EnumerateFiles(folder, name + ".*" + TempSuffix))
        {
            if (!IsTempOf(Path.GetFileName(file), name)) continue;
            if (TryDelete(file)) removed++;
        }
        if (removed > 0) Log?.Warning($"removed {removed} unfinished save(s) of {target} left by a crash");
        return removed;
    }

    /// <summary>Whether <paramref name="fileName"/> is a temporary of a write to <paramref name="recordName"/>.</summary>
    public static bool IsTempOf(string fileName, string recordName)
    {
        // "NAME.<32 hex digits>.tmp", as WriteAllBytes makes them.
        if (fileName.Length != recordName.Length + 1 + 32 + TempSuffix.Length) return false;
        if (!fileName.StartsWith(recordName + ".", StringComparison.Ordinal) || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        foreach (char c in fileName.AsSpan(recordName.Length + 1, 32))
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Creates the folder; a file standing where it should be is moved aside first (see
    /// <see cref="MoveAside"/>), so that one stray file does not stop every save.
    /// </summary>
    public void EnsureDirectory(string path)
    {
        string full = FullPath(path);
        if (Directory.Exists(full)) return;
        if (File.Exists(full))
        {
            string keptAs = MoveAside(full);
            Log?.Warning($"{full} is a file where the game keeps a folder; it was kept as {keptAs}");
        }
        Directory.CreateDirectory(full);
    }

    /// <summary>Removes the file; a missing file is fine.</summary>
    public void DeleteFile(string path) => File.Delete(FullPath(path));

    /// <summary>
    /// Reads and parses a record file; a file that is not a record raises
    /// <see cref="RecordFormatException"/>, and so does one past <see cref="MaxRecordBytes"/>.
    /// </summary>
    public T ReadRecord<T>(string path)
    {
        string full = FullPath(path);
        return RecordJson.FromUtf8<T>(ReadRecordBytes(full), full);
    }

    /// <summary>
    /// The most a record file may hold. The game's records are a few hundred bytes; the
    /// limit keeps a huge file (or a link to an endless device) from being read whole,
    /// which would fail past 2 GB with an error no caller expects, or never end.
    /// </summary>
    public const int MaxRecordBytes = 16 * 1024 * 1024;

    /// <summary>The bytes of a record file, refusing one past <see cref="MaxRecordBytes"/> as not a record.</summary>
    internal byte[] ReadRecordBytes(string path)
    {
        string full = FullPath(path);
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = stream.CanSeek ? stream.Length : 0;
        if (length > MaxRecordBytes) throw TooLarge(full, length.ToString(CultureInfo.InvariantCulture));
        var bytes = new byte[length > 0 ? length + 1 : 4096];
        int filled = 0;
        while (true)
        {
            if (filled == bytes.Length)
            {
                // A file that grew, or one whose size the system does not tell.
                if (bytes.Length > MaxRecordBytes) throw TooLarge(full, "more than " + MaxRecordBytes.ToString(CultureInfo.InvariantCulture));
                Array.Resize(ref bytes, Math.Min(bytes.Length * 2, MaxRecordBytes + 1));
            }
            int read = stream.Read(bytes, filled, bytes.Length - filled);
            if (read == 0) break;
            filled += read;
        }
        return filled == bytes.Length ? bytes : bytes[..filled];
    }

    private static RecordFormatException TooLarge(string path, string size) =>
        new(path, $"{size} bytes is too large for a record (at most {MaxRecordBytes.ToString(CultureInfo.InvariantCulture)})");

    public void WriteRecord<T>(string path, T record, bool indented = false) =>
        WriteAllBytes(path, RecordJson.ToUtf8(record, indented));

    /// <summary>
    /// Renames a file that could not be read out of the way, keeping it for whoever wants
    /// to look at it: "X.json" becomes "X.corrupt-20261223-101500.json", with "-2", "-3"...
    /// added when that name is taken. A folder standing where a record file should be is
    /// renamed the same way. Returns the new path.
    /// </summary>
    public string MoveAside(string path)
    {
        string source = FullPath(path);
        string folder = Path.GetDirectoryName(source) ?? PersistentDataPath;
        string stem = Path.GetFileNameWithoutExtension(source);
        string extension = Path.GetExtension(source);
        string stamp = Clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string suffix = n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture);
            string target = Path.Combine(folder, $"{stem}.corrupt-{stamp}{suffix}{extension}");
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(source)) Directory.Move(source, target);
                else File.Move(source, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target))
            {
                // Another writer took the name between the check and the move; try the next.
            }
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
