using Gunwright.Game.Autoplay;

namespace Gunwright.Game.Tests.Autoplay;

public sealed class AutoplayStopTests
{
    [Fact]
    public void A_world_that_never_spawns_a_level_ends_the_run_at_once_with_an_error_instead_of_spinning()
    {
        // No game in it at all: what a start that failed before the first spawn leaves.
        var sim = Frames.NewSimulation();
        var report = AutoplayRun.Play(sim, new AutoplaySettings { Levels = 3 });

        Assert.Equal(AutoplayRun.SettleFrames, report.Frames);
        Assert.Empty(report.Levels);
        Assert.Equal(1, sim.Log.ErrorCount);
        Assert.True(report.Exceptions > 0);
    }
}
