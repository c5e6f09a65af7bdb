/*
 * Runs groups of agents through whole simulation frames and checks that they part, spread, settle
 * at a goal and survive the loss of their surface. A test builds a room, bakes it and adds agents;
 * then it steps the simulation, often giving destinations again before each step as a chasing
 * enemy would. Positions and arrival flags are read only after the step, once movement and
 * crowding have been applied. Random starts use fixed seeds, so a failing run can be repeated.
 */
using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

public class CrowdTests
{
    /// <summary>
    /// Finds the smallest distance between two agents as a share of their combined radii: 1 means
    /// touching, less means overlap. Two agents of radius 0.4 standing 0.76 apart give 0.95. With
    /// fewer than two agents the result is infinity.
    /// </summary>
    private static float ClosestPairShare(List<NavigationAgent> agents)
    {
        float worst = float.PositiveInfinity;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector2.Distance(Flat(agents[i].Transform.Position), Flat(agents[j].Transform.Position));
                worst = MathF.Min(worst, d / (agents[i].radius + agents[j].radius));
            }
        return worst;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FiftyAgentsReleasedOnOnePointStopOverlappingWithinThirtyFrames(bool chasing)
    {
        var sim = Frames.NewSimulation();
        Room(sim, 20f);
        var grid = Surface(sim, 0.4f).Grid!;
        var agents = new List<NavigationAgent>();
        // With identical positions there is no direction from one agent to another, so the crowd
        // has to find a way to part them by itself.
        for (int i = 0; i < 50; i++) agents.Add(Agent(sim, new Vector3(10f, 0f, 10f), radius: 0.4f));
        var far = new Vector3(18f, 0f, 2f);
        for (int frame = 1; frame <= 60; frame++)
        {
            if (chasing) foreach (var a in agents) a.SetDestination(far);
            sim.Step(Frames.Sixtieth);
            Assert.All(agents, a => Assert.True(grid.IsWalkable(Flat(a.Transform.Position))));
            // Overlap is forgiven for the first 29 frames, but the floor check above applies from
            // frame 1. From frame 30 to 60 the spacing must hold, not just be reached once.
            if (frame < 30) continue;
            float closest = ClosestPairShare(agents);
            Assert.True(closest >= 0.95f, $"frame {frame}: two agents stand at {closest:P0} of their combined radii");
        }
    }

