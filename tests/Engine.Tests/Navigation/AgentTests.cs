/*
 * Drives navigation agents through small walled rooms and checks where they stand, how they move
 * and what they report about their way. Each test builds its own simulation, usually through
 * SplitRoom, so nothing carries over between tests. The usual course is to place agents, give them
 * destinations, advance the simulation by sixtieths of a second and then read the public state.
 * Some checks deliberately run without a step in between, because the state has to be right as
 * soon as the call returns. Several tests repeat SetDestination before each step, as a chaser
 * would, so repeating a goal must not upset the agent's progress.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Navigation.NavFixtures;

namespace Gunwright.Engine.Tests.Navigation;

public class AgentTests
{
    /// <summary>A 10 by 10 room split by a wall along x = 5 with a 2-unit gap at z = 7..9.</summary>
    private static (Simulation Sim, NavigationSurface Surface) SplitRoom()
    {
        // Both wall pieces are 0.5 thick, from x = 5 to 5.5. With the 0.4 passed to Surface, tests
        // here expect walkable ground on the near side to end at about x = 4.6.
        var sim = Frames.NewSimulation();
        Room(sim, 10f);
        Wall(sim, 5f, 0f, 5.5f, 7f);
        Wall(sim, 5f, 9f, 5.5f, 10f);
        return (sim, Surface(sim, 0.4f));
    }

    [Fact]
    public void AnAgentStandsOnTheSurfaceOnlyWhileEnabledActiveAndTheSurfaceHasData()
    {
        var (sim, surface) = SplitRoom();
        var agent = Agent(sim, new Vector3(2f, 0f, 2f));
        Assert.True(agent.IsOnNavMesh);

        // While disabled, the agent refuses a destination by returning false, and Move leaves the
        // object where it is instead of throwing.
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(8f, 0f, 8f)));
        agent.Move(new Vector3(1f, 0f, 0f));
        Assert.Equal(new Vector3(2f, 0f, 2f), agent.Transform.Position);

        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        agent.SceneObject.SetActive(false);
        Assert.False(agent.IsOnNavMesh);
        agent.SceneObject.SetActive(true);
        Assert.True(agent.IsOnNavMesh);

        // The same agent must lose its footing when the data goes and regain it after a new build,
        // without being re-enabled or placed again.
        surface.RemoveData();
        Assert.False(agent.IsOnNavMesh);
        surface.BuildNavMesh();
        Assert.True(agent.IsOnNavMesh);

        // Position 40 is far outside the 10-unit room, so the agent starts off the surface. Moving
        // its object onto walkable ground is enough to put it on, with no step and no call to the
        // agent.
        var far = Agent(sim, new Vector3(40f, 0f, 2f));
        Assert.False(far.IsOnNavMesh);
        far.Transform.Position = new Vector3(3f, 0f, 3f);
        Assert.True(far.IsOnNavMesh);
    }

    [Fact]
    public void TheObjectStandsWhereTheAgentIsAtTheSurfaceHeight()
    {
        var sim = Frames.NewSimulation();
        var floor = sim.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // The walls are lifted by the same 1.5 as the floor, so they still stand on it when the
        // surface is built.
        foreach (var w in new[] { Wall(sim, -1f, -1f, 7f, 0f), Wall(sim, -1f, 6f, 7f, 7f), Wall(sim, -1f, 0f, 0f, 6f), Wall(sim, 6f, 0f, 7f, 6f) })
            w.Transform.Position += new Vector3(0f, 1.5f, 0f);
        var surface = floor.AddComponent(new NavigationSurface { agentRadius = 0.4f });
        surface.BuildNavMesh();

        // Under a moved, turned parent, as enemies stand under their spawner.
        var spawner = sim.Scene.CreateObject("Spawner");
        spawner.Transform.Position = new Vector3(1f, 0.5f, 1f);
        spawner.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        var agent = Agent(sim, new Vector3(2f, 0.5f, 2f), parent: spawner.Transform);
        Assert.True(agent.IsOnNavMesh);
        // The agent was placed at height 0.5 and already stands at 1.5, before any step: the
        // surface sets the height, not the position asked for.
        Assert.Equal(1.5f, agent.Transform.Position.Y, 4);

        // The goal's height of 0 is off the floor and must not matter. X and Z are in world space,
        // so the check would fail if the parent's offset or 30° turn leaked into the agent's
        // position.
        agent.SetDestination(new Vector3(4f, 0f, 4f));
        sim.RunUntil(() => agent.HasArrived, 300, "the agent did not arrive");
        Assert.Equal(4f, agent.Transform.Position.X, 1);
        Assert.Equal(1.5f, agent.Transform.Position.Y, 4);
        Assert.Equal(4f, agent.Transform.Position.Z, 1);
    }

    [Fact]
    public void AnAgentWalksRoundAWallWithinItsSpeedAndAccelerationAndStopsAtItsStoppingDistance()
    {
        var (sim, surface) = SplitRoom();
        var agent = Agent(sim, new Vector3(2f, 0f, 2f), speed: 3f, stoppingDistance: 1f);
        agent.acceleration = 10f;
        var goal = new Vector3(8f, 0f, 2f);
        var grid = surface.Grid!;
        var previous = agent.Velocity;
        Vector3 last = agent.Transform.Position;
        int frames = 0, grazing = 0;
        while (!agent.HasArrived)
        {
            // Set again before each step on purpose: a repeated goal must not restart the path or
            // reset the speed.
            agent.SetDestination(goal);
            sim.Step(Frames.Sixtieth);
            Assert.True(++frames < 600, $"no arrival; at {agent.Transform.Position}, status {agent.PathStatus}");
            var p = agent.Transform.Position;
            var flat = Flat(p);
            Assert.True(grid.IsWalkable(flat), $"left the surface at {p}");
            // At speed 3 a frame covers at most 3/60 = 0.05 units; the small addition absorbs
            // rounding.
            Assert.True(Vector3.Distance(p, last) <= 3f * Frames.Sixtieth + 1e-4f, "faster than its speed");
            // Where the agent grazes the edge of the walkable ground, the wall takes speed off; elsewhere only steering changes it.
            // Within one step of a non-walkable cell counts as grazing.
            const float e = 3f * Frames.Sixtieth;
            bool touching = false;
            // Samples the agent's own position and eight points 0.05 away in x, z or both. One
            // non-walkable sample is enough to excuse this frame from the acceleration limit of
            // 10/60, about 0.17 per frame.
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    touching |= !grid.IsWalkable(flat + new Vector2(dx * e, dz * e));
            if (touching) grazing++;
            else Assert.True(Vector3.Distance(agent.Velocity, previous) <= 10f * Frames.Sixtieth + 1e-3f,
                $"accelerated too hard at frame {frames}, {p}, {previous} -> {agent.Velocity}");
            Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
            previous = agent.Velocity;
            last = p;
        }
        // Grazing frames escape the acceleration check, so they must stay below a tenth of the
        // walk, or that check would prove little.
        Assert.True(grazing < frames / 10, $"grazed the walls in {grazing} of {frames} frames");
        // The way is through the gap: far longer than the straight 6 units.
        Assert.True(frames * Frames.Sixtieth * 3f > 10f, $"arrived after {frames} frames: it went through the wall");
        Assert.InRange(MathX.FlatDistance(agent.Transform.Position, goal), 0.9f, 1.1f);
        Assert.InRange(agent.RemainingDistance, 0.9f, 1.1f);
        // One more second without a new destination: the agent must settle where it arrived,
        // neither creeping on to the goal nor sliding past it.
        sim.RunFrames(60);
        Assert.InRange(MathX.FlatDistance(agent.Transform.Position, goal), 0.9f, 1.1f);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    /// <summary>
    /// An agent that has arrived sets off again once its goal has gone, however far and
    /// whatever stands between: a goal that leaves the agent's sight and the reach of every
    /// field at once (jumped behind a wall, or the fields dropped by a new bake) used to
    /// leave it "arrived" for good, a chaser standing metres from its quarry for ever.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnArrivedAgentWhoseGoalWentOutOfSightAndBeyondEveryFieldSetsOff(bool rebake)
    {
        var (sim, surface) = SplitRoom();
        var agent = Agent(sim, new Vector3(2f, 0f, 2f), speed: 3f, stoppingDistance: 1f);
        var near = new Vector3(3.5f, 0f, 2f);
        // The first goal is 1.5 away and the stopping distance is 1, so the agent walks about half
        // a unit and arrives well short of the wall.
        sim.RunUntil(() =>
        {
            agent.SetDestination(near);
            return agent.HasArrived;
        }, 300, "no arrival at the first goal");
        sim.RunFrames(30);
        if (rebake) surface.BuildNavMesh();
        // Behind the wall: after a bake just beyond it, else farther than any field stands in for.
        var goal = new Vector3(rebake ? 6f : 8f, 0f, 2f);
        sim.RunUntil(() =>
        {
            agent.SetDestination(goal);
            // HasArrived alone could still be true from the first goal, so the distance to the new
            // one is checked too: the stopping distance of 1 plus 0.05 of slack.
            return agent.HasArrived && MathX.FlatDistance(agent.Transform.Position, goal) <= 1.05f;
        }, 900, $"the agent stayed at {agent.Transform.Position}, arrived {agent.HasArrived}, {MathX.FlatDistance(agent.Transform.Position, goal)} from its goal");
    }

    [Fact]
    public void ResetPathBringsTheAgentToAHaltAndClearsItsWay()
    {
        var (sim, _) = SplitRoom();
        var agent = Agent(sim, new Vector3(1f, 0f, 1f));
        agent.SetDestination(new Vector3(4f, 0f, 6f));
        // A third of a second is enough to pick up speed, so the halt below starts from real
        // motion.
        sim.RunFrames(20);
        Assert.True(agent.HasPath);
        Assert.True(agent.Velocity.Length() > 1f);

        agent.ResetPath();
        // These four are read before the next step, so ResetPath itself must clear them. With no
        // goal left, the destination reads as the agent's own position.
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(NavigationPathStatus.Invalid, agent.PathStatus);
        Assert.Equal(agent.Transform.Position, agent.Destination);
        // The first 30 frames allow for braking; after them the position must not change at all,
        // hence the exact comparison.
        sim.RunFrames(30);
        var stopped = agent.Transform.Position;
        sim.RunFrames(30);
        Assert.Equal(stopped, agent.Transform.Position);
    }

    [Fact]
    public void MoveSlidesAlongWallsAndLeavesThePathAlone()
    {
        var (sim, surface) = SplitRoom();
        var agent = Agent(sim, new Vector3(4f, 0f, 2f));
        sim.Step(Frames.Sixtieth);
        agent.SetDestination(new Vector3(2f, 0f, 8f));
        var destination = agent.Destination;

        // Unhindered, this move would end at (7, 0, 3), beyond the wall. The x part is cut off at
        // the edge of the walkable ground near 4.6, while the z part is kept whole, from 2 to 3.
        agent.Move(new Vector3(3f, 0f, 1f));
        var p = agent.Transform.Position;
        Assert.True(surface.Grid!.IsWalkable(Flat(p)));
        Assert.InRange(p.X, 4.4f, 4.6f);
        Assert.Equal(3f, p.Z, 3);
        Assert.Equal(destination, agent.Destination);
        Assert.NotEqual(NavigationPathStatus.Invalid, agent.PathStatus);
        // The destination lies towards -X, so a positive X velocity can only come from the move by
        // hand.
        Assert.True(agent.Velocity.X > 0f);
    }

    [Fact]
    public void MovingTheObjectByHandPutsTheAgentThere()
    {
        var (sim, _) = SplitRoom();
        var agent = Agent(sim, new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(2f, 0f, 8f));
        sim.RunFrames(10);
        agent.Transform.Position = new Vector3(3f, 0.7f, 5f);
        sim.Step(Frames.Sixtieth);
        var p = agent.Transform.Position;
        // The agent goes on from where it was put: z stays at 5 or a little beyond on the way to
        // 8, and the height of 0.7 drops back to the floor.
        Assert.InRange(p.Z, 5f, 5.2f);
        Assert.Equal(0f, p.Y);

        // Into a wall: the agent stands at the nearest walkable point instead.
        agent.Transform.Position = new Vector3(5.25f, 0f, 3f);
        Assert.True(agent.IsOnNavMesh);
        // The point is in the middle of the wall, equally far from both faces, so either side is
        // accepted.
        Assert.True(agent.Transform.Position.X is < 4.7f or > 5.8f);
    }

    [Fact]
    public void TheAgentTurnsTowardsItsTravelAtItsAngularSpeed()
    {
        var (sim, _) = SplitRoom();
        var agent = Agent(sim, new Vector3(1f, 0f, 1f), speed: 1f);
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(4.5f, 0f, 1f));
        var still = Agent(sim, new Vector3(2f, 0f, 5f));
        // A second agent walks with updateRotation off, to show that travel alone leaves its
        // rotation untouched.
        still.updateRotation = false;
        still.SetDestination(new Vector3(4f, 0f, 5f));
        var before = agent.Transform.Rotation;
        for (int i = 0; i < 40; i++)
        {
            sim.Step(Frames.Sixtieth);
            var now = agent.Transform.Rotation;
            // At 90° a second a frame may turn 1.5°; 0.01° is allowed for rounding.
            Assert.True(Rotations.Angle(before, now) <= 90f * Frames.Sixtieth + 0.01f, "turned faster than its angular speed");
            before = now;
        }
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        // The quarter turn towards +X takes 60 frames and 120 have now run. At speed 1 the
        // 3.5-unit walk takes at least 210, so the agent is still moving and its velocity can be
        // normalized below.
        sim.RunFrames(80);
        var facing = agent.Transform.Forward;
        var travel = Vector3.Normalize(agent.Velocity);
        Assert.True(Vector3.Dot(facing, travel) > 0.99f, $"faces {facing} while going {travel}");
    }

    [Fact]
    public void AgentsHeadingForOneCellShareOneFieldAndANearbyGoalInSightReusesIt()
    {
        var (sim, _) = SplitRoom();
        var agents = new List<NavigationAgent>();
        // Four columns one unit apart, with half a unit between neighbours in a column. The radius
        // of 0.1 keeps the 40 agents clear of one another at the start.
        for (int i = 0; i < 40; i++) agents.Add(Agent(sim, new Vector3(1f + i % 4, 0f, 1f + i / 8f), radius: 0.1f));
        for (int frame = 0; frame < 30; frame++)
        {
            foreach (var a in agents) a.SetDestination(new Vector3(8.1f, 0f, 2.1f));
            sim.Step(Frames.Sixtieth);
        }
        // 40 agents asked in each of 30 frames, 1200 requests in all, and one field served them.
        Assert.Equal(1, sim.Navigation.FieldsBuilt);
        Assert.All(agents, a => Assert.True(a.HasPath));

        // Half a unit away in plain sight of the first goal: its field still serves.
        agents[0].SetDestination(new Vector3(8.6f, 0f, 2.1f));
        sim.RunFrames(5);
        Assert.Equal(1, sim.Navigation.FieldsBuilt);

        // Three units from the first goal is too far for its field to stand in, so the running
        // count goes up by exactly one.
        agents[0].SetDestination(new Vector3(8.1f, 0f, 5.1f));
        sim.RunFrames(5);
        Assert.Equal(2, sim.Navigation.FieldsBuilt);
        sim.RunUntil(() => agents[0].HasArrived, 600, "the agent with its own goal did not arrive");
        Assert.InRange(MathX.FlatDistance(agents[0].Transform.Position, new Vector3(8.1f, 0f, 5.1f)), 0f, 0.1f);
    }

    [Fact]
    public void AnUnreachableDestinationLeavesTheAgentStandingWithNoWay()
    {
        var sim = Frames.NewSimulation();
        Room(sim, 10f);
        // This wall spans the full depth without a gap. Start and goal both lie clear of it, but
        // no way joins the two halves.
        Wall(sim, 5f, 0f, 5.5f, 10f);
        Surface(sim, 0.4f);
        var agent = Agent(sim, new Vector3(2f, 0f, 5f));
        agent.SetDestination(new Vector3(8f, 0f, 5f));
        sim.RunFrames(30);
        Assert.Equal(NavigationPathStatus.Invalid, agent.PathStatus);
        Assert.False(agent.HasPath);
        // The search has to be over with a definite no; a request left pending would also show no
        // path.
        Assert.False(agent.PathPending);
        Assert.InRange(agent.Transform.Position.X, 1.99f, 2.01f);
    }

    [Fact]
    public void ADestinationOffTheSurfaceLeadsToTheNearestWalkablePoint()
    {
        var (sim, surface) = SplitRoom();
        var agent = Agent(sim, new Vector3(2f, 0f, 2f));
        // The point is inside the wall, yet the request is accepted. Partial is reported at once,
        // which tells the caller that the agent will stop short of the point asked for.
        Assert.True(agent.SetDestination(new Vector3(5.1f, 0f, 3f)));
        Assert.Equal(NavigationPathStatus.Partial, agent.PathStatus);
        sim.RunUntil(() => agent.HasArrived, 300, "no arrival next to the wall");
        var p = agent.Transform.Position;
        Assert.InRange(p.X, 4.4f, 4.65f);
        Assert.InRange(p.Z, 2.9f, 3.1f);
        Assert.True(surface.Grid!.IsWalkable(Flat(p)));
    }

    /// <summary>
    /// A chaser whose quarry stands where agents cannot (hard by a wall) is told to stop
    /// within its reach of the quarry: it must come to rest within that distance of the
    /// destination it was given, not of the walkable point standing in for it, nor a hair
    /// outside the distance, or it stands short of its reach for good. A goal that then drifts
    /// a little (too little to set the agent off again) is followed into that distance too.
    /// </summary>
    [Theory]
    [InlineData(8f, 3f, 1f, 0f)]     // on the surface, across the room
    [InlineData(8f, 3f, 1f, 0.3f)]   // and then drifting away from the agent
    [InlineData(5.1f, 3f, 1f, 0f)]   // inside the wall's margin: the walkable point is half a unit short
    [InlineData(5.1f, 3f, 0.3f, 0f)] // a stopping distance shorter than that: it walks onto the walkable point
    [InlineData(5.1f, 3f, 0f, 0f)]
    public void AnArrivedAgentHoldsWithinItsStoppingDistanceOfTheDestinationItWasGiven(float x, float z, float stop, float drift)
    {
        var (sim, surface) = SplitRoom();
        var agent = Agent(sim, new Vector3(2f, 0f, 8f), speed: 3f, stoppingDistance: stop);
        var goal = new Vector3(x, 0f, z);
        sim.RunUntil(() =>
        {
            agent.SetDestination(goal);
            return agent.HasArrived;
        }, 900, "no arrival");
        // Both copies of the goal's x move together, because the expected distance below is worked
        // out from x and z, not from goal.
        goal.X += drift;
        x += drift;
        // Three seconds of repeating the goal give a drift time to be followed and show that the
        // agent holds its place.
        for (int i = 0; i < 180; i++)
        {
            agent.SetDestination(goal);
            sim.Step(Frames.Sixtieth);
        }
        var grid = surface.Grid!;
        int cell = grid.NearestWalkableCell(grid.ClampedCellAt(new Vector2(x, z)));
        // How far the goal lies from the nearest walkable point: 0 when it is on the surface,
        // about 0.5 for x = 5.1.
        float shortfall = Vector2.Distance(grid.ClosestPointInCell(cell, new Vector2(x, z)), new Vector2(x, z));
        float distance = MathX.FlatDistance(agent.Transform.Position, goal);
        Assert.True(agent.HasArrived);
        // The upper bound is the stopping distance, or the shortfall where that is larger. For x =
        // 5.1 a stop of 1 must end within 1, while stops of 0.3 and 0 can get no closer than about
        // 0.5. A negative lower bound simply has no effect.
        Assert.InRange(distance, stop - shortfall - 0.15f, Math.Max(stop, shortfall + 0.01f));
        Assert.True(agent.Velocity.Length() < 0.01f, $"still moving at {agent.Velocity}");
    }

    [Fact]
    public void AnAgentMovedByHandIsNotPushedButOthersMakeWay()
    {
        var (sim, _) = SplitRoom();
        var player = Agent(sim, new Vector3(2f, 0f, 2f), radius: 0.5f);
        var others = new List<NavigationAgent>();
        // The first of these starts exactly on the player, so no direction between the two is
        // given; the rest start up to 0.25 away.
        for (int i = 0; i < 6; i++) others.Add(Agent(sim, new Vector3(2f + 0.05f * i, 0f, 2f), radius: 0.4f));
        for (int frame = 0; frame < 40; frame++)
        {
            // A move of zero still counts as being moved by hand, and it is repeated before each
            // step to keep the player from being pushed.
            player.Move(Vector3.Zero);
            sim.Step(Frames.Sixtieth);
        }
        Assert.Equal(new Vector3(2f, 0f, 2f), player.Transform.Position);
        foreach (var o in others)
            Assert.True(MathX.FlatDistance(o.Transform.Position, player.Transform.Position) >= 0.85f,
                $"{o.Transform.Position} still stands in the player");
    }

    [Fact]
    public void CopiesOfAnAgentFromATemplateOrALiveObjectAreAgentsOfTheirOwn()
    {
        var (sim, _) = SplitRoom();
        var root = new SceneObject("Enemy");
        root.AddComponent(new NavigationAgent { speed = 2f, stoppingDistance = 0.5f, radius = 0.3f });
        var template = new Template("enemy", root);
        var first = sim.Scene.Instantiate(template, new Vector3(2f, 0.5f, 2f), Quaternion.Identity).GetComponent<NavigationAgent>()!;
        var second = sim.Scene.Instantiate(template, new Vector3(3f, 0.5f, 2f), Quaternion.Identity).GetComponent<NavigationAgent>()!;
        Assert.True(first.IsOnNavMesh && second.IsOnNavMesh);
        Assert.Equal(2f, second.speed);
        // Instantiated at height 0.5, the copy is already on the floor before any step.
        Assert.Equal(0f, second.Transform.Position.Y);

        first.SetDestination(new Vector3(2f, 0f, 8f));
        sim.RunFrames(30);
        var copy = sim.Scene.Instantiate(first.SceneObject).GetComponent<NavigationAgent>()!;
        // Two instances and the copy make three; the agent inside the template is not counted.
        Assert.Equal(3, sim.Navigation.AgentCount);
        Assert.True(copy.IsOnNavMesh);
        // The copy is taken in mid-walk. It keeps the position but not the path, so it stands
        // until given a goal of its own.
        Assert.False(copy.HasPath);
        Assert.Equal(first.Transform.Position, copy.Transform.Position);

        copy.SetDestination(new Vector3(4f, 0f, 1f));
        sim.RunUntil(() => first.HasArrived && copy.HasArrived, 600, "the original and its copy did not each reach their own goal");
        // The stopping distance of 0.5 came over from the template, so 0.6 leaves 0.1 of slack.
        Assert.InRange(MathX.FlatDistance(first.Transform.Position, new Vector3(2f, 0f, 8f)), 0f, 0.6f);
        Assert.InRange(MathX.FlatDistance(copy.Transform.Position, new Vector3(4f, 0f, 1f)), 0f, 0.6f);
    }

    [Fact]
    public void BadArgumentsAreRefusedWithTheAgentsPath()
    {
        var (sim, _) = SplitRoom();
        var agent = Agent(sim, new Vector3(2f, 0f, 2f));
        Assert.Contains("Agent", Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.NaN, 0f, 0f))).Message);
        Assert.Throws<ArgumentException>(() => agent.Move(new Vector3(0f, 0f, float.PositiveInfinity)));
        Assert.Throws<ArgumentException>(() => agent.Warp(new Vector3(float.NaN, 0f, 0f)));
        // The refused calls must leave nothing behind: no path is set and the position is exactly
        // as before.
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(2f, 0f, 2f), agent.Transform.Position);
    }
}
