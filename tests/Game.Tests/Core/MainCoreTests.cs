/*
 * Adds MainCore to a fresh simulation and checks that the target frame rate goes from -1 to 60
 * while VSyncCount reads -1.
 */
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Core;

public class MainCoreTests
{
    [Fact]
    public void Creation_sets_sixty_frames_a_second_and_the_platform_sync()
    {
        var sim = Frames.NewSimulation();
        Assert.Equal(-1, sim.Time.TargetFrameRate);
        sim.Scene.CreateObject("Main").AddComponent<MainCore>();
        Assert.Equal(60, sim.Time.TargetFrameRate);
        Assert.Equal(-1, sim.Time.VSyncCount);
    }
}
