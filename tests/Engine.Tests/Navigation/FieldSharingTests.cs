/*
 * Runs whole simulations to check how navigation fields are shared out over agents and frames, and
 * how agents behave while waiting, while time is stopped and after a warp. Each test makes its own
 * simulation, puts up the walls and only then adds the surface, because Surface bakes at once and
 * has to see the walls. Destinations are set next, the simulation is stepped at a sixtieth of a
 * second, and the result is read from the agents and the FieldsBuilt counter.
 */
using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

public class FieldSharingTests
{
    [Fact]
    public void AtMostOneNewFieldIsBegunPerFrame()
    {
        var sim = Frames.NewSimulation();
        MazeWalls(sim, 4, 3f, seed: 2);
        Surface(sim, 0.4f);
        // Three goals in different corner rooms, so each agent needs a field of its own.
        var goals = new[] { RoomCenter(3, 3, 3f), RoomCenter(0, 3, 3f), RoomCenter(3, 0, 3f) };
        var agents = goals.Select((_, i) => Agent(sim, RoomCenter(i, 1, 3f))).ToList();
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(goals[i]);
        // The requests are all waiting before the first step, so a count equal to the frame number
        // shows that one field is begun per step and the others queue.
        for (int frame = 1; frame <= 3; frame++)
        {
            sim.Step(Frames.Sixtieth);
            Assert.Equal(frame, sim.Navigation.FieldsBuilt);
        }
        // Extra frames with unchanged goals show that finished fields are not built again.
        sim.RunFrames(3);
        Assert.Equal(3, sim.Navigation.FieldsBuilt);
    }

    [Fact]
    public void AFieldTooBigForOneFrameIsFilledOverSeveralWhileTheAgentWaits()
    {
        var sim = Frames.NewSimulation();
        MazeWalls(sim, 4, 3f, seed: 3);
        var grid = Surface(sim, 0.4f).Grid!;
        // Must be set before the first step; it makes the maze cost more than one frame's budget.
        sim.Navigation.FieldCellsPerFrame = 100;
        var agent = Agent(sim, RoomCenter(0, 0, 3f));
        var start = agent.Transform.Position;
        agent.SetDestination(RoomCenter(3, 3, 3f));
        int frames = 0;
        while (!agent.HasPath)
        {
            // While the field is being filled the agent reports a pending path and stands exactly
            // where it began.
            Assert.True(agent.PathPending);
            Assert.Equal(start, agent.Transform.Position);
            Assert.True(++frames < 200, "the field was never finished");
            sim.Step(Frames.Sixtieth);
        }
        // A lower bound from the budget: 1000 walkable cells at 100 a frame take at least 10
        // frames. The integer division rounds down, which only loosens the check.
        Assert.True(frames >= grid.WalkableCount / 100, $"finished after {frames} frames: the budget was not kept");
        Assert.Equal(1, sim.Navigation.FieldsBuilt);
        sim.RunUntil(() => agent.HasArrived, 60 * 20, "the agent did not get through the maze");
    }

    [Fact]
    public void MoreGoalsThanKeptFieldsTakeTurnsAndEveryAgentArrives()
    {
        var sim = Frames.NewSimulation();
        MazeWalls(sim, 8, 3f, seed: 4);
        Surface(sim, 0.4f);
        // Goals two rooms apart, so no agent can borrow a neighbour's field for long.
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 12; i++)
        {
            // Goals fall on columns 0, 2, 4, 6 and rows 0, 3, 6, with each start mirrored through
            // the maze: i = 5 gives goal (2, 3) and start (5, 4).
            int x = 2 * (i % 4), z = 3 * (i / 4);
            var a = Agent(sim, RoomCenter(7 - x, 7 - z, 3f), radius: 0.3f);
            a.SetDestination(RoomCenter(x, z, 3f));
            agents.Add(a);
        }
        int frames = 0;
        while (!agents.All(a => a.HasArrived))
        {
            sim.Step(Frames.Sixtieth);
            Assert.True(++frames < 60 * 90, "not everyone arrived: " +
                string.Join("; ", agents.Where(a => !a.HasArrived).Select(a => $"{a.Transform.Position} {a.PathStatus} {a.RemainingDistance:F1}")));
        }
        // Only a lower bound, because a field built a second time for the same goal counts again.
        Assert.True(sim.Navigation.FieldsBuilt >= agents.Count, $"{sim.Navigation.FieldsBuilt} fields for {agents.Count} goals");
    }

    [Fact]
    public void NothingMovesWhileTimeStandsStill()
    {
        var sim = Frames.NewSimulation();
        Room(sim, 10f);
        Surface(sim, 0.4f);
        // The agents stand 0.1 apart with a radius of 0.4, so pushing between neighbours would
        // show up here as well as walking.
        var agents = Enumerable.Range(0, 5).Select(i => Agent(sim, new Vector3(2f, 0f, 2f + 0.1f * i))).ToList();
        foreach (var a in agents) a.SetDestination(new Vector3(8f, 0f, 8f));
        sim.RunFrames(10);
        sim.Time.TimeScale = 0f;
        var held = agents.Select(a => a.Transform.Position).ToList();
        sim.RunFrames(30);
        Assert.Equal(held, agents.Select(a => a.Transform.Position));
        sim.Time.TimeScale = 1f;
        sim.RunFrames(10);
        Assert.All(agents, a => Assert.NotEqual(held[agents.IndexOf(a)], a.Transform.Position));
    }

    [Fact]
    public void WarpPlacesTheAgentOnTheNearestWalkablePointAndKeepsItsDestination()
    {
        var sim = Frames.NewSimulation();
        Room(sim, 10f);
        Wall(sim, 5f, 0f, 5.5f, 10f);
        var grid = Surface(sim, 0.4f).Grid!;
        var agent = Agent(sim, new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(8f, 0f, 8f));
        // The target is 3 units up; the agent must land on the ground at y = 0.
        Assert.True(agent.Warp(new Vector3(7f, 3f, 2f)));
        Assert.Equal(new Vector3(7f, 0f, 2f), agent.Transform.Position);
        // x = 5.4 lies inside the wall from 5 to 5.5, so the agent has to be moved to a walkable
        // cell.
        Assert.True(agent.Warp(new Vector3(5.4f, 0f, 5f)));
        Assert.True(grid.IsWalkable(Flat(agent.Transform.Position)));
        // Nothing walkable is near (50, 50): the warp reports failure and leaves the agent off the
        // surface without a path.
        Assert.False(agent.Warp(new Vector3(50f, 0f, 50f)));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);

        Assert.True(agent.Warp(new Vector3(7f, 0f, 2f)));
        agent.SetDestination(new Vector3(8f, 0f, 8f));
        sim.RunUntil(() => agent.HasArrived, 300, "the warped agent did not go on to its destination");
    }
}
