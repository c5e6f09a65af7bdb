using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

/// <summary>
/// The file a save fills is made ahead, beside the record, while the game goes on: the save
/// still lands whole and at once, a spare that went missing costs it nothing, and a run that
/// ends, or a later start, leaves nothing beside the records.
/// </summary>
public sealed class SpareFileTests : IDisposable
{
    private const string Record = "USER_DATA.json";

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string RecordPath => Path.Combine(folder.Path, Record);

    private PersistentStorage NewStorage()
    {
        var storage = new PersistentStorage(folder.Path);
        storage.CreateDirectory(folder.Path);
        return storage;
    }

    /// <summary>The one empty temporary file beside the record: the spare.</summary>
    private string Spare() => Path.Combine(folder.Path, Assert.Single(folder.Files(),
        f => PersistentStorage.IsTempOf(f, Record) && new FileInfo(Path.Combine(folder.Path, f)).Length == 0));

    [Fact]
    public void A_save_fills_the_file_made_for_it_and_every_reader_sees_the_new_bytes_when_it_returns()
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        string spare = Spare();

        string? filled = null;
        storage.BeforeReplace = temp => filled = temp;
        storage.WriteAllText(Record, "{\"money\":2}");
        Assert.Equal(spare, filled);
        // What a killed process leaves: the bytes under the record's name, through any handle.
        Assert.Equal("{\"money\":2}", File.ReadAllText(RecordPath));
        Assert.Equal("{\"money\":2}", storage.ReadAllText(Record));

        Assert.True(storage.Flush());
        Assert.Equal([Record], folder.Files());
    }

    public static TheoryData<string, Action<string>> Losses() => new()
    {
        { "deleted by hand", File.Delete },
        { "swept by another start", spare => Assert.Equal(1, new PersistentStorage(Path.GetDirectoryName(spare)!).RemoveLeftovers(Record)) },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_spare_that_went_missing_costs_the_save_nothing(string how, Action<string> lose)
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        lose(Spare());

        storage.WriteAllText(Record, "{\"money\":2}");
        Assert.True(storage.Flush(), how);
        Assert.Equal("{\"money\":2}", File.ReadAllText(RecordPath));
        Assert.Equal([Record], folder.Files());
    }

    [Fact]
    public void A_folder_removed_under_a_spare_fails_the_save_instead_of_calling_it_done()
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        Directory.Delete(folder.Path, recursive: true);

        Assert.Throws<DirectoryNotFoundException>(() => storage.WriteAllText(Record, "{\"money\":2}"));
        Assert.False(Directory.Exists(folder.Path));
        Assert.True(storage.Flush());
    }

    [Fact]
    public void A_write_that_fails_with_a_spare_ready_keeps_the_old_record_and_leaves_nothing()
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        storage.Faults = FileFaults.At(Record, new IOException("No space left on device"), FileStep.Write);

        Assert.Throws<IOException>(() => storage.WriteAllText(Record, "{\"money\":2}"));
        Assert.Equal("{\"money\":1}", File.ReadAllText(RecordPath));
        // No save landed, so none is made ahead: the folder holds the record alone.
        Assert.False(storage.WaitForSpare(Record, TimeSpan.Zero));
        Assert.Equal([Record], folder.Files());
        Assert.True(storage.Flush());
    }

    [Fact]
    public void A_sweep_in_the_run_leaves_its_own_spare_and_a_start_after_a_kill_removes_it()
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        string spare = Spare();

        // A load in the middle of the run sweeps for unfinished saves: the spare is not one.
        Assert.Equal(0, storage.RemoveLeftovers(Record));
        Assert.True(File.Exists(spare));

        // The run is killed here; the next start finds the empty spare and takes the record.
        var next = new PersistentStorage(folder.Path);
        Assert.Equal(1, next.RemoveLeftovers(Record));
        Assert.Equal("{\"money\":1}", next.ReadAllText(Record));
        Assert.Equal([Record], folder.Files());
    }
}
