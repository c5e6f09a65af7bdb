using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Progress;

/// <summary>The game's main scene on a data folder of the test's choosing, as a player's start makes it.</summary>
internal static class SavedWorld
{
    /// <summary>The main scene on <paramref name="data"/>, its first level spawned, with <paramref name="faults"/> in its file steps from the start.</summary>
    public static Simulation Start(string data, FileFaults? faults = null, RecordingLogSink? log = null)
    {
        var world = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = data,
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
            StorageFaults = faults,
        });
        if (log != null) world.Log.AddSink(log);
        world.RunFrames(2);
        return world;
    }
}
