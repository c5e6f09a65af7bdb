/*
 * Checks the static SettingsUtils helpers: JSON records in the data folder, integer and string
 * preferences, and the muting of an audio source. xUnit makes a new instance for each test case,
 * so each case has its own TempDataFolder and Simulation, which the constructor joins with
 * Install. The helpers take no folder argument, so that step has to come before the first save or
 * load. Several tests call Flush on PersistentStorage before they look at the disk, because a
 * saved record can be loaded again before its file is settled. The last test builds one simulation
 * per thread instead and shows that their saves do not mix.
 */
using System.Text.Json.Serialization;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Progress;

public sealed class SettingsUtilsTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly Simulation sim = Frames.NewSimulation();

    public SettingsUtilsTests() => folder.Install(sim);

    public void Dispose() => folder.Dispose();

    /// <summary>Shaped like the progress record: a stamped base, a renamed member, a nested record.</summary>
    private abstract class Versioned
    {
        /// <summary>
        /// Expected first in the JSON, ahead of the fields of the derived class. System.Text.Json
        /// leaves public fields out by default, so the expected text also shows that the storage
        /// includes them.
        /// </summary>
        public int dataVersion;
    }

    private sealed class Saved : Versioned
    {
        public int level = 1;
        public bool sound = true;
        /// <summary>
        /// The attribute fixes the key in the file as levelNumPrefab whatever the C# field is
        /// called. Changing that string would change the saved format; renaming the field would
        /// not.
        /// </summary>
        [JsonPropertyName("levelNumPrefab")] public int levelNumTemplate;
        public Nested nested = new();
    }

    private sealed class Nested
    {
        public float Speed;
        public int Health;
    }

    [Fact]
    public void Save_creates_the_missing_folder_and_writes_compact_json_in_declared_order()
    {
        // Shows that the fixture has not made the folder, so its existence further down is the
        // work of Save.
        Assert.False(Directory.Exists(folder.Path));
        SettingsUtils.Save("USER_DATA", new Saved
        {
            dataVersion = 2,
            level = 12,
            sound = false,
            levelNumTemplate = 3,
            nested = new Nested { Speed = 5.4f, Health = 120 },
        });
        string path = folder.Path + "/data" + Path.DirectorySeparatorChar + "USER_DATA.json";
        // ReadAllText goes round the storage and sees just what is on disk, so the write has to be
        // finished first.
        Assert.True(sim.Services.Get<PersistentStorage>().Flush());
        // Compared as one whole string, so added spaces, another field order or 5.4f widened to
        // 5.400000095 would fail.
        Assert.Equal(
            "{\"dataVersion\":2,\"level\":12,\"sound\":false,\"levelNumPrefab\":3,\"nested\":{\"Speed\":5.4,\"Health\":120}}",
            File.ReadAllText(path));
        // The exact list also shows that no temporary or replaced version is left beside the
        // record after the flush.
        Assert.Equal(["data/USER_DATA.json"], folder.Files());

        var back = SettingsUtils.Load<Saved>("USER_DATA")!;
        Assert.Equal((2, 12, false, 3), (back.dataVersion, back.level, back.sound, back.levelNumTemplate));
        Assert.Equal((5.4f, 120), (back.nested.Speed, back.nested.Health));
    }

    [Fact]
    public void Load_of_a_key_never_saved_is_nothing_and_creates_nothing()
    {
        Assert.Null(SettingsUtils.Load<Saved>("USER_DATA"));
        // A missing key gives the default of the type, null for a class and 0 for an int, so a
        // caller cannot tell a missing count from a stored 0.
        Assert.Equal(0, SettingsUtils.Load<int>("COUNT"));
        Assert.False(Directory.Exists(folder.Path));

        // With another record saved the folder exists, so the next null comes from the key and not
        // from a missing folder.
        SettingsUtils.Save("OTHER", new Saved());
        Assert.Null(SettingsUtils.Load<Saved>("USER_DATA"));
        Assert.True(sim.Services.Get<PersistentStorage>().Flush());
        Assert.Equal(["data/OTHER.json"], folder.Files());
    }

    [Fact]
    public void A_broken_record_file_reaches_the_caller_as_an_error_naming_it()
    {
        SettingsUtils.Save("USER_DATA", new Saved());
        string path = Path.Combine(folder.Path + "/data", "USER_DATA.json");
        // The text stops where the value of sound should stand, so it cannot be parsed as JSON.
        // Load has to report that instead of returning the record saved just before.
        File.WriteAllText(path, "{\"level\": 3, \"sound\": ");
        var e = Assert.Throws<RecordFormatException>(() => SettingsUtils.Load<Saved>("USER_DATA"));
        Assert.Equal(Path.GetFullPath(path), e.Path);
        Assert.Equal("{\"level\": 3, \"sound\": ", File.ReadAllText(path)); // left for the caller to deal with
    }

    /// <summary>
    /// Each action gets the data folder's path and the record's path. The first case leaves nothing
    /// in the way, the second a plain file where the folder belongs, the third a non-empty folder
    /// under the record's own name. The test compares the first case's name to choose its expected
    /// count, so the two strings must change together.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Intruders() => new()
    {
        { "the data folder removed", (data, _) => Directory.Delete(data, recursive: true) },
        { "a file where the folder goes", (data, _) => { Directory.Delete(data, recursive: true); File.WriteAllText(data, "not a folder"); } },
        { "a folder where the record goes", (_, record) => { File.Delete(record); Directory.CreateDirectory(record); File.WriteAllText(Path.Combine(record, "inside"), "kept"); } },
    };

    /// <summary>A save in play asks the disk about the folder only when the write fails; then it mends the place as at the first save.</summary>
    [Theory]
    [MemberData(nameof(Intruders))]
    public void A_save_after_its_place_was_spoilt_in_play_still_lands_and_keeps_what_stood_there(string name, Action<string, string> spoil)
    {
        string data = folder.Path + "/data";
        string record = Path.Combine(data, "USER_DATA.json");
        SettingsUtils.Save("USER_DATA", new Saved { level = 2 });
        var storage = sim.Services.Get<PersistentStorage>();
        // Settles the first save before the place is spoilt; otherwise a late write could land on
        // top of the intruder, or the delete could find nothing there.
        Assert.True(storage.Flush());
        spoil(data, record);

        SettingsUtils.Save("USER_DATA", new Saved { level = 3 });
        // Read before the flush: the new level has to be visible at once, even while the disk is
        // still being put right.
        Assert.Equal(3, SettingsUtils.Load<Saved>("USER_DATA")!.level);
        Assert.True(storage.Flush());
        // What stood in the way is expected under a name containing ".corrupt-". A removed folder
        // leaves nothing to keep, so 0; the stray file counts as 1, and the stray folder also as 1
        // through the single file inside it.
        var kept = folder.Files().Where(f => f.Contains(".corrupt-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(name == "the data folder removed" ? 0 : 1, kept.Length);
        Assert.Contains("data/USER_DATA.json", folder.Files());
    }

    [Fact]
    public void Preferences_default_to_zero_and_empty_and_are_on_disk_once_saved()
    {
        Assert.Equal((0, ""), (SettingsUtils.GetIntFromPrefs("coins"), SettingsUtils.GetStringFromPrefs("name")));
        SettingsUtils.SaveToPref("coins", 250);
        SettingsUtils.SaveToPref("name", "Ann");
        Assert.Equal((250, "Ann"), (SettingsUtils.GetIntFromPrefs("coins"), SettingsUtils.GetStringFromPrefs("name")));

        // A second storage on the same path has none of the first one's memory, and no Flush comes
        // before it, so the values must be on disk by the time SaveToPref returns.
        var fresh = new PersistentStorage(folder.Path).Preferences;
        Assert.Equal((250, "Ann"), (fresh.GetInt("coins"), fresh.GetString("name")));
    }

    /// <summary>
    /// The result is the new Mute value, not "sound is on": a source that was audible gives true
    /// and is now silent.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ToggleSound_flips_mute_and_returns_the_new_state(bool mutedBefore, bool expected)
    {
        var source = new AudioSource { Mute = mutedBefore };
        Assert.Equal(expected, SettingsUtils.ToggleSound(source));
        Assert.Equal(expected, source.Mute);
    }

    /// <summary>
    /// Both starting states are paired with both arguments, which shows that the result depends on
    /// enable alone and that a repeated call changes nothing.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void EnableSound_sets_mute_to_the_opposite(bool mutedBefore, bool enable, bool mutedAfter)
    {
        var source = new AudioSource { Mute = mutedBefore };
        SettingsUtils.EnableSound(source, enable);
        Assert.Equal(mutedAfter, source.Mute);
    }

    [Fact]
    public void Simulations_on_parallel_threads_keep_to_their_own_folders()
    {
        var folders = Enumerable.Range(0, 6).Select(_ => new TempDataFolder()).ToArray();
        try
        {
            // Shared by the threads and therefore locked for each Add, as List is not made for
            // concurrent writes. The final check needs no lock because Join has ended the writers.
            var failures = new List<string>();
            var threads = folders.Select((f, id) => new Thread(() =>
            {
                // An exception that leaves a thread's own method ends the whole test process, so
                // it is turned into a failure entry here.
                try
                {
                    var own = Frames.NewSimulation();
                    f.Install(own);
                    for (int i = 0; i < 50; i++)
                    {
                        own.Step(Frames.Sixtieth);
                        // Each id has its own range of levels, for example 3000 to 3049 for id 3,
                        // so a value read from another simulation's folder cannot pass for its
                        // own.
                        SettingsUtils.Save("USER_DATA", new Saved { level = id * 1000 + i });
                        SettingsUtils.SaveToPref("id", id);
                        int level = SettingsUtils.Load<Saved>("USER_DATA")!.level;
                        if (level != id * 1000 + i || SettingsUtils.GetIntFromPrefs("id") != id)
                            lock (failures) failures.Add($"simulation {id} read level {level} at step {i}");
                        Thread.Yield();
                    }
                    // The versions the saves replaced go once the new ones are synced. A disk that
                    // took longer than the flush allows is said as such, not as a stray file.
                    if (!own.Services.Get<PersistentStorage>().Flush(TimeSpan.FromSeconds(60)))
                        lock (failures) failures.Add($"simulation {id}: the disk did not answer within a minute");
                }
                catch (Exception e)
                {
                    lock (failures) failures.Add($"simulation {id}: {e}");
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();

            Assert.Empty(failures);
            for (int id = 0; id < folders.Length; id++)
            {
                Assert.Equal(["data/USER_DATA.json", "prefs.json"], folders[id].Files());
                var storage = new PersistentStorage(folders[id].Path);
                // The loop ends at i = 49, so id 2 must have left level 2049. A new storage reads
                // it, so the answer comes from the file.
                Assert.Equal(id * 1000 + 49, storage.ReadRecord<Saved>("data/USER_DATA.json").level);
            }
        }
        finally
        {
            foreach (var f in folders) f.Dispose();
        }
    }
}
