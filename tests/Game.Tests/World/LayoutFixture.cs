using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.World;

/// <summary>
/// A registry with a walkable surface, and levels written as small snippets: a layout on
/// the root, then pieces and double doors under it. A door is two leaf pivots, a shootable
/// box and a lock marker; probes are small boxes on a chosen layer that the test moves about.
/// </summary>
internal sealed class LayoutFixture
{
    private int templates;

    public LayoutFixture()
    {
        Sim = Frames.NewSimulation();
        // The doors and probes name the game's layers, as its content declares them.
        ContentLayers.Declare(GameWorld.FindContentFolder());
        Library = new ContentLibrary(new ContentOptions { Types = new ComponentTypes(typeof(GameCore).Assembly) });
        Library.LoadSceneText(Sim, """
            { "objects": [
              { "name": "Core", "components": [ { "type": "GameManager", "NavigationSurface": "@Surface:NavigationSurface" } ] },
              { "name": "Surface", "components": [ { "type": "NavigationSurface", "agentRadius": 0.4, "size": [40, 0, 40] } ] }
            ] }
            """, "layout_test.json");
        Registry = GameManager.Instance;
        Surface = Registry.NavigationSurface!;
    }

    public Simulation Sim { get; }

    public ContentLibrary Library { get; }

    public GameManager Registry { get; }

    public NavigationSurface Surface { get; }

    /// <summary>A door object named <paramref name="name"/>: its box is <paramref name="size"/>, it opens to the Enemy layer.</summary>
    public static string Door(string name, float x = 0f, float yaw = 0f, string size = "[4, 2, 4]", string leaves = "default",
        float speedOpen = 0.5f)
    {
        if (leaves == "default") leaves = $"""["@{name}/Left", "@{name}/Right"]""";
        return $$"""
            { "name": "{{name}}", "position": [{{x}}, 0, 0], "rotation": [0, {{yaw}}, 0],
              "components": [ { "type": "Door", "sizeDetect": {{size}}, "layerDetect": ["Enemy"], "speedOpen": {{speedOpen}},
                "pointRotation": {{leaves}}, "colliderCanShoot": "@{{name}}/Shoot", "unlocks": ["@{{name}}/Lock"] } ],
              "children": [
                { "name": "Left", "position": [-1, 0, 0] }, { "name": "Right", "position": [1, 0, 0] },
                { "name": "Shoot", "components": [ { "type": "BoxCollider", "Size": [2, 2, 0.2] } ] },
                { "name": "Lock" } ] }
            """;
    }

    public static string Part(string name, float z) =>
        $$"""{ "name": "{{name}}", "position": [0, 0, {{z}}], "components": [ { "type": "LabyrinthPart" } ] }""";

    /// <summary>Creates a level of the given children under a root carrying the layout.</summary>
    public SceneObject Level(params string[] children)
    {
        string name = $"level{templates++}";
        Library.AddTemplate(name, $$"""
            { "name": "Level", "components": [ { "type": "LevelSetting" } ], "children": [ {{string.Join(", ", children)}} ] }
            """);
        return Sim.Scene.Instantiate(Library.Get(name));
    }

    /// <summary>A small box on <paramref name="layer"/> that the detection may find.</summary>
    public SceneObject Probe(Vector3 at, int? layer = null)
    {
        var probe = Sim.Scene.CreateObject("Probe");
        probe.Layer = layer ?? GameLayers.Enemy;
        probe.Transform.Position = at;
        probe.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        return probe;
    }
}
