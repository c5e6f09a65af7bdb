/*
 * Checks the exit code of an autoplay report in two ways: from reports built by hand out of level
 * results and fault counts, and from a real run cut short by a small frame budget. The second
 * shows that the run itself records the timeout from which the exit code follows.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Autoplay;

/// <summary>How an autopilot run ends the process: a level that would not end is never a success.</summary>
public sealed class AutoplayExitTests
{
    /// <summary>
    /// Columns are the level results, the fault count and the expected code. A lost level still
    /// exits as Ok, and so does a run with no levels. A timeout outranks faults: one timeout with
    /// three faults gives Stuck, not Fault.
    /// </summary>
    public static TheoryData<string[], int, int> Runs => new()
    {
        { [LevelRecord.Won, LevelRecord.Lost], 0, ExitCodes.Ok },
        { [LevelRecord.Won, LevelRecord.Lost], 2, ExitCodes.Fault },
        { [LevelRecord.Won, LevelRecord.Timeout], 0, ExitCodes.Stuck },
        { [LevelRecord.Timeout], 3, ExitCodes.Stuck },
        { [], 0, ExitCodes.Ok },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_exit_code_counts_a_stuck_level_then_any_fault_against_the_run(string[] results, int faults, int expected)
    {
        var report = new AutoplayReport
        {
            Levels = results.Select((r, i) => new LevelRecord { Level = i + 1, Result = r }).ToList(),
            Exceptions = faults,
        };
        Assert.Equal(expected, report.ExitCode);
    }

    [Fact]
    public void A_level_still_going_when_its_time_is_up_ends_the_run_as_a_timeout_that_exits_as_stuck()
    {
        using var folder = new TempDataFolder();
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            Seed = 1,
            LogToConsole = false,
        });
        // No level of the game can be fought in two seconds.
        var report = AutoplayRun.Play(sim, new AutoplaySettings { Levels = 3, FramesPerLevel = 120 });
        // Three levels were allowed, but a single record is expected: the timeout ends the run
        // instead of moving on to another level.
        Assert.Equal(LevelRecord.Timeout, Assert.Single(report.Levels).Result);
        Assert.True(report.TimedOut);
        Assert.Equal(ExitCodes.Stuck, report.ExitCode);
    }
}