    /// <summary>
    /// More agents than the floor holds, dropped in a heap: however tightly they press,
    /// every one of them is pushed, so the heap spreads over the whole room, each quarter of
    /// it taking its part, and nobody is shoved off the floor.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACrowdPackedPastTheRoomsRoomSpreadsOverAllOfIt(bool chasing)
    {
        // The floor is 144 square units, while 400 discs of radius 0.4 cover about 201, so overlap
        // cannot be avoided and only the spreading can be tested.
        var sim = Frames.NewSimulation();
        Room(sim, 12f);
        var grid = Surface(sim, 0.4f).Grid!;
        var random = new Random(5);
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 400; i++)
            agents.Add(Agent(sim, new Vector3(5.5f + random.NextSingle(), 0f, 5.5f + random.NextSingle()), radius: 0.4f));
        for (int frame = 0; frame < 180; frame++)
        {
            if (chasing) foreach (var a in agents) a.SetDestination(new Vector3(6f, 0f, 6f));
            sim.Step(Frames.Sixtieth);
        }
        Assert.All(agents, a => Assert.True(grid.IsWalkable(Flat(a.Transform.Position))));
        var quarters = new int[4];
        foreach (var a in agents)
        {
            var p = Flat(a.Transform.Position);
            // Numbers the quarters by x, then z: (7, 3) gives 1 + 0 = 1 and (7, 8) gives 1 + 2 =
            // 3.
            quarters[(p.X < 6f ? 0 : 1) + (p.Y < 6f ? 0 : 2)]++;
        }
        // An even split is 100 agents a quarter; more than 50 in the emptiest one is enough.
        Assert.True(quarters.Min() > agents.Count / 8, $"agents per quarter of the room: {string.Join(", ", quarters)}");
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 5f)]
    [InlineData(0f, 0f)]
    public void ACrowdRoundAStillOrDriftingGoalTogglesArrivalLessThanOncePerSecond(float drift, float stoppingDistance)
    {
        var sim = Frames.NewSimulation();
        Room(sim, 16f);
        Surface(sim, 0.4f);
        var random = new Random(3);
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 20; i++)
        {
            var start = new Vector3(1f + 14f * random.NextSingle(), 0f, 1f + 14f * random.NextSingle());
            agents.Add(Agent(sim, start, radius: 0.4f, stoppingDistance: stoppingDistance));
        }
        var toggles = new int[agents.Count];
        // Starts as false throughout, so an agent's first arrival counts as one toggle.
        var arrived = new bool[agents.Count];
        const int frames = 600;
        for (int frame = 0; frame < frames; frame++)
        {
            float t = frame * Frames.Sixtieth;
            // The goal circles (8, 8) at radius 3. Dividing the angle by that radius makes drift
            // its speed in units per second, and a drift of 0 leaves it at (11, 8).
            var goal = new Vector3(8f + 3f * MathF.Cos(t * drift / 3f), 0f, 8f + 3f * MathF.Sin(t * drift / 3f));
            foreach (var a in agents) a.SetDestination(goal);
            sim.Step(Frames.Sixtieth);
            for (int i = 0; i < agents.Count; i++)
            {
                if (agents[i].HasArrived != arrived[i]) toggles[i]++;
                arrived[i] = agents[i].HasArrived;
            }
        }
        float seconds = frames * Frames.Sixtieth;
        // The run lasts about 10 s, which allows an agent nine toggles including its first
        // arrival. The check after it demands that they also end up arrived, so never arriving
        // cannot pass as being steady.
        Assert.True(toggles.Max() < seconds, $"toggles per agent over {seconds} s: {string.Join(", ", toggles)}");
        Assert.All(arrived, Assert.True);
    }

    [Fact]
    public void DuringARemoveAndRebuildGapNoAgentIsOnTheSurfaceAndAfterItEveryAgentIsBack()
    {
        var sim = Frames.NewSimulation();
        Room(sim, 16f);
        var surface = Surface(sim, 0.4f);
        var rebaker = sim.Scene.CreateObject("Manager").AddComponent(new Rebaker { Surface = surface });
        var target = sim.Scene.CreateObject("Target");
        target.Transform.Position = new Vector3(14f, 0f, 14f);
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 30; i++)
        {
            // Six columns, with whole-number division giving the row: i = 7 stands at (2.5, 2.5).
            // Neighbours are 1 apart and 0.6 wide, so they start without overlap.
            var a = Agent(sim, new Vector3(1.5f + i % 6, 0f, 1.5f + i / 6), radius: 0.3f);
            a.SceneObject.AddComponent(new Chaser { Target = target.Transform });
            agents.Add(a);
        }
        sim.RunFrames(20);
        Assert.All(agents, a => Assert.True(a.HasPath));

        // The data goes at once, while the new bake is scheduled 0.01 s ahead, so the checks below
        // see the gap before a frame has run.
        rebaker.BakedNavMesh();
        Assert.All(agents, a => Assert.False(a.IsOnNavMesh));
        Assert.All(agents, a => Assert.False(a.HasPath));
        var held = agents.Select(a => a.Transform.Position).ToList();
        Assert.All(agents, a => Assert.False(a.SetDestination(target.Transform.Position)));
        int gapFrames = 0;
        while (rebaker.Bakes == 0)
        {
            // Steps shorter than the 0.01 s delay spread the wait over several frames; one step of
            // a sixtieth would outlast it.
            sim.Step(0.004f);
            // Once the bake has run in this step, agents may be back on the surface, so the gap
            // checks no longer apply.
            if (rebaker.Bakes > 0) break;
            gapFrames++;
            Assert.All(agents, a => Assert.False(a.IsOnNavMesh));
            Assert.Equal(held, agents.Select(a => a.Transform.Position));
        }
        Assert.True(gapFrames >= 1, "the bake came in the same frame; the gap was never seen");
        Assert.All(agents, a => Assert.True(a.IsOnNavMesh));

        // The test gives no new destination: the Chaser on each agent must do so once its agent is
        // on the surface again.
        sim.RunFrames(30);
        Assert.All(agents, a => Assert.True(a.HasPath));
        for (int i = 0; i < agents.Count; i++)
            Assert.True(Vector3.Distance(agents[i].Transform.Position, held[i]) > 0.2f, $"agent {i} did not take up the chase again");
    }

    [Fact]
    public void SwitchingTheSurfaceOffTakesAgentsOffAndAnotherSurfaceTakesOver()
    {
        var sim = Frames.NewSimulation();
        Room(sim, 8f);
        var first = Surface(sim, 0.4f);
        var agent = Agent(sim, new Vector3(2f, 0f, 2f));
        Assert.Same(first, sim.Navigation.Surface);

        // The surface built last takes over while the first stays enabled beneath it, which is
        // what lets the first return when the second is switched off.
        var second = Surface(sim, 0.2f);
        Assert.Same(second, sim.Navigation.Surface);
        Assert.True(agent.IsOnNavMesh);
        second.Enabled = false;
        Assert.Same(first, sim.Navigation.Surface);
        Assert.True(agent.IsOnNavMesh);
        first.Enabled = false;
        Assert.Null(sim.Navigation.Surface);
        Assert.False(agent.IsOnNavMesh);
    }
}
