/*
 * Starts game worlds on a temporary data folder whose files are planted beforehand or whose file
 * steps are made to fail, then checks what was loaded, what play did with it and what is left on
 * disk. Files and faults have to be in place before the world starts, because the records are read
 * during the start. StartLogged serves the tests that plant values in the record and hands load
 * warnings to a sink, while SavedWorld.Start serves those that inject faults. Singletons such as
 * GameData.Instance are used inside a MakeCurrent scope, and frames are run outside it.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.Progress;

/// <summary>
/// The whole game over save files and folders a hostile user makes: values out of range,
/// counters at the end of their type, a record it may not read, a folder it may not write.
/// </summary>
public sealed class SaveHostileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no case sees
    /// files left by another.
    /// </summary>
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string RecordPath => Path.Combine(folder.Path, "data", "USER_DATA.json");

    private string StatsPath => Path.Combine(folder.Path, "playerData", "PLAYER_COMPONENT.json");

    /// <summary>
    /// Writes the text as it stands, without the game's serializer, so a record can hold values the
    /// game itself would not save. Call it before the world starts; the data folder is created
    /// first because a new temporary folder lacks it.
    /// </summary>
    private void Store(string recordJson)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        File.WriteAllText(RecordPath, recordJson);
    }

    /// <summary>
    /// Out-of-range values do not all move to the closest bound: template 99 goes back to 0, while
    /// speed level 1000000000 comes down to MaxUpgradeLevel. The row with level -7 and money -30
    /// loads as 1 and 0, but names only money as the warning to look for. A null field means the
    /// record must load without any warning about it.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string?> OutOfRange() => new()
    {
        // record, then the level, template, money and speed level the game plays with, and the field warned about
        { """{"levelNumPrefab":-1}""", 1, 0, 0, 0, "levelNumPrefab" }, // a soft lock at every start once
        { """{"levelNumPrefab":99}""", 1, 0, 0, 0, "levelNumPrefab" },
        { """{"level":0}""", 1, 0, 0, 0, "level" },
        { """{"level":-7,"money":-30}""", 1, 0, 0, 0, "money" },
        { """{"speedLvl":-1}""", 1, 0, 0, 0, "speedLvl" },
        { """{"speedLvl":1000000000}""", 1, 0, 0, RecordRanges.MaxUpgradeLevel, "speedLvl" },
        // A long campaign keeps every bit of its progress.
        { """{"level":2147483647,"levelNumPrefab":9,"money":2147483647,"speedLvl":400}""", int.MaxValue, 9, int.MaxValue, 400, null },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Stored_values_out_of_range_load_as_the_nearest_sound_value_with_a_warning_naming_file_and_field(
        string record, int level, int template, int money, int speedLevel, string? field)
    {
        Store(record);
        var log = new RecordingLogSink();
        var world = StartLogged(log);
        using var _ = world.MakeCurrent();
        var data = GameData.Instance;

        Assert.Equal((level, template, money, speedLevel), (data.Level, data.LevelNumTemplates, data.Money, data.SpeedLevel));
        Assert.True(data.CurrentLvl.Live(), "no level was spawned");
        Assert.Equal("Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), GameUI.Instance.lvlNum!.Value);
        // No stats file is planted, so the expected speed is worked out from the starting stats 5,
        // 100 and 1 with the loaded speed level, not the stored one.
        var speed = PlayerStats.Expected(new PlayerComponent { Speed = 5f, Health = 100, Income = 1 }, speedLevel, 0, 0).Speed;
        Assert.Equal(speed, GameManager.Instance.Player!.CurrentSpeedMove);
        // Only warnings about the progress record count, so one about anything else cannot break
        // the row that expects none.
        var warned = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("USER_DATA.json: ", StringComparison.Ordinal)).ToList();
        // The space after the field name keeps "level" from matching a warning about
        // "levelNumPrefab".
        if (field == null) Assert.Empty(warned);
        else Assert.Contains(warned, l => l.Message.Contains("USER_DATA.json: " + field + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void Counters_at_the_end_of_their_type_stay_there_and_a_win_there_is_still_a_win()
    {
        // Money starts 7 below the top of int, so adding int.MaxValue coins would wrap to a
        // negative number if the sum were not capped. Level and attempt are already at the top
        // when the win tries to raise them.
        Store("""{"level":2147483647,"attempt":2147483647,"money":2147483640}""");
        var world = StartLogged(new RecordingLogSink());
        var observer = PlayObserver.For(world);
        using (world.MakeCurrent())
        {
            GameUI.Instance.AddCoins(int.MaxValue);
            GameCore.Instance.StartLevel();
            GameCore.Instance.GameOver(playerLoser: false);
        }
        world.RunFrames(1);
        using var _ = world.MakeCurrent();
        var data = GameData.Instance;
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (data.Level, data.Attempt, data.Money));
        Assert.Equal(LevelRecord.Won, observer.Current!.Result);
        Assert.Equal("Level 2147483647", GameUI.Instance.lvlNum!.Value);
        Assert.Contains("\"level\":2147483647", File.ReadAllText(RecordPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_the_game_may_not_read_is_left_as_it_is_through_a_whole_run_and_the_player_is_told()
    {
        const string progress = """{"level":41,"money":900,"speedLvl":3}""";
        Store(progress);
        Directory.CreateDirectory(Path.GetDirectoryName(StatsPath)!);
        const string stats = """{"_PlayerComponent":{"Speed":5.6,"Health":100,"Income":1}}""";
        File.WriteAllText(StatsPath, stats);
        // Only the read step of the record fails. Writing would still work, so an unchanged file
        // shows that the game held back from saving over it.
        var faults = FileFaults.At("USER_DATA.json", new UnauthorizedAccessException("Access to the path is denied."), FileStep.Read);
        var world = SavedWorld.Start(folder.Path, faults);
        PlayAFewThings(world);

        // These reads go straight to the disk, past the injected fault, and compare the whole
        // text, so even a save of equal values in another layout would be noticed.
        Assert.Equal(progress, File.ReadAllText(RecordPath));
        Assert.Equal(stats, File.ReadAllText(StatsPath));
        using var _ = world.MakeCurrent();
        // Level 1 is the default, not the stored 41: the run goes on without the progress it could
        // not read.
        Assert.Equal(1, GameData.Instance.Level);
        var banner = world.Scene.FindFirst<NoticeBanner>(includeInactive: true)!;
        Assert.NotNull(banner.Showing);
        Assert.Contains("USER_DATA.json", banner.Showing!.Text, StringComparison.Ordinal);
        Assert.True(banner.body!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives a label for the failure message, the exception to inject and the file steps
    /// that raise it. The full disk fails only writes, while the read-only folder also refuses to
    /// create folders, with a different exception type.
    /// </summary>
    public static TheoryData<string, Exception, FileStep[]> Unwritable() => new()
    {
        { "a full disk", new IOException("No space left on device"), [FileStep.Write] },
        { "a read-only folder", new UnauthorizedAccessException("Read-only file system"), [FileStep.Write, FileStep.CreateFolder] },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_unwritable_folder_still_plays_from_memory_and_says_once_that_progress_is_not_saved(string name, Exception failure, FileStep[] steps)
    {
        // The path is ignored, so the chosen steps fail for every file; returning null lets a step
        // go ahead.
        var world = SavedWorld.Start(folder.Path, new FileFaults((step, _) => steps.Contains(step) ? failure : null));
        // The empty folder gives a start without money, so these 200 coins are what pays for the
        // purchase.
        using (world.MakeCurrent()) GameUI.Instance.AddCoins(200);
        PlayAFewThings(world);

        using var _ = world.MakeCurrent();
        var data = GameData.Instance;
        // The purchase took its coins and raised its level, both in memory.
        Assert.Equal((1, 200 + 3 - UIUpgradeScreen.Price(0)), (data.SpeedLevel, data.Money));
        Assert.Equal(PlayerStats.Expected(new PlayerComponent { Speed = 5f, Health = 100, Income = 1 }, 1, 0, 0).Speed,
            GameManager.Instance.Player!.CurrentSpeedMove);
        var notices = Notices.For(world).Shown;
        // Comparing the whole list of keys allows exactly one notice, however many saves fail
        // during the run; the error count below holds the log to the same limit.
        Assert.Equal([PersistentStorage.NotSavingNotice], notices.Select(n => n.Key));
        Assert.Contains(failure.Message, notices[0].Text, StringComparison.Ordinal);
        Assert.Equal(1, world.Log.ErrorCount);
        // Flush is expected to return true even with the faults still installed.
        Assert.True(world.Services.Get<PersistentStorage>().Flush(), name);
    }

    // A purchase, the start of the level, coins picked up and a few seconds of play.
    private static void PlayAFewThings(Simulation world)
    {
        // The 3 coins come after the purchase and so cannot help pay for it. With 200 coins
        // beforehand, the balance ends at 200 + 3 minus the first price.
        using (world.MakeCurrent())
        {
            GameUI.Instance.UIUpgradeScreen!.UpgradeSpeed();
            GameCore.Instance.StartLevel();
            GameUI.Instance.AddCoins(3);
        }
        world.RunFrames(120);
    }

    /// <summary>
    /// A sink can only be attached once Create has returned, when the load has already logged its
    /// warnings. Those are copied from the log file first, cut after the 10 characters of the "
    /// warning: " marker, and the sink is attached last so that no line reaches it twice.
    /// </summary>
    private Simulation StartLogged(RecordingLogSink log)
    {
        var world = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
            LogFileOptions = "--tests",
        });
        world.RunFrames(2);
        // The load's warnings went to the run's log file; the rest come here too.
        foreach (string line in File.ReadAllLines(Path.Combine(folder.Path, LogFile.FolderName, LogFile.FileName)))
            if (line.Contains(" warning: ", StringComparison.Ordinal)) log.Write(LogLevel.Warning, line[(line.IndexOf(" warning: ", StringComparison.Ordinal) + 10)..]);
        world.Log.AddSink(log);
        return world;
    }
}
