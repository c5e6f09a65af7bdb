using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Input;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.Core;

/// <summary>
/// The scene that outlives the levels, built from the game's content: the progress record
/// with three small level templates (a floor, the player character and a marker naming
/// the template), the HUD, the core singletons, a walkable surface and an on-screen stick,
/// on a 1080×1920 screen with scripted input and a data folder of its own. Nothing runs
/// until the first frame, in which the first level is spawned.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    public const int Templates = 3;

    private readonly TempDataFolder folder = new();

    public FlowFixture(int seed = 1)
    {
        Sim = Frames.NewSimulation(seed);
        folder.Install(Sim);
        Services = OutsideServices.InstallRecording(Sim);
        EventSystem.For(Sim).SetScreenSize(1080, 1920);
        InputSystem.For(Sim).Source = Script;
        string content = GameWorld.FindContentFolder();
        Library = GameWorld.Library(content);
        for (int i = 0; i < Templates; i++)
        {
            Library.AddTemplate($"level{i}", $$"""
                { "name": "Level{{i}}", "position": [{{i * 100}}, 0, 0], "children": [
                  { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [20, 1, 20] } ] },
                  { "template": "player" } ] }
                """);
        }
        Library.AddTemplate("flow_coin", """
            { "name": "Coin", "components": [ { "type": "Coin", "moveSpeed": 0.5, "distanceToCoint": 1 } ] }
            """);
        Library.LoadSceneText(Sim, """
            { "objects": [
              { "name": "Game", "components": [ { "type": "GameData", "levelTemplates": ["level0", "level1", "level2"] } ] },
              { "template": "hud" },
              { "name": "Core", "components": [
                { "type": "GameCore" }, { "type": "GameInput" },
                { "type": "GameManager", "Joystick": "@Sticks/Stick:Joystick", "NavigationSurface": "@Surface:NavigationSurface",
                  "CoinTemplate": "flow_coin" } ] },
              { "name": "Surface", "components": [ { "type": "NavigationSurface", "agentRadius": 0.4, "size": [400, 0, 40] } ] },
              { "name": "Sticks", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Stick", "components": [
                    { "type": "RectTransform", "SizeDelta": [600, 600] }, { "type": "Image" },
                    { "type": "Joystick", "Mode": "Fixed", "GamepadDeadZone": 0, "Background": "@Sticks/Stick/Base:Image",
                      "Handle": "@Sticks/Stick/Base/Knob:Image" } ],
                  "children": [ { "name": "Base", "components": [ { "type": "RectTransform", "SizeDelta": [300, 300] }, { "type": "Image" } ],
                    "children": [ { "name": "Knob", "components": [ { "type": "RectTransform", "SizeDelta": [100, 100] }, { "type": "Image" } ] } ] } ] } ] }
            ] }
            """, "flow_test.json");
        Ui = GameUI.Instance;
        Data = GameData.Instance;
        Core = GameCore.Instance;
        Input = GameInput.Instance;
        Registry = GameManager.Instance;
        Stick = Registry.Stick;
        Surface = Registry.NavigationSurface!;
    }

    public Simulation Sim { get; }
    public ServiceRecorder Services { get; }
    public ContentLibrary Library { get; }
    public ScriptedInput Script { get; } = new();
    public GameUI Ui { get; }
    public GameData Data { get; }
    public GameCore Core { get; }
    public GameInput Input { get; }
    public GameManager Registry { get; }
    public Joystick Stick { get; }
    public NavigationSurface Surface { get; }

    /// <summary>The live level instance.</summary>
    public SceneObject Level => Data.CurrentLvl ?? throw new Xunit.Sdk.XunitException("no level has been spawned");

    public string LevelText => Ui.lvlNum!.Value;

    public bool Control(int index) => Ui.Buttons[index].ActiveSelf;

    /// <summary>The publisher's level events so far, by name.</summary>
    public List<string> PublisherEvents() => Services.Of(ServiceEvent.PublisherService).Select(e => e.Call).ToList();

    /// <summary>A number of the progress record as it stands in its file.</summary>
    public int Saved(string member)
    {
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.Path, "data", "USER_DATA.json")));
        return file.RootElement.GetProperty(member).GetInt32();
    }

    /// <summary>Sets the record as if saved by earlier play; the first frame then spawns from it.</summary>
    public void Record(int level, int levelNumTemplate, int attempt = 0)
    {
        Data.Level = level;
        Data.LevelNumTemplates = levelNumTemplate;
        Data.Attempt = attempt;
    }

    /// <summary>The first level spawned (first frame) and its parts through their start step (second frame).</summary>
    public void Spawn() => Sim.RunFrames(2);

    public SceneObject SpawnInLevel(string template, Vector3 at) =>
        Sim.Scene.Instantiate(Library.Get(template), at, Quaternion.Identity, Level.Transform);

    public void Dispose() => folder.Dispose();
}
