using Gunwright.Engine.Content;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// A world of the game's own content: a scene that holds the progress record and a copy
/// of the HUD template, on a 1080×1920 screen with scripted input and a data folder of
/// its own.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    private readonly TempDataFolder folder = new();

    /// <param name="moreObjects">Further root objects of the scene, as JSON written after the HUD.</param>
    public HudFixture(string moreObjects = "")
    {
        Sim = Frames.NewSimulation();
        folder.Install(Sim);
        OutsideServices.InstallRecording(Sim);
        EventSystem.For(Sim).SetScreenSize(1080, 1920);
        InputSystem.For(Sim).Source = Script;
        string content = GameWorld.FindContentFolder();
        Library = GameWorld.Library(content);
        Library.LoadSceneText(Sim, $$"""
            { "objects": [
              { "name": "Game", "components": [ { "type": "GameData" } ] },
              { "template": "hud" },
              {{moreObjects}}
            ] }
            """, "hud_test.json");
        Ui = GameUI.Instance;
        Data = GameData.Instance;
        Hud = Ui.SceneObject;
    }

    public Simulation Sim { get; }
    public ContentLibrary Library { get; }
    public ScriptedInput Script { get; } = new();
    public GameUI Ui { get; }
    public GameData Data { get; }
    public SceneObject Hud { get; }

    public string RecordPath => Path.Combine(folder.Path, "data", "USER_DATA.json");

    /// <summary>An object of the HUD by its path below the HUD's root.</summary>
    public SceneObject Find(string path) =>
        Hud.Find(path) ?? throw new Xunit.Sdk.XunitException($"the HUD has no {path}");

    public T Find<T>(string path) where T : Component =>
        Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"the HUD's {path} has no {typeof(T).Name}");

    public void Dispose() => folder.Dispose();
}
