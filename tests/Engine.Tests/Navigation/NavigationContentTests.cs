/*
 * Checks that navigation components can be written as JSON content. Templates are added to a
 * ContentLibrary and the parsed values are read from the template's own components; copies are
 * then instantiated in a simulation to show that the values take effect. A second test checks that
 * state an agent keeps while running is refused as an authored field.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

public class NavigationContentTests
{
    /// <summary>
    /// A new library for each test, so both can use the template name "enemy".
    /// </summary>
    private static ContentLibrary Library() => new(new ContentOptions
    {
        Types = new ComponentTypes(),
        Layers = new Dictionary<string, int> { ["Door"] = 9 },
    });

    [Fact]
    public void AgentsAndSurfacesLoadFromContentUnderTheNamesAuthorsWrite()
    {
        var library = Library();
        library.AddTemplate("enemy", """
            { "name": "Enemy", "components": [
                { "type": "NavigationAgent", "speed": 1.5, "stoppingDistance": 0.8, "radius": 0.3,
                  "acceleration": 20, "angularSpeed": 180, "updateRotation": false } ] }
            """);
        library.AddTemplate("ground", """
            { "name": "Ground", "components": [
                { "type": "NavigationSurface", "agentRadius": 0.3, "cellSize": 0.25, "layers": ["Default"],
                  "center": [5, 0, 5], "size": [10, 0, 10] } ] }
            """);
        var agent = library.Get("enemy").Root.GetComponent<NavigationAgent>()!;
        Assert.Equal((1.5f, 0.8f, 0.3f, 20f, 180f, false),
            (agent.speed, agent.stoppingDistance, agent.radius, agent.acceleration, agent.angularSpeed, agent.updateRotation));
        var surface = library.Get("ground").Root.GetComponent<NavigationSurface>()!;
        // The layers form a bit mask: "Default" is layer 0, hence 1 << 0 = 1.
        Assert.Equal(1, surface.layers.Value);
        Assert.Equal(new Vector3(10f, 0f, 10f), surface.size);

        var sim = Frames.NewSimulation();
        // This wall spans the way from (1, 1) to (8, 8) on layer 9, which the mask leaves out.
        Wall(sim, 4f, 0f, 4.5f, 10f, layer: 9);
        var ground = sim.Scene.Instantiate(library.Get("ground")).GetComponent<NavigationSurface>()!;
        ground.BuildNavMesh();
        Assert.True(ground.Grid!.IsWalkable(new Vector2(4.25f, 5f)), "the wall's layer is left out, so it does not block");
        var enemy = sim.Scene.Instantiate(library.Get("enemy"), new Vector3(1f, 0f, 1f), Quaternion.Identity).GetComponent<NavigationAgent>()!;
        enemy.SetDestination(new Vector3(8f, 0f, 8f));
        sim.RunUntil(() => enemy.HasArrived, 600, "the loaded agent did not arrive");
        // The agent has walked a diagonal, so an unchanged rotation shows that updateRotation =
        // false was obeyed.
        Assert.Equal(Quaternion.Identity, enemy.Transform.Rotation);
    }

    [Theory]
    [InlineData("Position")]
    [InlineData("Attached")]
    [InlineData("Owner")]
    public void TheAgentsRunningStateCannotBeAuthored(string field)
    {
        var library = Library();
        // With $$ only double braces are filled in, so the single braces stay JSON.
        library.AddTemplate("enemy", $$"""{ "name": "Enemy", "components": [ { "type": "NavigationAgent", "{{field}}": 1 } ] }""", "enemy.json");
        // Adding the template must succeed; the error is expected when Get reads it, and its
        // message must name the field.
        var e = Assert.Throws<ContentException>(() => library.Get("enemy"));
        Assert.Contains(field, e.Message);
    }
}
