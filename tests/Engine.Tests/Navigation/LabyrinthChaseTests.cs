/*
 * Sends agents through a labyrinth loaded from a content file, whose doorway is closed by a door
 * until the door's layer is changed and the surface is baked again. Labyrinth loads the scene and
 * makes the first bake with the door in the way. One test rebakes through a Rebaker in the middle
 * of a chase, recording every agent on each frame and judging the crowd and the recorded paths
 * afterwards; the other rebakes the surface directly. In both the layer must change before the
 * rebake, which is what opens the doorway.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

public class LabyrinthChaseTests
{
    /// <summary>
    /// Number given to the layer name "Door" when the content is loaded. Putting the door object on
    /// this layer takes it out of the next bake.
    /// </summary>
    private const int DoorLayer = 9;

    /// <summary>
    /// The labyrinth of Fixtures/labyrinth.json (two rooms joined by a doorway that a
    /// locked door fills), loaded from content as a level's walls are.
    /// </summary>
    private static (Simulation Sim, NavigationSurface Surface, SceneObject Door) Labyrinth()
    {
        var sim = Frames.NewSimulation();
        var library = new ContentLibrary(new ContentOptions
        {
            Types = new ComponentTypes(),
            Layers = new Dictionary<string, int> { ["Door"] = DoorLayer },
        });
        // Read from the test's output directory, so the fixture has to be copied there by the
        // build.
        string file = Path.Combine(AppContext.BaseDirectory, "Navigation", "Fixtures", "labyrinth.json");
        library.LoadSceneText(sim, File.ReadAllText(file), "labyrinth.json");
        var surface = sim.Scene.FindFirst<NavigationSurface>()!;
        // Baked only after loading, when the walls and the door are in the scene.
        surface.BuildNavMesh();
        return (sim, surface, sim.Scene.Find("Door")!);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void TwentyAgentsChaseAMovingTargetThroughADoorwayAndAllArriveWithoutGettingStuck(int seed)
    {
        var (sim, surface, door) = Labyrinth();
        var rebaker = sim.Scene.CreateObject("Manager").AddComponent(new Rebaker { Surface = surface });
        var player = Agent(sim, new Vector3(10f, 0f, 14f), radius: 0.4f);
        var walker = player.SceneObject.AddComponent(new RouteWalker
        {
            Speed = 2.5f,
            Route = [new(10f, 0f, 8f), new(14f, 0f, 8f), new(14f, 0f, 2f), new(18f, 0f, 2f), new(18f, 0f, 12f), new(22f, 0f, 14f)],
        });
        // Keeps the player in the first room until the door opens; its route crosses the doorway
        // between x = 10 and x = 14 at z = 8.
        walker.Enabled = false;

        var random = new Random(seed);
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 20; i++)
        {
            // Starts spread over x from 1 to 3.5 and z from 1 to 15, well on the near side of the
            // door.
            var start = new Vector3(1f + 2.5f * random.NextSingle(), 0f, 1f + 14f * random.NextSingle());
            var a = Agent(sim, start, speed: 3.5f, radius: 0.4f, stoppingDistance: 1.5f);
            a.SceneObject.AddComponent(new Chaser { Target = player.Transform });
            agents.Add(a);
        }

        var grid = surface.Grid!;
        // Makes sure the door really blocks at first; without that, passing through later would
        // prove nothing.
        Assert.False(grid.IsWalkable(new Vector2(12.25f, 8f)));
        var history = agents.Select(_ => new List<(Vector3 At, bool Arrived)>()).ToList();
        // Called after each step, so history index equals frame number. It checks against the
        // surface's current grid, which lets agents stand in the doorway once it is rebaked, and
        // skips that check while there is no grid.
        void Record()
        {
            for (int i = 0; i < agents.Count; i++)
            {
                var p = agents[i].Transform.Position;
                Assert.True(surface.Grid == null || surface.Grid.IsWalkable(Flat(p)), $"agent {i} stands off the surface at {p}");
                history[i].Add((p, agents[i].HasArrived));
            }
        }

        // The chase starts in the first room; then the door unlocks and the player walks through.
        for (int f = 0; f < 60; f++)
        {
            sim.Step(Frames.Sixtieth);
            Record();
        }
        door.Layer = DoorLayer;
        rebaker.BakedNavMesh();
        walker.Enabled = true;
        int frames = 0;
        // Both conditions must hold on the same frame, because agents can arrive beside a player
        // who has not finished the route and then have to set off again.
        while (!(walker.Done && agents.All(a => a.HasArrived)))
        {
            sim.Step(Frames.Sixtieth);
            Record();
            Assert.True(++frames < 60 * 30,
                $"after 30 s, {agents.Count(a => !a.HasArrived)} agents had not arrived: " +
                string.Join("; ", agents.Where(a => !a.HasArrived).Select(a => $"{a.Transform.Position} {a.PathStatus} {a.RemainingDistance:F1}")));
        }
        Assert.Equal(1, rebaker.Bakes);
        Assert.True(walker.Done);
        Assert.All(agents, a => Assert.True(a.Transform.Position.X > 12.5f, $"{a.Transform.Position} never went through the doorway"));
        // The front row holds within the stopping distance and its half-unit band (give or take a
        // radius of crowding); the rest queue behind it.
        int front = agents.Count(a => Vector3.Distance(a.Transform.Position, player.Transform.Position) <= 1.5f + 0.5f + 0.4f);
        Assert.True(front >= 3, $"only {front} agents stand at the player: " + string.Join(", ", agents.Select(a => Vector3.Distance(a.Transform.Position, player.Transform.Position).ToString("F1"))));
        // Everyone else stands touching someone with less way to go: one crowd, not a stop short of it.
        foreach (var a in agents)
        {
            if (Vector3.Distance(a.Transform.Position, player.Transform.Position) <= 1.5f + 0.5f + 0.4f) continue;
            // Touching means two radii of 0.4 plus 0.35 of slack, 1.15 between centres. The
            // neighbour must have strictly less way to go, so following neighbours always leads
            // forward and two stragglers cannot vouch for each other.
            Assert.True(agents.Any(b => b != a && b.RemainingDistance < a.RemainingDistance &&
                Vector3.Distance(a.Transform.Position, b.Transform.Position) <= 0.8f + 0.3f + 0.05f),
                $"{a.Transform.Position} ({a.RemainingDistance:F1} to go) stopped touching nobody nearer");
        }

        // Stuck: two seconds without arriving once and without getting half a unit anywhere.
        for (int i = 0; i < agents.Count; i++)
        {
            var h = history[i];
            // Slides a window of 121 samples, which is 120 steps or two seconds, over the whole
            // history, including the wait before the door opens.
            for (int start = 0; start + 120 < h.Count; start++)
            {
                // An agent that has arrived may rightly stand still, so one arrival excuses the
                // window.
                if (h.Skip(start).Take(121).Any(s => s.Arrived)) continue;
                // Only the two ends are compared, so circling on one spot counts as stuck.
                float moved = Vector3.Distance(h[start].At, h[start + 120].At);
                Assert.True(moved >= 0.5f, $"agent {i} was stuck near {h[start].At} from frame {start} for 2 s");
            }
        }
    }

    [Fact]
    public void ALockedDoorKeepsTheAgentsOutUntilTheRebuild()
    {
        var (sim, surface, door) = Labyrinth();
        var agent = Agent(sim, new Vector3(10f, 0f, 8f), radius: 0.4f);
        agent.SetDestination(new Vector3(14f, 0f, 8f));
        sim.RunFrames(30);
        // With the door closed the goal has no route, and the agent must stay on the near side of
        // the doorway.
        Assert.Equal(NavigationPathStatus.Invalid, agent.PathStatus);
        Assert.True(agent.Transform.Position.X < 12f);

        door.Layer = DoorLayer;
        surface.BuildNavMesh();
        // Read without a step or a new SetDestination: the rebuild alone must make the destination
        // already set reachable.
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        sim.RunUntil(() => agent.HasArrived, 240, "the agent did not go through the opened door");
        Assert.True(agent.Transform.Position.X > 13.5f);
    }
}
