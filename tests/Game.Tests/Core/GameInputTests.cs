/*
 * Checks how the input routine is started and stopped, and how the start, restart and pass
 * commands move a level on. xUnit builds the class anew for each test, and the constructor runs
 * two frames, so a test body begins with a spawned level that has not been started.
 */
using Gunwright.Engine.Timing;

namespace Gunwright.Game.Tests.Core;

/// <summary>The level commands and the input routine that a level's end stops.</summary>
public sealed class GameInputTests : IDisposable
{
    private readonly FlowFixture flow = new();

    public GameInputTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    [Fact]
    public void Activating_twice_leaves_exactly_one_routine_running()
    {
        flow.Input.ActivateController();
        var first = flow.Input.touchHandleRoutine!;
        flow.Sim.RunFrames(2);

        flow.Input.ActivateController();
        var second = flow.Input.touchHandleRoutine!;

        Assert.NotSame(first, second);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        // Thirty more frames show that stopping the first routine did not take the second with it.
        flow.Sim.RunFrames(30);
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void Deactivating_stops_the_routine_and_keeps_its_handle_and_a_second_stop_is_harmless()
    {
        flow.Input.ActivateController();
        Routine routine = flow.Input.touchHandleRoutine!;

        flow.Input.DeactivateController();
        flow.Input.DeactivateController();

        // Stopping does not null the field, so a caller has to ask IsRunning rather than test for
        // null.
        Assert.Same(routine, flow.Input.touchHandleRoutine);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void An_end_with_no_routine_ever_started_leaves_the_input_untouched()
    {
        flow.Input.DeactivateController();
        flow.Input.StartLevel();
        flow.Core.GameOver(playerLoser: true);
        Assert.Null(flow.Input.touchHandleRoutine);
        Assert.True(flow.Control(1));
    }

    [Fact]
    public void The_three_commands_drive_the_level_in_the_same_frame()
    {
        flow.Input.StartLevel();
        Assert.False(flow.Control(0));
        Assert.Equal(["level_started"], flow.PublisherEvents());

        flow.Core.GameOver(playerLoser: true);
        var lost = flow.Level;
        flow.Input.RestartLevel();
        // No frame has run since the end, so the new level must come from the command itself.
        Assert.NotSame(lost, flow.Level);
        Assert.True(flow.Control(0));
        Assert.False(flow.Control(1));

        flow.Sim.RunFrames(1);
        flow.Input.StartLevel();
        flow.Core.GameOver(playerLoser: false);
        flow.Input.LevelPassed();
        // The fixture's record begins at template 0, so one win leads to Level1.
        Assert.Equal("Level1", flow.Level.Name);
        Assert.True(flow.Control(0));
        Assert.False(flow.Control(2));
    }
}
