/*
 * Loads scenes into a simulation, from the arena fixture and from text, and checks the order of
 * lifecycle calls and where references point. Journal components write their calls to a shared
 * static list, which the tests read after loading and after a step.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Content;

public class SceneLoadingTests
{
    /// <summary>
    /// One list is both the static sink and this field. xUnit makes a new instance for each test,
    /// so each starts with an empty list, which must be in place before a scene loads because Awake
    /// runs during loading.
    /// </summary>
    private readonly List<string> calls = Journal.Sink = new List<string>();

    [Fact]
    public void A_scene_enters_whole_then_runs_its_lifecycle_frame_by_frame()
    {
        var sim = Frames.NewSimulation();
        var library = ContentFixtures.Good();
        var roots = library.LoadScene(sim, "arena");

        Assert.Equal(["World", "Player"], roots.Select(r => r.Name));
        Assert.Equal(roots, sim.Scene.Roots);
        // Parent before children, roots in file order; the inactive object and the disabled
        // behaviour wake only as far as they may.
        Assert.Equal(
            ["World.Awake", "World.OnEnable", "Turret.Awake", "Turret.OnEnable", "Player.Awake", "Player.OnEnable", "Idle.Awake"],
            calls);

        // Drops the calls made by loading, so the next check sees the first frame alone.
        calls.Clear();
        sim.Step(Frames.Sixtieth);
        // All the Start calls come before the first Update. Idle is missing because a disabled
        // behaviour wakes but does not start.
        Assert.Equal(["World.Start", "Turret.Start", "Player.Start", "World.Update", "Turret.Update", "Player.Update"], calls);

        var shooter = sim.Scene.Find("World/Turret/Barrel")!.GetComponent<Shooter>()!;
        sim.RunUntil(() => shooter.frames >= 10, 20, "the turret's barrel runs every frame");
        // The spare barrel is inactive, so its count must still be 0 after the other has reached
        // 10.
        Assert.Equal(0, sim.Scene.Find("World/Turret/SpareBarrel")!.GetComponent<Shooter>()!.frames);
    }

    [Fact]
    public void References_across_roots_point_at_the_live_objects_not_at_templates()
    {
        var sim = Frames.NewSimulation();
        ContentFixtures.Good().LoadScene(sim, "arena");

        var player = sim.Scene.Find("Player")!;
        var world = sim.Scene.Find("World")!;
        var turret = sim.Scene.Find("World/Turret")!;
        // The two objects hang from different roots, so this reference can be resolved only within
        // the scene as a whole.
        Assert.Same(world.GetComponent<Journal>(), player.GetComponent<Journal>()!.peer);
        var aimer = player.GetComponent<Aimer>()!;
        Assert.Same(turret.Find("Barrel")!.GetComponent<Shooter>(), aimer.barrel);
        Assert.Same(turret.Find("SpareBarrel"), aimer.spare);
        Assert.Same(sim.Scene, aimer.barrel!.SceneObject.Scene);

        // The instance is placed by the scene; the turret's own references stay inside it.
        Assert.Equal(new Vector3(5, 2, 0), turret.Find("Barrel")!.Transform.Position);
        Assert.Same(turret.Find("Barrel")!.GetComponent<Shooter>(), turret.GetComponent<Aimer>()!.barrel);
        // Placing the template in a scene must not add its components a second time.
        Assert.Equal(2, turret.Components.Count(c => c is Aimer or Journal));
    }

    [Fact]
    public void A_scene_given_as_text_loads_like_a_file()
    {
        var sim = Frames.NewSimulation();
        var library = new ContentLibrary(ContentFixtures.Options());
        library.AddTemplate("marker", """{ "components": [ { "type": "Journal", "label": "Marker" } ] }""");
        var roots = library.LoadSceneText(sim, """
            {
              // Comments and trailing commas are fine.
              "objects": [
                { "template": "marker", "position": [1, 0, 0] },
                { "template": "marker", "name": "Second", "components": [ { "type": "Journal", "label": "Two" } ], },
              ],
            }
            """, "inline.json");
        // The first object has no name in the scene or in its template, so it takes the template's
        // key.
        Assert.Equal(["marker", "Second"], roots.Select(r => r.Name));
        // Each object gets Awake and then OnEnable before the next object wakes.
        Assert.Equal(["Marker.Awake", "Marker.OnEnable", "Two.Awake", "Two.OnEnable"], calls);
        // The second object's label "Two" must not be written back to the template.
        Assert.Equal("Marker", library.Get("marker").Root.GetComponent<Journal>()!.label);
    }
}
