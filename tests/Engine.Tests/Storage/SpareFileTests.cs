using Gunwright.Engine.Runtime;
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

    /// <summary>The empty temporary files beside the record: its spares.</summary>
    private string[] Spares() => folder.Files()
        .Where(f => PersistentStorage.IsTempOf(f, Record) && new FileInfo(Path.Combine(folder.Path, f)).Length == 0)
        .Select(f => Path.Combine(folder.Path, f)).ToArray();

    [Fact]
    public void Saves_in_one_frame_fill_the_files_made_for_them_and_every_reader_sees_the_new_bytes_when_each_returns()
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":0}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        string[] spares = Spares();
        Assert.Equal(SpareFiles.Stock, spares.Length);

        var filled = new List<string>();
        storage.BeforeReplace = filled.Add;
        for (int money = 1; money <= SpareFiles.Stock; money++)
        {
            string text = $"{{\"money\":{money}}}";
            storage.WriteAllText(Record, text);
            // What a killed process leaves: the bytes under the record's name, through any handle.
            Assert.Equal(text, File.ReadAllText(RecordPath));
            Assert.Equal(text, storage.ReadAllText(Record));
        }
        Assert.Equal(spares.Order(StringComparer.Ordinal), filled.Order(StringComparer.Ordinal));

        Assert.True(storage.Flush());
        Assert.Equal([Record], folder.Files());
    }

    public static TheoryData<string, Action<string>> Losses() => new()
    {
        { "deleted by hand", folder => Array.ForEach(Directory.GetFiles(folder).Where(f => PersistentStorage.IsTempOf(Path.GetFileName(f), Record)).ToArray(), File.Delete) },
        { "swept by another start", folder => Assert.Equal(SpareFiles.Stock, new PersistentStorage(folder).RemoveLeftovers(Record)) },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void Spares_that_went_missing_cost_the_save_nothing(string how, Action<string> lose)
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        lose(folder.Path);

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
    public void A_write_that_fails_with_spares_ready_keeps_the_old_record_and_leaves_nothing()
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        storage.Faults = FileFaults.At(Record, new IOException("No space left on device"), FileStep.Write);

        Assert.Throws<IOException>(() => storage.WriteAllText(Record, "{\"money\":2}"));
        Assert.Equal("{\"money\":1}", File.ReadAllText(RecordPath));
        // The spare the failed save took went with it; no save landed, so none is made again.
        Assert.Equal(SpareFiles.Stock - 1, Spares().Length);
        Assert.True(storage.Flush());
        Assert.Equal([Record], folder.Files());
    }

    [Fact]
    public void A_sweep_in_the_run_leaves_its_own_spare_and_a_start_after_a_kill_removes_it()
    {
        var storage = NewStorage();
        storage.WriteAllText(Record, "{\"money\":1}");
        Assert.True(storage.WaitForSpare(Record, Wait));
        string[] spares = Spares();

        // A load in the middle of the run sweeps for unfinished saves: the spares are not such.
        Assert.Equal(0, storage.RemoveLeftovers(Record));
        Assert.All(spares, spare => Assert.True(File.Exists(spare)));

        // The run is killed here; the next start finds the empty spares and takes the record.
        // Nothing was lost with them, so the log does not warn of unfinished saves.
        var lines = new RecordingLogSink();
        var log = new Log();
        log.AddSink(lines);
        var next = new PersistentStorage(folder.Path, log);
        Assert.Equal(SpareFiles.Stock, next.RemoveLeftovers(Record));
        Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("empty file", StringComparison.Ordinal));
        Assert.Equal("{\"money\":1}", next.ReadAllText(Record));
        Assert.Equal([Record], folder.Files());
    }
}
