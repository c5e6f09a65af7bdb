/*
 * Checks what becomes of calls to the haptics, analytics, social and publisher services under two
 * installations: one that records events in memory and one that writes them to events.jsonl and
 * the log. CallEverything makes a fixed sequence of calls through the service interfaces, and
 * Expected holds the events that sequence must give, in the same order. The recorder is compared
 * with Expected directly, while the local services are compared through the parsed file and the
 * captured log lines. Further tests cover an event file that cannot be opened for writing and the
 * callbacks of the social service.
 */
using System.Text.Json;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Services;

public sealed class OutsideServicesTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>One call of every kind, through the interfaces the game uses.</summary>
    private static void CallEverything(Simulation sim)
    {
        var s = sim.Services;
        s.Get<IHaptics>().Play(HapticKind.MediumImpact);
        s.Get<IAnalytics>().Initialize();
        s.Get<IAnalytics>().ProgressionEvent(ProgressionStatus.Fail, "00042");
        s.Get<IAnalytics>().DesignEvent("shop_open");
        s.Get<IAnalytics>().DesignEvent("coins", 1.5f);
        var map = new List<KeyValuePair<string, object>> { new("level", 42), new("attempt", 7) };
        s.Get<ISocialAppEvents>().LogAppEvent("round_fail", parameters: map);
        map.Clear(); // the caller's map is theirs to reuse
        s.Get<ISocialAppEvents>().LogAppEvent("tip", 0.25f);
        s.Get<IPublisherEvents>().LevelStarted(3);
        s.Get<IPublisherEvents>().LevelFailed();
        s.Get<IPublisherEvents>().LevelCompleted();
    }

    /// <summary>
    /// Entries stand in the order of the calls in CallEverything, and the tests pick some by index,
    /// such as 5 for round_fail with its parameters. A call added in one place has to be added in
    /// the other, and the indexes after it move.
    /// </summary>
    private static readonly ServiceEvent[] Expected =
    [
        new("haptics", "play") { Haptic = HapticKind.MediumImpact },
        new("analytics", "initialize"),
        new("analytics", "progression") { Status = ProgressionStatus.Fail, Name = "00042" },
        new("analytics", "design") { Name = "shop_open" },
        new("analytics", "design") { Name = "coins", Value = 1.5f },
        new("social", "log_app_event") { Name = "round_fail", Parameters = [new("level", 42), new("attempt", 7)] },
        new("social", "log_app_event") { Name = "tip", Value = 0.25f },
        new("publisher", "level_started") { Level = 3 },
        new("publisher", "level_failed"),
        new("publisher", "level_completed"),
    ];

    [Fact]
    public void Recorder_keeps_every_call_in_order_across_services()
    {
        var sim = Frames.NewSimulation();
        var recorder = OutsideServices.InstallRecording(sim);
        CallEverything(sim);
        Assert.Equal(Expected, recorder.Events);
        // Guards the comparison above: if equality of events ignored Parameters or their order, a
        // wrongly recorded map would still pass. Swapping level and attempt must therefore make
        // the events unequal.
        Assert.NotEqual(Expected[5], Expected[5] with { Parameters = [new("attempt", 7), new("level", 42)] });
    }

    [Fact]
    public void Local_services_write_one_json_object_per_line_and_a_log_line_each()
    {
        var sim = Frames.NewSimulation();
        var log = new RecordingLogSink();
        // The sink listens from before the installation, and the messages are later compared as a
        // whole list, so a log line from installing or from running frames would fail the test
        // too.
        sim.Log.AddSink(log);
        folder.Install(sim);
        OutsideServices.InstallLocal(sim);
        // Three frames run first so that the expected frame stamp is 3, which a counter left at 0
        // could not give.
        sim.RunFrames(3);
        CallEverything(sim);

        string[] lines = File.ReadAllLines(Path.Combine(folder.Path, "events.jsonl"));
        Assert.Equal(Expected.Length, lines.Length);
        var objects = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.All(objects, o =>
        {
            Assert.Equal(3, o.GetProperty("frame").GetInt32());
            Assert.True(o.GetProperty("time").TryGetDateTime(out _));
        });
        Assert.Equal(Expected.Select(e => (e.Service, e.Call)),
            objects.Select(o => (o.GetProperty("service").GetString()!, o.GetProperty("call").GetString()!)));
        Assert.Equal("Fail", objects[2].GetProperty("status").GetString());
        Assert.Equal("00042", objects[2].GetProperty("name").GetString());
        Assert.Equal(1.5f, objects[4].GetProperty("value").GetSingle());
        // Raw text is compared so that the order of the keys and the unquoted numbers count, not
        // just the values.
        Assert.Equal("{\"level\":42,\"attempt\":7}", objects[5].GetProperty("parameters").GetRawText());
        Assert.Equal(3, objects[7].GetProperty("level").GetInt32());

        Assert.Equal(Expected.Select(e => e.Describe()), log.Messages);
        Assert.Equal("[social] log_app_event round_fail level=42 attempt=7", log.Lines[5].Message);
        Assert.Equal("[analytics] progression Fail 00042", log.Lines[2].Message);
    }

    /// <summary>
    /// The failure is met with a logged warning that names the file; an exception out of Play would
    /// fail the test.
    /// </summary>
    [Fact]
    public void An_event_log_that_cannot_be_written_warns_and_the_game_goes_on()
    {
        var sim = Frames.NewSimulation();
        var log = new RecordingLogSink();
        sim.Log.AddSink(log);
        folder.Install(sim);
        Directory.CreateDirectory(Path.Combine(folder.Path, "events.jsonl")); // a folder where the file should be
        OutsideServices.InstallLocal(sim);
        sim.Services.Get<IHaptics>().Play(HapticKind.Success);
        Assert.Equal(LogLevel.Warning, log.Lines[^1].Level);
        Assert.Contains("events.jsonl", log.Lines[^1].Message);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Social_service_starts_unless_told_to_fail_and_always_calls_back(bool fail, bool initialized)
    {
        var sim = Frames.NewSimulation();
        var recorder = OutsideServices.InstallRecording(sim);
        var social = recorder.Services.Social;
        social.FailInitialization = fail;
        // Null tells a callback that never ran from one that ran and saw false.
        bool? stateInCallback = null;
        var shown = new List<bool>();
        social.ReportGameVisibility(false); // nobody listens yet
        // The callback reads IsInitialized at the moment it is called, so the service has to
        // settle its state first, and it has to call back before Initialize returns, since the
        // check follows at once.
        social.Initialize(() => stateInCallback = social.IsInitialized, shown.Add);
        Assert.Equal(initialized, stateInCallback);
        Assert.Equal(initialized, sim.Services.Get<ISocialAppEvents>().IsInitialized);
        social.ReportGameVisibility(false);
        social.ReportGameVisibility(true);
        // Had the report made before Initialize been kept for later, the list would read false,
        // false, true.
        Assert.Equal([false, true], shown);
        // One event is expected whether or not the start fails, and visibility reports add none.
        Assert.Equal([new ServiceEvent("social", "initialize")], recorder.Events);
    }
}
