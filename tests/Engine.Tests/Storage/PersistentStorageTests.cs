/*
 * Checks that storage replaces whole files, keeps the old content when a write is interrupted,
 * moves broken files aside under fresh names and round-trips records as JSON. The tests write
 * through PersistentStorage and mostly look at the temporary folder with plain file calls, so the
 * result is judged from outside the storage. NewStorage creates the folder first, because a write
 * does not create a missing one. Flush comes before a listing of the folder where a save replaced
 * a file, since the replaced version may stay beside it until then.
 */
using System.Text;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Tests.Storage;

public sealed class PersistentStorageTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private PersistentStorage NewStorage()
    {
        var storage = new PersistentStorage(folder.Path);
        storage.CreateDirectory(folder.Path);
        return storage;
    }

    [Fact]
    public void Write_replaces_the_whole_file_and_relative_paths_land_in_the_data_folder()
    {
        var storage = NewStorage();
        // The first text is longer than the second, so writing over it in place without cutting
        // the rest would leave a visible tail.
        storage.WriteAllText("record.json", "a much longer first version of the record");
        storage.WriteAllText(Path.Combine(folder.Path, "record.json"), "short");
        Assert.Equal("short", File.ReadAllText(Path.Combine(folder.Path, "record.json")));
        // The version a save replaced goes once the new one is synced.
        Assert.True(storage.Flush());
        Assert.Equal(["record.json"], folder.Files());
        storage.DeleteFile("record.json");
        // The second call finds no file and must pass without an exception.
        storage.DeleteFile("record.json");
        Assert.False(storage.FileExists("record.json"));
    }

    [Fact]
    public void Interrupted_write_keeps_the_old_file_and_leaves_nothing_behind()
    {
        var storage = NewStorage();
        storage.WriteAllText("USER_DATA.json", "{\"level\":4}");
        string? seenTemp = null;
        // The hook runs after the temporary file is written and before it takes the record's name,
        // so throwing here stands for a run cut off between the two steps. A failed check inside
        // it also fails the test, because the exception would not be the expected IOException.
        storage.BeforeReplace = temp =>
        {
            // By now the new text is on disk beside the record, and the record is untouched.
            seenTemp = temp;
            Assert.Equal(folder.Path, Path.GetDirectoryName(temp));
            Assert.Equal("{\"level\":5}", File.ReadAllText(temp));
            Assert.Equal("{\"level\":4}", File.ReadAllText(Path.Combine(folder.Path, "USER_DATA.json")));
            // A temporary file without the .json extension cannot be taken for a record by a
            // search on that extension.
            Assert.DoesNotContain(".json", Path.GetExtension(temp));
            throw new IOException("power cut");
        };
        Assert.Equal("power cut", Assert.Throws<IOException>(() => storage.WriteAllText("USER_DATA.json", "{\"level\":5}")).Message);
        Assert.NotNull(seenTemp);
        Assert.Equal("{\"level\":4}", storage.ReadAllText("USER_DATA.json"));
        Assert.True(storage.Flush());
        Assert.Equal(["USER_DATA.json"], folder.Files());

        // With the hook gone, the same storage object must save again, so the failure may not
        // leave it stuck.
        storage.BeforeReplace = null;
        storage.WriteAllText("USER_DATA.json", "{\"level\":5}");
        Assert.Equal("{\"level\":5}", storage.ReadAllText("USER_DATA.json"));
    }

    [Fact]
    public void Write_into_a_missing_folder_fails_and_creates_nothing()
    {
        // Built directly and not through NewStorage, so the folder does not exist yet and neither
        // the constructor nor the failed write may create it.
        var storage = new PersistentStorage(folder.Path);
        Assert.Throws<DirectoryNotFoundException>(() => storage.WriteAllText("nowhere/x.json", "{}"));
        Assert.False(Directory.Exists(folder.Path));
    }

    [Theory]
    [InlineData("USER_DATA.json", "USER_DATA.corrupt-20261223-101500.json", "USER_DATA.corrupt-20261223-101500-2.json")]
    [InlineData("playerData/PLAYER_COMPONENT.json", "playerData/PLAYER_COMPONENT.corrupt-20261223-101500.json", "playerData/PLAYER_COMPONENT.corrupt-20261223-101500-2.json")]
    [InlineData("settings", "settings.corrupt-20261223-101500", "settings.corrupt-20261223-101500-2")]
    public void Moving_aside_keeps_every_broken_file_under_a_new_name(string name, string first, string second)
    {
        var storage = NewStorage();
        storage.CreateDirectory(Path.GetDirectoryName(storage.FullPath(name))!);
        // The clock stands still, so both moves get the stamp 20261223-101500 and the second must
        // find another name, which it does by adding -2. The stamp goes before the extension, or
        // at the end for a name like settings that has none.
        storage.Clock = () => new DateTime(2026, 12, 23, 10, 15, 0);

        storage.WriteAllText(name, "broken once");
        Assert.Equal(storage.FullPath(first), storage.MoveAside(name));
        storage.WriteAllText(name, "broken twice");
        Assert.Equal(storage.FullPath(second), storage.MoveAside(name));

        Assert.False(storage.FileExists(name));
        Assert.Equal("broken once", storage.ReadAllText(first));
        Assert.Equal("broken twice", storage.ReadAllText(second));
    }

    private sealed class Stats
    {
        public float Speed = 1f;
        public int Health = 100;
    }

    [Fact]
    public void Record_files_round_trip_and_a_bad_one_names_itself()
    {
        var storage = NewStorage();
        storage.WriteRecord("stats.json", new Stats { Speed = 5.4f, Health = 120 }, indented: true);
        Assert.Equal("{\n  \"Speed\": 5.4,\n  \"Health\": 120\n}", storage.ReadAllText("stats.json"));
        var back = storage.ReadRecord<Stats>("stats.json");
        Assert.Equal((5.4f, 120), (back.Speed, back.Health));

        // The text stops after a comma, so it is not valid JSON. It is written around the storage,
        // as damage from outside would be.
        File.WriteAllBytes(storage.FullPath("stats.json"), Encoding.UTF8.GetBytes("{\"Speed\": 5.4,"));
        var e = Assert.Throws<RecordFormatException>(() => storage.ReadRecord<Stats>("stats.json"));
        Assert.Equal(storage.FullPath("stats.json"), e.Path);
        Assert.StartsWith(storage.FullPath("stats.json") + ":", e.Message);
    }
}
