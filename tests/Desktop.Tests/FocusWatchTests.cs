using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.UI;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// The window's focus in the shipped game: losing it opens the pause menu and lets go of the
/// keys; getting it back leaves the menu up and the clock stopped until the player resumes;
/// a run nobody watches plays on.
/// </summary>
public sealed class FocusWatchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly Simulation sim;

    public FocusWatchTests()
    {
        sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder,
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        Run(3);
    }

    public void Dispose()
    {
        sim.Services.Find<PersistentStorage>()?.Flush(); // the run ends, as a quit does
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) sim.Step(1f / 60f);
    }

    private PauseMenu Menu => sim.FindSingleton<PauseMenu>()!;

    [Fact]
    public void Losing_the_focus_shows_the_pause_menu_and_it_stays_until_the_player_resumes()
    {
        using (sim.MakeCurrent()) GameInput.Instance.StartLevel();
        Run(5);
        var watch = new FocusWatch(unattended: false);
        int released = 0;
        watch.Follow(sim, windowFocused: false, () => released++);
        Run(2);
        Assert.Equal((true, true, 1), (Menu.IsPaused, Menu.IsShown, released));

        float clock = sim.Time.TimeSinceStart;
        watch.Follow(sim, windowFocused: true, () => released++);
        Run(60);
        Assert.Equal((true, true, 1), (Menu.IsPaused, Menu.IsShown, released));
        Assert.Equal(clock, sim.Time.TimeSinceStart);

        using (sim.MakeCurrent()) Menu.Resume();
        Run(10);
        Assert.False(Menu.IsShown);
        Assert.True(sim.Time.TimeSinceStart > clock, "the clock stayed stopped after Resume");
    }

    [Fact]
    public void A_run_nobody_watches_ignores_the_focus()
    {
        var watch = new FocusWatch(unattended: true);
        watch.Follow(sim, windowFocused: false, () => Assert.Fail("keys were let go in a run nobody watches"));
        Run(2);
        Assert.False(Menu.IsPaused);
        Assert.True(watch.Focused);
    }
}
