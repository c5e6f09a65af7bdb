/*
 * Checks the static VeltoGen facade: which events it sends to analytics and to the social service,
 * what it logs, how it pauses time and how it stores data. The constructor gives a new simulation
 * a log sink, a temporary data folder and a service recorder, and the facade's calls work on
 * whichever simulation is current on the thread. Most checks compare whole ordered lists, so an
 * extra or misplaced event fails them too.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Services;

namespace Gunwright.Game.Tests.Services;

/// <summary>
/// The facade's debug switch is one static for the whole program, so every test that
/// reads or sets it lives in this one class, which xunit runs one test at a time.
/// </summary>
public sealed class VeltoGenTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly Simulation sim = Frames.NewSimulation();
    private readonly RecordingLogSink log = new();
    private readonly ServiceRecorder recorder;

    public VeltoGenTests()
    {
        sim.Log.AddSink(log);
        folder.Install(sim);
        recorder = OutsideServices.InstallRecording(sim);
    }

    public void Dispose()
    {
        // The static outlives the test object, so a test that turned it off would otherwise leave
        // the next one without its log lines.
        VeltoGen.isDebugOn = true;
        folder.Dispose();
    }

    /// <summary>
    /// Analytics gets the level padded with zeros to five digits, so 42 becomes 00042, while 123456
    /// is already longer and stays whole. The social service and the log get the plain numbers. An
    /// "end" round is reported as Complete.
    /// </summary>
    public static TheoryData<string, int, int, ProgressionStatus, string, string, string> RoundEvents() => new()
    {
        { "fail", 42, 7, ProgressionStatus.Fail, "00042", "round_fail", "round_fail 42 7" },
        { "start", 3, 2, ProgressionStatus.Start, "00003", "round_start", "round_start 3 2" },
        { "start", 0, 1, ProgressionStatus.Start, "00000", "round_start", "round_start 0 1" },
        { "end", 123456, 9, ProgressionStatus.Complete, "123456", "round_end", "round_end 123456 9" },
        { "end", 7, 0, ProgressionStatus.Complete, "00007", "round_end", "round_end 7 0" },
    };

    /// <summary>
    /// A kind that matches no case fires nothing, and the event comparison would then fail on an
    /// empty list.
    /// </summary>
    private static void FireRound(string kind, int level, int attempt)
    {
        switch (kind)
        {
            case "start": VeltoGen.FireRoundStartEvent(level, attempt); break;
            case "end": VeltoGen.FireRoundEndEvent(level, attempt); break;
            case "fail": VeltoGen.FireRoundFailEvent(level, attempt); break;
        }
    }

    [Theory]
    [MemberData(nameof(RoundEvents))]
    public void Round_events_reach_both_services_then_the_log(string kind, int level, int attempt,
        ProgressionStatus status, string progression, string appEvent, string logLine)
    {
        FireRound(kind, level, attempt);
        Assert.Equal(
        [
            new ServiceEvent("analytics", "progression") { Status = status, Name = progression },
            new ServiceEvent("social", "log_app_event") { Name = appEvent, Parameters = [new("level", level), new("attempt", attempt)] },
        ], recorder.Events);
        Assert.Equal([logLine], log.Messages);

        // The switch governs the log alone: the second round adds two more service events, making
        // four, but no second line.
        VeltoGen.isDebugOn = false;
        FireRound(kind, level, attempt);
        Assert.Equal(4, recorder.Events.Count);
        Assert.Equal([logLine], log.Messages);
    }

    [Fact]
    public void Single_events_log_the_name_only()
    {
        // The value given to the second call reaches both services but is left out of its log
        // line.
        VeltoGen.FireSingleEvent("shop_open");
        VeltoGen.FireSingleEvent("coins_spent", 37.5f);
        Assert.Equal(
        [
            new ServiceEvent("analytics", "design") { Name = "shop_open" },
            new ServiceEvent("social", "log_app_event") { Name = "shop_open" },
            new ServiceEvent("analytics", "design") { Name = "coins_spent", Value = 37.5f },
            new ServiceEvent("social", "log_app_event") { Name = "coins_spent", Value = 37.5f },
        ], recorder.Events);
        Assert.Equal(["shop_open", "coins_spent"], log.Messages);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Init_starts_social_then_analytics_and_a_failed_start_is_logged_whatever_the_debug_switch(bool fail, bool debug)
    {
        VeltoGen.isDebugOn = debug;
        recorder.Services.Social.FailInitialization = fail;
        VeltoGen.Init();
        // A failed social start skips the activation event, yet analytics is still started after
        // it.
        ServiceEvent[] expected = fail
            ? [new("social", "initialize"), new("analytics", "initialize")]
            : [new("social", "initialize"), new("social", "activate_app"), new("analytics", "initialize")];
        Assert.Equal(expected, recorder.Events);
        Assert.Equal(fail ? ["Failed to Initialize the social SDK"] : [], log.Messages);
    }

    [Fact]
    public void Init_when_already_started_only_reports_the_activation()
    {
        VeltoGen.Init();
        // The first start is cleared away so that the list below shows the second call alone: no
        // social initialize, but analytics is initialized again.
        recorder.Clear();
        VeltoGen.Init();
        Assert.Equal([new ServiceEvent("social", "activate_app"), new ServiceEvent("analytics", "initialize")], recorder.Events);
    }

    [Fact]
    public void Game_time_stops_while_the_social_screen_covers_the_game()
    {
        VeltoGen.Init();
        sim.RunFrames(10);
        float before = sim.Time.TimeSinceStart;

        recorder.Services.Social.ReportGameVisibility(false);
        Assert.Equal(0f, sim.Time.TimeScale);
        sim.RunFrames(10);
        // Exact equality is right here, since frames run at a time scale of zero add nothing to
        // the clock.
        Assert.Equal(before, sim.Time.TimeSinceStart);

        recorder.Services.Social.ReportGameVisibility(true);
        Assert.Equal(1f, sim.Time.TimeScale);
        sim.RunFrames(10);
        // Only the ten frames after the return count, about 0.167 seconds; the ten hidden ones add
        // nothing.
        Assert.Equal(before + 10 * Frames.Sixtieth, sim.Time.TimeSinceStart, 4);
    }

    [Fact]
    public void Visibility_reaches_the_world_that_started_the_service()
    {
        VeltoGen.Init();
        // Another world becomes current after Init, so a handler that looked up the current world
        // when called would pause the wrong one.
        var later = Frames.NewSimulation(); // now the current one on this thread
        OutsideServices.InstallRecording(later);
        recorder.Services.Social.ReportGameVisibility(false);
        Assert.Equal((0f, 1f), (sim.Time.TimeScale, later.Time.TimeScale));
    }

    [Fact]
    public void Storage_calls_are_the_settings_calls()
    {
        VeltoGen.SaveUserData("USER_DATA", new Dictionary<string, int> { ["level"] = 4 });
        Assert.Equal(4, VeltoGen.GetUserData<Dictionary<string, int>>("USER_DATA")!["level"]);
        Assert.True(File.Exists(Path.Combine(folder.Path + "/data", "USER_DATA.json")));
        // A name that was never saved reads as null and does not throw.
        Assert.Null(VeltoGen.GetUserData<Dictionary<string, int>>("NEVER"));

        // Before anything is saved, the same key reads as zero or as an empty string, depending on
        // the getter.
        Assert.Equal((0, ""), (VeltoGen.GetPrefIntData("best"), VeltoGen.GetPrefStringData("best")));
        VeltoGen.SavePrefData("best", 12);
        Assert.Equal(12, VeltoGen.GetPrefIntData("best"));
        // A second storage opened on the same folder can know the value only from disk, so
        // SavePrefData must have written it without a separate save call.
        Assert.Equal(12, new Engine.Storage.PersistentStorage(folder.Path).Preferences.GetInt("best"));
    }
}
