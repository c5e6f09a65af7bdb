using System.Globalization;

namespace Gunwright.Engine.Storage;

public sealed partial class PersistentStorage
{
    /// <summary>The file whose lock says a run is using this data folder; the system drops the lock with the process.</summary>
    public const string LockFileName = "gunwright.lock";

    private FileStream? folderLock;

    /// <summary>
    /// Takes the data folder for this run. A folder another live run holds is not written
    /// by this one: every write is refused and the player told why. The lock is the
    /// system's own on an open file, so a run that is killed leaves none behind. A folder
    /// the lock cannot even be made in is left to fail its saves, which say so themselves.
    /// True when this run may write.
    /// </summary>
    public bool LockFolder()
    {
        if (folderLock != null) return true;
        string path = FullPath(LockFileName);
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            folderLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            folderLock.SetLength(0);
            folderLock.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            folderLock.Flush();
            return true;
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            RefuseWrites($"the data folder {PersistentDataPath} is in use by another Gunwright; close it, or pass --data-dir");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderLock?.Dispose();
            folderLock = null;
            return true;
        }
    }

    /// <summary>Lets another run take the folder.</summary>
    public void UnlockFolder()
    {
        folderLock?.Dispose();
        folderLock = null;
    }

    // Only the lock's own refusal means another run; an open that failed for a reason of
    // its own (a full disk, a read-only folder) is left to the saves to report. The system
    // says it with the error number of a lock that would block (Linux 11, macOS 35) or a
    // sharing violation (Windows 32 and 33).
    private static bool IsHeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException) && ((e.HResult is 11 or 35) || (e.HResult & 0xFFFF) is 32 or 33);

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when
    /// the process died between creating one and renaming it into place, or before the
    /// version a save replaced was removed. Such a file holds a save that never finished or
    /// one already superseded, so the record beside it is the one to keep; except when the
    /// record came back empty (a power cut before its sync reached the disk), where the
    /// newest such file that holds anything takes its place. Meant for start-up, before the
    /// first write; the files this run made ahead for its next saves are not touched, and a
    /// run that may not write (another holds the folder, and may be writing) removes nothing.
    /// Returns how many were removed.
    /// </summary>
    public int RemoveLeftovers(string path)
    {
        if (refusal != null) return 0;
        string target = FullPath(path);
        string folder = Path.GetDirectoryName(target) ?? PersistentDataPath;
        if (!Directory.Exists(folder)) return 0;
        string name = Path.GetFileName(target);
        int removed = 0, empty = 0;
        try
        {
            var leftovers = new DirectoryInfo(folder).EnumerateFiles(name + ".*" + TempSuffix)
                .Where(f => IsTempOf(f.Name, name) && !spares.IsSpare(f.FullName)).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            if (leftovers.Count == 0) return 0;
            RecoverEmpty(target, leftovers);
            foreach (var file in leftovers)
            {
                if (!file.Exists) continue;
                long length = file.Length;
                if (!TryDelete(file.FullName)) continue;
                removed++;
                if (length == 0) empty++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Warning($"could not look for unfinished saves in {folder}: {e.Message}");
        }
        // Empty ones are the files a killed run had made ahead for its next saves: nothing was lost with them.
        if (removed > empty) Log?.Warning($"removed {removed - empty} unfinished save(s) of {target} left by a crash");
        if (empty > 0) Log?.Info($"removed {empty} empty file(s) made for saves of {target} by a run that did not end");
        return removed;
    }

    private void RecoverEmpty(string target, List<FileInfo> leftovers)
    {
        var record = new FileInfo(target);
        if (!record.Exists || record.Length > 0) return;
        var kept = leftovers.FirstOrDefault(f => f.Length > 0);
        if (kept == null) return;
        File.Move(kept.FullName, target, overwrite: true);
        kept.Refresh();
        Log?.Warning($"{target} was empty, as a power cut leaves a save not yet on the disk; the save before it, left beside it, took its place");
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
        if (File.Exists(full) && refusal == null)
        {
            string keptAs = MoveAside(full);
            Log?.Warning($"{full} is a file where the game keeps a folder; it was kept as {keptAs}");
        }
        CreateDirectory(full);
    }

    /// <summary>Removes the file; a missing file is fine. A file that could not be read is not removed.</summary>
    public void DeleteFile(string path)
    {
        string full = FullPath(path);
        if (refusal != null) throw new SaveRefusedException(refusal);
        if (leftAlone.Contains(full)) throw new SaveRefusedException($"{full} could not be read, so it is left as it is");
        File.Delete(full);
    }

    /// <summary>
    /// Reads and parses a record file; a file that is not a record raises
    /// <see cref="RecordFormatException"/>, and so does one past <see cref="MaxRecordBytes"/>;
    /// one the system would not let us read raises <see cref="RecordAccessException"/>.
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

    /// <summary>
    /// The bytes of a record file, refusing one past <see cref="MaxRecordBytes"/> as not a
    /// record. A file that exists but cannot be read (no permission, a failing disk) is
    /// marked so that no write of this run replaces it, and raises <see cref="RecordAccessException"/>.
    /// </summary>
    internal byte[] ReadRecordBytes(string path)
    {
        string full = FullPath(path);
        try
        {
            faults?.Check(FileStep.Read, full);
            return ReadBounded(full);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException
            && e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            leftAlone.Add(full);
            throw new RecordAccessException(full, "could not be read: " + e.Message, e);
        }
    }

    private static byte[] ReadBounded(string full)
    {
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

    /// <summary>
    /// Keeps the bytes of a file that could not be read and tells the log and the player,
    /// once: a file that is not a record is moved aside (<see cref="MoveAside"/>); one the
    /// system would not let us read, or that cannot be moved, stays where it is and is not
    /// written over this run. <paramref name="what"/> names it for the player ("the progress
    /// record"). Returns where it went, or none when it stayed.
    /// </summary>
    public string? KeepUnreadable(RecordReadException failure, string what)
    {
        string kept;
        string? movedTo = null;
        if (failure is RecordFormatException && refusal == null)
        {
            try
            {
                movedTo = MoveAside(failure.Path);
                kept = "it was kept as " + movedTo;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                leftAlone.Add(failure.Path);
                kept = $"it could not be moved aside ({e.Message}), so it is left as it is and not written over";
            }
        }
        else
        {
            leftAlone.Add(failure.Path);
            kept = "it is left as it is and not written over";
        }
        Log?.Warning($"{what} could not be read ({failure.Message}); {kept}");
        Notices?.Post("storage.unreadable:" + failure.Path, $"Could not read {what} ({Path.GetFileName(failure.Path)}): {kept}.");
        return movedTo;
    }

    /// <summary>Whether a read failure left <paramref name="path"/> in place, so that this run never writes it.</summary>
    public bool IsLeftAlone(string path) => leftAlone.Contains(FullPath(path));

    /// <summary>
    /// Renames a file that could not be read out of the way, keeping it for whoever wants
    /// to look at it: "X.json" becomes "X.corrupt-20261223-101500.json", with "-2", "-3"...
    /// added when that name is taken. A folder standing where a record file should be is
    /// renamed the same way. Returns the new path.
    /// </summary>
    public string MoveAside(string path)
    {
        string source = FullPath(path);
        if (refusal != null) throw new SaveRefusedException(refusal);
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
                faults?.Check(FileStep.Rename, source);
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
