using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Core;

/// <summary>
/// The game's main scene built from its own content, as a host builds it, on a screen of
/// the given size (1080×1920 unless told) with scripted input and a data folder of its own. Nothing runs until the first frame.
/// </summary>
internal sealed class MainWorld : IDisposable
{
    private readonly TempDataFolder folder = new();

    public MainWorld(int seed, int width = 1080, int height = 1920)
    {
        Sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            Seed = seed,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        RenderWorld.Of(Sim).SetScreenSize(width, height);
        EventSystem.For(Sim).SetScreenSize(width, height);
        InputSystem.For(Sim).Source = Script;
    }

    public Simulation Sim { get; }

    public ScriptedInput Script { get; } = new();

    /// <summary>Runs frames until the script has been played out.</summary>
    public void Play(int maxFrames) => Sim.RunUntil(() => Script.PendingFrames == 0, maxFrames, "the script was not played out");

    public void Dispose() => folder.Dispose();
}
