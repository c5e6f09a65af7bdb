using Gunwright.Engine.Content;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Desktop;

/// <summary>What every way of starting the game shares: reading the options and building the world.</summary>
internal static class Launcher
{
    public static bool TryParse(string[] args, out HostOptions options, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            options = null!;
            exitCode = ExitCodes.Usage;
            return false;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return false;
        }
        return true;
    }

    public static string DataFolder(HostOptions options) => DataDirectory.Resolve(options);

    /// <summary>False (with the reason printed) when --level would overwrite the progress the data folder holds.</summary>
    public static bool LevelAllowed(HostOptions options)
    {
        if (options.Level is not { } level) return true;
        string? refusal = LevelJump.Refusal(DataFolder(options), level);
        if (refusal != null) Console.Error.WriteLine("error: " + refusal);
        return refusal == null;
    }

    /// <summary>The world, or none (with the reason printed) when its content is wrong or missing.</summary>
    public static Simulation? BuildWorld(HostOptions options, int? seed = null)
    {
        try
        {
            string content = GameWorld.FindContentFolder(options.ContentDir);
            string scene = options.Scene ?? DefaultScene(content);
            var world = GameWorld.Create(new WorldSettings
            {
                ContentFolder = content,
                DataFolder = DataFolder(options),
                Scene = scene,
                Seed = seed ?? options.Seed,
                Cheats = options.Cheats,
                LockDataFolder = true,
                LogFileOptions = string.Join(' ', Environment.GetCommandLineArgs().Skip(1)),
            });
            if (options.Level is { } level) StartAt(world, scene, level);
            return world;
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return null;
        }
    }

    // Before the first step, so the level spawned first is the one asked for.
    private static void StartAt(Simulation world, string scene, int level)
    {
        using var _ = world.MakeCurrent();
        var data = Singleton<GameData>.Find()
            ?? throw new ContentException($"scenes/{scene}.json", null, null, null,
                "--level needs a scene with the campaign's progress record (GameData), and this scene has none");
        LevelJump.SetRecord(data, level);
    }

    /// <summary>The autopilot's way of playing that --autoplay names.</summary>
    public static AutopilotMode AutopilotMode(HostOptions options) =>
        options.Autoplay == "idle" ? Game.Autoplay.AutopilotMode.Idle : Game.Autoplay.AutopilotMode.Play;

    /// <summary>The sandbox until the game's own scene exists.</summary>
    public static string DefaultScene(string contentFolder) =>
        File.Exists(Path.Combine(contentFolder, "scenes", GameWorld.DefaultScene + ".json"))
            ? GameWorld.DefaultScene
            : "sandbox";

    /// <summary>
    /// Non-zero when anything went wrong during the run, even if play went on. The run's
    /// saves are synced to the disk first, so that a failed sync counts too.
    /// </summary>
    public static int ExitCode(Simulation sim)
    {
        sim.Services.Find<PersistentStorage>()?.Flush();
        return ExitCodes.Of(sim);
    }
}
