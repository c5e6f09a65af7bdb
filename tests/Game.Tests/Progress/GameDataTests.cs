/*
 * Checks how GameData loads the player's record, fills its gaps and writes it back. Store puts a
 * record into a temporary folder, and Start builds a new simulation over that folder and adds a
 * GameData to it. A test that calls Start twice therefore acts out a restart of the game. Expected
 * files are made from Defaults by replacing text. One more test follows the calls recorded for
 * outside services when the application is paused and resumed.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Progress;

public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// The file is compared with this text exactly, so the order of members and the absence of
    /// spaces matter. The replacements below do nothing, without any error, if their search text no
    /// longer occurs here.
    /// </summary>
    private const string Defaults =
        "{\"dataVersion\":0,\"level\":1,\"questionIndex\":0,\"questionIndexObstacle\":0,\"zone\":1,\"bestScore\":0," +
        "\"attempt\":1,\"money\":0,\"sound\":true,\"vibration\":true,\"countShown\":1,\"levelNumPrefab\":0," +
        "\"speedLvl\":0,\"healthLvl\":0,\"incomeLvl\":0}";

    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string RecordPath => Path.Combine(folder.Path, "data", "USER_DATA.json");

    private void Store(string json)
    {
        // The data folder need not exist before the first start, so it is created here.
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        File.WriteAllText(RecordPath, json);
    }

    private ServiceRecorder? recorder;

    private (Simulation Sim, GameData Data, RecordingLogSink Log) Start(bool clear = false)
    {
        // Log, storage and services are installed before the component is added, because adding it
        // already reads the record, writes the file and may log.
        var sim = Frames.NewSimulation();
        var log = new RecordingLogSink();
        sim.Log.AddSink(log);
        folder.Install(sim);
        recorder = OutsideServices.InstallRecording(sim);
        var data = sim.Scene.CreateObject("GameData").AddComponent(new GameData { ClearUserData = clear });
        return (sim, data, log);
    }

    [Fact]
    public void First_start_writes_the_defaults_in_the_stored_form()
    {
        var (_, data, _) = Start();
        Assert.Equal(Defaults, File.ReadAllText(RecordPath));
        Assert.Equal((1, 1, 0, true, true), (data.Level, data.Attempt, data.Money, data.Sound, data.Vibration));
    }

    [Fact]
    public void Loading_keeps_the_fields_the_game_uses_and_resets_the_unused_counters_and_version()
    {
        // Eight members get unusual values. Level, money, levelNumPrefab, sound and incomeLvl must
        // survive, while questionIndex, countShown and dataVersion must return to their defaults.
        Store(Defaults.Replace("\"level\":1", "\"level\":12").Replace("\"money\":0", "\"money\":500")
            .Replace("\"questionIndex\":0", "\"questionIndex\":5").Replace("\"countShown\":1", "\"countShown\":9")
            .Replace("\"dataVersion\":0", "\"dataVersion\":7").Replace("\"levelNumPrefab\":0", "\"levelNumPrefab\":3")
            .Replace("\"sound\":true", "\"sound\":false").Replace("\"incomeLvl\":0", "\"incomeLvl\":4"));
        var (_, data, _) = Start();
        Assert.Equal((12, 500, 3, false, 4), (data.Level, data.Money, data.LevelNumTemplates, data.Sound, data.IncomeLevel));
        // No property has been set, so the reset values can only be in the file because loading
        // writes the record back. The comma in each search makes sure that the whole number
        // matches.
        string file = File.ReadAllText(RecordPath);
        Assert.Contains("\"dataVersion\":0,", file);
        Assert.Contains("\"questionIndex\":0,", file);
        Assert.Contains("\"countShown\":1,", file);
        Assert.Contains("\"levelNumPrefab\":3,", file);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_take_the_defaults()
    {
        // The member wings is unknown, and most of the known ones are absent. The file afterwards
        // must be complete and without wings.
        Store("{\"level\":4,\"wings\":true,\"money\":20}");
        var (_, data, _) = Start();
        Assert.Equal((4, 20, 1, true), (data.Level, data.Money, data.Attempt, data.Vibration));
        Assert.Equal(Defaults.Replace("\"level\":1", "\"level\":4").Replace("\"money\":0", "\"money\":20"),
            File.ReadAllText(RecordPath));
    }

    [Fact]
    public void Clear_user_data_starts_from_defaults_and_the_file_holds_them()
    {
        Store(Defaults.Replace("\"level\":1", "\"level\":12").Replace("\"money\":0", "\"money\":500"));
        var (_, data, _) = Start(clear: true);
        Assert.Equal((1, 0), (data.Level, data.Money));
        Assert.Equal(Defaults, File.ReadAllText(RecordPath));
    }

    /// <summary>
    /// The rows are a text cut short, an empty file, a list in place of an object, a word where a
    /// number belongs, and a number beyond the 32-bit range.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"level\":\"twelve\"}")]
    [InlineData("{\"money\":99999999999999}")]
    public void A_record_that_cannot_be_read_is_kept_aside_and_play_starts_fresh(string bad)
    {
        Store(bad);
        var (_, data, log) = Start();
        Assert.Equal(1, data.Level);
        Assert.Equal(Defaults, File.ReadAllText(RecordPath));
        var kept = Directory.GetFiles(Path.GetDirectoryName(RecordPath)!, "USER_DATA.corrupt-*.json");
        // Exactly one file may be set aside, and it must hold the unreadable text unchanged.
        Assert.Equal(bad, File.ReadAllText(Assert.Single(kept)));
        Assert.Contains(log.Messages, m => m.Contains("kept as") && m.Contains(Path.GetFileName(kept[0])));
    }

    [Fact]
    public void Every_property_write_is_on_disk_at_once_and_score_is_not_saved()
    {
        var (sim, data, _) = Start();
        data.Money = 77;
        Assert.Contains("\"money\":77,", File.ReadAllText(RecordPath));
        data.Score = 9;

        // The second start reads the same folder. Money comes back from the file, while Score was
        // only held in memory and is zero again.
        var (_, again, _) = Start();
        Assert.Equal(77, again.Money);
        Assert.Equal(0, again.Score);
        Assert.NotNull(sim);
    }

    [Fact]
    public void Coming_back_from_the_background_activates_the_social_service()
    {
        var (sim, _, _) = Start();
        // Starting up may already have recorded events. Clearing them leaves only what pausing and
        // resuming cause: nothing for the first and one activation for the second.
        recorder!.Clear();
        sim.SetApplicationPaused(true);
        Assert.Empty(recorder.Events);
        sim.SetApplicationPaused(false);
        Assert.Equal([new ServiceEvent(ServiceEvent.SocialService, "activate_app")], recorder.Events);
    }
}
