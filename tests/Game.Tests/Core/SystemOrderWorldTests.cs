using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Core;

/// <summary>The game's own scenes touch the engine systems in different orders; the frame runs them in one.</summary>
public class SystemOrderWorldTests
{
    // Every engine system the scenes use, in the one order of the frame, then the game's
    // observer of levels, which reads the frame as it ended.
    private static readonly string[] FrameOrder =
        ["InputSystem", "EventSystem", "PhysicsWorld", "NavigationSystem", "AnimatorSystem", "TweenSystem", "ParticleSystemSimulator", "AudioSystem", "RenderWorld", "Notices", "PlayObserver"];

    [Theory]
    [InlineData("main")]
    [InlineData("sandbox")]
    public void A_scene_runs_its_engine_systems_in_the_frames_one_order(string scene)
    {
        using var folder = new TempDataFolder();
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            Scene = scene,
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        sim.RunFrames(120);

        var names = sim.Systems.Select(s => s.GetType().Name).ToList();
        Assert.Equal(FrameOrder.Where(names.Contains), names);
        // Both scenes draw, take input and route it to their controls, and move bodies.
        Assert.Superset(new HashSet<string> { "InputSystem", "EventSystem", "PhysicsWorld", "RenderWorld" }, names.ToHashSet());
    }
}
