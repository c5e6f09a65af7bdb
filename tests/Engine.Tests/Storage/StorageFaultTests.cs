/*
 * Drives PersistentStorage through slow and failing disk steps, competing runs and files or
 * folders it may not use, and checks that existing data survives and the player is told.
 * FileFaults is called with the step about to happen; it can block there, return an exception to
 * make the step fail, or return null to let it go on. Syncing runs behind the caller, so tests
 * hold it with events and end it with Flush. A second PersistentStorage on the same folder plays
 * another run or a later start. Messages are read from a log sink and from Notices after TakeIn.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

/// <summary>
/// The storage under faults: the disk sync behind the game thread, a second run on one
/// folder, files it may not read and folders it may not write. Failures are injected at
/// the storage's own file steps, since the tests may run as root, where modes deny nothing.
/// </summary>
public sealed class StorageFaultTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Creates the folder before the caller can set Faults, so the set-up itself never fails by
    /// injection.
    /// </summary>
    private PersistentStorage NewStorage(Log? log = null, Notices? notices = null)
    {
        var storage = new PersistentStorage(folder.Path, log) { Notices = notices };
        storage.CreateDirectory(folder.Path);
        return storage;
    }

    [Fact]
    public void A_write_is_read_back_at_once_and_a_burst_of_writes_costs_one_more_sync_after_the_one_under_way()
    {
        var storage = NewStorage();
        using var syncing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the file sync until release is set and reports through syncing that it got there.
        // Once release is set, later syncs pass straight through. The ten-second limit keeps a
        // failing test from hanging.
        storage.Faults = new FileFaults((step, _) =>
        {
            if (step == FileStep.SyncFile && !release.IsSet)
            {
                syncing.Set();
                release.Wait(TimeSpan.FromSeconds(10));
            }
            return null;
        });
        storage.WriteAllText("USER_DATA.json", "0");
        // The loop may start only when the first sync is under way; otherwise some of the fifty
        // writes could join it and the count below would not be certain.
        Assert.True(syncing.Wait(TimeSpan.FromSeconds(10)), "the first write was never synced");
        // While the disk is busy with the first, fifty more writes each land at once...
        for (int i = 1; i <= 50; i++)
        {
            storage.WriteAllText("USER_DATA.json", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), storage.ReadAllText("USER_DATA.json"));
        }
        // ...and wait for the disk together.
        release.Set();
        Assert.True(storage.Flush(TimeSpan.FromSeconds(10)));
        // 51 writes cost two syncs: one for the first write, which was already running, and one
        // shared by the fifty that came during it.
        Assert.Equal(2, storage.SyncCount);
        Assert.Equal(["USER_DATA.json"], folder.Files());
    }

    [Fact]
    public void The_version_a_save_replaced_stays_beside_it_until_the_new_one_is_synced_and_takes_its_place_if_a_power_cut_empties_it()
    {
        var storage = NewStorage();
        using var release = new ManualResetEventSlim();
        // Holding the sync keeps the replaced version on disk long enough to be looked at.
        storage.Faults = new FileFaults((step, _) =>
        {
            if (step == FileStep.SyncFile) release.Wait(TimeSpan.FromSeconds(10));
            return null;
        });
        storage.WriteAllText("USER_DATA.json", "{\"level\":4}");
        storage.WriteAllText("USER_DATA.json", "{\"level\":5}");
        // The spare files are made in the background, so the listing has to wait until they are
        // there.
        Assert.True(storage.WaitForSpare("USER_DATA.json", TimeSpan.FromSeconds(10)));
        // Ordinal order puts the empty texts ahead of the one starting with a brace, which makes
        // the comparison below independent of the random file names.
        string[] beside = folder.Files().Where(f => f != "USER_DATA.json")
            .Select(f => File.ReadAllText(Path.Combine(folder.Path, f))).Order(StringComparer.Ordinal).ToArray();
        if (beside.Length == SpareFiles.Stock) return; // a system without the swap renames over the old version at once
        // Beside the record: the version it replaced, and the empty files made for the next saves.
        Assert.Equal([.. Enumerable.Repeat("", SpareFiles.Stock), "{\"level\":4}"], beside);

        // A power cut before the sync: the record comes back empty, the version before it whole.
        File.WriteAllText(Path.Combine(folder.Path, "USER_DATA.json"), "");
        // A new object on the same folder plays the next start, while the first one still waits in
        // its sync.
        var next = new PersistentStorage(folder.Path);
        Assert.Equal(SpareFiles.Stock, next.RemoveLeftovers("USER_DATA.json")); // the empty ones; the one before the record takes its place
        Assert.Equal("{\"level\":4}", next.ReadAllText("USER_DATA.json"));
        Assert.Equal(["USER_DATA.json"], folder.Files());
        // Lets the held sync go on so that the first storage can finish its work before the folder
        // is cleaned up.
        release.Set();
        Assert.True(storage.Flush());
    }

    [Theory]
    [InlineData(FileStep.SyncFile)]
    [InlineData(FileStep.SyncFolder)]
    public void A_sync_that_fails_is_said_once_on_screen_and_logged_when_the_run_flushes(FileStep step)
    {
        var lines = new RecordingLogSink();
        var log = new Log();
        log.AddSink(lines);
        var notices = new Notices();
        var storage = NewStorage(log, notices);
        // The step fails on all three writes, yet just one notice may appear.
        storage.Faults = new FileFaults((s, _) => s == step ? new IOException("the disk is gone") : null);
        for (int i = 0; i < 3; i++) storage.WriteAllText("USER_DATA.json", "{}");
        // Flush answers true although the syncs failed, so its result does not tell whether the
        // data reached the disk.
        Assert.True(storage.Flush());

        // The new text is in place all the same, since the sync comes after the file has taken the
        // record's name.
        Assert.Equal("{}", storage.ReadAllText("USER_DATA.json"));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("the disk is gone", StringComparison.Ordinal));
        notices.TakeIn();
        Assert.Single(notices.Shown);
        Assert.Contains("the disk is gone", notices.Shown[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_run_on_a_folder_writes_nothing_and_says_so_until_the_first_lets_it_go()
    {
        var notices = new Notices();
        var first = NewStorage();
        var second = new PersistentStorage(folder.Path) { Notices = notices };
        first.WriteAllText("USER_DATA.json", "first");

        Assert.True(first.LockFolder());
        Assert.False(second.LockFolder());
        Assert.True(second.IsReadOnly);
        // Direct writes throw when refused, while TryWriteRecord turns the same refusal into
        // false.
        var refused = Assert.Throws<SaveRefusedException>(() => second.WriteAllText("USER_DATA.json", "second"));
        Assert.Contains("in use by another Gunwright", refused.Message, StringComparison.Ordinal);
        Assert.False(second.TryWriteRecord("the progress record", "USER_DATA.json", new { level = 2 }));
        Assert.Equal("first", first.ReadAllText("USER_DATA.json"));
        notices.TakeIn();
        // Two refused saves lead to a single notice, under the NotSavingNotice key.
        Assert.Equal([PersistentStorage.NotSavingNotice], notices.Shown.Select(n => n.Key));

        // The lock is the system's, on an open file: it goes with the run that holds it.
        first.UnlockFolder();
        var third = NewStorage();
        Assert.True(third.LockFolder());
        third.WriteAllText("USER_DATA.json", "third");
        third.UnlockFolder();
    }

    [Fact]
    public void A_second_run_leaves_the_unfinished_saves_of_the_first_where_they_are()
    {
        var first = NewStorage();
        Assert.True(first.LockFolder());
        // The name has the form of a temporary file of this record, so a sweep that ignored the
        // lock would take it for a leftover.
        string underWay = Path.Combine(folder.Path, "USER_DATA.json." + new string('a', 32) + ".tmp");
        File.WriteAllText(underWay, "the first run is writing this");
        var second = new PersistentStorage(folder.Path);
        Assert.False(second.LockFolder());

        // A run that did not get the lock must not sweep, because it cannot know that the save is
        // abandoned; the first run would lose the file it is filling.
        Assert.Equal(0, second.RemoveLeftovers("USER_DATA.json"));
        Assert.True(File.Exists(underWay));
        first.UnlockFolder();
    }

    public static TheoryData<string, Exception> ReadFailures() => new()
    {
        { "no permission", new UnauthorizedAccessException("Access to the path is denied.") },
        { "a failing disk", new IOException("Input/output error") },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_file_that_cannot_be_read_keeps_its_bytes_and_is_never_written_over(string why, Exception failure)
    {
        var notices = new Notices();
        var storage = NewStorage(notices: notices);
        string path = Path.Combine(folder.Path, "USER_DATA.json");
        File.WriteAllText(path, "{\"level\":40}");
        // Only the read step through the storage fails. The file itself stays readable, which lets
        // the plain File.ReadAllText below prove that its bytes are unchanged.
        storage.Faults = FileFaults.At("USER_DATA.json", failure, FileStep.Read);

        var unreadable = Assert.Throws<RecordAccessException>(() => storage.ReadRecord<Dictionary<string, int>>("USER_DATA.json"));
        // Null means that no copy was moved aside. From here on the path is left alone, so both
        // writing and deleting are refused: a new record there would destroy data that may still
        // be good.
        Assert.Null(storage.KeepUnreadable(unreadable, "the progress record"));
        Assert.True(storage.IsLeftAlone(path), why);
        Assert.Throws<SaveRefusedException>(() => storage.WriteAllText("USER_DATA.json", "{\"level\":1}"));
        Assert.Throws<SaveRefusedException>(() => storage.DeleteFile("USER_DATA.json"));

        Assert.Equal("{\"level\":40}", File.ReadAllText(path));
        Assert.Equal(["USER_DATA.json"], folder.Files());
        notices.TakeIn();
        Assert.Contains("left as it is", Assert.Single(notices.Shown).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mode_000_file_is_left_as_it_is_where_the_system_denies_the_read()
    {
        string path = Path.Combine(folder.Path, "USER_DATA.json");
        var storage = NewStorage();
        File.WriteAllText(path, "{\"level\":40}");
        // Unix file modes cannot be set on Windows, so the test ends there.
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            // Whether the mode really denies the read depends on the user running the tests, so it
            // is tried out instead of assumed.
            bool denied;
            try
            {
                File.ReadAllBytes(path);
                denied = false;
            }
            catch (UnauthorizedAccessException)
            {
                denied = true;
            }
            // Root reads whatever the mode says: the injected failures above stand in for it there.
            if (!denied) return;
            var unreadable = Assert.Throws<RecordAccessException>(() => storage.ReadRecord<Dictionary<string, int>>(path));
            Assert.Null(storage.KeepUnreadable(unreadable, "the progress record"));
            Assert.Throws<SaveRefusedException>(() => storage.WriteAllText(path, "{}"));
        }
        finally
        {
            // Runs on the early return as well, and gives back the access that the final read of
            // the file needs.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal("{\"level\":40}", File.ReadAllText(path));
    }

    [Fact]
    public void A_broken_file_that_cannot_be_moved_aside_stays_and_is_not_written_over()
    {
        var storage = NewStorage();
        string path = Path.Combine(folder.Path, "USER_DATA.json");
        File.WriteAllText(path, "{ broken");
        // Read before the fault is set: the bytes can be read but are not valid JSON, which gives
        // a RecordFormatException and not a RecordAccessException.
        var broken = Assert.Throws<RecordFormatException>(() => storage.ReadRecord<Dictionary<string, int>>(path));
        // Only renaming fails, which is the step that moving the broken file aside depends on.
        // With no copy kept, the original has to be protected from writing.
        storage.Faults = FileFaults.At("USER_DATA.json", new UnauthorizedAccessException("read-only folder"), FileStep.Rename);

        Assert.Null(storage.KeepUnreadable(broken, "the progress record"));
        Assert.Throws<SaveRefusedException>(() => storage.WriteAllText(path, "{}"));
        Assert.Equal("{ broken", File.ReadAllText(path));
    }

    /// <summary>
    /// Null faults stand for the case that needs no injection, because a plain file takes the place
    /// of the data folder.
    /// </summary>
    public static TheoryData<string, FileFaults?> Unwritable() => new()
    {
        { "a full disk", new FileFaults((step, _) => step == FileStep.Write ? new IOException("No space left on device") : null) },
        { "a read-only folder", new FileFaults((step, _) => step is FileStep.Write or FileStep.CreateFolder ? new UnauthorizedAccessException("Read-only file system") : null) },
        { "a data folder that is a file", null },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_unwritable_folder_fails_each_save_quietly_after_saying_once_why(string name, FileFaults? faults)
    {
        var lines = new RecordingLogSink();
        var log = new Log();
        log.AddSink(lines);
        var notices = new Notices();
        string root = folder.Path;
        if (faults == null)
        {
            // The root must stay free for the file, so only its parent is created.
            Directory.CreateDirectory(Path.GetDirectoryName(root)!);
            File.WriteAllText(root, "a file, not a folder");
        }
        // Not built through NewStorage, which would create the folder before the faults are in
        // place.
        var storage = new PersistentStorage(root, log) { Notices = notices, Faults = faults };
        for (int i = 0; i < 5; i++)
            Assert.False(storage.TryWriteRecord("the progress record", Path.Combine(root, "data", "USER_DATA.json"), new { money = i }), name);
        // Preferences go through the same storage, and their failed save must neither throw nor
        // add a second error or notice.
        storage.Preferences.SetInt("k", 1);
        storage.Preferences.Save();
        Assert.True(storage.Flush());

        Assert.NotNull(storage.NotSavingReason);
        // Five refused records and one refused preference save must leave a single error in the
        // log.
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Error);
        notices.TakeIn();
        Assert.StartsWith("Progress is not being saved: ", Assert.Single(notices.Shown).Text, StringComparison.Ordinal);
        if (faults == null)
        {
            Assert.Equal("a file, not a folder", File.ReadAllText(root));
            // This test put a file where the folder belongs, so it takes it away again itself.
            File.Delete(root);
        }
    }
}
