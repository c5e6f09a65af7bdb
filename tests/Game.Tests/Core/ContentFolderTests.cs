/*
 * Loads every template found in the game's content folder, copies each into the default scene of
 * one simulation and destroys it again, so a template that cannot be read or instantiated fails
 * here.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Core;

public sealed class ContentFolderTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Every_template_of_the_game_loads_and_copies_into_the_main_scene()
    {
        string content = GameWorld.FindContentFolder();
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = content,
            DataFolder = folder.Path,
            Scene = GameWorld.DefaultScene,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        // The main scene holds the registry and the surface that actors and levels look for.
        var library = sim.Services.Get<ContentLibrary>();
        library.LoadAll();
        Assert.Contains("player", library.TemplateNames);
        Assert.Contains("level_test", library.TemplateNames);
        foreach (string name in library.TemplateNames)
        {
            var copy = sim.Scene.Instantiate(library.Get(name));
            // The template's name is the assertion message, so a failure inside the loop says
            // which one broke.
            Assert.True(copy.Live(), name);
            sim.Scene.Destroy(copy);
        }
        // Runs one frame with the whole batch already queued for destruction, so an exception from
        // that work also fails the test.
        sim.Step(1f / 60f);
    }
}
