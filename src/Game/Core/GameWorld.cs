using Gunwright.Engine.Content;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;
using Gunwright.Game.World.Levels;

namespace Gunwright.Game.Core;

/// <summary>How to build a world: where its content and saves are, and how it reports faults.</summary>
public sealed class WorldSettings
{
    public required string ContentFolder { get; init; }
    public required string DataFolder { get; init; }
    public string Scene { get; init; } = GameWorld.DefaultScene;
    public int? Seed { get; init; }
    public bool RethrowExceptions { get; init; }
    public bool LogToConsole { get; init; } = true;

    /// <summary>Puts the testers' cheat panel on the HUD.</summary>
    public bool Cheats { get; init; }

    /// <summary>
    /// Takes the data folder for this run, as a player's run does: a folder another live
    /// run holds is played from without saving, which the player is told.
    /// </summary>
    public bool LockDataFolder { get; init; }

    /// <summary>Failures injected into the data folder's file steps from the start, for drills; none in play.</summary>
    public FileFaults? StorageFaults { get; init; }

    /// <summary>When set, the run keeps its log file in the data folder, headed with these options.</summary>
    public string? LogFileOptions { get; init; }
}

/// <summary>
/// Builds a running simulation from the content folder: the data folder and outside
/// services installed, the content library with its assets, and the scene loaded. Every
/// host (window, headless run, test) starts its world here.
/// </summary>
public static class GameWorld
{
    public const string DefaultScene = "main";

    /// <summary>The template of the testers' panel that <see cref="WorldSettings.Cheats"/> adds.</summary>
    public const string CheatPanelTemplate = "cheat_panel";

    public static Simulation Create(WorldSettings settings)
    {
        // Before the first record is read or written.
        RecordJson.AddContracts(RecordContracts.Default);
        var sim = new Simulation(new SimulationOptions
        {
            Seed = settings.Seed,
            RethrowExceptions = settings.RethrowExceptions,
            LogToConsole = settings.LogToConsole,
        });
        var storage = PersistentStorage.Install(sim, settings.DataFolder);
        storage.Faults = settings.StorageFaults;
        if (settings.LockDataFolder) storage.LockFolder();
        if (settings.LogFileOptions != null) LogFile.Install(sim, settings.LogFileOptions);
        OutsideServices.InstallLocal(sim);
        var (library, levels) = LibraryAndLevels(settings.ContentFolder);
        sim.Services.Set(library);
        sim.Services.Set(levels);
        // Before the scene, whose start plays the first level.
        levels.CheckUses(library);
        library.LoadScene(sim, settings.Scene);
        if (Singleton<GunManager>.Find() is { } guns) levels.CheckGunParts(guns);
        if (settings.Cheats) AddCheatPanel(sim, library, settings.Scene);
        return sim;
    }

    private static void AddCheatPanel(Simulation sim, ContentLibrary library, string scene)
    {
        var hud = sim.Scene.FindFirst<GameUI>(includeInactive: true)?.canvasUI
            ?? throw new ContentException($"scenes/{scene}.json", null, null, null,
                "the cheat panel goes on the HUD's canvas (GameUI.canvasUI), and this scene has none");
        using (sim.MakeCurrent()) sim.Scene.Instantiate(library.Get(CheatPanelTemplate), hud.Transform);
    }

    /// <summary>
    /// The game's templates of a content folder, with the game's components, the folder's
    /// assets and its layer names.
    /// </summary>
    public static ContentLibrary Library(string contentFolder) => LibraryAndLevels(contentFolder).Library;

    /// <summary>The library with the folder's level files built into it, and those levels as read.</summary>
    public static (ContentLibrary Library, LevelCatalogue Levels) LibraryAndLevels(string contentFolder)
    {
        ContentLayers.Declare(contentFolder);
        // The pictures and sounds are checked on a worker thread while the templates and levels are read.
        var assets = new AssetCheck(contentFolder);
        try
        {
            var library = new ContentLibrary(contentFolder, new ContentOptions
            {
                Types = new ComponentTypes(typeof(GameWorld).Assembly),
                Assets = assets,
            });
            // Another worker looks the component classes over for the loads to come.
            library.PrepareTypes();
            return (library, LevelCatalogue.Load(library, contentFolder));
        }
        finally
        {
            // Their fault comes before any of the levels', as when they were read first.
            assets.Wait();
        }
    }

    /// <summary>
    /// The content folder: the one given, else the nearest "content" folder with scenes in
    /// it, looking up from the program's own folder and then from the working folder.
    /// </summary>
    public static string FindContentFolder(string? given = null)
    {
        if (given != null)
        {
            if (!Directory.Exists(Path.Combine(given, "scenes")))
                throw new DirectoryNotFoundException($"{given} is not a content folder (it has no scenes folder)");
            return Path.GetFullPath(given);
        }
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("no content folder found; pass --content DIR");
    }
}
