using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Input;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;
using Gunwright.Game.World.Levels;

namespace Gunwright.Game.Tests.Actors;

/// <summary>
/// The game's own content around one level, "arena": the core singletons, the stats file
/// in a data folder of its own, the gun catalogue with the shipped guns and their parts
/// configurations, the HUD with its pointer layer, a main camera, and a level whose layout holds the
/// authored player character (fight range 5) at the origin facing +z, an enemy spawner
/// (registered as the current one) and whatever else the test writes into it. Nothing runs
/// until <see cref="Spawn"/>.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float Range = 5f;

    private readonly TempDataFolder folder = new();

    /// <param name="levelChildren">More objects of the level, as JSON written after the spawner, each after a comma.</param>
    /// <param name="playerFields">More fields of the character's <see cref="Player"/>, each after a comma.</param>
    /// <param name="storedStats">The stats file's text before the run, or none for a first run.</param>
    /// <param name="levelFile">A level file's text, played instead of the arena.</param>
    /// <param name="storedRecord">The progress record's text before the run, or none for a first run.</param>
    public PlayerFixture(string levelChildren = "", string playerFields = "", string? storedStats = null, int seed = 1,
        string? levelFile = null, string? storedRecord = null)
    {
        Sim = Frames.NewSimulation(seed);
        folder.Install(Sim);
        Services = OutsideServices.InstallRecording(Sim);
        Sim.Log.AddSink(LogLines);
        EventSystem.For(Sim).SetScreenSize(1080, 1920);
        InputSystem.For(Sim).Source = new ScriptedInput();
        if (storedStats != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(StatsPath)!);
            File.WriteAllText(StatsPath, storedStats);
        }
        if (storedRecord != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
            File.WriteAllText(RecordPath, storedRecord);
        }
        Library = GameWorld.Library(GameWorld.FindContentFolder());
        Library.AddTemplate("test_coin", """{ "name": "Coin", "components": [ { "type": "Coin", "moveSpeed": 0.5, "distanceToCoint": 1 } ] }""");
        Library.AddTemplate("arena", $$"""
            { "name": "Arena", "components": [ { "type": "LevelSetting" } ], "children": [
              { "template": "player", "name": "Player",
                "components": [ { "type": "Player", "distanceToFight": {{Num(Range)}}, "speedRotateToTarget": 8 {{playerFields}} } ] },
              { "name": "Spawner", "components": [ { "type": "EnemySpawner" } ] }
              {{levelChildren}} ] }
            """);
        string level = "arena";
        if (levelFile != null)
        {
            level = "level_file";
            new LevelCatalogue().Add(Library, "levels/level_file.json", level, levelFile);
        }
        Library.LoadSceneText(Sim, $$"""
            { "objects": [
              { "name": "Game", "components": [
                { "type": "GameData", "levelTemplates": ["{{level}}"] }, { "type": "SaveSetting" },
                { "type": "GameManager", "Joystick": "@Sticks/Stick:Joystick", "NavigationSurface": "@Surface:NavigationSurface",
                  "CoinTemplate": "test_coin" },
                { "type": "GameCore" } ] },
              { "template": "hud" },
              { "name": "Camera", "position": [0, 19, -14], "rotation": [55, 0, 0], "components": [ { "type": "Camera" } ] },
              { "name": "Surface", "components": [ { "type": "NavigationSurface", "agentRadius": 0.4, "size": [40, 0, 40] } ] },
              { "name": "Sticks", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Stick", "components": [
                    { "type": "RectTransform", "SizeDelta": [600, 600] }, { "type": "Image" },
                    { "type": "Joystick", "Mode": "Fixed", "GamepadDeadZone": 0, "Background": "@Sticks/Stick/Base:Image",
                      "Handle": "@Sticks/Stick/Base/Knob:Image" } ],
                  "children": [ { "name": "Base", "components": [ { "type": "RectTransform", "SizeDelta": [300, 300] }, { "type": "Image" } ],
                    "children": [ { "name": "Knob", "components": [ { "type": "RectTransform", "SizeDelta": [100, 100] }, { "type": "Image" } ] } ] } ] } ] }
            ] }
            """, "player_test.json");
        // The catalogue exactly as the main scene authors it.
        Sim.Scene.Instantiate(MainSceneCatalogue());
        Ui = GameUI.Instance;
        Registry = GameManager.Instance;
        Data = GameData.Instance;
    }

    public Simulation Sim { get; }
    public ServiceRecorder Services { get; }
    public ContentLibrary Library { get; }
    public RecordingLogSink LogLines { get; } = new();
    public GameUI Ui { get; }
    public GameManager Registry { get; }
    public GameData Data { get; }

    public Player Player => Registry.Player ?? throw new Xunit.Sdk.XunitException("no player is registered");
    public SceneObject Level => Data.CurrentLvl ?? throw new Xunit.Sdk.XunitException("no level has been spawned");
    public EnemySpawner Spawner => Level.Find("Spawner")!.GetComponent<EnemySpawner>()!;
    public WindowsPointer Pointers => Ui.WindowsPointer ?? throw new Xunit.Sdk.XunitException("the HUD has no pointer layer");
    public GunPartsUIPanel Panel => Ui.GunPartsUIPanel!;

    public string StatsPath => Path.Combine(folder.Path, "playerData", "PLAYER_COMPONENT.json");

    public string RecordPath => Path.Combine(folder.Path, "data", "USER_DATA.json");

    /// <summary>The level spawned (first frame), its parts through their start step (second), the arena's spawner the current one.</summary>
    public void Spawn()
    {
        Sim.RunFrames(2);
        if (Level.Find("Spawner") != null) Registry.EnemySpawner = Spawner;
    }

    /// <summary>
    /// A released enemy of the current wave at <paramref name="at"/>, last in the spawner's
    /// order: a trigger volume on the "Enemy" layer and a health bar of 30, and no agent, so
    /// that it stands where it is put and the distances stay as the test sets them.
    /// </summary>
    public Enemy Enemy(Vector3 at)
    {
        if (!Library.HasTemplate("test_enemy"))
            Library.AddTemplate("test_enemy", """
                { "name": "Enemy", "layer": "Enemy",
                  "components": [ { "type": "Enemy", "_healthBar": "@HealthBar", "effectDestroyTemplate": "enemy_burst" },
                                  { "type": "SphereCollider", "IsTrigger": true, "Radius": 0.5 } ],
                  "children": [
                    { "name": "HealthBar", "position": [0, 2, 0],
                      "components": [ { "type": "HealthBar", "Health": 30, "obj": "@HealthBar/Visual", "fillImage": "@HealthBar/Visual/Fill" } ],
                      "children": [ { "name": "Visual", "children": [
                        { "name": "Fill", "components": [ { "type": "Image", "FillMethod": "Horizontal" } ] } ] } ] } ] }
                """);
        var enemy = Sim.Scene.Instantiate(Library.Get("test_enemy"), at, Quaternion.Identity, Level.Transform).GetComponent<Enemy>()!;
        Spawner.AllEnemies.Add(enemy);
        return enemy;
    }

    /// <summary>
    /// A static solid wall across the +z axis at <paramref name="z"/>, on <paramref name="layer"/>:
    /// reaching below the floor, or <paramref name="standing"/> on it as the level builder's
    /// walls do (1.6 high, its bottom face on the floor's plane).
    /// </summary>
    public SceneObject Wall(float z, int layer = Layers.Default, bool standing = false)
    {
        var wall = Sim.Scene.CreateObject("Wall", Level.Transform);
        wall.Layer = layer;
        wall.Transform.Position = new Vector3(0, standing ? 0.8f : 0f, z);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, standing ? 1.6f : 4f, 0.5f) });
        return wall;
    }

    /// <summary>Copies of a template under the level.</summary>
    public SceneObject SpawnInLevel(string template, Vector3 at) =>
        Sim.Scene.Instantiate(Library.Get(template), at, Quaternion.Identity, Level.Transform);

    public List<Bullet> Bullets() => Sim.Scene.FindAll<Bullet>();

    /// <summary>Objects of the level (or under <paramref name="under"/>) with this name, at any depth.</summary>
    public List<SceneObject> Named(string name, SceneObject? under = null)
    {
        var found = new List<SceneObject>();
        void Walk(Transform t)
        {
            foreach (var child in t.Children)
            {
                if (child.SceneObject.Name == name && !child.SceneObject.IsDestroyPending) found.Add(child.SceneObject);
                Walk(child);
            }
        }
        Walk((under ?? Level).Transform);
        return found;
    }

    public List<string> PublisherEvents() => Services.Of(ServiceEvent.PublisherService).Select(e => e.Call).ToList();

    /// <summary>The stats file's three numbers as stored.</summary>
    public (float Speed, int Health, int Income) Stored()
    {
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(StatsPath));
        var stats = file.RootElement.GetProperty("_PlayerComponent");
        return (stats.GetProperty("Speed").GetSingle(), stats.GetProperty("Health").GetInt32(), stats.GetProperty("Income").GetInt32());
    }

    public GunPartsConfig Config(TypeGun type) =>
        GunManager.Instance.GetGunPartsConfig(type) ?? throw new Xunit.Sdk.XunitException($"the catalogue has no parts of {type}");

    // The GunManager line of the main scene, copied into a template, so the tests meet the
    // configurations players do without the rest of that scene.
    private Template MainSceneCatalogue()
    {
        string scene = File.ReadAllText(Path.Combine(GameWorld.FindContentFolder(), "scenes", "main.json"));
        int start = scene.IndexOf("{ \"type\": \"GunManager\"", StringComparison.Ordinal);
        int end = scene.IndexOf("] },", start, StringComparison.Ordinal) + "] }".Length;
        Library.AddTemplate("test_catalogue", $$"""{ "name": "Guns", "components": [ {{scene[start..end]}} ] }""");
        return Library.Get("test_catalogue");
    }

    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => folder.Dispose();
}
