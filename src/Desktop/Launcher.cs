using Gunwright.Engine.Content;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;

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

    /// <summary>The world, or none (with the reason printed) when its content is wrong or missing.</summary>
    public static Simulation? BuildWorld(HostOptions options, int? seed = null)
    {
        try
        {
            string content = GameWorld.FindContentFolder(options.ContentDir);
            return GameWorld.Create(new WorldSettings
            {
                ContentFolder = content,
                DataFolder = DataFolder(options),
                Scene = options.Scene ?? DefaultScene(content),
                Seed = seed ?? options.Seed,
                Cheats = options.Cheats,
            });
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return null;
        }
    }

    /// <summary>The autopilot's way of playing that --autoplay names.</summary>
    public static AutopilotMode AutopilotMode(HostOptions options) =>
        options.Autoplay == "idle" ? Game.Autoplay.AutopilotMode.Idle : Game.Autoplay.AutopilotMode.Play;

    /// <summary>The sandbox until the game's own scene exists.</summary>
    public static string DefaultScene(string contentFolder) =>
        File.Exists(Path.Combine(contentFolder, "scenes", GameWorld.DefaultScene + ".json"))
            ? GameWorld.DefaultScene
            : "sandbox";
}
